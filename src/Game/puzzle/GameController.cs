using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The controller of the game scene: loads the saved game and hands the values to their holders,
/// builds the current level, starts play, decides when the level is won, runs the win sequence
/// and moves on to the next level by saving and reloading the scene.
/// </summary>
public sealed class GameController : RunComponent
{
    public const string SceneName = "Game";

    private static GameController? _instance;

    private ConfigLibrary? _library;
    private SoundConfig? _backgroundMusic;
    private List<LevelConfig> _levels = new();
    private Transform? _map;
    private Transform? _bordersHolder;
    private MeshSystemController? _meshSystem;
    private Material? _correctGroundMaterial;
    private Material? _mistakeGroundMaterial;
    private Material?[] _plantedGroundMaterials = Array.Empty<Material?>();
    private float _preWinRotationTimer;
    private ParticleSystem? _winFX;
    private UIController? _ui;
    private FlowersPanel? _palette;
    private CustomizationController? _customization;

    private int _currentLevel;
    private int _fakeLevel;
    private bool _finishStage;
    private bool _playing;
    private double _levelSeconds;
    private readonly List<Area> _areas = new();
    private List<int> _currentPaletteIDs = new();
    private List<int> _unlockedFlowers = new();
    private bool _adsDisabled;
    private string _localization = "";
    private bool _pushEnabled = true;
    private int _hourForSendPush;
    private bool _savedPaletteEmpty;
    private bool _levelWon;
    // The end-of-level window has settled this scene's win (the level, the statistics, the bed's end).
    private bool _winSettled;
    // The bed of the level being played (its rules, kinds and history), and the view that shows it.
    private Bed _bed = new(Array.Empty<IReadOnlyList<int>>());
    private BedView? _view;
    // A bed saved by an earlier run for this level, planted when play begins.
    private (FlowerTypes[] bed, PlantingHistory history)? _savedBed;
    private int[]? _savedMarks;
    // The saved bed came from the settings file's older form: once it is in a journal, that goes.
    private bool _savedInSettings;
    // What the bed is kept under across a quit, the level it is checked against, and its journal
    // once play began on it (0 before).
    private BedKey _key = BedKey.PackLevel;
    private string _levelUid = "";
    private long _journal;
    // The bed this scene plays instead of the pack's level (the daily bed, an atlas map), or none.
    private GuestBed? _guest;
    private int _grade;

    public static GameController? Instance => IsAlive(_instance) ? _instance : null;

    // Scene authoring: set by the scene builder before the scene wakes.
    public ConfigLibrary? Library { get => _library; set => _library = value; }
    public SoundConfig? BackgroundMusic { get => _backgroundMusic; set => _backgroundMusic = value; }
    public IReadOnlyList<LevelConfig> Levels { get => _levels; set => _levels = value.ToList(); }
    public Transform? Map { get => _map; set => _map = value; }
    public Transform? BordersHolder { get => _bordersHolder; set => _bordersHolder = value; }
    public MeshSystemController? MeshSystem { get => _meshSystem; set => _meshSystem = value; }
    public Material? CorrectGroundMaterial { get => _correctGroundMaterial; set => _correctGroundMaterial = value; }
    public Material? MistakeGroundMaterial { get => _mistakeGroundMaterial; set => _mistakeGroundMaterial = value; }
    /// <summary>The ground under each kind's flowers, indexed by the kind's number; a kind without one keeps the bare ground.</summary>
    public Material?[] PlantedGroundMaterials { get => _plantedGroundMaterials; set => _plantedGroundMaterials = value ?? Array.Empty<Material?>(); }
    public float PreWinRotationTimer { get => _preWinRotationTimer; set => _preWinRotationTimer = value; }
    /// <summary>Seconds from the completing drop to the map's turn.</summary>
    public float MapRotationAt { get; set; } = 1f;
    /// <summary>Seconds from the completing drop to the win effect and fanfare.</summary>
    public float WinEffectAt { get; set; } = 1.2f;
    /// <summary>Seconds after <see cref="PreWinRotationTimer"/> until the end-of-level window opens.</summary>
    public float DebriefingDelay { get; set; } = 2.25f;
    public ParticleSystem? WinFX { get => _winFX; set => _winFX = value; }
    public UIController? Ui { get => _ui; set => _ui = value; }
    public FlowersPanel? Palette { get => _palette; set => _palette = value; }
    public CustomizationController? Customization { get => _customization; set => _customization = value; }

