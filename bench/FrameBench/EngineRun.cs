using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Generation;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;
using static Raylib_cs.Raylib;

namespace FrameBench;

/// <summary>
/// The moments of a level that are timed: the planted map at rest and three busy moments, as
/// while playing (the end-of-level window put away), then the end-of-level window over the map.
/// </summary>
public enum BenchState
{
    /// <summary>The planted map at rest: only the palette items' idle bounce runs.</summary>
    Idle,
    /// <summary>Every flower growing in, as while a level is planted (the grow clip replayed, staggered).</summary>
    Planting,
    /// <summary>The win burst's particles in the air (a new burst whenever the last one thins out).</summary>
    WinBurst,
    /// <summary>Two neighbouring areas clash and pulse.</summary>
    Clash,
    /// <summary>The planted map at rest zoomed in eight times at its middle, as a player looks at a crowded level.</summary>
    Zoomed,
    /// <summary>The end-of-level window open over the still map, as the game shows it after the win.</summary>
    EndOfLevel,
    /// <summary>The shop open over the still map: its grid of skins, the coin counter and the buttons.</summary>
    Shop,
    /// <summary>The planted map at rest in a 1920 x 1080 window: the wide arrangement, the palette a column beside the map.</summary>
    Wide,
}

/// <summary>One timed series: the engine or the bare loop, in one state, with one model set.</summary>
public sealed record Series(BenchState State, ModelDetail Models, bool Bare, FrameSamples Samples, bool InterfaceCache = true);

/// <summary>
/// The real game in the real window: the "Game" scene with one level, planted fully and correctly
/// through the pointer like a player, then timed frame by frame in each <see cref="BenchState"/>,
/// with the map cuts and with the full models in turn. Each state's bare frames are drawn between
/// the engine's blocks, from a picture of the same state taken once its warm-up is over.
/// </summary>
public sealed class EngineRun : IInputSource
{
    private const float DropInterval = 0.1f;
    private const int DragAreasUpTo = 300;
    private const double SettleTimeout = 20.0;
    // Each flower restarts its grow clip this many frames apart, so all of them are always mid-grow.
    private const int GrowStagger = 10;

    private readonly BenchOptions _options;
    public BenchOptions Options => _options;
    private readonly PointerDriver _pointer = new();
    private readonly IEnumerator<bool> _script;
    private readonly List<ModelDetail> _modelSets = new();
    private readonly List<Series> _series = new();
    private readonly List<(MeshFilter filter, Mesh map, Mesh full)> _swappable = new();
    private readonly List<Animation> _growing = new();
    private bool _planted;
    private double _plantedAt;
    private Phase _phase = Phase.Planting;
    private int _stateIndex = -1;
    private int _warmupLeft;
    private int _tick;
    private int _inBlock;
    private int _modelIndex;
    private ModelDetail _shown = ModelDetail.Map;
    private readonly Dictionary<ModelDetail, BareScene> _bare = new();
    private Series?[] _engineNow = Array.Empty<Series?>();
    private Series?[] _bareNow = Array.Empty<Series?>();
    // With --interface-cache both: each engine block is followed by one of the same models with every interface layer drawn.
    private Series?[] _uncachedNow = Array.Empty<Series?>();
    private bool _uncachedBlock;
    private ParticleSystem? _burst;
    private GameObject? _endOfLevelWindow;
    private (Area area, FlowerTypes kind)? _clash;
    private DesktopHost? _host;

    private enum Phase { Planting, Settling, Warmup, Measuring, Done, Failed }

    public EngineRun(BenchOptions options)
    {
        _options = options;
        if (options.Models != ModelSet.Full) _modelSets.Add(ModelDetail.Map);
        if (options.Models != ModelSet.Map) _modelSets.Add(ModelDetail.Full);
        _script = Script().GetEnumerator();
    }

