using System.Numerics;
using Configs;
using Controllers;
using Engine;
using Engine.Desktop;
using Engine.Tweening;
using Scenes;
using UI;

namespace FrameBench;

/// <summary>
/// The real game in the real window: the "Game" scene with one level, planted fully and correctly
/// through the pointer like a player, then timed frame by frame once the map is still.
/// The steady state is after the end-of-level moment: every flower has grown, the map has
/// turned, the win particles are gone; only the palette items' idle bounce keeps running.
/// </summary>
public sealed class EngineRun : IInputSource
{
    private const float DropInterval = 0.1f;
    private const double SettleTimeout = 20.0;

    private readonly BenchOptions _options;
    private readonly PointerDriver _pointer = new();
    private readonly IEnumerator<bool> _script;
    private readonly FrameSamples _samples;
    private bool _planted;
    private double _plantedAt;
    private int _warmupLeft;
    private Phase _phase = Phase.Planting;
    private BareScene? _bare;
    private FrameSamples? _bareSamples;
    private int _inBlock;

    private enum Phase { Planting, Settling, Warmup, Measuring, Done, Failed }

    public EngineRun(BenchOptions options)
    {
        _options = options;
        _samples = new FrameSamples(options.Frames);
        _warmupLeft = options.Warmup;
        _script = Script().GetEnumerator();
    }

    public FrameSamples Samples => _samples;
    /// <summary>The bare frames drawn between the engine's blocks (interleaved runs only).</summary>
    public FrameSamples? BareSamples => _bareSamples;
    public int BareDrawCalls { get; private set; }
    public int BareInstances { get; private set; }
    public Snapshot? Snapshot { get; private set; }
    public string? Failure { get; private set; }
    public int Flowers { get; private set; }
    public int Areas { get; private set; }
    public int TweensAtStart { get; private set; }
    public long PlantingFrames { get; private set; }

    /// <summary>Runs the whole engine measurement; false (with <see cref="Failure"/>) when it could not reach the steady state.</summary>
    public bool Run(string levelFolder)
    {
        Engine.Random.InitState(_options.Seed);
        GameContent.LevelFolderOverride = levelFolder;
        GameContent.Reset();
        GameScene.Register();
        var host = new DesktopHost(this);
        var desktop = new DesktopOptions
        {
            Width = _options.Width,
            Height = _options.Height,
            Vsync = false,
            // The bare loop draws at the window's own size, so the engine does too.
            Supersampling = false,
            Title = "Flowerbed frame bench (engine)",
            FontPath = Path.Combine(Application.contentRoot, "fonts", "FlowerbedSans.otf"),
            // Taken on one more frame after the measured ones.
            ScreenshotPath = _options.ScreenshotDir == null ? null : Path.Combine(_options.ScreenshotDir, "engine.png"),
        };
        var opened = host.Run(desktop, KeepRunning, () => SceneManager.LoadNow(GameController.SceneName));
        if (!opened && Failure == null) Failure = "the window could not be opened";
        return _phase == Phase.Done && Failure == null;
    }

    // Called by the host once before every frame: the marks of consecutive calls bound one whole
    // host frame (input, update, tweens, drawing and the buffer swap).
    private bool KeepRunning()
    {
        switch (_phase)
        {
            case Phase.Planting:
                PlantingFrames++;
                if (Failure != null) return Fail(Failure);
                if (_planted) _phase = Phase.Settling;
                return true;
            case Phase.Settling:
                PlantingFrames++;
                if (Time.timeAsDouble - _plantedAt > SettleTimeout) return Fail("the level did not end after the last drop");
                if (!Settled()) return true;
                if (!CheckSolved()) return false;
                _phase = Phase.Warmup;
                return true;
            case Phase.Warmup:
                if (--_warmupLeft > 0) return true;
                _phase = Phase.Measuring;
                TweensAtStart = TweenRunner.ActiveCount;
                if (_options.Interleave) StartBare();
                _samples.Mark();
                return true;
            case Phase.Measuring:
                _samples.Mark();
                if (_bare != null && ++_inBlock >= _options.Block && !_bareSamples!.Full) BareBlock();
                if (!_samples.Full || (_bareSamples != null && !_bareSamples.Full)) return true;
                Snapshot ??= Snapshot.Capture();
                EndBare();
                _phase = Phase.Done;
                return false;
            default:
                return false;
        }
    }