    public bool FinishStage => _finishStage;
    public int FakeLevel => _fakeLevel + 1;
    public int CurrentLevel => _currentLevel;
    /// <summary>The level's win is settled (<see cref="RecordWin"/>): saves hold the next level while this one is still shown.</summary>
    public bool LevelWon => _levelWon;
    public IReadOnlyList<Area> Areas => _areas;
    /// <summary>The bed of the level being played: its areas' kinds, clashes and history.</summary>
    public Bed Model => _bed;
    /// <summary>The plantings and clearings of this level that can be undone and redone.</summary>
    public PlantingHistory History => _bed.History;
    public bool CanUndo => !_finishStage && _bed.History.CanUndo;
    public bool CanRedo => !_finishStage && _bed.History.CanRedo;
    /// <summary>The daily bed this scene plays instead of the pack's level, or none.</summary>
    public DailyBed? Daily => _guest != null ? DailyPlay.Bed : null;
    /// <summary>The bed this scene plays instead of the pack's level (the daily bed, an atlas map), or none.</summary>
    public GuestBed? Guest => _guest;
    /// <summary>The grade of the level being played, 1 to 4 (<see cref="LevelGrade"/>); 0 before a level is built.</summary>
    public int Grade => _grade;

    public string Localization { get => _localization; set => _localization = value; }
    public int HourForSendPush { get => _hourForSendPush; set => _hourForSendPush = value; }
    public bool PushEnabled { get => _pushEnabled; set => _pushEnabled = value; }
    public bool AdsDisabled { get => _adsDisabled || AdNetworkManager.AdsOffForRun; set => _adsDisabled = value; }

    public override void Awake()
    {
        if (!ConfigLibrary.IsLoaded && _library != null) ConfigLibrary.LoadLibrary(_library);
        SingleInstance.TakeOver(ref _instance, this);
    }

    public override void OnEnable()
    {
        LoadGame();
        // Before any window shows it, the graphics choice of this run is in effect.
        GraphicsChoice.Apply();
    }

    public override void Start()
    {
        PlayBackgroundMusic();
        _customization?.SetSkins(_unlockedFlowers);
        var paletteRepaired = RepairSavedPalette();
        _customization?.SetPalette(_currentPaletteIDs);
        var push = Run?.Push;
        if (push != null)
        {
            push.HourForSendPush = _hourForSendPush;
            push.PushesEnable = _pushEnabled;
        }
        if (paletteRepaired) SaveGame();
        LoadLevel();
        if (!AdsDisabled && Run is { } run)
        {
            run.Ads.LoadInterstitial();
            run.Ads.LoadBanner();
        }
        // A save that failed on the way here (the last level's, or the settings file made at the
        // first start) is told in this scene.
        SaveFailureNotice.Saved(SaveManager.LastWriteFailure == null);
    }

    public void LoadGame()
    {
        var data = DataController.LoadGame();
        // A record saved after a win already holds the next level.
        _levelWon = false;
        _adsDisabled = data.adsDisabled;
        _currentLevel = data.currentLevel;
        _fakeLevel = data.fakeLevel;
        _currentPaletteIDs = new List<int>();
        if (data.currentPaletteIDs != null && data.currentPaletteIDs.Count > 0) _currentPaletteIDs.AddRange(data.currentPaletteIDs);
        else _currentPaletteIDs = new List<int> { 1, 2, 3 };
        // A saved palette that is there but empty was damaged; a missing one is a new game.
        _savedPaletteEmpty = data.currentPaletteIDs is { Count: 0 };
        _unlockedFlowers = data.unlockedFlowers ?? new List<int>();
        if (Run?.Gifts is { } gifts) gifts.GiftProgress = data.chestProgress;
        if (_ui != null) _ui.Coins = data.coins;
        if (Run is { } run)
        {
            run.Sound.MusicEnabled = data.musicOn;
            run.Sound.SoundEnabled = data.soundOn;
        }
        _pushEnabled = data.pushEnabled;
        _hourForSendPush = data.pushHour;
        _localization = data.localization ?? "";
        Vibration.ChangeState(data.vibrationOn);
        AccessSettings.Load();
        DailyStats.Load();
        AtlasProgress.Load();
        Log.Info($"Levels won in all: {GameStatistics.LevelsWon}");
    }