    public IReadOnlyList<Series> Results => _series;
    public IReadOnlyList<ModelDetail> ModelSets => _modelSets;
    /// <summary>The idle state's picture with the first model set (for the scene summary and a sequential bare run).</summary>
    public Snapshot? Snapshot { get; private set; }
    public string? Failure { get; private set; }
    public int Flowers { get; private set; }
    public int Areas { get; private set; }
    public long PlantingFrames { get; private set; }
    /// <summary>Whether the frames were drawn at twice the size and scaled down.</summary>
    public int SupersampleFactor { get; private set; } = 1;
    public Dictionary<(BenchState, ModelDetail), (int drawCalls, int instances, int triangles)> BareScenes { get; } = new();
    /// <summary>Per state the engine's supersampling and world scale when its timing began and when it ended ("2x/1" and so on).</summary>
    public Dictionary<BenchState, (string start, string end)> Steps { get; } = new();
    /// <summary>The engine's world-pass draw calls in the last frame of each state.</summary>
    public Dictionary<BenchState, int> EngineDrawCalls { get; } = new();
    /// <summary>Per state the interface textures composited and drawn again per timed frame with the layers composited.</summary>
    public Dictionary<BenchState, (double composited, double filled)> InterfaceTextures { get; } = new();
    private (long composited, long filled) _texturesAtStart;

    private string StepText() => _host?.Renderer is { } r ? $"{r.Supersampling:0.##}x/{r.WorldScale:0.##}" : "?";

    /// <summary>Runs the whole engine measurement; false (with <see cref="Failure"/>) when it could not reach the steady state.</summary>
    /// <summary>The window of the wide state.</summary>
    public const int WideWidth = 1920, WideHeight = 1080;

    public bool Run(string levelFolder)
    {
        Flowerbed.Engine.Core.Random.InitState(_options.Seed);
        GameContent.LevelFolderOverride = levelFolder;
        GameContent.Reset();
        GameScene.Register();
        SavePalette(_options.Palette);
        var host = new DesktopHost(this);
        _host = host;
        var desktop = new DesktopOptions
        {
            Width = _options.Width,
            Height = _options.Height,
            Vsync = false,
            Supersampling = _options.Supersampling,
            Title = "Flowerbed frame bench (engine)",
            FontPath = Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf"),
        };
        var opened = host.Run(desktop, KeepRunning, () => SceneManager.LoadNow(GameController.SceneName));
        if (!opened && Failure == null) Failure = "the window could not be opened";
        return _phase == Phase.Done && Failure == null;
    }

