using System.Numerics;
using System.Text;
using System.Text.Json;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.IO;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Windows;

namespace Flowerbed.Game.Ui;

/// <summary>
/// The interface's own description of what it draws: every visible widget (name, kind, text,
/// screen rectangle, the window it belongs to, whether it takes the pointer, and how its text
/// fits), the map's screen rectangle and the screen's regions. Written beside an F12 screenshot
/// and by <c>--dump-ui</c>; the layout tests assert on it. Rectangles are window pixels from the
/// top-left corner, as in the screenshot.
/// </summary>
public sealed class LayoutDump
{
    /// <summary>A rectangle in window pixels, origin top-left, y down.</summary>
    public readonly record struct PixelRect(float X, float Y, float Width, float Height)
    {
        public float Right => X + Width;
        public float Bottom => Y + Height;

        /// <summary>Whether the two share more than <paramref name="slack"/> pixels each way.</summary>
        public bool Overlaps(PixelRect o, float slack = 0.5f) =>
            MathF.Min(Right, o.Right) - MathF.Max(X, o.X) > slack && MathF.Min(Bottom, o.Bottom) - MathF.Max(Y, o.Y) > slack;

        public bool Inside(PixelRect o, float slack = 0.5f) =>
            X >= o.X - slack && Y >= o.Y - slack && Right <= o.Right + slack && Bottom <= o.Bottom + slack;

        public override string ToString() => FormattableString.Invariant($"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})");
    }

    /// <summary>One visible widget, in drawing order.</summary>
    /// <param name="BlocksPointer">Whether it catches the pointer (a raycast target), so nothing it covers drawn below it can be reached.</param>
    /// <param name="Covered">Whether something drawn above it that catches the pointer covers it wholly (a layer over its window's content).</param>
    public sealed record Widget(
        string Name,
        string Path,
        string Kind,
        string? Text,
        PixelRect Rect,
        string Window,
        bool Interactive,
        bool BlocksPointer,
        bool Covered,
        float? FontSize,
        float? FittedSize,
        bool? Overflows);

    public int ScreenWidth { get; init; }
    public int ScreenHeight { get; init; }
    public string Shape { get; init; } = "";
    /// <summary>The text size every text was laid out at, in percent of its authored size.</summary>
    public int TextSizePercent { get; init; } = 100;
    public float BannerHeight { get; init; }
    public PixelRect? Map { get; init; }
    /// <summary>Whether the bed is won and its win sequence runs: the map turns and may swing past its region.</summary>
    public bool MapTurning { get; init; }
    public Dictionary<string, PixelRect> Regions { get; init; } = new();
    public List<Widget> Widgets { get; init; } = new();

    // The names the window's dimming background and an open dropdown's list and click catcher are given.
    private const string BackgroundSuffix = "_dark_background";
    private const string ListSuffix = " List";
    private const string BlockerSuffix = " Blocker";

    /// <summary>The window the widget belongs to for "HUD" widgets: those of the game's main canvas outside every window.</summary>
    public const string Hud = "HUD";

    /// <summary>Takes the dump of the interface as it stands (after the frame's layout pass).</summary>
    public static LayoutDump Take()
    {
        LayoutSystem.Apply();
        var regions = ScreenLayout.Current;
        var k = ScreenLayout.ScaleFactor(Screen.Width, Screen.Height);
        PixelRect Px(CanvasRect r) => new(r.X * k, Screen.Height - r.Top * k, r.Width * k, r.Height * k);
        var dump = new LayoutDump
        {
            ScreenWidth = Screen.Width,
            ScreenHeight = Screen.Height,
            Shape = regions.Shape.ToString(),
            TextSizePercent = (int)MathF.Round(Flowerbed.Engine.UI.Text.SizeScale * 100f),
            BannerHeight = regions.Banner.Height,
            Map = MapRect(),
            MapTurning = GameRun.Current?.Game?.FinishStage ?? false,
            Regions = new Dictionary<string, PixelRect>
            {
                ["safe"] = Px(regions.Safe),
                ["banner"] = Px(regions.Banner),
                ["bottom"] = Px(regions.Bottom),
                ["strip"] = Px(regions.Strip),
                ["menu"] = Px(regions.Menu),
                ["top"] = Px(regions.Top),
                ["map"] = Px(regions.Map),
            },
        };
        var screen = new PixelRect(0, 0, Screen.Width, Screen.Height);
        var banner = regions.Banner.IsEmpty ? (PixelRect?)null : Px(regions.Banner);
        foreach (var canvas in Canvas.Ordered(new List<Canvas>()))
        {
            // What the banner covers of a canvas drawn below it is not seen.
            var covered = canvas.SortingOrder < LocalAdNetwork.BannerSortingOrder ? banner : null;
            Walk(canvas.Transform, canvas, canvas.ScaleFactor, dump.Widgets, screen, covered, canvas.GameObject.Name);
        }
        MarkCovered(dump.Widgets);
        return dump;
    }