    // The loaded palette must be three or four distinct unlocked ids, or the strip shows nothing
    // playable and every later start finds it the same way. Needs the saved unlocks applied.
    private bool RepairSavedPalette()
    {
        if (_customization == null) return false;
        var repaired = _customization.RepairPalette(_currentPaletteIDs);
        if (!_savedPaletteEmpty && repaired.SequenceEqual(_currentPaletteIDs)) return false;
        var saved = _savedPaletteEmpty ? "[]" : "[" + string.Join(", ", _currentPaletteIDs) + "]";
        Log.Warning($"The saved palette {saved} is not three or four distinct unlocked flowers; using [{string.Join(", ", repaired)}]");
        _currentPaletteIDs = repaired;
        _savedPaletteEmpty = false;
        return true;
    }

    public void PlayBackgroundMusic()
    {
        if (Run?.Sound is { MusicEnabled: true } sound && _backgroundMusic != null)
            sound.Play(_backgroundMusic, null, false, true, true);
    }

    public void LoadLevel()
    {
        _finishStage = false;
        _playing = false;
        _levelSeconds = 0;
        _guest = GuestPlay.TakeBed();
        if (_levels.Count == 0 && _guest == null)
        {
            Log.Error("No levels to play: the level list is empty");
            return;
        }
        if (_levels.Count > 0 && (_currentLevel < 0 || _currentLevel >= _levels.Count))
        {
            Log.Warning($"Saved level {_currentLevel} is not in the level list ({_levels.Count} levels); starting again at level 1");
            _currentLevel = 0;
        }
        var level = _guest != null ? GameContent.ToConfig(_guest.Level) : _levels[_currentLevel];
        if (_guest != null) Log.Info(_guest.LogLine);

        if (level.PaletteSize == 0) Log.Error("No palette size in config! Set 3 or 4");
        else if (_customization != null && level.PaletteSize != _customization.CurrentPalette.Count)
            _customization.ChangePaletteSize(level.PaletteSize);

        _areas.Clear();
        _playedLevel = level;
        _meshSystem?.SetAreas(level.ColliderPoints);
        BuildBed();

        if (_bordersHolder != null)
        {
            for (var i = _bordersHolder.ChildCount - 1; i >= 0; i--) Destroy(_bordersHolder.GetChild(i).GameObject);
            foreach (var element in level.Borders)
            {
                if (element.Template == null) continue;
                var copy = element.Template.Instantiate(_bordersHolder);
                copy.Transform.LocalPosition = element.Position;
                copy.Transform.LocalRotation = element.Rotation;
                copy.Transform.LocalScale = element.Scale;
            }
        }

        _grade = _guest?.Grade ?? LevelGrade.Measure(_bed.Adjacency(), level.PaletteSize != 0 ? level.PaletteSize : _customization?.CurrentPalette.Count ?? 0, gradeOnly: true).Grade;
        Run?.TellLevelBuilt(this);
        // Every bed is kept under its own key: the pack's level waits for the way back while a guest bed is played.
        _key = _guest?.Key ?? BedKey.PackLevel;
        _levelUid = level.Uid;
        ReadSavedBed(level);

        // Back from a bed (or an atlas map, the picker open over it), the start screen waits, and
        // shows the bed that Play brings back.
        if ((Run?.Session.SessionLength >= 1 && !GuestPlay.BackToStart) || _guest != null) Play();
        else if (_savedBed is { } waiting) ShowWaitingBed(waiting.bed);
    }

    public void Play()
    {
        _playing = true;
        _ui?.OpenPaletteWindow();
        var today = Calendar.Now.Date;
        RateAppController.LvlPassed = today > RateAppController.OfferedAtDate ? RateAppController.LvlPassed + 1 : 0;
    }

    public void UpdateInGamePalette()
    {
        if (_customization != null) _palette?.SetPaletteColors(_customization.CurrentPalette);
        PlantGivens();
        if (_savedBed is { } saved && !_finishStage) RestoreBed(saved.bed, saved.history);
        else CleanMap();
        _savedBed = null;
        KeepBed();
    }

    /// <summary>Empties the map; its history goes with it (one record of the journal: the bed stays kept, empty).</summary>
    public void CleanMap()
    {
        if (_finishStage) return;
        _bed.Empty();
        _savedBed = null;
        if (_journal != 0) BedJournal.Emptied(_journal);
    }

