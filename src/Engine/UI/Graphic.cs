using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A picture for the interface. Either a procedural one (the backend draws the shape), or pixels
/// (RGBA, rows from the top), or a mesh rendered into a picture by the backend (flower icons).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name) => this.name = name;

    public string name { get; }
    public int width { get; init; }
    public int height { get; init; }
    /// <summary>RGBA bytes, rows from the top, or null.</summary>
    public byte[]? pixels { get; init; }
    /// <summary>A mesh to render as the picture (seen from <see cref="iconView"/>), or null.</summary>
    public Mesh? iconMesh { get; init; }
    public Material? iconMaterial { get; init; }
    /// <summary>Euler angles (degrees) of the view the icon is rendered from.</summary>
    public Vector3 iconView { get; init; } = new(-55, 0, 0);
    /// <summary>The shape drawn when the sprite has neither pixels nor a mesh.</summary>
    public SpriteShape shape { get; init; } = SpriteShape.RoundedRect;
    /// <summary>Corner radius of a rounded shape, as a fraction of the shorter side (0..0.5).</summary>
    public float cornerRadius { get; init; } = 0.2f;

    // A reference, so a chain made on another thread is seen whole or not at all.
    private Tuple<byte[], int>? _mipChain;

    /// <summary>
    /// The pixels with every smaller level below them, each a box-filtered half of the one before
    /// (down to 1 x 1), one after the other: what a backend uploads as a mipmapped texture. Made
    /// once, on whichever thread asks first; null without pixels.
    /// </summary>
    public (byte[] Data, int Levels)? MipChain()
    {
        if (pixels == null || width <= 0 || height <= 0 || pixels.Length < (long)width * height * 4) return null;
        var chain = Volatile.Read(ref _mipChain);
        if (chain == null)
        {
            var (data, levels) = MipMaps.Chain(pixels, width, height);
            chain = new Tuple<byte[], int>(data, levels);
            Volatile.Write(ref _mipChain, chain);
        }
        return (chain.Item1, chain.Item2);
    }

    public override string ToString() => $"Sprite '{name}'";
}

/// <summary>The mipmap chain of RGBA pixels, made on the CPU.</summary>
public static class MipMaps
{
    public static (byte[] Data, int Levels) Chain(byte[] pixels, int width, int height)
    {
        long total = 0;
        var levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var data = new byte[total];
        Array.Copy(pixels, data, (long)width * height * 4);
        var from = 0;
        var to = width * height * 4;
        for (int w = width, h = height, level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (var x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = from + (y0 * w + x0) * 4, b = from + (y0 * w + x1) * 4;
                    int c = from + (y1 * w + x0) * 4, d = from + (y1 * w + x1) * 4;
                    var o = to + (y * nw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            from = to;
            to += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return (data, levels);
    }
}

/// <summary>Procedural shapes; <see cref="Cross"/> is an x of two round-ended strokes (close buttons).</summary>
public enum SpriteShape { RoundedRect, Circle, Rect, Star, Heart, Cross }

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Base of everything the interface draws; the top-most raycast target under the pointer gets its events.</summary>
public abstract class Graphic : Component, Tweening.IFadeable
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public Canvas? canvas => GetComponentInParent<Canvas>();
}

/// <summary>A sprite or a rounded shape in a colour, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public float fillAmount { get; set; } = 1f;
    public bool preserveAspect { get; set; }
    /// <summary>An outline drawn inside the edge, in canvas units (0 for none).</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = Color.black;
    /// <summary>A soft drop shadow under the shape, in canvas units (0 for none).</summary>
    public float shadow { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures text for layout; the desktop backend supplies one from its font.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A line or block of text in the game's one font.</summary>
public sealed class Text : Graphic, Tweening.IFontSized
{
    /// <summary>Measures text; a rough estimate until a backend installs its own.</summary>
    public static ITextMeasurer Measurer { get; set; } = new EstimateMeasurer();

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 48;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Shrinks the size (down to <see cref="minFontSize"/>) so the text fits its rectangle.</summary>
    public bool bestFit { get; set; } = true;
    public float minFontSize { get; set; } = 14;
    public bool wrap { get; set; } = true;
    public Color? outline { get; set; }

    public Text() => raycastTarget = false;

    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public Vector2 Measure(string text, float fontSize)
        {
            var width = 0f;
            foreach (var ch in text) width += ch > 0x2E80 ? fontSize : fontSize * 0.55f;
            return new Vector2(width, fontSize * 1.2f);
        }
    }
}
