using System.Globalization;
using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The hint (the HUD's hint button and the H key). A press looks at the map as it stands and helps
/// with one thing, told in a line for a few seconds and shown by a ring on the map:
/// <list type="bullet">
/// <item>a clash: the latest planted of the clashing beds is cleared (free of charge);</item>
/// <item>a map no colouring can finish: the planting to change is marked, nothing is planted (free);</item>
/// <item>otherwise one bed is planted through <see cref="GameController.Plant"/>, so undo takes it
/// back: a bed only one kind fits, with the reason, else a bed of a completion the solver found.</item>
/// </list>
/// The first planting hint of a level is free; a later one costs <see cref="Price"/> coins, or a
/// rewarded video of <see cref="AdWrapper.SkipLevelVideo"/> when the coins do not reach. The search runs
/// a slice a frame (<see cref="NodesPerFrame(int)"/>), so no frame waits for it.
/// </summary>
public sealed class HintController : RunComponent
{
    /// <summary>Search work a frame may do: nodes times the map's areas, but never fewer nodes than a <see cref="LeastNodesShare"/>th of it.</summary>
    public const long DefaultWorkPerFrame = 100_000;

    /// <summary>
    /// A frame's nodes on a big map are at least the work over this: a node costs far less than a
    /// look over every area (measured: 0.05 microseconds a node at 42 areas, 0.3 at 3,200), so a
    /// hint on a map of thousands of areas answers in a few frames, each a fraction of a millisecond.
    /// </summary>
    public const long LeastNodesShare = 100;

    private static HintController? _instance;

    /// <summary>A hint was given (planted, cleared a clash, marked a dead end, or found nothing): whoever counts hints listens here.</summary>
    public event Action<Hint>? HintUsed;

    public static HintController? Instance => IsAlive(_instance) ? _instance : null;

    // Scene authoring: set by the scene builder.
    /// <summary>Coins a hint costs once the level's free ones are used.</summary>
    public int Price { get; set; } = 20;
    /// <summary>Planting hints each level gives for nothing.</summary>
    public int FreePerLevel { get; set; } = 1;
    /// <summary>Seconds the reason stays on screen (it fades in and out within them).</summary>
    public float ReasonTime { get; set; } = 4f;
    public float FadeTime { get; set; } = 0.25f;
    public long WorkPerFrame { get; set; } = DefaultWorkPerFrame;
    public long NodeLimit { get; set; } = HintSearch.DefaultNodeLimit;
    /// <summary>The panel of the reason, with a canvas group to fade it.</summary>
    public RectTransform? ReasonPanel { get; set; }
    public Text? ReasonText { get; set; }
    /// <summary>The rule's panel in the reason's place: it fades out while a reason shows.</summary>
    public CanvasGroup? RulePanel { get; set; }
    /// <summary>The button's badge: the price of the next hint, hidden while it is free.</summary>
    public GameObject? PriceBadge { get; set; }
    public Text? PriceText { get; set; }
    /// <summary>The coin beside the price.</summary>
    public GameObject? PriceCoin { get; set; }
    /// <summary>The badge's picture while the coins do not reach: the video.</summary>
    public GameObject? VideoMark { get; set; }
    public Color PlantedRingColor { get; set; } = Color.Hex("#FFE58A");
    public Color ChangeRingColor { get; set; } = Color.Hex("#F07B5E");

    private GameController? _game;
    private HintSearch? _search;
    private int _freeLeft;
    private bool _awaitingVideo;
    private bool _videoClosed;
    private Hint? _paidFor;
    private int[]? _completion;
    private float _reasonLeft;
    private CanvasGroup? _reasonGroup;
    private Tween? _fade;
    private Tween? _ruleFade;
    private readonly List<Ring> _rings = new();
    private FlowerTypes[]? _markedBed;
    private float _ringLeft;
    private double _markedAt;

    /// <summary>How fast the marks pulse (radians a second) and for how long: three whole pulses, ending at full strength.</summary>
    public const float MarkPulseSpeed = 5f;
    public const float MarkPulseTime = 3 * 2 * MathF.PI / MarkPulseSpeed;
    private long _sliceFrame = -1;
    private AdNetworkManager? _ads;

    /// <summary>The search under way, or none.</summary>
    public HintSearch? Search => _search;
    /// <summary>Nodes the search was given in the last frame it ran (the frame's budget is <see cref="NodesPerFrame(int)"/>).</summary>
    public long LastSliceNodes { get; private set; }
    /// <summary>Frames the last finished search took, and its nodes.</summary>
    public int LastSearchFrames { get; private set; }
    public long LastSearchNodes { get; private set; }
    /// <summary>The hint shown last, or none.</summary>
    public Hint? LastHint { get; private set; }
    /// <summary>Planting hints of this level still free.</summary>
    public int FreeLeft => _freeLeft;

    /// <summary>Gives <paramref name="hints"/> more planting hints for nothing (the hint preview).</summary>
    public void GiveFree(int hints) => _freeLeft += Math.Max(0, hints);

    /// <summary>The reason is on screen and faded fully in.</summary>
    public bool ReasonShownFully => ShownReason != "" && (_reasonGroup == null || _reasonGroup.Alpha >= 0.999f);
    /// <summary>Waiting for the rewarded video that pays for a hint.</summary>
    public bool AwaitingVideo => _awaitingVideo;
    /// <summary>The reason on screen now, or empty.</summary>
    public string ShownReason => _reasonLeft > 0 && ReasonText != null ? ReasonText.Content : "";
    /// <summary>The beds the rings mark now, by index.</summary>
    public IReadOnlyList<int> MarkedAreas => _rings.Where(r => r.Shown).Select(r => r.AreaIndex).ToList();

    /// <summary>Nodes a frame's slice may visit on a map of so many areas.</summary>
    public long NodesPerFrame(int areas) => NodesPerFrame(WorkPerFrame, areas);

    /// <summary>Nodes a frame's slice of <paramref name="work"/> may visit on a map of so many areas.</summary>
    public static long NodesPerFrame(long work, int areas) => Math.Max(1, Math.Max(work / (Math.Max(0, areas) + 1), work / LeastNodesShare));

    public override void Awake()
    {
        SingleInstance.TakeOver(ref _instance, this);
        _freeLeft = FreePerLevel;
        _reasonGroup = ReasonPanel?.GameObject.GetComponent<CanvasGroup>();
        if (_reasonGroup != null) _reasonGroup.Alpha = 0;
        ReasonPanel?.GameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        AdWrapper.SkipLevel += OnVideoWatched;
        var ads = _ads = Run?.Ads;
        if (ads == null) return;
        ads.AdRewardVideoNotAvailable += OnVideoNotAvailable;
        ads.AdRewardClosed += OnVideoClosed;
    }

    public override void OnDisable()
    {
        AdWrapper.SkipLevel -= OnVideoWatched;
        var ads = _ads;
        _ads = null;
        if (ads == null) return;
        ads.AdRewardVideoNotAvailable -= OnVideoNotAvailable;
        ads.AdRewardClosed -= OnVideoClosed;
    }

    public override void OnDestroy() => SingleInstance.Release(ref _instance, this);

    /// <summary>The hint button and H: starts looking at the map, unless a look or a video is under way, a window is open, or play has not begun.</summary>
    public void Press()
    {
        var game = Run?.Game;
        if (game == null || game.FinishStage || !Playing() || Run?.Windows.PlayCovered == true) return;
        if (_search != null || AdShowing()) return;
        // A video asked for earlier that never came (it could not be shown) is given up.
        if (_awaitingVideo) CancelVideo();
        Begin(game);
    }

    private void Begin(GameController game)
    {
        _game = game;
        var kinds = Palette();
        var bed = BedOf(game, kinds);
        _puzzleStep = null;
        // On a puzzle bed without a clash the hint reasons as a player would, and says how.
        if (game.Model.GivenCount > 0 && game.Model.ClashCount == 0 && PuzzleHint(game, kinds, bed) is { } taught)
        {
            Give(game, taught);
            return;
        }
        _search = new HintSearch(game.Model.Adjacency(), kinds.Count, bed, Recency(game), NodeLimit, _completion);
        LastSearchFrames = 0;
        // The first slice runs at once: most hints are found in it.
        RunSlice();
    }

    public override void Update()
    {
        if (Input.GetKeyDown("H") && !Input.GetKey("Ctrl")) Press();
        RunSlice();
        if (_videoClosed)
        {
            // The video closed without paying for the hint (skipped): nothing is planted.
            _videoClosed = false;
            if (_awaitingVideo) CancelVideo();
        }
        Tick();
        ShowPrice();
    }

    // One slice of the search a frame at most, the first in the frame of the press.
    private void RunSlice()
    {
        var search = _search;
        var game = _game;
        if (search == null || _sliceFrame == Time.FrameCount) return;
        // A slice a frame until the search is done.
        IdleSchedule.KeepAwake();
        if (game == null || !IsAlive(game) || game.FinishStage)
        {
            _search = null;
            return;
        }
        _sliceFrame = Time.FrameCount;
        var before = search.Nodes;
        var done = search.Step(NodesPerFrame(game.Areas.Count));
        LastSliceNodes = search.Nodes - before;
        LastSearchFrames++;
        if (!done) return;
        _search = null;
        LastSearchNodes = search.Nodes;
        if (search.Completion != null) _completion = search.Completion;
        Give(game, search.Result!);
    }

    private void Give(GameController game, Hint hint)
    {
        switch (hint.Outcome)
        {
            case HintOutcome.Complete or HintOutcome.None:
                return;
            case HintOutcome.Clash:
                Shown(hint);
                Log.Info($"Hint: {game.Areas[hint.Area].GameObject.Name} clashed and is cleared");
                game.Clear(game.Areas[hint.Area]);
                Mark(game, hint.Marked.Where(a => a != hint.Area), ChangeRingColor, untilChanged: false);
                Tell(LocalizationSystem.Localize(TextKeys.Hints.Clash));
                return;
            case HintOutcome.DeadEnd:
                // A given area is never one to change.
                hint = hint with { Marked = hint.Marked.Where(a => !game.Model.IsGiven(a)).ToArray() };
                Shown(hint);
                Log.Info($"Hint: the map cannot be finished; change {string.Join(", ", hint.Marked.Select(a => game.Areas[a].GameObject.Name))}");
                Mark(game, hint.Marked, ChangeRingColor, untilChanged: true);
                Tell(LocalizationSystem.Localize(hint.Marked.Length > 1 ? TextKeys.Hints.DeadEndMany : TextKeys.Hints.DeadEnd));
                return;
            case HintOutcome.GaveUp:
                Shown(hint);
                Log.Warning($"Hint: no hint found within {NodeLimit} search nodes");
                Tell(LocalizationSystem.Localize(TextKeys.Hints.None));
                return;
        }
        if (_paidFor != null)
        {
            // Paid by a video before the search ran again.
            _paidFor = null;
            Plant(game, hint);
            return;
        }
        if (_freeLeft > 0)
        {
            _freeLeft--;
            Plant(game, hint);
            return;
        }
        var ui = Run?.Ui;
        if (ui != null && ui.Coins >= Price)
        {
            ui.PayForFlower(Price);
            Log.Info($"Hint paid with {Price} coins");
            game.SaveGame();
            Plant(game, hint);
            return;
        }
        // The coins do not reach: a rewarded video pays (the hint is planted when it has been
        // watched), once the player has said yes to it.
        if (ui == null || !ui.Ask(TextKeys.Hints.AskVideo, TextKeys.Hints.WatchVideo, () => StartVideo(hint)))
            StartVideo(hint);
    }

    private void StartVideo(Hint hint)
    {
        var game = Run?.Game;
        if (game == null || !IsAlive(game) || game.FinishStage || _search != null || _awaitingVideo) return;
        _awaitingVideo = true;
        _paidFor = hint;
        Run?.Ads.ShowRewardVideoWithPlacement(AdWrapper.SkipLevelVideo);
    }

    private void Plant(GameController game, Hint hint)
    {
        var kinds = Palette();
        if (hint.Kind < 0 || hint.Kind >= kinds.Count) return;
        var area = game.Areas[hint.Area];
        var kind = (FlowerTypes)kinds[hint.Kind];
        var step = _puzzleStep;
        _puzzleStep = null;
        Shown(hint);
        LastPuzzleStep = step;
        Log.Info($"Hint: {kind} on {area.GameObject.Name} ({step?.Reason.ToString() ?? hint.Outcome.ToString()})");
        game.Plant(area, kind);
        if (game.FinishStage) return;
        // The areas the reasoning read are ringed with the one it plants.
        Mark(game, new[] { hint.Area }.Concat(step?.Read ?? Array.Empty<int>()).Distinct(), PlantedRingColor, untilChanged: false);
        var name = KindName(kinds[hint.Kind]);
        Tell(step?.Reason switch
        {
            PuzzleReason.Pair => Format(TextKeys.Hints.Pair, KindsIn(step.Between, kinds)[0], KindsIn(step.Between, kinds).ElementAtOrDefault(1) ?? "", name),
            PuzzleReason.Chain => Format(TextKeys.Hints.Chain, NameList(KindsIn(step.Removed, kinds)), name),
            PuzzleReason.Guess => Format(TextKeys.Hints.Takes, name),
            _ when hint.Outcome == HintOutcome.Forced => Format(TextKeys.Hints.OnlyFits, name, NameList(hint.NeighbourKinds.Select(k => KindName(kinds[k])))),
            _ => Format(TextKeys.Hints.Takes, name),
        });
    }

    // The names of the kinds of a mask of palette positions, in palette order.
    private static List<string> KindsIn(int mask, List<int> kinds)
    {
        var names = new List<string>();
        for (var k = 0; k < kinds.Count; k++) if ((mask & (1 << k)) != 0) names.Add(KindName(kinds[k]));
        return names.Count > 0 ? names : new List<string> { "" };
    }

    // ---- the hint on a puzzle bed ----

    /// <summary>The reasoning of the last hint a puzzle bed was given (the step that decided the planted area); none for other hints.</summary>
    public PuzzleStep? LastPuzzleStep { get; private set; }

    private PuzzleStep? _puzzleStep;
    private int[]? _puzzleSolution;
    private Bed? _solvedBed;

    /// <summary>
    /// The hint of a puzzle bed: plantings that are not the bed's one completion are pointed at to
    /// be changed; otherwise the solver reasons on from the bed as it stands until an area is
    /// decided, and the hint plants it with the step that decided it (the last one that struck a
    /// kind off it, else its neighbours): forced, a pair, a chain, or a guess where no reasoning
    /// reaches. Null when the bed has no single completion the hint can find (the usual search
    /// answers then).
    /// </summary>
    private Hint? PuzzleHint(GameController game, List<int> kinds, int[] bed)
    {
        var model = game.Model;
        var adj = model.Adjacency();
        if (_solvedBed != model || _puzzleSolution == null)
        {
            var givens = new int[bed.Length];
            for (var i = 0; i < givens.Length; i++) givens[i] = model.IsGiven(i) && bed[i] < kinds.Count ? bed[i] : -1;
            if (PuzzleSolver.CountCompletions(adj, kinds.Count, givens, 2, NodeLimit, out var first) != 1) return null;
            _puzzleSolution = first;
            _solvedBed = model;
        }
        var solution = _puzzleSolution;
        var wrong = Enumerable.Range(0, bed.Length).Where(i => bed[i] >= 0 && bed[i] != solution[i]).ToArray();
        if (wrong.Length > 0) return new Hint(HintOutcome.DeadEnd, -1, -1, Array.Empty<int>(), wrong);
        if (bed.All(k => k >= 0)) return Hint.Of(HintOutcome.Complete);

        var solver = new PuzzleSolver(adj, kinds.Count, bed);
        var struck = new Dictionary<int, PuzzleStep>();
        while (solver.Next() is { } step)
        {
            if (!step.Plants)
            {
                struck[step.Area] = step;
                continue;
            }
            // The first area the reasoning decides is the one the hint plants.
            var why = struck.TryGetValue(step.Area, out var elimination) ? elimination with { Area = step.Area, Kind = step.Kind } : step;
            _puzzleStep = why;
            var neighbourKinds = step.Read.Select(a => bed[a]).Where(k => k >= 0 && k < kinds.Count).Distinct().ToArray();
            return new Hint(HintOutcome.Forced, step.Area, step.Kind, neighbourKinds, step.Read);
        }
        // Nothing is decided by reasoning: the open area with the fewest kinds left takes its kind in the completion.
        var open = Enumerable.Range(0, bed.Length).Where(i => bed[i] < 0)
            .OrderBy(i => System.Numerics.BitOperations.PopCount((uint)solver.KindsLeft(i))).ThenBy(i => i).First();
        _puzzleStep = new PuzzleStep(PuzzleReason.Guess, open, solution[open], 0, Array.Empty<int>());
        return new Hint(HintOutcome.Completion, open, solution[open], Array.Empty<int>(), Array.Empty<int>());
    }

    private void Shown(Hint hint)
    {
        LastHint = hint;
        // A hint that plants or names what to change counts as one used.
        if (hint.Outcome is HintOutcome.Forced or HintOutcome.Completion or HintOutcome.Clash or HintOutcome.DeadEnd)
            GameStatistics.HintUsed();
        Faults.Raise(HintUsed, hint, this, nameof(HintUsed));
    }

    // ---- paying with a video ----

    private void OnVideoWatched()
    {
        if (!_awaitingVideo || _paidFor == null) return;
        _awaitingVideo = false;
        var game = Run?.Game;
        if (game == null || game.FinishStage) return;
        Log.Info("Hint paid with a video");
        // The map may have changed meanwhile: the paid hint is looked for again, and planted for nothing.
        Begin(game);
    }

    private void OnVideoNotAvailable(string placement, string reason)
    {
        if (placement == AdWrapper.SkipLevelVideo) CancelVideo();
    }

    private void OnVideoClosed() => _videoClosed = true;

    private void CancelVideo()
    {
        _awaitingVideo = false;
        _paidFor = null;
    }

    private static bool AdShowing() => GameObject.FindAnyObjectByType<AdOverlay>() != null;

    // ---- what the hint reads ----

    private List<int> Palette() => Run?.Customization?.CurrentPalette ?? new List<int>();

    // Play has begun: the palette strip holds the palette.
    private static bool Playing()
    {
        var panel = GameObject.FindAnyObjectByType<FlowersPanel>();
        return panel?.PaletteContent is { ChildCount: > 0 };
    }

    // Each bed as the search reads it: a palette position, -1 when empty, and from the palette's size up for other kinds.
    private static int[] BedOf(GameController game, List<int> palette)
    {
        var others = new List<FlowerTypes>();
        var model = game.Model;
        var bed = new int[model.Count];
        for (var i = 0; i < bed.Length; i++)
        {
            var kind = model.KindOf(i);
            if (kind == FlowerTypes.NoFlower)
            {
                bed[i] = -1;
                continue;
            }
            var at = palette.IndexOf((int)kind);
            if (at < 0)
            {
                at = others.IndexOf(kind);
                if (at < 0)
                {
                    others.Add(kind);
                    at = others.Count - 1;
                }
                at += palette.Count;
            }
            bed[i] = at;
        }
        return bed;
    }

    // The planted beds by their latest planting, from the history's done steps backwards.
    private static List<int> Recency(GameController game)
    {
        var order = new List<int>();
        var history = game.History;
        for (var i = history.Done - 1; i >= 0; i--)
        {
            var step = history.Steps[i];
            if (step.To == FlowerTypes.NoFlower || order.Contains(step.Area)) continue;
            if (game.Model.KindOf(step.Area) == step.To) order.Add(step.Area);
        }
        return order;
    }

    // ---- what the player sees ----

    /// <summary>The name of a kind within a sentence: by its colour, as the palette tells its kinds apart.</summary>
    public static string KindName(int kind)
    {
        var names = TextKeys.Hints.KindNames;
        var colour = (kind - 1) % names.Length;
        return LocalizationSystem.Localize(names[Math.Max(0, colour)]);
    }

    /// <summary>"a", "a and b", "a, b and c" in the current language.</summary>
    public static string NameList(IEnumerable<string> names)
    {
        var list = names.ToList();
        if (list.Count == 0) return "";
        var text = list[^1];
        if (list.Count >= 2) text = Format(TextKeys.Hints.ListAnd, list[^2], text);
        for (var i = list.Count - 3; i >= 0; i--) text = Format(TextKeys.Hints.ListMore, list[i], text);
        return text;
    }

    private static string Format(string key, params object[] args)
    {
        var pattern = LocalizationSystem.Localize(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            Log.Warning($"The text of '{key}' is not a pattern for {args.Length} value(s): \"{pattern}\"");
            return pattern;
        }
    }

    private void Tell(string text)
    {
        if (ReasonText == null || ReasonPanel == null) return;
        ReasonText.Content = text;
        ReasonPanel.GameObject.SetActive(true);
        _reasonLeft = ReasonTime;
        _fade?.Kill();
        if (_reasonGroup != null) _fade = _reasonGroup.FadeTo(1, FadeTime).SetLink(ReasonPanel.GameObject);
        _ruleFade?.Kill();
        if (RulePanel != null) _ruleFade = RulePanel.FadeTo(0, FadeTime).SetLink(RulePanel.GameObject);
    }

    private void Tick()
    {
        var dt = Time.DeltaTime;
        if (_reasonLeft > 0)
        {
            _reasonLeft -= dt;
            if (_reasonLeft > 0) IdleSchedule.WakeAt(Time.TimeAsDouble + _reasonLeft);
            if (_reasonLeft <= 0 && ReasonPanel != null)
            {
                _fade?.Kill();
                if (_reasonGroup != null)
                    _fade = _reasonGroup.FadeTo(0, FadeTime).SetLink(ReasonPanel.GameObject).OnComplete(() => ReasonPanel?.GameObject.SetActive(false));
                else ReasonPanel.GameObject.SetActive(false);
                _ruleFade?.Kill();
                if (RulePanel != null) _ruleFade = RulePanel.FadeTo(1, FadeTime).SetLink(RulePanel.GameObject);
            }
        }
        var game = Run?.Game;
        var anyShown = _rings.Any(r => r.Shown);
        if (!anyShown) return;
        if (game == null || game.FinishStage)
        {
            HideRings();
            return;
        }
        if (_markedBed != null)
        {
            // A mark of what to change stays until the map changes.
            if (!game.Bed().SequenceEqual(_markedBed)) HideRings();
        }
        else if ((_ringLeft -= dt) <= 0) HideRings();
        // A few pulses from full strength back to it, then the marks hold still (a still bed draws nothing).
        var since = (float)(Time.TimeAsDouble - _markedAt);
        var pulse = since < MarkPulseTime ? 0.55f + 0.45f * MathF.Cos(since * MarkPulseSpeed) : 1f;
        foreach (var r in _rings) r.Pulse(pulse);
    }

    private void Mark(GameController game, IEnumerable<int> areas, Color color, bool untilChanged)
    {
        HideRings();
        var i = 0;
        foreach (var a in areas)
        {
            if (i >= _rings.Count) _rings.Add(new Ring());
            _rings[i++].Show(game, a, color);
        }
        _markedBed = untilChanged ? game.Bed() : null;
        _ringLeft = ReasonTime;
        _markedAt = Time.TimeAsDouble;
    }

    private void HideRings()
    {
        foreach (var r in _rings) r.Hide();
        _markedBed = null;
    }

    // The badge on the button: nothing while a hint is free, the price while the coins pay, the video after.
    private void ShowPrice()
    {
        if (PriceBadge == null) return;
        var free = _freeLeft > 0;
        if (PriceBadge.ActiveSelf == free) PriceBadge.SetActive(!free);
        if (free) return;
        var coins = Run?.Ui?.Coins ?? 0;
        var video = coins < Price;
        if (PriceText != null)
        {
            var text = video ? "" : Price.ToString(CultureInfo.InvariantCulture);
            if (PriceText.Content != text) PriceText.Content = text;
        }
        if (VideoMark != null && VideoMark.ActiveSelf != video) VideoMark.SetActive(video);
        if (PriceCoin != null && PriceCoin.ActiveSelf == video) PriceCoin.SetActive(!video);
    }

    /// <summary>A band along a bed's outline, above the map.</summary>
    private sealed class Ring
    {
        private const float Lift = 0.035f;
        private const float Width = 0.12f;
        private readonly GameObject _go;
        private readonly MeshFilter _filter;
        private readonly Material _material;
        private Color _color;

        public Ring()
        {
            _go = new GameObject("HintMark");
            _filter = _go.AddComponent<MeshFilter>();
            var renderer = _go.AddComponent<MeshRenderer>();
            _material = new Material("HintMark", Color.White) { Lit = false };
            renderer.Material = _material;
            _go.SetActive(false);
        }

        public int AreaIndex { get; private set; } = -1;
        public bool Shown => IsAlive(_go) && _go.ActiveSelf;

        public void Show(GameController game, int index, Color color)
        {
            if (!IsAlive(_go) || index < 0 || index >= game.Areas.Count) return;
            var area = game.Areas[index];
            AreaIndex = index;
            _color = color;
            _material.Color = color;
            var map = game.Map;
            if (map != null && _go.Transform.Parent != map) _go.Transform.SetParent(map, false);
            _go.Transform.Position = area.Transform.Position + new Vector3(0, Lift, 0);
            var outline = area.GetComponent<MeshFilter>()?.SharedMesh?.Vertices ?? Array.Empty<Vector3>();
            _filter.SharedMesh = PlayControls.OutlineBand(outline, -Width, 0f);
            if (!_go.ActiveSelf) _go.SetActive(true);
        }

        public void Pulse(float strength)
        {
            if (Shown) _material.Color = Color.Lerp(Color.White, _color, 0.35f + 0.65f * strength);
        }

        public void Hide()
        {
            if (IsAlive(_go) && _go.ActiveSelf) _go.SetActive(false);
        }
    }
}