    // ---- the bed: planting, clearing, undo and redo ----

    /// <summary>The level being played, the pack's or the guest bed's.</summary>
    private LevelConfig? _playedLevel;

    // A puzzle bed's given areas take their kinds (palette positions, in the palette as it now
    // stands) once, when play starts, and show their edging.
    private void PlantGivens()
    {
        if (_playedLevel is not { Givens.Count: > 0 } level || _bed.GivenCount > 0) return;
        var palette = _customization?.CurrentPalette ?? _currentPaletteIDs;
        var givens = new List<KeyValuePair<int, FlowerTypes>>();
        foreach (var (area, kind) in level.Givens)
            if (area >= 0 && area < _areas.Count && kind >= 0 && kind < palette.Count) givens.Add(new(area, (FlowerTypes)palette[kind]));
        _bed.SetGivens(givens);
        foreach (var (area, _) in givens) _areas[area].ShowGiven();
    }

    // The level's areas become the bed's, by their place in the level.
    private void BuildBed()
    {
        _view?.Detach();
        for (var i = 0; i < _areas.Count; i++) _areas[i].Index = i;
        _bed = new Bed(MapColouring.Adjacency(_areas).Select(static n => (IReadOnlyList<int>)n).ToArray());
        _view = new BedView(_bed, _areas, Run);
    }

    public override void OnDestroy()
    {
        _view?.Detach();
        // The bed is left (another bed, the start screen): its journal is written whole.
        if (_journal != 0) BedJournal.Close(_journal);
        _journal = 0;
        SingleInstance.Release(ref _instance, this);
    }

    /// <summary>
    /// The one way a kind comes into an area (a drop, a click, a key, a pad, the hint, autoplay):
    /// the bed marks its clashes at once, the flowers come up over the spawn window, and the end of
    /// the level is checked. A change of the area's kind is one step of the history. A drop is
    /// taken at any time, also while the won map turns (the win is not started twice, and the won
    /// level keeps no history).
    /// </summary>
    public bool Plant(Area area, FlowerTypes kind)
    {
        if (kind == FlowerTypes.NoFlower) return Clear(area);
        var index = IndexOf(area);
        if (index < 0 || Run?.Flowers == null || _bed.IsGiven(index)) return false;
        Log.Info($"{kind} planted on {area.GameObject.Name}");
        var from = _bed.KindOf(index);
        _bed.Plant(index, kind);
        if (from != kind && _bed.Clashes(index)) GameStatistics.ClashMade();
        if (from != kind) Recorded(new PlantingStep(index, from, kind));
        CheckForLevelEnd();
        return true;
    }

    /// <summary>The one way an area is emptied by the player: its neighbours' clashes are settled again; one step of the history. Refused once the level is won.</summary>
    public bool Clear(Area area)
    {
        var index = IndexOf(area);
        var from = _bed.KindOf(index);
        if (_finishStage || index < 0 || !_bed.Clear(index)) return false;
        Log.Info($"{area.GameObject.Name} cleared");
        Recorded(new PlantingStep(index, from, FlowerTypes.NoFlower));
        return true;
    }

    /// <summary>
    /// Pencil-mark mode: the player's plantings (a drop, a click, a key, the pad) pencil the kind in
    /// on an empty area, or take it out, instead of planting it. The hint and autoplay still plant.
    /// </summary>
    public bool MarkMode
    {
        get => _markMode;
        set
        {
            if (_markMode == value) return;
            _markMode = value;
            MarkModeChanged?.Invoke(value);
        }
    }

    private bool _markMode;

    /// <summary>Raised when pencil-mark mode turns on or off.</summary>
    public event Action<bool>? MarkModeChanged;

    /// <summary>The player's planting from the map's inputs: a pencil mark in pencil-mark mode, else <see cref="Plant"/>.</summary>
    public bool PlayerPlant(Area area, FlowerTypes kind) => _markMode ? ToggleMark(area, kind) : Plant(area, kind);

    /// <summary>Pencils a kind in on an empty area, or takes it out: one step of the history. Refused once the level is won.</summary>
    public bool ToggleMark(Area area, FlowerTypes kind)
    {
        var index = IndexOf(area);
        if (_finishStage || index < 0 || !_bed.ToggleMark(index, kind)) return false;
        var sign = (_bed.MarksOf(index) & Puzzle.Bed.MarkBit(kind)) != 0 ? "+" : "-";
        Log.Info($"Marks on {area.GameObject.Name}: {sign}{kind}");
        Recorded(_bed.History.Steps[_bed.History.Done - 1]);
        return true;
    }

