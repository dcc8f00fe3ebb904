using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Services;

namespace Flowerbed.Game.Ui;

/// <summary>
/// How the screen's regions are arranged: a portrait phone screen (the palette strip under the map),
/// or, in a window wider than about 4:3, the wide arrangement (the palette a column beside the map).
/// </summary>
public enum LayoutShape { Portrait, Wide }

/// <summary>A rectangle in canvas units, origin bottom-left, y up.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public float Top => Y + Height;
    public float Right => X + Width;
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>The regions of the screen that the interface stands in, in canvas units of the game's canvas.</summary>
/// <param name="Screen">The whole canvas.</param>
/// <param name="Safe">The part free of notches and system bars.</param>
/// <param name="Banner">The band at the very bottom the ad banner takes while it shows (empty without one).</param>
/// <param name="Bottom">The bottom stack above the banner: the palette strip with the bottom menu's row above it.</param>
/// <param name="Strip">The palette strip (and the start button in its place before play), the lowest part of <paramref name="Bottom"/>; in the wide arrangement the column at the left of the map.</param>
/// <param name="Menu">The bottom menu's row of round buttons, above the strip; in the wide arrangement in the bottom-right corner.</param>
/// <param name="Top">The top row: coin counter, level caption and gift bar.</param>
/// <param name="Map">Where the map is framed: between the top row and the strip.</param>
public readonly record struct ScreenRegions(
    LayoutShape Shape,
    CanvasRect Screen,
    CanvasRect Safe,
    CanvasRect Banner,
    CanvasRect Bottom,
    CanvasRect Strip,
    CanvasRect Menu,
    CanvasRect Top,
    CanvasRect Map);

