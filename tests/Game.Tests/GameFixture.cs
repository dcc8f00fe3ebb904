using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests;

[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;

/// <summary>
/// The real "Game" scene on the headless host, in a fresh data folder, with a pointer driven
/// like a player's: <c>var game = GameFixture.Start(); game.Drag(item, point); game.Step(GameScene.DebriefingDelay);</c>
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly PointerDriver _pointer = new();
    private readonly bool _ownsDataDir;

    private GameFixture(string dataDir, bool ownsDataDir, int width, int height)
    {
        DataDir = dataDir;
        _ownsDataDir = ownsDataDir;
        Host = new HeadlessHost(width: width, height: height, input: _pointer);
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }

    public GameController Game => GameController.Instance ?? throw new InvalidOperationException("No game controller");
    public CustomizationController Customization => CustomizationController.Instance!;
    public Transform PaletteContent => GameObject.FindAnyObjectByType<FlowersPanel>()!.PaletteContent!;

    /// <summary>Starts the game; with <paramref name="levelsDir"/> it plays those level files instead of the shipped ones.</summary>
    /// <param name="beforeLoad">Runs on the fresh process state just before the scene loads (a run's language, ads off for the run).</param>
    public static GameFixture Start(string? dataDir = null, string? levelsDir = null, int width = 1080, int height = 1920, int seed = 1234,
        Action? beforeLoad = null)
    {
        var owns = dataDir == null;
        dataDir ??= NewTempDir("flowerbed-data");
        ResetProcessState();
        Flowerbed.Engine.Core.Random.InitState(seed);
        Application.PersistentDataPath = dataDir;
        GameContent.LevelFolderOverride = levelsDir;
        GameContent.Reset();
        var fixture = new GameFixture(dataDir, owns, width, height);
        GameScene.Register();
        beforeLoad?.Invoke();
        SceneManager.LoadNow(GameController.SceneName);
        fixture.Frame();
        return fixture;
    }

    /// <summary>Starts the game again on the same data folder, as a new run of the application would.</summary>
    public GameFixture Restart() => Start(DataDir, GameContent.LevelFolderOverride);

    public static string NewTempDir(string prefix)
    {
        var dir = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Everything process-wide goes back to how a fresh start finds it.</summary>
    public static void ResetProcessState() => ProcessState.ResetRunning();

    public void Frame() => Host.Frame();
    public void Step(double seconds) => Host.Step(seconds);
    public bool StepUntil(Func<bool> condition, double maxSeconds) => Host.StepUntil(condition, maxSeconds);

    private void Run(IEnumerable<bool> gesture)
    {
        foreach (var _ in gesture) Frame();
    }

    /// <summary>Clicks the active widget of that name through the pointer.</summary>
    public void Press(string widgetName)
    {
        var widget = GameObject.Find(widgetName) ?? throw new InvalidOperationException($"No active widget '{widgetName}'");
        Run(_pointer.Click(widget));
    }

    /// <summary>Clicks the active widget of that name quickly: its press and release reach one frame.</summary>
    public void Tap(string widgetName)
    {
        var widget = GameObject.Find(widgetName) ?? throw new InvalidOperationException($"No active widget '{widgetName}'");
        Run(_pointer.Tap(widget));
    }

    /// <summary>Clicks that widget quickly: its press and release reach one frame.</summary>
    public void Tap(GameObject widget) => Run(_pointer.Tap(widget));

    /// <summary>Clicks a screen point with the primary button (a frame to move, one to press, one to release).</summary>
    public void ClickAt(Vector2 screen) => Run(_pointer.ClickAt(screen));

    /// <summary>Rests the pointer on a screen point for a moment, without pressing.</summary>
    public void Hover(Vector2 screen, double seconds = 0.3)
    {
        Run(_pointer.MoveTo(screen));
        Step(seconds);
    }

    /// <summary>Rests the pointer over the middle of the widget for a moment, without pressing.</summary>
    public void Hover(GameObject widget, double seconds = 0.3) =>
        Hover(PointerDriver.ScreenCentre(widget.Transform) ?? throw new InvalidOperationException($"{widget.Name} is not on a canvas"), seconds);

    /// <summary>Presses the start button and closes the palette window that opens: play begins.</summary>
    public void StartPlay()
    {
        Press("StartButton");
        ClosePalette();
    }

    /// <summary>The open window of that kind (not closed, not hidden), or none.</summary>
    public static T? OpenWindow<T>() where T : Window
    {
        var w = GameObject.FindAnyObjectByType<T>();
        return w != null && !w.IsClosed && w.GameObject.ActiveInHierarchy ? w : null;
    }

    /// <summary>Waits for the palette window to finish opening and presses its start button.</summary>
    public void ClosePalette()
    {
        // The rate prompt of a run's fourth level start hides the palette window: it is put off first.
        if (OpenWindow<RateAppWindow>() != null && StepUntil(() => OpenWindow<RateAppWindow>()?.Transform.LocalScale.X >= 0.999f, 1)) Press("LaterButton");
        if (!StepUntil(() => OpenWindow<PaletteWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 5))
            throw new InvalidOperationException("The palette window did not open");
        Press("PaletteOkButton");
    }

    /// <summary>
    /// Waits for the end-of-level window and goes on as a player who declines the video: presses
    /// the continue button once it has grown in, or first the interstitial button and the
    /// interstitial's close control when that is the way on.
    /// </summary>
    public void Continue()
    {
        if (!StepUntil(() => OpenWindow<DebriefingWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 10))
            throw new InvalidOperationException("The end-of-level window did not open");
        var window = OpenWindow<DebriefingWindow>()!;
        static bool Shown(Button? b) => b != null && b.IsInteractable() && b.Transform.LocalScale.X >= 0.999f;
        if (!StepUntil(() => Shown(window.ContinueButton) || Shown(window.InterstitialButton), 10))
            throw new InvalidOperationException("The end-of-level window offered no way on");
        if (!Shown(window.ContinueButton))
        {
            Press("InterstitialButton");
            if (StepUntil(() => GameObject.Find("AdCloseButton") != null, 10)) Press("AdCloseButton");
            if (!StepUntil(() => Shown(window.ContinueButton), 5))
                throw new InvalidOperationException("The continue button did not show after the interstitial");
        }
        Press("ContinueButton");
        Frame();
    }

    /// <summary>Drags a palette item to a world point and releases it there.</summary>
    public void Drag(Transform item, Vector3 world) => Run(_pointer.Drag(item, world));

    /// <summary>Drags the palette item at <paramref name="slot"/> onto a point inside <paramref name="area"/>.</summary>
    public void Drop(int slot, Area area) => Drag(PaletteContent.GetChild(slot), MapColouring.PointInside(area));

    /// <summary>Where a point inside the area shows on the screen.</summary>
    public static Vector2 ScreenOf(Area area)
    {
        var s = Camera.Main!.WorldToScreenPoint(MapColouring.PointInside(area));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A quick left click at a screen point.</summary>
    public void TapAt(Vector2 screen) => Run(_pointer.TapAt(screen));

    /// <summary>A quick left click on a point inside the area.</summary>
    public void TapArea(Area area) => TapAt(ScreenOf(area));

    /// <summary>The pointer goes to a screen point and the right button clicks there.</summary>
    public void RightClickAt(Vector2 screen)
    {
        Run(_pointer.MoveTo(screen));
        Host.ClickButton(1);
        Frame();
    }

    /// <summary>The key (or pad button, by its key name) is pressed for one frame.</summary>
    public void Key(string key)
    {
        Host.PressKey(key);
        Frame();
    }

    public void Dispose()
    {
        ResetProcessState();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }
}