    /// <summary>Takes back the last planting or clearing, the flowers there at once; nothing while the win sequence runs.</summary>
    public bool Undo()
    {
        if (_finishStage || _bed.Undo() is not { } step) return false;
        Log.Info($"Undo: {_areas[step.Area].GameObject.Name} back to {step.From}");
        HistoryMoved(undo: true);
        CheckForLevelEnd();
        return true;
    }

    /// <summary>Takes the last undone step again, the flowers there at once; nothing while the win sequence runs.</summary>
    public bool Redo()
    {
        if (_finishStage || _bed.Redo() is not { } step) return false;
        Log.Info($"Redo: {_areas[step.Area].GameObject.Name} to {step.To}");
        HistoryMoved(undo: false);
        CheckForLevelEnd();
        return true;
    }

    private int IndexOf(Area area) => IsAlive(area) && area.Index >= 0 && area.Index < _areas.Count && _areas[area.Index] == area ? area.Index : -1;

    /// <summary>The keys and pad buttons of undo and redo, heard while no window is open.</summary>
    public override void Update()
    {
        CountPlayTime();
        TellJournalFailure();
        var ctrl = Input.GetKey("Ctrl");
        var shift = Input.GetKey("Shift");
        if ((Input.GetKeyDown("P") && !ctrl) || Input.GetKeyDown("PadRT"))
        {
            if (!_finishStage && Run?.Windows.PlayCovered != true) MarkMode = !MarkMode;
            return;
        }
        var undo = (ctrl && !shift && Input.GetKeyDown("Z")) || Input.GetKeyDown("PadLB");
        var redo = (ctrl && (Input.GetKeyDown("Y") || (shift && Input.GetKeyDown("Z")))) || Input.GetKeyDown("PadRB");
        if (!undo && !redo) return;
        if (_finishStage || Run?.Windows.PlayCovered == true) return;
        if (undo) Undo();
        else Redo();
    }

    /// <summary>Time from the start of play to the win, a frame at most <see cref="LongestCountedFrame"/> long (a machine asleep is not play).</summary>
    private void CountPlayTime()
    {
        if (!_playing || _finishStage) return;
        var seconds = Math.Clamp(Time.DeltaTime, 0f, LongestCountedFrame);
        _levelSeconds += seconds;
        GameStatistics.Played(seconds);
    }

    // The journal's thread cannot show a window: a write of it that failed (or goes through again) is told from here.
    private bool _journalFailed;

    private void TellJournalFailure()
    {
        var failed = BedJournal.LastWriteFailure != null;
        if (failed == _journalFailed) return;
        _journalFailed = failed;
        SaveFailureNotice.Saved(!failed && SaveManager.LastWriteFailure == null);
    }

    /// <summary>The longest frame counted as play, in seconds.</summary>
    public const float LongestCountedFrame = 1f;

    // The winning planting and drops while the map turns are kept too: until the win is settled, a
    // run that ends here brings the bed back as it stands. Each is one line of the journal, queued
    // for its thread: the frame writes nothing.
    private void Recorded(PlantingStep step)
    {
        if (!_winSettled && _journal != 0) BedJournal.Planted(_journal, step);
    }

    private void HistoryMoved(bool undo)
    {
        if (_winSettled || _journal == 0) return;
        if (undo) BedJournal.Undone(_journal);
        else BedJournal.Redone(_journal);
    }

    /// <summary>The kind of every area, in level order.</summary>
    public FlowerTypes[] Bed() => _bed.Kinds();

    /// <summary>What the bed of this scene is kept under across a quit.</summary>
    public BedKey KeptAs => _key;