    /// <summary>
    /// A widget wholly covered by something drawn above it that catches the pointer (a window's
    /// dimming, a card over its window's content) is covered: as a control it cannot be reached.
    /// </summary>
    private static void MarkCovered(List<Widget> widgets)
    {
        for (var i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var above = widgets[j];
                if (!above.BlocksPointer || above.Path.StartsWith(w.Path + "/", StringComparison.Ordinal)) continue;
                if (!w.Rect.Inside(above.Rect, 0.5f)) continue;
                widgets[i] = w with { Interactive = false, Covered = true };
                break;
            }
        }
    }

    private static void Walk(Transform t, Canvas canvas, float scale, List<Widget> into, PixelRect screen, PixelRect? covered, string path)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf || child is not RectTransform rt) continue;
            var childPath = path + "/" + child.GameObject.Name;
            var widget = Describe(rt, canvas, scale, childPath, screen, covered);
            if (widget != null) into.Add(widget);
            Walk(child, canvas, scale, into, screen, covered, childPath);
        }
    }

    private static Widget? Describe(RectTransform rt, Canvas canvas, float scale, string path, PixelRect screen, PixelRect? covered)
    {
        var go = rt.GameObject;
        var graphic = go.GetComponent<Graphic>();
        var handler = Handler(go);
        if (graphic == null && handler == null) return null;
        if (!go.ActiveInHierarchy) return null;
        // An image drawn as its outline alone (the focus ring) shows by its outline's colour.
        var own = graphic is Image { OutlineWidth: > 0 } ring ? MathF.Max(ring.Color.A, ring.OutlineColor.A) : graphic?.Color.A ?? 1f;
        var alpha = CanvasGroup.EffectiveAlpha(rt) * own;
        if (alpha < 0.01f) return null;
        var (min, size) = rt.CanvasRect;
        if (size.X < 0.5f || size.Y < 0.5f) return null;
        var rect = new PixelRect(min.X * scale, Screen.Height - (min.Y + size.Y) * scale, size.X * scale, size.Y * scale);
        if (!rect.Overlaps(screen, 0)) return null;
        if (covered is { } c && rect.Inside(Union(c, Offscreen(screen)), 0.5f)) return null;

        var text = graphic as Text;
        string? label = text?.Content;
        if (label == null && handler != null) label = go.GetComponentInChildren<Text>()?.Content;
        TextFit.Result? fit = text != null && !string.IsNullOrEmpty(text.Content) ? TextFit.Of(text, rt.Size) : null;
        // A control under the whole screen is the surface behind everything (an advert's click-through), as a window's dimming is.
        var kind = handler != null && screen.Inside(rect, 1f) ? "Backdrop" : KindOf(go, graphic, handler);
        return new Widget(
            go.Name,
            path,
            kind,
            label,
            rect,
            WindowOf(rt, canvas),
            handler != null && kind != "Backdrop" && TakesPointer(go, rt),
            graphic is { RaycastTarget: true } && RaycastsReach(rt),
            false,
            text?.ScaledFontSize,
            fit?.Size,
            fit?.Fits is { } fits ? !fits : null);
    }

    /// <summary>The screen and everything outside it below, as one rectangle (what hides a widget along with the banner).</summary>
    private static PixelRect Offscreen(PixelRect screen) => new(-1e6f, screen.Bottom, 2e6f, 1e6f);

    private static PixelRect Union(PixelRect a, PixelRect b)
    {
        var x = MathF.Min(a.X, b.X);
        var y = MathF.Min(a.Y, b.Y);
        return new PixelRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    private static Component? Handler(GameObject go)
    {
        foreach (var c in go.GetComponents<Component>())
            if (c is IPointerClickHandler or IPointerDownHandler or IBeginDragHandler && c.Enabled) return c;
        return null;
    }

    private static string KindOf(GameObject go, Graphic? graphic, Component? handler)
    {
        if (IsBackdrop(go)) return "Backdrop";
        return handler switch
        {
            Dropdown => "Dropdown",
            Slider => "Slider",
            Toggle => "Toggle",
            Button => "Button",
            IBeginDragHandler => "Draggable",
            not null => "Control",
            _ => graphic is Text ? "Text" : "Image",
        };
    }

    /// <summary>A full-screen catcher behind a window or an open list: it takes clicks beside them, not as a control.</summary>
    private static bool IsBackdrop(GameObject go) =>
        go.Name.EndsWith(BackgroundSuffix, StringComparison.Ordinal) || go.Name.EndsWith(BlockerSuffix, StringComparison.Ordinal);

    private static bool RaycastsReach(RectTransform rt)
    {
        for (var p = (Transform?)rt; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return false;
        return true;
    }

    private static bool TakesPointer(GameObject go, RectTransform rt)
    {
        if (IsBackdrop(go)) return false;
        if (!CanvasGroup.AllowsInteraction(rt) || !RaycastsReach(rt)) return false;
        if (go.GetComponent<Button>() is { } b) return b.IsInteractable();
        if (go.GetComponent<Slider>() is { } s) return s.Interactable;
        if (go.GetComponent<Toggle>() is { } t) return t.Interactable;
        if (go.GetComponent<Dropdown>() is { } d) return d.Interactable;
        return true;
    }

    /// <summary>The window a widget belongs to: its window's object name, an open list's name, or the canvas' name ("HUD" for the game's main one).</summary>
    private static string WindowOf(RectTransform rt, Canvas canvas)
    {
        for (var p = (Transform?)rt; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<Window>() != null) return p.GameObject.Name;
            if (p.GameObject.Name.EndsWith(ListSuffix, StringComparison.Ordinal)) return p.GameObject.Name;
            if (p.GameObject.Name.EndsWith(BlockerSuffix, StringComparison.Ordinal)) return p.GameObject.Name[..^BlockerSuffix.Length] + ListSuffix;
            if (p.GameObject.Name.EndsWith(BackgroundSuffix, StringComparison.Ordinal))
                return p.GameObject.Name[..^BackgroundSuffix.Length];
        }
        return canvas.CompareTag("MainCanvas") ? Hud : canvas.GameObject.Name;
    }

    /// <summary>The map's rectangle on screen: the corners of its meshes' bounds seen by the main camera.</summary>
    private static PixelRect? MapRect()
    {
        var map = GameRun.Current?.Game?.Map;
        var cam = Camera.Main;
        if (map == null || cam == null) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var any = false;
        foreach (var r in map.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            var b = r.Bounds;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = cam.WorldToScreenPoint(p);
                if (s.Z <= 0) continue;
                any = true;
                x0 = MathF.Min(x0, s.X);
                x1 = MathF.Max(x1, s.X);
                y0 = MathF.Min(y0, Screen.Height - s.Y);
                y1 = MathF.Max(y1, Screen.Height - s.Y);
            }
        }
        return any ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    // ---- JSON ----

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("screenWidth", ScreenWidth);
            w.WriteNumber("screenHeight", ScreenHeight);
            w.WriteString("shape", Shape);
            w.WriteNumber("textSize", TextSizePercent);
            w.WriteNumber("bannerHeight", BannerHeight);
            if (Map is { } map)
            {
                w.WritePropertyName("map");
                WriteRect(w, map);
            }
            else w.WriteNull("map");
            w.WriteBoolean("mapTurning", MapTurning);
            w.WriteStartObject("regions");
            foreach (var (name, r) in Regions)
            {
                w.WritePropertyName(name);
                WriteRect(w, r);
            }
            w.WriteEndObject();
            w.WriteStartArray("widgets");
            foreach (var x in Widgets)
            {
                w.WriteStartObject();
                w.WriteString("name", x.Name);
                w.WriteString("path", x.Path);
                w.WriteString("kind", x.Kind);
                if (x.Text != null) w.WriteString("text", x.Text);
                w.WritePropertyName("rect");
                WriteRect(w, x.Rect);
                w.WriteString("window", x.Window);
                w.WriteBoolean("interactive", x.Interactive);
                w.WriteBoolean("blocksPointer", x.BlocksPointer);
                w.WriteBoolean("covered", x.Covered);
                if (x.FontSize is { } fs) w.WriteNumber("fontSize", Round(fs));
                if (x.FittedSize is { } fit) w.WriteNumber("fittedSize", Round(fit));
                if (x.Overflows is { } o) w.WriteBoolean("overflows", o);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static double Round(float v) => Math.Round(v, 1);

    private static void WriteRect(Utf8JsonWriter w, PixelRect r)
    {
        w.WriteStartObject();
        w.WriteNumber("x", Round(r.X));
        w.WriteNumber("y", Round(r.Y));
        w.WriteNumber("width", Round(r.Width));
        w.WriteNumber("height", Round(r.Height));
        w.WriteEndObject();
    }

    /// <summary>Writes the dump to <paramref name="path"/> (a temporary file beside it, then renamed over); false, logged, when it could not.</summary>
    public bool WriteTo(string path)
    {
        if (!OutputFile.TryWriteText(path, ToJson(), out var error))
        {
            Log.Error($"The layout dump {path} was not written: {error}");
            return false;
        }
        Log.Info($"Layout dump saved to {path}");
        return true;
    }
}
