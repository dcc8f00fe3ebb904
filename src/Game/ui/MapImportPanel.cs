using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Puzzle.Import;
using Flowerbed.Game.Ui.Localization;

namespace Flowerbed.Game.Ui;

/// <summary>
/// Brings the player's map files into the game: the files dropped onto the window (and those the
/// command line named) become <see cref="MapImportJob"/>s, converted one at a time on a background
/// thread while a small panel over the game shows the file's name and a bar. The frame never
/// waits for a job: each frame only looks at how far it came. When a job ends, the player is told
/// what became of the files (the map is in Your maps, or why it was refused, naming the file), the
/// log gets the importer's report, and a map the command line asked for is played.
/// </summary>
public sealed class MapImportPanel : RunComponent
{
    /// <summary>How long the bar takes to cover two thirds of a step whose end it cannot know.</summary>
    public const float CreepSeconds = 1.5f;
    /// <summary>Drops kept waiting behind the one under way; one more is named in the log and left.</summary>
    public const int MaxWaiting = 8;
    /// <summary>The importer's report lines logged for one job; the rest are counted.</summary>
    public const int MaxReportLines = 40;

    private readonly Queue<(MapImportJob job, bool play)> _waiting = new();
    private (MapImportJob job, bool play)? _running;
    private float _shown;
    private MapImportJob.ImportStage _step;
    private double _stepSince;

    /// <summary>The panel shown while a job runs (a child, so this component runs while it is hidden).</summary>
    public GameObject? Box { get; set; }
    public Text? Label { get; set; }
    /// <summary>The bar's filling, from 0 to 1.</summary>
    public Image? Fill { get; set; }

    /// <summary>The job under way, or none.</summary>
    public MapImportJob? Running => _running?.job;

    /// <summary>Jobs waiting behind the one under way.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>The share of the bar filled now.</summary>
    public float Shown => _shown;

    public override void Awake() => Box?.SetActive(false);

    /// <summary>Forgets the imports the command line asked for, and their listeners, as a fresh process would.</summary>
    internal static void ResetForTests() => MapImports.Reset();

    public override void Update()
    {
        if (MapImports.HasRequests)
            foreach (var job in MapImports.TakeRequested()) _waiting.Enqueue((job, true));
        if (Input.DroppedFiles.Count > 0)
        {
            Log.Info($"Files dropped onto the window: {string.Join(", ", Input.DroppedFiles.Select(Path.GetFileName))}");
            if (_waiting.Count < MaxWaiting) _waiting.Enqueue((new MapImportJob(Input.DroppedFiles), false));
            else Log.Warning($"Dropped files left: {MaxWaiting} drops already wait to be brought in");
        }
        if (_running is { } running && running.job.Done)
        {
            _running = null;
            Finish(running.job, running.play);
        }
        if (_running == null && _waiting.Count > 0)
        {
            _running = _waiting.Dequeue();
            _running.Value.job.Start();
            Log.Info($"Bringing in {string.Join(", ", _running.Value.job.Paths)}");
            _shown = 0;
            _step = MapImportJob.ImportStage.Waiting;
            _stepSince = Time.TimeAsDouble;
        }
        if (_running is not { } now)
        {
            if (_preview is { } preview) ShowProgress(preview.source, preview.fraction);
            else if (Box is { ActiveSelf: true }) Box.SetActive(false);
            return;
        }
        // The job's thread is looked at every frame until it ends.
        IdleSchedule.KeepAwake();
        var step = now.job.Stage;
        if (step != _step)
        {
            _step = step;
            _stepSince = Time.TimeAsDouble;
        }
        var index = (int)step;
        var from = index > 0 ? MapImportJob.StepEnds[index - 1] : 0f;
        var to = MapImportJob.StepEnds[Math.Min(index, MapImportJob.StepEnds.Length - 1)];
        // Within a step the bar creeps towards its end without reaching it.
        var creep = 1f - MathF.Exp(-(float)(Time.TimeAsDouble - _stepSince) / CreepSeconds);
        ShowProgress(now.job.Source, MathF.Max(_shown, from + (to - from) * 0.95f * creep));
    }

    private (string source, float fraction)? _preview;
    private (string? source, LocalizationSystem.Language language) _labelFor;

    /// <summary>Holds the panel shown at <paramref name="fraction"/> for <paramref name="source"/> while no job runs (the layout's checks and screenshots).</summary>
    public void Preview(string source, float fraction) => _preview = (source, fraction);

    /// <summary>Shows the panel with <paramref name="source"/>'s name and the bar at <paramref name="fraction"/>.</summary>
    public void ShowProgress(string source, float fraction)
    {
        _shown = Math.Clamp(fraction, 0f, 1f);
        // The line is made again only for another file or another language, not every frame.
        var language = LocalizationSystem.language;
        if (Label != null && (_labelFor.source != source || _labelFor.language != language))
        {
            _labelFor = (source, language);
            Label.Content = LocalizationSystem.Localize(TextKeys.Import.Progress).Replace("{0}", source, StringComparison.Ordinal);
        }
        if (Fill != null) Fill.FillAmount = _shown;
        if (Box is { ActiveSelf: false })
        {
            Box.Transform.SetAsLastSibling();
            Box.SetActive(true);
        }
    }

    private void Finish(MapImportJob job, bool play)
    {
        foreach (var line in job.Report.Take(MaxReportLines)) Log.Info($"Import of {job.Source}: {line}");
        if (job.Report.Count > MaxReportLines) Log.Info($"Import of {job.Source}: and {job.Report.Count - MaxReportLines} more report lines");
        var ui = Run?.Ui;
        if (job.Map is not { } map)
        {
            var failure = job.Failure ?? "";
            Log.Error($"The map files {string.Join(", ", job.Paths)} were not brought in: {failure}");
            // The notice names the files once: the reason without the name it begins with.
            var reason = failure.StartsWith(job.Source + ": ", StringComparison.Ordinal) ? failure[(job.Source.Length + 2)..] : failure;
            ui?.Notify(LocalizationSystem.Localize(TextKeys.Import.Failed).Replace("{0}", job.Source, StringComparison.Ordinal)
                .Replace("{1}", reason, StringComparison.Ordinal), Progression.UIController.FailureNoticeSeconds);
            MapImports.Tell(job);
            return;
        }
        Log.Info(job.Existed ? $"{job.Source} is already in Your maps as {map.Id}" : $"{job.Source} brought in as {map.Id} ({map.Level.Areas.Count} areas, grade {map.Grade})");
        MapImports.Tell(job);
        if (play && ui is { PlayStarted: false })
        {
            ui.StartAtlasMap(new AtlasGuest(map));
            return;
        }
        // At the start screen the picker opens on it; in play the notice is enough.
        if (ui is { PlayStarted: false } && Run?.Windows.TopWindow == null) ui.OpenAtlas();
        ui?.Notify(LocalizationSystem.Localize(job.Existed ? TextKeys.Import.Already : TextKeys.Import.Done).Replace("{0}", map.Name, StringComparison.Ordinal));
    }
}