    // Play begins on the bed: it is kept from now on. Its journal is written whole as the bed stands
    // (so a journal whose tail was damaged is whole again) and the settings keep the pointer to it.
    // A bed brought from the settings file's older form is on the disk in its journal before that
    // form is removed, so a kill between the two loses nothing.
    private void KeepBed()
    {
        if (_winSettled || _areas.Count == 0) return;
        if (_journal != 0) BedJournal.Close(_journal);
        var id = PlantingStore.Kept(_key.Text)?.Journal ?? BedJournal.NewId();
        BedJournal.SweepOnce(PlantingStore.All.Select(b => BedKey.Parse(b.Key)).OfType<BedKey>().Append(_key));
        _journal = BedJournal.Open(_key, id, _levelUid, _bed.Kinds(), _bed.History, _bed.Marks());
        var moved = _savedInSettings && BedJournal.Flush(BedJournal.QuitWait) && BedJournal.LastWriteFailure == null;
        using (SaveManager.BeginChange())
        {
            PlantingStore.Keep(_key.Text, id);
            if (moved)
            {
                PlantingStore.Remove();
                Log.Info("The saved bed of plantings moves from the settings file to a journal of its own");
            }
        }
        if (moved) _savedInSettings = false;
    }

    // The bed a run left under this bed's key, checked against its level; anything else is dropped
    // with a line. A pack level saved by an earlier build in the settings file is read from there.
    private void ReadSavedBed(LevelConfig level)
    {
        _savedBed = null;
        _savedMarks = null;
        _savedInSettings = false;
        if (PlantingStore.Kept(_key.Text) is { } kept)
        {
            var (outcome, read) = BedJournal.Read(_key, kept.Journal, level.Uid, _areas.Count, out var fault);
            switch (outcome)
            {
                case JournalOutcome.Read:
                    if (read!.Fault != null)
                        Log.Warning($"The journal of the bed {_key} is damaged ({read.Fault}): the bed comes back as it stood before that, with {read.Records} of its records");
                    if (read.Unknown > 0) Log.Info($"The journal of the bed {_key} holds {read.Unknown} record(s) of kinds this build does not know; they are left out");
                    Log.Info($"The kept bed {_key} is read: {read.Bed.Count(k => k != FlowerTypes.NoFlower)} planted areas, {read.History.Steps.Count} steps, {read.Records} records after its first line");
                    _savedBed = (read.Bed, read.History);
                    _savedMarks = read.Marks;
                    return;
                case JournalOutcome.OtherLevel:
                    Log.Info($"The kept bed {_key} is of another level ({fault}); this one starts empty");
                    break;
                case JournalOutcome.Unusable:
                    Log.Warning($"The journal of the bed {_key} cannot be used ({fault}); the bed starts empty");
                    break;
            }
        }
        if (_key != BedKey.PackLevel || PlantingStore.Load() is not { } text) return;
        var older = PlantingHistory.Read(text, level.Uid, _areas.Count, out var olderMarks, out var olderFault);
        if (older == null)
        {
            PlantingStore.Drop(olderFault);
            return;
        }
        _savedBed = older;
        _savedInSettings = true;
        _savedMarks = olderMarks;
    }

    // The saved bed shown under the start screen, as Play will bring it back: its kinds at once,
    // no history, nothing saved and no win started (the palette window's answer plants it for play).
    private void ShowWaitingBed(FlowerTypes[] bed)
    {
        var palette = _customization?.CurrentPalette;
        var kinds = bed.Select(k => k == FlowerTypes.NoFlower || palette == null || palette.Contains((int)k) ? k : FlowerTypes.NoFlower).ToArray();
        _bed.Restore(kinds, null);
    }

    // Plants the saved bed at once and takes over its history; the store already holds both. A kind
    // the palette no longer holds (chosen away in the palette window since) leaves its area empty,
    // and the history starts again from the bed as it now stands, so no undo brings that kind back.
    private void RestoreBed(FlowerTypes[] bed, PlantingHistory history)
    {
        var palette = _customization?.CurrentPalette;
        var kinds = (FlowerTypes[])bed.Clone();
        var dropped = 0;
        for (var i = 0; i < kinds.Length && i < _areas.Count; i++)
        {
            if (kinds[i] == FlowerTypes.NoFlower || palette == null || palette.Contains((int)kinds[i])) continue;
            Log.Warning($"The saved bed's {kinds[i]} on {_areas[i].GameObject.Name} is not in the palette any more: the area is left empty");
            kinds[i] = FlowerTypes.NoFlower;
            dropped++;
        }
        if (!_bed.Restore(kinds, dropped > 0 ? null : history, _savedMarks))
        {
            Log.Warning("The saved bed's history changes a given area: the bed is back without its history");
            dropped = Math.Max(dropped, 1);
        }
        var planted = kinds.Count(k => k != FlowerTypes.NoFlower);
        if (dropped > 0)
            Log.Info($"The bed of {planted} planted areas is back without the {dropped} of kinds no longer in the palette; its history starts again here");
        else
        {
            Log.Info($"The bed of {planted} planted areas is back, with {history.Steps.Count} steps to undo and redo");
        }
        CheckForLevelEnd();
    }

