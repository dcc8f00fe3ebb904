using System.Numerics;
using Flowerbed.Engine.UI;
using static Flowerbed.Game.Art.IconCanvas;

namespace Flowerbed.Game.Art;

/// <summary>
/// The pictures of the end-of-level window, drawn once as small antialiased pixel sprites from
/// distance functions: the video button's film screen with its play mark, and a soft glow
/// behind the gift. Coordinates run from -1 to 1, y up.
/// </summary>
public static class DebriefingIcons
{
    public const int Size = 128;

    private static Sprite? _video, _glow;

    /// <summary>A white rounded screen with a play triangle cut out of it.</summary>
    public static Sprite Video => _video ??= WhiteShape("video icon", Size, IconSpace.Centred, p =>
    {
        var screen = RoundedBox(p, new Vector2(0.9f, 0.66f), 0.2f);
        var play = Triangle(p, new Vector2(-0.26f, 0.36f), new Vector2(-0.26f, -0.36f), new Vector2(0.38f, 0f)) - 0.04f;
        return MathF.Max(screen, -play);
    });

    /// <summary>A round glow, full in the middle and fading to nothing at the edge.</summary>
    public static Sprite Glow => _glow ??= WhiteMask("gift glow", Size, IconSpace.Centred, p =>
    {
        var d = Math.Clamp(1f - p.Length(), 0f, 1f);
        return d * d;
    });
}