    /// <summary>The saved game the run starts from: the given palette, its skins unlocked.</summary>
    private static void SavePalette(List<int> palette)
    {
        var unlocked = new List<int> { 0, 1, 2, 3, 4, 5 };
        foreach (var id in palette)
            if (!unlocked.Contains(id)) unlocked.Add(id);
        DataController.SaveGame(0, 0, 0f, 0, new List<int>(palette), unlocked, false, false, false, false, -1, "", true);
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
                if (Time.TimeAsDouble - _plantedAt > SettleTimeout) return Fail("the level did not end after the last drop");
                if (!Settled()) return true;
                if (!CheckSolved()) return false;
                Prepare();
                return NextState();
            case Phase.Warmup:
                Drive();
                // Warm both model sets alike, so each set's meshes are uploaded before timing.
                if (_warmupLeft % _options.Block == 0) Show(_modelSets[(_warmupLeft / _options.Block) % _modelSets.Count]);
                // The still map with each model set, saved on the last warm-up frames of the idle state.
                if (State == BenchState.Idle && _options.ScreenshotDir != null && _warmupLeft > 1 && _warmupLeft <= _modelSets.Count + 1)
                {
                    var models = _modelSets[_modelSets.Count + 1 - _warmupLeft];
                    Show(models);
                    _host?.RequestScreenshot(Path.Combine(_options.ScreenshotDir, $"engine-{models.ToString().ToLowerInvariant()}.png"));
                }
                if (State is BenchState.Wide or BenchState.EndOfLevel or BenchState.Shop && _options.ScreenshotDir != null && _warmupLeft == 2)
                    _host?.RequestScreenshot(Path.Combine(_options.ScreenshotDir, $"engine-{State.ToString().ToLowerInvariant()}.png"));
                if (--_warmupLeft > 0) return true;
                StartMeasuring();
                return true;
            case Phase.Measuring:
                Drive();
                Current(false).Samples.Mark();
                if (++_inBlock < _options.Block) return true;
                EndBlock();
                if (!StateDone()) return true;
                EndState();
                return NextState();
            default:
                return false;
        }
    }

    // The state's series by model set, looked up once so that a measured frame allocates nothing.
    private Series Current(bool bare) => (bare ? _bareNow : _uncachedBlock ? _uncachedNow : _engineNow)[_modelIndex]!;

    private bool ComparesCache => _options.InterfaceCache == CacheChoice.Both;

    private BenchState State => (BenchState)_stateIndex;

    private bool StateDone()
    {
        foreach (var s in _engineNow) if (s is { Samples.Full: false }) return false;
        foreach (var s in _bareNow) if (s is { Samples.Full: false }) return false;
        foreach (var s in _uncachedNow) if (s is { Samples.Full: false }) return false;
        return true;
    }

    private bool NextState()
    {
        _stateIndex++;
        if (_stateIndex > (int)Enum.GetValues<BenchState>().Max())
        {
            Show(_modelSets[0]);
            _phase = Phase.Done;
            return false;
        }
        _engineNow = new Series?[_modelSets.Count];
        _bareNow = new Series?[_modelSets.Count];
        _uncachedNow = new Series?[_modelSets.Count];
        for (var m = 0; m < _modelSets.Count; m++)
        {
            _series.Add(_engineNow[m] = new Series(State, _modelSets[m], false, new FrameSamples(_options.Frames)));
            _series.Add(_bareNow[m] = new Series(State, _modelSets[m], true, new FrameSamples(_options.Frames)));
            if (ComparesCache)
                _series.Add(_uncachedNow[m] = new Series(State, _modelSets[m], false, new FrameSamples(_options.Frames), InterfaceCache: false));
        }
        EnterState();
        _warmupLeft = Math.Max(_options.Warmup, _options.Block * _modelSets.Count);
        _phase = Phase.Warmup;
        return true;
    }

    /// <summary>The lists the states drive: each flower's animation, and each mesh that has a full and a map cut.</summary>
    private void Prepare()
    {
        var full = new Dictionary<Mesh, Mesh>(ReferenceEqualityComparer.Instance);
        for (var breed = 0; breed < FlowerModels.SpeciesCount; breed++)
            full[FlowerModels.Build(breed, ModelDetail.Map)] = FlowerModels.Build(breed, ModelDetail.Full);
        full[Decorations.Stone(ModelDetail.Map)] = Decorations.Stone(ModelDetail.Full);
        full[Decorations.Bush(ModelDetail.Map)] = Decorations.Bush(ModelDetail.Full);
        foreach (var filter in World.FindAll<MeshFilter>())
            if (filter.SharedMesh is { } mesh && full.TryGetValue(mesh, out var closeUp)) _swappable.Add((filter, mesh, closeUp));
        foreach (var flower in World.FindAll<Flower>())
            if (flower.GetComponent<Animation>() is { } animation) _growing.Add(animation);
        _burst = World.FindAll<ParticleSystem>().FirstOrDefault();
        _endOfLevelWindow = World.FindAll<DebriefingWindow>().FirstOrDefault()?.GameObject;
        if (_endOfLevelWindow == null) Console.Error.WriteLine("warning: no end-of-level window after the win; every state is timed as the screen stands");
        if (_options.Graphics is { } graphics) QualitySettings.Graphics = graphics;
        if (_host?.Renderer is { } renderer)
        {
            renderer.CachingInterface = _options.InterfaceCache != CacheChoice.Off;
            // Every state of every map is timed at one step: the one asked for, else the one the
            // first map's run had come to by now, held from here on.
            if (_options.HoldStep)
            {
                _options.Step ??= renderer.StepIndex;
                renderer.HeldStep = _options.Step;
            }
        }
        SupersampleFactor = _host?.Renderer is { Supersampling: >= 2f, WorldScale: >= 1f } ? 2 : 1;
    }

    /// <summary>Puts the map cuts or the full models on every planted flower and decoration.</summary>
    private void Show(ModelDetail models)
    {
        if (_shown == models) return;
        _shown = models;
        // The old frame drew the close-up models and every shadow as its stack of layers.
        UiRenderer.LayeredShadows = _options.OldShadows && models == ModelDetail.Full;
        foreach (var (filter, map, full) in _swappable) filter.SharedMesh = models == ModelDetail.Map ? map : full;
    }

    private void EnterState()
    {
        // While playing, the end-of-level window is not there; it stands over the map only in its own state.
        _endOfLevelWindow?.SetActive(State == BenchState.EndOfLevel);
        switch (State)
        {
            case BenchState.Wide:
                // The window takes the wide shape; the warm-up frames see the layout re-flow.
                SetWindowSize(WideWidth, WideHeight);
                break;
            case BenchState.Clash:
                // An area takes a neighbour's kind through the bed: both are marked and pulse.
                foreach (var area in GameController.Instance!.Areas)
                {
                    var neighbour = area.Neighbours.FirstOrDefault();
                    if (neighbour == null) continue;
                    _clash = (area, area.CurrentFlower);
                    GameController.Instance.Model.Plant(area.Index, neighbour.CurrentFlower);
                    break;
                }
                break;
            case BenchState.Zoomed:
                CameraZoom.Instance?.ZoomAtMapCentre(CameraZoom.Instance.ZoomLimit, immediately: true);
                break;
            case BenchState.Shop:
                OpenShop();
                break;
        }
    }

    private ShopWindow? _shop;

    // The shop button is refused while a won level waits for its next one, so the window is
    // opened as the button opens it, past that check.
    private void OpenShop()
    {
        var ui = UIController.Instance;
        if (ui?.ShopWindowTemplate is not { } template) return;
        _shop = WindowManager.Instance.Open(template, true, true) as ShopWindow;
        if (_shop != null && ui.CoinsCounter is { } counter)
        {
            if (counter.GameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0;
            _shop.Init(counter);
        }
        if (_shop == null) Console.Error.WriteLine("warning: the shop did not open; its state is timed as the screen stands");
    }

    /// <summary>Keeps the state's motion going; runs before each of its frames.</summary>
    private void Drive()
    {
        _tick++;
        switch (State)
        {
            case BenchState.Planting:
                for (var i = _tick % GrowStagger; i < _growing.Count; i += GrowStagger) _growing[i].Play("Lily_Grow");
                break;
            case BenchState.WinBurst:
                if (_burst != null && _burst.ParticleCount <= _burst.BurstCount / 3) _burst.Play();
                break;
        }
    }

    private void EndState()
    {
        Steps[State] = (Steps.TryGetValue(State, out var began) ? began.start : "?", StepText());
        EngineDrawCalls[State] = _host?.Renderer?.OpaqueDrawCalls ?? 0;
        if (_host?.Renderer is { } r)
        {
            var frames = Math.Max(1, _engineNow.Sum(s => s?.Samples.Count ?? 0));
            InterfaceTextures[State] = ((double)(r.CompositedFromCache - _texturesAtStart.composited) / frames, (double)(r.FilledTextures - _texturesAtStart.filled) / frames);
        }
        foreach (var bare in _bare.Values) bare.Dispose();
        _bare.Clear();
        switch (State)
        {
            case BenchState.Planting:
                // Let the last grow clips finish so the next states start from the planted map.
                foreach (var a in _growing) a.Stop();
                break;
            case BenchState.WinBurst:
                _burst?.Clear();
                break;
            case BenchState.Clash:
                if (_clash is var (area, kind)) GameController.Instance?.Model.Plant(area.Index, kind);
                _clash = null;
                break;
            case BenchState.Zoomed:
                CameraZoom.Instance?.Fit(immediately: true);
                break;
            case BenchState.Shop:
                _shop?.Close();
                _shop = null;
                break;
        }
    }

    // The bare frames share the window: they are drawn in blocks between the engine's, so that
    // both runs meet the same load on the machine. The engine is not stepped meanwhile.
    private void StartMeasuring()
    {
        _phase = Phase.Measuring;
        _modelIndex = 0;
        foreach (var models in _modelSets)
        {
            Show(models);
            if (_host?.Renderer is not { } renderer) continue;
            var snapshot = Snapshot.Capture(renderer);
            if (State == BenchState.Idle && models == _modelSets[0]) Snapshot = snapshot;
            // The bare loop draws at the engine's step: twice the size, or the world alone at its scale.
            var twice = renderer is { Supersampling: >= 2f } && renderer.WorldScale >= 1f;
            var worldScale = twice ? 1f : renderer.Supersampling * renderer.WorldScale;
            var bare = new BareScene(snapshot, renderer, twice ? 2 : 1, worldScale);
            _bare[models] = bare;
            BareScenes[(State, models)] = (bare.DrawCalls, bare.Instances, bare.Triangles);
            for (var i = 0; i < _options.Warmup / _modelSets.Count; i++) bare.Frame();
            if (State == BenchState.Idle && _options.ScreenshotDir != null)
                bare.Frame(Path.Combine(_options.ScreenshotDir, $"bare-{models.ToString().ToLowerInvariant()}.png"));
        }
        Show(_modelSets[0]);
        Steps[State] = (StepText(), "");
        if (_host?.Renderer is { } drawing) _texturesAtStart = (drawing.CompositedFromCache, drawing.FilledTextures);
        _inBlock = 0;
        Current(false).Samples.Mark();
    }

    /// <summary>Ends an engine block: the bare block of the same models, then the next model set's engine block.</summary>
    private void EndBlock()
    {
        var engine = Current(false).Samples;
        engine.Break();
        if (ComparesCache && _host?.Renderer is { } renderer)
        {
            // The same models again with every interface layer drawn, then on to the bare block.
            _uncachedBlock = !_uncachedBlock;
            renderer.CachingInterface = !_uncachedBlock;
            if (_uncachedBlock)
            {
                _inBlock = 0;
                var uncached = Current(false).Samples;
                if (!uncached.Full) uncached.Mark();
                return;
            }
        }
        if (_bare.TryGetValue(_modelSets[_modelIndex], out var bare) && _bareNow[_modelIndex] != null)
        {
            var samples = Current(true).Samples;
            samples.Mark();
            for (var i = 0; i < _options.Block && !samples.Full; i++)
            {
                bare.Frame();
                samples.Mark();
            }
            samples.Break();
        }
        _modelIndex = (_modelIndex + 1) % _modelSets.Count;
        Show(_modelSets[_modelIndex]);
        _inBlock = 0;
        // The next engine frame starts here, not at its last mark.
        var next = Current(false).Samples;
        if (!next.Full) next.Mark();
    }

    /// <summary>
    /// Takes in the series of another run of the same map (a later round), so that the rounds'
    /// frames are reported together: samples appended, the steps from this run's start to that one's end.
    /// </summary>
    public void Absorb(EngineRun later)
    {
        for (var i = 0; i < _series.Count && i < later._series.Count; i++)
            _series[i] = _series[i] with { Samples = FrameSamples.Join(_series[i].Samples, later._series[i].Samples) };
        foreach (var (state, (_, end)) in later.Steps)
            Steps[state] = (Steps.TryGetValue(state, out var began) ? began.start : "?", end);
        foreach (var (state, calls) in later.EngineDrawCalls) EngineDrawCalls[state] = calls;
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
            if (p.ParticleCount > 0) return false;
        foreach (var a in World.FindAll<Animation>())
            if (a.IsPlayingAny) return false;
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
                return Fail($"area {area.GameObject.Name} is not planted correctly");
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
        // A bed of many hundreds of areas is planted through the game's planting call, some tens
        // a frame: dragging each of 2,000 areas in would take the run most of an hour.
        foreach (var step in Autoplayer.PlantLevel(_pointer, DropInterval, _ => { }, why => Failure = why, dragAreasUpTo: DragAreasUpTo)) yield return step;
        if (Failure != null)
            while (true) yield return true;
        _planted = true;
        _plantedAt = Time.TimeAsDouble;
        while (true) yield return true;
    }

    /// <summary>A generated map of <paramref name="areas"/> areas (a grid of uneven cells with bent sides), written alone into <paramref name="into"/>.</summary>
    public static (string folder, LevelData level) GridLevel(int areas, string into)
    {
        Directory.CreateDirectory(into);
        var level = GridMap.Build(areas, seed: 1, bends: 3);
        File.WriteAllText(Path.Combine(into, level.FileName), LevelFile.Write(level));
        var loaded = LevelFile.LoadFolder(into).Levels.FirstOrDefault() ?? throw new InvalidOperationException($"The generated map of {areas} areas could not be read");
        return (into, loaded);
    }

    /// <summary>A level file of one's own (a 2,000-area bed, say), copied alone into <paramref name="into"/>.</summary>
    public static (string folder, LevelData level) OneLevel(string file, string into)
    {
        Directory.CreateDirectory(into);
        var name = Path.GetFileName(file);
        File.Copy(file, Path.Combine(into, name), true);
        var loaded = LevelFile.LoadFolder(into);
        var level = loaded.Levels.FirstOrDefault() ?? throw new InvalidOperationException($"The level file {file} could not be read");
        return (into, level);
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