    /// <summary>Starts the win when the bed is solved: every area planted, none clashing.</summary>
    public void CheckForLevelEnd()
    {
        // A drop while the win sequence runs must not start a second one.
        if (_finishStage || _areas.Count == 0 || !_bed.IsSolved) return;
        ActivateWinState();
    }

    public void AddArea(Area area) => _areas.Add(area);

    /// <summary>The ground an area holding <paramref name="kind"/> shows while it does not clash.</summary>
    public Material? GroundMaterialFor(FlowerTypes kind)
    {
        var index = (int)kind;
        if (kind == FlowerTypes.NoFlower || index < 0 || index >= _plantedGroundMaterials.Length) return _correctGroundMaterial;
        return _plantedGroundMaterials[index] ?? _correctGroundMaterial;
    }

    // The win is told here and settled by the end-of-level window (SettleWin), in one save; until
    // then the bed stays stored, so a run that ends while the map turns loses nothing.
    private void ActivateWinState()
    {
        _finishStage = true;
        Log.Info($"Level won: {Caption()}, the end-of-level window in {_preWinRotationTimer + DebriefingDelay:0.##} s");
        Tween.Sequence().SetLink(GameObject)
            .InsertCallback(MapRotationAt, TurnMap)
            .InsertCallback(WinEffectAt, () =>
            {
                PlayWinBurst();
                GameSounds.Play(GameSounds.WinFanfare);
            })
            .InsertCallback(_preWinRotationTimer + DebriefingDelay, () => _ui?.LevelFinished());
    }

    // The bed's turn; with reduced motion it lightens and fades back instead, and stays still.
    private void TurnMap()
    {
        if (_map == null) return;
        if (!AccessOptions.ReducedMotion)
        {
            _map.GameObject.GetComponent<Animation>()?.Play("MapRotation");
            return;
        }
        (_map.GameObject.GetComponent<WinFade>() ?? _map.GameObject.AddComponent<WinFade>()).Play();
    }

    /// <summary>Pieces of the win burst with reduced motion, and how much slower they fly.</summary>
    public const int ReducedBurstCount = 24;
    public const float ReducedBurstSpeed = 0.45f;

    // The burst as the scene made it; with reduced motion a few of its pieces, launched slower.
    private (int count, float minSpeed, float maxSpeed)? _burstAsMade;

    private void PlayWinBurst()
    {
        if (_winFX == null) return;
        var made = _burstAsMade ??= (_winFX.BurstCount, _winFX.MinSpeed, _winFX.MaxSpeed);
        var reduced = AccessOptions.ReducedMotion;
        _winFX.BurstCount = reduced ? Math.Min(made.count, ReducedBurstCount) : made.count;
        _winFX.MinSpeed = reduced ? made.minSpeed * ReducedBurstSpeed : made.minSpeed;
        _winFX.MaxSpeed = reduced ? made.maxSpeed * ReducedBurstSpeed : made.maxSpeed;
        _winFX.Play();
    }

    /// <summary>
    /// The end-of-level window has paid for this level: from now on every save records it as won,
    /// so a run that ends before the continue button starts at the next level and is not paid again.
    /// The level shown and counted in this scene stays the one just won.
    /// </summary>
    public void RecordWin()
    {
        if (_winSettled) return;
        _winSettled = true;
        if (_guest == null) _levelWon = true;
        else _guest.RecordWin(_levelSeconds);
        GameStatistics.LevelWon(_areas.Count, _levelSeconds);
        EndBed();
    }

    // A win: nothing to undo any more, and nothing to bring back. The pointer goes in the win's own
    // save; the journal is closed as it is and, named by nothing, removed by a later start.
    private void EndBed()
    {
        _bed.History.Clear();
        _savedBed = null;
        if (_journal != 0) BedJournal.Close(_journal, compact: false);
        _journal = 0;
        PlantingStore.Forget(_key.Text);
        if (_key == BedKey.PackLevel) PlantingStore.Remove();
    }

