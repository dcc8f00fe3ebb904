using System.Diagnostics;
using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using Xunit.Abstractions;
using Image = Flowerbed.Engine.UI.Image;

namespace Desktop.Tests;

/// <summary>
/// The interface's still layers drawn once into textures, on the settled end-of-level window at the
/// window's own pixels and at twice them: the composited frame must be the one drawn shape by shape,
/// every kind of change must show in the very frame it is made, and a still frame must draw far fewer shapes.
/// </summary>
[Collection("InProcess")]
public sealed class InterfaceCacheTests : IDisposable
{
    private const int Width = 360, Height = 640;
    // A channel may differ by this much where the texture's premultiplied colour rounds otherwise.
    private const int Rounding = 2;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("flowerbed-still-");
    private readonly ITestOutputHelper _output;

    public InterfaceCacheTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        ProcessState.Reset();
        QualitySettings.ResetToDefaults();
        InProcessGame.PutAwayPictures(_dir, _output);
    }

    /// <summary>A change made to the settled screen; returns false when the screen has nothing to change.</summary>
    private sealed record Change(string Name, Func<GameObject, GraphicsQuality, bool> Make, bool BakesFont = false);

    private static T? First<T>(GameObject root, Func<T, bool> where) where T : Component =>
        root.GetComponentsInChildren<T>().FirstOrDefault(where);

    private static readonly Change[] Changes =
    {
        new("a title's words", (w, _) => First<Text>(w, t => t.Content.Length > 3) is { } t && Set(() => t.Content += " 7")),
        new("words in characters the font has not baked", (w, _) => First<Text>(w, t => t.Content.Length > 3) is { } t && Set(() => t.Content = "花园里"), BakesFont: true),
        new("a panel's colour", (w, _) => First<Image>(w, i => i.Sprite is null or { Pixels: null, IconMesh: null } && i.Color.A > 0.5f) is { } i
            && Set(() => i.Color = new Color(0.3f, 0.5f, 0.9f, 1f))),
        new("a button's place", (w, _) => First<Button>(w, _ => true) is { } b && Set(() => ((RectTransform)b.Transform).AnchoredPosition += new Vector2(40, 0))),
        new("a bar's fill", (w, _) => First<Image>(w, i => i.Type == ImageType.Filled) is { } i && Set(() => i.FillAmount = i.FillAmount > 0.5f ? 0.2f : 0.8f)),
        new("many markers kept as one layer", (w, _) => Set(() => AddMarkers(w))),
        new("one of the markers moved", (w, _) => w.GetComponentInChildren<OneLayer>() is { } l && l.Transform.ChildCount > 5
            && Set(() => ((RectTransform)l.Transform.GetChild(5)).AnchoredPosition += new Vector2(30, 12))),
        new("the window's fade", (w, _) => Set(() => (w.GetComponent<CanvasGroup>() ?? w.AddComponent<CanvasGroup>()).Alpha = 0.6f)),
        new("a button hidden", (w, _) => First<Button>(w, b => b.GameObject.ActiveSelf) is { } b && Set(() => b.GameObject.SetActive(false))),
        new("the heads-up caption", (_, _) => World.FindAll<Text>().FirstOrDefault(t => t.IsActiveAndEnabled && t.GetComponentInParent<Window>() == null && t.Content.Length > 0) is { } t
            && Set(() => t.Content = "Level 99")),
        new("the resolution step", (_, start) => Set(() => QualitySettings.Graphics = start == GraphicsQuality.Quality ? GraphicsQuality.Performance : GraphicsQuality.Quality)),
    };

    // Small dots of several colours under one holder kept as one layer, as the dots over a big map are.
    private static void AddMarkers(GameObject window)
    {
        var holder = new GameObject("Markers", ui: true);
        holder.Transform.SetParent(window.Transform, false);
        holder.AddComponent<OneLayer>();
        var dot = new Sprite("marker") { Shape = SpriteShape.Circle };
        for (var i = 0; i < 40; i++)
        {
            var go = new GameObject("Marker", ui: true);
            var rt = (RectTransform)go.Transform;
            rt.SetParent(holder.Transform, false);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(11);
            rt.AnchoredPosition = new Vector2(-120 + i % 8 * 30, -60 + i / 8 * 26);
            var image = go.AddComponent<Image>();
            image.Sprite = dot;
            image.RaycastTarget = false;
            image.Color = new Color(0.2f + i % 4 * 0.2f, 0.8f - i % 3 * 0.25f, 0.3f + i % 5 * 0.12f, 1f);
            image.OutlineColor = new Color(0.3f, 0.35f, 0.25f, 1f);
            image.OutlineWidth = 1.5f;
        }
    }

    private static bool Set(Action a)
    {
        a();
        return true;
    }

    /// <summary>Plants the level through the pointer as a player would, then rests: the end-of-level window stays open.</summary>
    private sealed class Planter : IInputSource
    {
        private readonly PointerDriver _pointer = new();
        private readonly IEnumerator<bool> _script;
        public string? Failure { get; private set; }

        public Planter() => _script = Script().GetEnumerator();

        private IEnumerable<bool> Script()
        {
            foreach (var step in Autoplayer.PlantLevel(_pointer, 0.3f, _ => { }, why => Failure = why)) yield return step;
            while (true) yield return true;
        }

        void IInputSource.Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
        {
            _script.MoveNext();
            ((IInputSource)_pointer).Poll(out pointer, out primaryHeld, out scroll, keysDown);
        }
    }

    [InProcessWindowTheory]
    [InlineData(GraphicsQuality.Quality)]
    [InlineData(GraphicsQuality.Performance)]
    public void A_composited_window_is_the_drawn_one_and_every_change_shows_at_once(GraphicsQuality graphics)
    {
        InProcessGame.Prepare(Path.Combine(_dir.FullName, "data"), 0);
        var player = new Planter();
        var host = new DesktopHost(player);
        var clock = Stopwatch.StartNew();
        var failures = new List<string>();
        string? failure = null;
        var settled = 0;
        var next = -1;
        var wait = 0;
        string? previous = null;
        (long drawn, long composited) stillCached = default, stillDrawn = default;
        var steps = new List<string>();

        // Draws the frame as it stands (nothing updated in between), with or without the textures, saving it.
        var largestShare = 0.0;
        (long, long) Frame(DesktopRenderer r, bool caching, string name)
        {
            var (d, c) = (r.RasterisedCommands, r.CompositedFromCache);
            var k = r.Supersampling >= 2f ? 2 : 1;
            r.CachingInterface = caching;
            host.RequestScreenshot(Path.Combine(_dir.FullName, name + ".png"));
            r.Render();
            r.CachingInterface = true;
            largestShare = (double)r.LargestComposited / (Width * k * Height * k);
            return (r.RasterisedCommands - d, r.CompositedFromCache - c);
        }

        // The still layers go back into their textures: the frame after the plain one breaks their stillness.
        void Settle(DesktopRenderer r)
        {
            for (var i = 0; i <= UiRenderer.StillFrames; i++) r.Render();
        }

        bool KeepRunning()
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(3)) { failure = "the changes were not all made within three minutes"; return false; }
            if (player.Failure is { } f) { failure = f; return false; }
            var renderer = host.Renderer;
            var debriefing = World.FindAll<DebriefingWindow>().FirstOrDefault();
            // The step held once the saved settings are read: quality keeps twice the window's pixels, performance the window's own.
            if (renderer != null && settled == 0) QualitySettings.Graphics = graphics;
            if (renderer == null || debriefing == null || WindowSettles.IsBusy(debriefing)) return true;
            // Long enough for the window's animations to end and its layers to go into their textures.
            if (settled++ < 150) return true;
            // A few frames for the last change to settle before the next is made.
            if (wait-- > 0) return true;
            steps.Add($"{renderer.Supersampling:0.#}x");
            if (next < 0)
            {
                stillCached = Frame(renderer, true, "still-cached");
                // The window's dimming background over the whole frame is drawn, not composited.
                _output.WriteLine($"the largest texture composited covers {largestShare:P0} of the frame");
                if (largestShare > 0.9) failures.Add($"a texture over {largestShare:P0} of the frame was composited");
                stillDrawn = Frame(renderer, false, "still-drawn");
                Compare("the still window", "still-cached", "still-drawn", failures);
                Settle(renderer);
                var refilled = Frame(renderer, true, "still-refilled");
                Compare("the still window drawn into its textures again", "still-refilled", "still-drawn", failures);
                if (refilled.Item2 == 0) failures.Add("the still window was not composited after it settled again");
                previous = "still-drawn";
            }
            else
            {
                var change = Changes[next];
                if (!change.Make(debriefing.GameObject, graphics)) failures.Add($"{change.Name}: nothing to change on this screen");
                // New characters are baked into the font the frame after they are first laid out, and then every text moves a little.
                if (change.BakesFont) renderer.Render();
                // The frame of the change, with the textures as they stood; then the same frame shape by shape.
                Frame(renderer, true, $"change{next}-cached");
                Frame(renderer, false, $"change{next}-drawn");
                Settle(renderer);
                var refilled = Frame(renderer, true, $"change{next}-refilled");
                Compare(change.Name + " (the frame of the change)", $"change{next}-cached", $"change{next}-drawn", failures);
                Compare(change.Name + " (drawn into the textures again)", $"change{next}-refilled", $"change{next}-drawn", failures);
                if (refilled.Item2 == 0 && change.Name != "the window's fade") failures.Add($"{change.Name}: nothing was composited once it settled");
                if (Differing($"change{next}-drawn", previous!) == 0) failures.Add($"{change.Name}: the change did not show in the picture at all");
                previous = $"change{next}-drawn";
            }
            next++;
            wait = 4;
            return next < Changes.Length;
        }

        var desktop = InProcessGame.Window(Width, Height);
        Assert.True(host.Run(desktop, KeepRunning, () => SceneManager.LoadNow(GameController.SceneName)), "the window did not run");
        Assert.True(failure == null, failure);
        Assert.Equal(Changes.Length, next);
        _output.WriteLine($"steps: {string.Join(" ", steps)}");
        _output.WriteLine($"a still frame: {stillCached.drawn} images and texts drawn, {stillCached.composited} textures composited; without the textures {stillDrawn.drawn} drawn");
        Assert.Equal(graphics == GraphicsQuality.Quality ? "2x" : "1x", steps[0]);
        Assert.True(stillCached.composited >= 1, "the still window was not composited from a texture");
        Assert.True(stillCached.drawn * 2 < stillDrawn.drawn, $"a still frame drew {stillCached.drawn} images and texts of {stillDrawn.drawn}");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [InProcessWindowTheory]
    [InlineData("settings", GraphicsQuality.Quality)]
    [InlineData("shop", GraphicsQuality.Performance)]
    public void A_settled_window_over_its_dimming_is_composited_as_drawn_and_the_dimming_is_drawn(string preview, GraphicsQuality graphics)
    {
        InProcessGame.Prepare(Path.Combine(_dir.FullName, "data"), 0);
        var host = new DesktopHost(new PointerDriver());
        var clock = Stopwatch.StartNew();
        var frames = 0;
        var settled = 0;
        string? failure = null;
        (long drawn, long composited) cached = default, drawn = default;
        var largest = 0.0;
        var differing = -1;

        (long, long) Frame(DesktopRenderer r, bool caching, string name)
        {
            var (d, c) = (r.RasterisedCommands, r.CompositedFromCache);
            r.CachingInterface = caching;
            host.RequestScreenshot(Path.Combine(_dir.FullName, name + ".png"));
            r.Render();
            r.CachingInterface = true;
            var k = r.Supersampling >= 2f ? 2 : 1;
            if (caching) largest = (double)r.LargestComposited / (Width * k * Height * k);
            return (r.RasterisedCommands - d, r.CompositedFromCache - c);
        }

        bool KeepRunning()
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) { failure = $"the {preview} window did not settle within two minutes"; return false; }
            var renderer = host.Renderer;
            if (renderer == null || WindowManager.Instance == null) return true;
            if (frames++ == 2)
            {
                QualitySettings.Graphics = graphics;
                Previews.Open(preview);
            }
            if (frames < 3 || !Previews.Settled || settled++ < 60) return true;
            cached = Frame(renderer, true, "cached");
            drawn = Frame(renderer, false, "drawn");
            differing = Differing("cached", "drawn", out var box);
            _output.WriteLine($"{preview} at {renderer.Supersampling:0.#}x: {differing} pixels differ by more than {Rounding}{(differing > 0 ? $", within {box}" : "")}; " +
                $"{cached.drawn} images and texts drawn and {cached.composited} textures composited, {drawn.drawn} drawn without; the largest texture covers {largest:P0} of the frame");
            return false;
        }

        var desktop = InProcessGame.Window(Width, Height);
        Assert.True(host.Run(desktop, KeepRunning, () => SceneManager.LoadNow(GameController.SceneName)), "the window did not run");
        Assert.True(failure == null, failure);
        Assert.Equal(0, differing);
        Assert.True(cached.composited >= 1, "the settled window was not composited from a texture");
        Assert.True(cached.drawn * 2 < drawn.drawn, $"a still frame drew {cached.drawn} images and texts of {drawn.drawn}");
        // The dimming over the whole frame is one plain fill: drawn, it costs no more than compositing it would.
        Assert.True(largest < 0.9, $"a texture over {largest:P0} of the frame was composited");
    }

    private void Compare(string what, string a, string b, List<string> failures)
    {
        var n = Differing(a, b, out var box);
        _output.WriteLine($"{what}: {n} pixels differ by more than {Rounding}{(n > 0 ? $", within {box}" : "")}");
        if (n > 0) failures.Add($"{what}: {n} pixels differ between the composited picture and the one drawn shape by shape, within {box}");
    }

    private int Differing(string a, string b) => Differing(a, b, out _);

    /// <summary>Pixels whose channels differ by more than rounding, and the box around them (left, top, right, bottom).</summary>
    private int Differing(string a, string b, out (int, int, int, int) box) =>
        Png.Differing(Png.Read(Path.Combine(_dir.FullName, a + ".png")), Png.Read(Path.Combine(_dir.FullName, b + ".png")), Rounding, out box);
}
