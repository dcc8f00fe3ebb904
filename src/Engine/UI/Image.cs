using Flowerbed.Engine.Rendering;
using Color = Flowerbed.Engine.Rendering.Color;

namespace Flowerbed.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a rounded shape in a colour, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    /// <summary>An outline drawn inside the edge, in canvas units (0 for none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>A soft drop shadow under the shape, in canvas units (0 for none).</summary>
    public float Shadow { get; set; }
}
