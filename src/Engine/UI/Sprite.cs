using System.Numerics;
using Flowerbed.Engine.Rendering;
using Material = Flowerbed.Engine.Rendering.Material;
using Mesh = Flowerbed.Engine.Rendering.Mesh;

namespace Flowerbed.Engine.UI;

/// <summary>
/// A picture for the interface. Either a procedural one (the backend draws the shape), or pixels
/// (RGBA, rows from the top), or a mesh rendered into a picture by the backend (flower icons).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name) => this.Name = name;

    public string Name { get; }
    public int Width { get; init; }
    public int Height { get; init; }
    private readonly byte[]? _pixels;
    private readonly Lazy<byte[]>? _painted;

    /// <summary>RGBA bytes, rows from the top, or null; a <see cref="Painter"/>'s are painted when first asked for.</summary>
    public byte[]? Pixels
    {
        get => _painted != null ? _painted.Value : _pixels;
        init => _pixels = value;
    }

    /// <summary>
    /// Paints the pixels (<see cref="Width"/> x <see cref="Height"/> RGBA) the first time they are
    /// asked for, on whichever thread asks, once: a run that never draws the picture (headless)
    /// never paints it.
    /// </summary>
    public Func<byte[]>? Painter
    {
        init => _painted = value == null ? null : new Lazy<byte[]>(value, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Whether the pixels have been painted (always, for pixels given as they are).</summary>
    public bool Painted => _painted == null || _painted.IsValueCreated;
    /// <summary>A mesh to render as the picture (seen from <see cref="IconView"/>), or null.</summary>
    public Mesh? IconMesh { get; init; }
    public Material? IconMaterial { get; init; }
    /// <summary>Euler angles (degrees) of the view the icon is rendered from.</summary>
    public Vector3 IconView { get; init; } = new(-55, 0, 0);
    /// <summary>The shape drawn when the sprite has neither pixels nor a mesh.</summary>
    public SpriteShape Shape { get; init; } = SpriteShape.RoundedRect;
    /// <summary>Corner radius of a rounded shape, as a fraction of the shorter side (0..0.5).</summary>
    public float CornerRadius { get; init; } = 0.2f;

    // A reference, so a chain made on another thread is seen whole or not at all.
    private Tuple<byte[], int>? _mipChain;

    /// <summary>
    /// The pixels with every smaller level below them, each a box-filtered half of the one before
    /// (down to 1 x 1), one after the other: what a backend uploads as a mipmapped texture. Made
    /// once, on whichever thread asks first; null without pixels.
    /// </summary>
    public (byte[] Data, int Levels)? MipChain()
    {
        if (Pixels == null || Width <= 0 || Height <= 0 || Pixels.Length < (long)Width * Height * 4) return null;
        var chain = Volatile.Read(ref _mipChain);
        if (chain == null)
        {
            var (data, levels) = MipMaps.Chain(Pixels, Width, Height);
            chain = new Tuple<byte[], int>(data, levels);
            Volatile.Write(ref _mipChain, chain);
        }
        return (chain.Item1, chain.Item2);
    }

    public override string ToString() => $"Sprite '{Name}'";
}

/// <summary>Procedural shapes; <see cref="Cross"/> is an x of two round-ended strokes (close buttons).</summary>
public enum SpriteShape { RoundedRect, Circle, Rect, Star, Heart, Cross }