/// <summary>
/// The one rule that places the interface: it computes the screen's regions from the window (its
/// shape and safe area) and the banner's space, and every part of the HUD stands in one of them
/// (<see cref="RegionAnchor"/>). A resize, fullscreen or the banner coming and going re-flows
/// everything in the frame it happens. The bottom of the screen is a stack, from the bottom up:
/// banner space, the palette strip (the start button in its place before play), the bottom menu.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The canvas' reference resolution (the game's canvas and the ad overlays share it).</summary>
    public static readonly Vector2 ReferenceResolution = new(ReferenceWidth, 1920);
    public const float ReferenceWidth = 1080f;

    public const float Margin = 30f;
    /// <summary>The top row's height at the normal text size; it grows with a larger one (<see cref="TopRow"/>).</summary>
    public const float TopRowHeight = 100f;

    /// <summary>How much larger the boxes of text are made for the player's text size: 1 at 100 %, 1.5 at 150 %.</summary>
    public static float TextGrowth => Math.Clamp(Flowerbed.Engine.UI.Text.SizeScale, 1f, 1.5f);

    /// <summary>The top row's height at the player's text size: its counters and the caption grow with their text.</summary>
    public static float TopRow => TopRowHeight * TextGrowth;
    /// <summary>The strip's gap above the bottom stack's floor, and its height.</summary>
    public const float StripGap = 30f;
    public const float StripHeight = 290f;
    /// <summary>The menu row above the strip: a gap, then the round buttons.</summary>
    public const float MenuGap = 10f;
    public const float MenuButtonSize = 120f;

    /// <summary>The height of the bottom stack above its floor: the strip, the gap and the menu row.</summary>
    public const float BottomHeight = StripGap + StripHeight + MenuGap + MenuButtonSize;

    /// <summary>The width / height ratio above which a window gets the wide arrangement (4:3 itself stays portrait).</summary>
    public const float WideAspect = 1.4f;

    /// <summary>
    /// In the wide arrangement: the width of the palette column at the left of the map, and of the
    /// same band at its right that holds the gift bar and the bottom menu, so the map stands in the middle.
    /// </summary>
    public const float SideWidth = 460f;
    /// <summary>The wide palette column's larger cards (the strip's are 210 units).</summary>
    public const float WideCardSize = 320f;
    /// <summary>The gap between the wide column's cards.</summary>
    public const float WideCardSpacing = 30f;
    /// <summary>The round buttons' pitch in the wide bottom menu (a button and the gap to the next).</summary>
    public const float WideMenuPitch = MenuButtonSize + 30f;

    /// <summary>
    /// The banner's height, kept free at the bottom of the wide arrangement whether the banner shows
    /// or not, so the map and the column stand still when it comes and goes.
    /// </summary>
    public const float ReservedBanner = 120f;

    /// <summary>Which arrangement a canvas of this size gets: the one place the arrangement is chosen.</summary>
    public static LayoutShape ShapeFor(Vector2 canvasSize) =>
        canvasSize.Y > 0 && canvasSize.X / canvasSize.Y > WideAspect ? LayoutShape.Wide : LayoutShape.Portrait;

    /// <summary>Window pixels per canvas unit: the reference resolution fitted inside the window.</summary>
    public static float ScaleFactor(int width, int height) =>
        MathF.Min(width / ReferenceResolution.X, height / ReferenceResolution.Y);

    /// <summary>The regions of the window as it is now.</summary>
    public static ScreenRegions Current => Compute(Screen.Width, Screen.Height, Screen.SafeArea, BannerSpace.Height);

    /// <summary>
    /// The regions of a window of <paramref name="width"/> x <paramref name="height"/> pixels with
    /// <paramref name="safeArea"/> (pixels from the bottom-left) and a banner of
    /// <paramref name="bannerHeight"/> canvas units (0 for none).
    /// </summary>
    public static ScreenRegions Compute(int width, int height, (float x, float y, float width, float height) safeArea, float bannerHeight)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var k = ScaleFactor(width, height);
        var screen = new CanvasRect(0, 0, width / k, height / k);
        var safe = Clip(new CanvasRect(safeArea.x / k, safeArea.y / k, safeArea.width / k, safeArea.height / k), screen);
        if (safe.IsEmpty) safe = screen;
        var banner = bannerHeight > 0 && float.IsFinite(bannerHeight)
            ? new CanvasRect(0, 0, screen.Width, MathF.Min(bannerHeight, screen.Height))
            : new CanvasRect(0, 0, screen.Width, 0);
        return ShapeFor(new Vector2(screen.Width, screen.Height)) switch
        {
            LayoutShape.Wide => Wide(screen, safe, banner),
            _ => Portrait(screen, safe, banner),
        };
    }

    /// <summary>
    /// The wide arrangement: the banner's space always kept at the bottom; the top row's counters in
    /// its corners (the caption between them); the palette column at the left from above the banner
    /// up to the coin counter; the bottom menu in the bottom-right corner; the map in the middle,
    /// the whole height between the banner's space and the top row.
    /// </summary>
    private static ScreenRegions Wide(CanvasRect screen, CanvasRect safe, CanvasRect banner)
    {
        // The stack stands on the banner as in portrait (so what slides below it leaves the screen);
        // the column keeps the height it has over the banner's space, and the map stays above that space.
        var floor = MathF.Max(safe.Y, banner.Top);
        var reserved = MathF.Max(safe.Y, MathF.Max(banner.Top, ReservedBanner));
        var bottom = new CanvasRect(safe.X, floor, safe.Width, BottomHeight);
        var top = new CanvasRect(safe.X, safe.Top - Margin - TopRow, safe.Width, Margin + TopRow);
        var stripY = floor + StripGap;
        var strip = new CanvasRect(safe.X + Margin, stripY, SideWidth, MathF.Max(0, top.Y - Margin - (reserved + StripGap)));
        var menuWidth = SideWidth;
        var menu = new CanvasRect(safe.Right - Margin - menuWidth, stripY, menuWidth, MenuButtonSize);
        var mapX = strip.Right + Margin;
        var mapY = reserved + StripGap;
        var map = new CanvasRect(mapX, mapY, MathF.Max(0, menu.X - Margin - mapX), MathF.Max(0, top.Y - mapY));
        return new ScreenRegions(LayoutShape.Wide, screen, safe, banner, bottom, strip, menu, top, map);
    }

    private static ScreenRegions Portrait(CanvasRect screen, CanvasRect safe, CanvasRect banner)
    {
        // The stack's floor: above the banner and above the safe area's bottom edge, whichever is higher.
        var floor = MathF.Max(safe.Y, banner.Top);
        var bottom = new CanvasRect(safe.X, floor, safe.Width, BottomHeight);
        var strip = new CanvasRect(safe.X, floor + StripGap, safe.Width, StripHeight);
        var menu = new CanvasRect(safe.X, strip.Top + MenuGap, safe.Width, MenuButtonSize);
        var top = new CanvasRect(safe.X, safe.Top - Margin - TopRow, safe.Width, Margin + TopRow);
        var map = new CanvasRect(safe.X, strip.Top, safe.Width, MathF.Max(0, top.Y - strip.Top));
        return new ScreenRegions(LayoutShape.Portrait, screen, safe, banner, bottom, strip, menu, top, map);
    }

    private static CanvasRect Clip(CanvasRect r, CanvasRect to)
    {
        var x0 = MathF.Max(r.X, to.X);
        var y0 = MathF.Max(r.Y, to.Y);
        var x1 = MathF.Min(r.Right, to.Right);
        var y1 = MathF.Min(r.Top, to.Top);
        return new CanvasRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>The region a <see cref="RegionAnchor"/> fills.</summary>
public enum ScreenRegion { Safe, Bottom }

/// <summary>
/// Keeps its rectangle on one region of <see cref="ScreenLayout"/>, every frame: the widgets under it
/// are placed (and slide) relative to the region, so they follow the window and the banner. A new
/// window size is followed at once; the banner coming or going is followed with a short glide, so
/// nothing jumps from under the pointer. The rectangle must be a direct child of the canvas.
/// </summary>
public sealed class RegionAnchor : Component
{
    /// <summary>How fast the rectangle closes on a region that moved while the window kept its size (per second).</summary>
    public const float GlideRate = 14f;

    private Vector2Int _screen;
    private bool _placed;

    public ScreenRegion Region { get; set; }

    public override void OnEnable()
    {
        _placed = false;
        Apply();
    }

    public override void Update() => Apply();

    public void Apply()
    {
        if (Transform is not RectTransform rt) return;
        var regions = ScreenLayout.Current;
        var r = Region switch
        {
            ScreenRegion.Bottom => regions.Bottom,
            _ => regions.Safe,
        };
        var min = new Vector2(r.X, r.Y);
        var size = new Vector2(r.Width, r.Height);
        var screen = new Vector2Int(Screen.Width, Screen.Height);
        if (_placed && screen == _screen && rt.AnchoredPosition != min)
        {
            var keep = MathF.Exp(-GlideRate * Time.DeltaTime);
            var at = Vector2.Lerp(min, rt.AnchoredPosition, keep);
            if (Vector2.Distance(at, min) > 0.5f) min = at;
        }
        _placed = true;
        _screen = screen;
        if (rt.AnchorMin == Vector2.Zero && rt.AnchorMax == Vector2.Zero && rt.Pivot == Vector2.Zero
            && rt.AnchoredPosition == min && rt.SizeDelta == size) return;
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, min, size);
    }

    private readonly record struct Vector2Int(int X, int Y);
}
