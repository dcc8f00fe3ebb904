using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Newtonsoft.Json;

namespace Flowerbed.Game.Services;

/// <summary>
/// Reports four moments of play as analytics events. The event names, parameter names, their
/// types and the way each value is written are what the reports are built on: "start_level" and
/// "watched_ad" write "success" as "true", while "end_level" and "rate_app" write their flags as
/// "True" / "False".
/// </summary>
public static class AnalyticsController
{
    public const string StartLevelEvent = "start_level";
    public const string EndLevelEvent = "end_level";
    public const string WatchedAdEvent = "watched_ad";
    public const string RateAppEvent = "rate_app";

    /// <summary>Where events go; the desktop appends them to a file in the data folder.</summary>
    public static IAnalyticsSink Sink { get; set; } = new JsonLinesAnalyticsSink();

    /// <summary>A level was started (the start button, or the restart button right after "end_level").</summary>
    public static void SendAnalyticsStartLevelEvent()
    {
        var parameters = new AnalyticsParameters();
        parameters.Add("success", "true");
        parameters.Add("level_number", LevelNumber());
        Send(StartLevelEvent, parameters);
    }

    /// <summary>A level ended: won with the credited score, or given up through the restart button with false and 0.</summary>
    public static void SendAnalyticsFinishLevelEvent(bool success, int score)
    {
        var parameters = new AnalyticsParameters();
        parameters.Add("level_number", LevelNumber());
        parameters.Add("success", FlagText(success));
        parameters.Add("stars", score);
        Send(EndLevelEvent, parameters);
    }

    /// <summary>A rewarded video's reward was granted under this placement.</summary>
    public static void SendAnalyticsWatchedAdEvent(string placementName)
    {
        var parameters = new AnalyticsParameters();
        parameters.Add("success", "true");
        parameters.Add("placement", placementName ?? "");
        Send(WatchedAdEvent, parameters);
    }

    /// <summary>The rate prompt was answered: put off (true, 0) or rated with the zero-based index of the chosen star.</summary>
    public static void SendAnalyticsRateAppEvent(bool later, int starsCount)
    {
        var parameters = new AnalyticsParameters();
        parameters.Add("later", FlagText(later));
        parameters.Add("stars", starsCount);
        Send(RateAppEvent, parameters);
    }

    /// <summary>The level number the player sees: the completed-level count plus 1 (0 with no level loaded).</summary>
    private static int LevelNumber() => GameController.Instance?.FakeLevel ?? 0;

    // The boolean's own text form, capitalised.
    private static string FlagText(bool value) => value ? bool.TrueString : bool.FalseString;

    /// <summary>Back to the file sink with nothing reported yet, as a fresh start finds it.</summary>
    internal static void ResetForTests() => Sink = new JsonLinesAnalyticsSink();

    private static void Send(string eventName, AnalyticsParameters parameters)
    {
        try
        {
            Sink.LogEvent(eventName, parameters);
        }
        catch (Exception e)
        {
            // Reporting never stops the game; a sink that throws is the sink's fault.
            Log.Error($"Analytics event '{eventName}' was not sent: {e.Message}");
        }
    }
}

/// <summary>One parameter of an event: a text or a 32-bit integer, kept apart as the service keeps them.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, int Integer)
{
    public bool IsText => Text is not null;
}

/// <summary>The parameters of one event, in the order they were added; adding a name again replaces its value in place.</summary>
public sealed class AnalyticsParameters
{
    private readonly List<AnalyticsParameter> _items = new();

    public IReadOnlyList<AnalyticsParameter> Items => _items;

    public void Add(string name, string value) => Put(new AnalyticsParameter(name, value ?? "", 0));

    public void Add(string name, int value) => Put(new AnalyticsParameter(name, null, value));

    private void Put(AnalyticsParameter parameter)
    {
        var index = _items.FindIndex(p => p.Name == parameter.Name);
        if (index >= 0) _items[index] = parameter;
        else _items.Add(parameter);
    }
}

/// <summary>Receives analytics events: the platform's analytics service, or a stand-in for it.</summary>
public interface IAnalyticsSink
{
    void LogEvent(string eventName, AnalyticsParameters parameters);
}

/// <summary>
/// The desktop's analytics service: every event is one JSON object on its own line of
/// "analytics.jsonl" in the data folder, <c>{"time": ..., "event": ..., parameters...}</c>, with the
/// time in ISO 8601 UTC from the engine calendar. Lines are only ever appended; each is written
/// with one write and flushed, so a line is either all there or, after a crash, a torn tail that
/// the next append closes off before writing. At <see cref="MaxFileBytes"/> the file rolls over:
/// it becomes "analytics.jsonl.1" (the one older file kept) and a new one begins. A failed write
/// (a full disk, or a pipe or device at the path) loses that event, is logged once until a write
/// succeeds again, and the game goes on.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The size at which the file rolls over.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private readonly DataFileWriter _writer = new("the analytics file");

    /// <summary>The file in the data folder as it is now (the folder can be changed before the first event).</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public void LogEvent(string eventName, AnalyticsParameters parameters)
    {
        var path = FilePath;
        try
        {
            DataFile.AppendLine(path, FormatLine(Flowerbed.Engine.Core.Calendar.Now, eventName, parameters), MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            _writer.Failed(path, e, $"Event '{eventName}' and those after it are dropped until a write succeeds");
            return;
        }
        _writer.Succeeded(path);
    }

    /// <summary>The line of one event, without its line break.</summary>
    public static string FormatLine(DateTime time, string eventName, AnalyticsParameters parameters)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture })
        {
            writer.WriteStartObject();
            writer.WritePropertyName("time");
            writer.WriteValue(FormatTime(time));
            writer.WritePropertyName("event");
            writer.WriteValue(eventName);
            foreach (var p in parameters.Items)
            {
                if (p.Name is "time" or "event")
                {
                    Log.Warning($"Analytics parameter '{p.Name}' of '{eventName}' clashes with the line's own field and is left out");
                    continue;
                }
                writer.WritePropertyName(p.Name);
                if (p.IsText) writer.WriteValue(p.Text);
                else writer.WriteValue(p.Integer);
            }
            writer.WriteEndObject();
        }
        return text.ToString();
    }

    /// <summary>UTC, to the millisecond, with a "Z": a calendar time without a kind is taken as local time.</summary>
    public static string FormatTime(DateTime time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