    /// <summary>
    /// The end-of-level window's result: the win recorded (<see cref="RecordWin"/>), the bed's
    /// history ended, the statistics counted and the record saved with the coins and the gift, all
    /// in one replacement of the settings file, so a kill leaves the level either won and paid or
    /// still to finish with its bed.
    /// </summary>
    public void SettleWin()
    {
        using var change = SaveManager.BeginChange();
        RecordWin();
        SaveGame();
    }

    /// <summary>What a win of this level pays before any multiplier: a guest bed pays as it says (a daily bed only the first win of its day, an atlas map its first win).</summary>
    public int WinScore => _guest == null || _guest.WinPays ? _guest?.Score ?? UIController.LevelScore : 0;

    /// <summary>The caption of the level being played: "Level N", or the guest bed's.</summary>
    public string Caption() => (_guest ?? GuestPlay.Pending) is { } guest
        ? guest.Caption()
        : LocalizationSystem.Localize(TextKeys.Hud.Level) + string.Format(System.Globalization.CultureInfo.InvariantCulture, " {0}", FakeLevel);

    /// <summary>The start screen's Daily button: today's bed is played in a fresh scene; the level flow waits.</summary>
    public void PlayDaily()
    {
        if (_finishStage) return;
        DailyPlay.Request(DailyPlay.Today);
        SaveGame();
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>A map of the atlas picker: it is played in a fresh scene; the level flow waits.</summary>
    public void PlayInstead(GuestBed bed)
    {
        if (_finishStage) return;
        GuestPlay.Request(bed);
        SaveGame();
        SceneManager.LoadScene(SceneName);
    }

    /// <summary>
    /// The Maps button: the bed is left for the start screen (Play, Daily, Atlas), kept as it
    /// stands in its journal, like every bed.
    /// Refused while the win sequence runs.
    /// </summary>
    public bool LeaveForStartScreen()
    {
        if (_finishStage) return false;
        Log.Info($"Back to the start screen from {Caption()}");
        GuestPlay.ReturnToStart();
        SaveGame();
        SceneManager.LoadScene(SceneName);
        return true;
    }

    public void NextLevel()
    {
        if (_guest != null)
        {
            // Back to the level flow's start screen: the pack's level and count are as they were;
            // after an atlas map the picker is open, for the next map.
            if (_guest is AtlasGuest) GuestPlay.ReturnToPicker();
            else GuestPlay.ReturnToStart();
            SaveGame();
            SceneManager.LoadScene(SceneName);
            return;
        }
        _currentLevel = LevelAfter(_currentLevel);
        _fakeLevel = LevelsCompletedAfter(_fakeLevel);
        _levelWon = false;
        SaveGame();
        SceneManager.LoadScene(SceneName);
    }

    private int LevelAfter(int level) => level + 1 >= _levels.Count ? 0 : level + 1;

    private static int LevelsCompletedAfter(int completed) => completed < int.MaxValue ? completed + 1 : completed;

    /// <summary>Saves the record; a save that could not be written is told to the player once (it stays in memory and goes out with the next save).</summary>
    public void SaveGame()
    {
        var run = Run;
        var customization = run?.Customization;
        var push = run?.Push;
        var sound = run?.Sound;
        var saved = DataController.SaveGame(
            _levelWon ? LevelAfter(_currentLevel) : _currentLevel,
            _levelWon ? LevelsCompletedAfter(_fakeLevel) : _fakeLevel,
            run?.Gifts?.GiftProgress ?? 0f,
            _ui?.Coins ?? 0,
            customization?.CurrentPalette ?? _currentPaletteIDs,
            customization?.Unlocked ?? _unlockedFlowers,
            sound?.MusicEnabled ?? true,
            sound?.SoundEnabled ?? true,
            push?.PushesEnable ?? _pushEnabled,
            Vibration.VibrationEnabled,
            push?.HourForSendPush ?? _hourForSendPush,
            _localization,
            _adsDisabled);
        GameStatistics.Save();
        SaveFailureNotice.Saved(saved);
    }

    /// <summary>Authoring: the outlines of the areas drawn as 2D polygons.</summary>
    public PolygonColliderPoints[] GetPointsForMeshes() => _meshSystem?.GetPoints(true) ?? Array.Empty<PolygonColliderPoints>();
}