    // The bare frames share the window: they are drawn in blocks between the engine's, so that
    // both runs meet the same load on the machine. The engine is not stepped meanwhile.
    private void StartBare()
    {
        Snapshot = Snapshot.Capture();
        _bare = new BareScene(Snapshot);
        _bareSamples = new FrameSamples(_options.Frames);
        BareDrawCalls = _bare.DrawCalls;
        BareInstances = _bare.Instances;
        for (var i = 0; i < _options.Warmup; i++) _bare.Frame();
    }

    private void BareBlock()
    {
        var bare = _bare!;
        var samples = _bareSamples!;
        samples.Mark();
        for (var i = 0; i < _options.Block && !samples.Full; i++)
        {
            bare.Frame();
            samples.Mark();
        }
        samples.Break();
        _inBlock = 0;
        // The engine's next frame starts here, not at its last mark.
        _samples.Break();
        _samples.Mark();
    }

    private void EndBare()
    {
        if (_bare == null) return;
        if (_options.ScreenshotDir != null) _bare.Frame(Path.Combine(_options.ScreenshotDir, "bare.png"));
        _bare.Dispose();
        _bare = null;
    }

    private bool Fail(string why)
    {
        Failure = why;
        _phase = Phase.Failed;
        return false;
    }

    /// <summary>The end-of-level moment has passed and nothing of the win or the planting still moves.</summary>
    private bool Settled()
    {
        // The level is over once the way-on button shows.
        if (GameObject.Find("ContinueButton") == null) return false;
        foreach (var p in World.FindAll<ParticleSystem>())
            if (p.particleCount > 0) return false;
        foreach (var a in World.FindAll<Animation>())
            if (a.isPlaying) return false;
        return true;
    }

    private bool CheckSolved()
    {
        var game = GameController.Instance;
        if (game == null) return Fail("the game controller is gone");
        Areas = game.Areas.Count;
        Flowers = 0;
        foreach (var area in game.Areas)
        {
            if (area.CurrentFlower == FlowerTypes.NoFlower || area.IncorrectFlowers)
                return Fail($"area {area.gameObject.name} is not planted correctly");
            Flowers += area.GetAreaFlowers().Count;
        }
        return true;
    }

    void IInputSource.Poll(out Vector2 pointer, out bool primaryHeld, out Vector2 scroll, ICollection<string> keysDown)
    {
        _script.MoveNext();
        ((IInputSource)_pointer).Poll(out pointer, out primaryHeld, out scroll, keysDown);
    }

    /// <summary>The player: press start if shown, then drag each area's kind from the strip onto it.</summary>
    private IEnumerable<bool> Script()
    {
        foreach (var step in Autoplayer.PlantLevel(_pointer, DropInterval, _ => { }, why => Failure = why)) yield return step;
        if (Failure != null)
            while (true) yield return true;
        _planted = true;
        _plantedAt = Time.timeAsDouble;
        while (true) yield return true;
    }

    /// <summary>The shipped level with the most areas (the first of equals), copied alone into a fresh folder.</summary>
    public static (string folder, LevelData level) BusiestLevel(string shippedFolder, string into)
    {
        var loaded = LevelFile.LoadFolder(shippedFolder);
        LevelData? best = null;
        foreach (var level in loaded.Levels)
            if (best == null || level.Areas.Count > best.Areas.Count) best = level;
        if (best == null) throw new InvalidOperationException($"No level could be read from {shippedFolder}");
        Directory.CreateDirectory(into);
        var name = Path.GetFileName(best.FileName);
        File.Copy(Path.Combine(shippedFolder, name), Path.Combine(into, name), true);
        return (into, best);
    }
}
