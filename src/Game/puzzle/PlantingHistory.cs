using Flowerbed.Game.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// One planting, clearing or pencil mark: the area (its index in the level) went from one kind to
/// another, and its pencil marks (<see cref="Bed.MarksOf"/>) from one set to another.
/// </summary>
public readonly record struct PlantingStep(int Area, FlowerTypes From, FlowerTypes To, int MarksFrom = 0, int MarksTo = 0);

/// <summary>
/// The plantings and clearings of the level being played, in order, with the point the player
/// has undone back to: the steps before it are done, the ones after it can be redone. A new step
/// drops the ones that could be redone. Only the newest <see cref="Limit"/> are kept, a limit that
/// grows with the bed (<see cref="StepsKeptFor"/>), so undo reaches the start of any bed planted
/// with a few changes of mind per area.
/// </summary>
public sealed class PlantingHistory(int limit = PlantingHistory.LeastStepsKept)
{
    /// <summary>The most steps kept for any bed, however small; the oldest go first.</summary>
    public const int LeastStepsKept = 10_000;

    /// <summary>Steps kept per area of a bed larger than <see cref="LeastStepsKept"/> allows for.</summary>
    public const int StepsKeptPerArea = 10;

    /// <summary>The most steps kept for a bed of <paramref name="areaCount"/> areas.</summary>
    public static int StepsKeptFor(int areaCount) =>
        (int)Math.Min(int.MaxValue / 2, Math.Max(LeastStepsKept, (long)areaCount * StepsKeptPerArea));

    private readonly List<PlantingStep> _steps = new();
    private int _done;

    /// <summary>The most steps kept; the oldest go first.</summary>
    public int Limit { get; } = Math.Max(1, limit);

    public IReadOnlyList<PlantingStep> Steps => _steps;
    /// <summary>How many of <see cref="Steps"/> are done; the rest are undone and can be redone.</summary>
    public int Done => _done;
    public bool CanUndo => _done > 0;
    public bool CanRedo => _done < _steps.Count;
    public bool IsEmpty => _steps.Count == 0;

    public void Record(PlantingStep step)
    {
        if (_done < _steps.Count) _steps.RemoveRange(_done, _steps.Count - _done);
        _steps.Add(step);
        if (_steps.Count > Limit) _steps.RemoveRange(0, _steps.Count - Limit);
        _done = _steps.Count;
    }

    /// <summary>The step to take back (put its area back to <see cref="PlantingStep.From"/>), or none.</summary>
    public PlantingStep? Undo() => CanUndo ? _steps[--_done] : null;

    /// <summary>The step to take again (put its area to <see cref="PlantingStep.To"/>), or none.</summary>
    public PlantingStep? Redo() => CanRedo ? _steps[_done++] : null;

    public void Clear()
    {
        _steps.Clear();
        _done = 0;
    }

    // ---- the stored form ----

    /// <summary>
    /// The bed and its history as compact JSON text: the level's uid, the kind of every area in
    /// level order, the steps as [area, from, to] (with the marks before and after as two more
    /// numbers when they changed) and how many of them are done; the pencil marks of every area
    /// as "marks" when any area has one.
    /// </summary>
    public string Write(string levelUid, IReadOnlyList<FlowerTypes> bed, IReadOnlyList<int>? marks = null)
    {
        var json = new JObject
        {
            ["level"] = levelUid,
            ["bed"] = new JArray(bed.Select(k => (int)k)),
            ["steps"] = new JArray(_steps.Select(s => s.MarksFrom == s.MarksTo
                ? new JArray(s.Area, (int)s.From, (int)s.To)
                : new JArray(s.Area, (int)s.From, (int)s.To, s.MarksFrom, s.MarksTo))),
            ["done"] = _done,
        };
        if (marks != null && marks.Any(m => m != 0)) json["marks"] = new JArray(marks);
        return json.ToString(Formatting.None);
    }

    /// <summary>
    /// Reads a stored bed and history for the level <paramref name="levelUid"/> of
    /// <paramref name="areaCount"/> areas. Null, with the fault, when the text is not one, is for
    /// another level, names an area the level does not have or a kind that does not exist, or
    /// when its steps do not lead to and from the bed it holds.
    /// </summary>
    public static (FlowerTypes[] bed, PlantingHistory history)? Read(string text, string levelUid, int areaCount, out string fault) =>
        Read(text, levelUid, areaCount, out _, out fault);

    /// <summary>As <see cref="Read(string, string, int, out string)"/>, with the pencil marks of every area (all none when the text holds none).</summary>
    public static (FlowerTypes[] bed, PlantingHistory history)? Read(string text, string levelUid, int areaCount, out int[] marks, out string fault)
    {
        marks = new int[Math.Max(areaCount, 0)];
        if (!TolerantJson.TryReadObject(text, out var json, out _, out fault, DateParseHandling.None))
        {
            fault = $"it is not a JSON object: {fault}";
            return null;
        }
        if (json["level"] is not JValue { Type: JTokenType.String, Value: string level })
        {
            fault = "it names no level";
            return null;
        }
        if (level != levelUid)
        {
            fault = $"it is for the level '{Shown(level)}', not '{levelUid}'";
            return null;
        }
        if (json["bed"] is not JArray bedJson || bedJson.Count != areaCount)
        {
            fault = $"its bed is not a list of {areaCount} kinds";
            return null;
        }
        var bed = new FlowerTypes[areaCount];
        for (var i = 0; i < areaCount; i++)
        {
            if (Kind(bedJson[i]) is not { } kind)
            {
                fault = $"the kind of area {i} is {Shown(bedJson[i].ToString(Formatting.None))}";
                return null;
            }
            bed[i] = kind;
        }
        var limit = StepsKeptFor(areaCount);
        if (json["steps"] is not JArray stepsJson || stepsJson.Count > limit)
        {
            fault = $"its steps are not a list of at most {limit}";
            return null;
        }
        if (json["marks"] is { } marksJson)
        {
            if (marksJson is not JArray list || list.Count != areaCount)
            {
                fault = $"its pencil marks are not a list of {areaCount} sets";
                return null;
            }
            for (var i = 0; i < areaCount; i++)
            {
                if (Marks(list[i]) is not { } m || (m != 0 && bed[i] != FlowerTypes.NoFlower))
                {
                    fault = $"the pencil marks of area {i} are {Shown(list[i].ToString(Formatting.None))}";
                    return null;
                }
                marks[i] = m;
            }
        }
        var history = new PlantingHistory(limit);
        foreach (var item in stepsJson)
        {
            if (item is not JArray { Count: 3 or 5 } s || Whole(s[0]) is not { } area || area < 0 || area >= areaCount
                || Kind(s[1]) is not { } from || Kind(s[2]) is not { } to
                || (s.Count == 5 ? Marks(s[3]) : 0) is not { } marksFrom || (s.Count == 5 ? Marks(s[4]) : 0) is not { } marksTo
                || (from == to && marksFrom == marksTo))
            {
                fault = $"the step {Shown(item.ToString(Formatting.None))} is not an area of this level going from one kind or set of marks to another";
                return null;
            }
            history._steps.Add(new PlantingStep((int)area, from, to, marksFrom, marksTo));
        }
        if (Whole(json["done"]) is not { } done || done < 0 || done > history._steps.Count)
        {
            fault = $"it counts no valid number of steps done";
            return null;
        }
        history._done = (int)done;

        // The steps must take the bed back to where they began and forward to where they end.
        var state = (FlowerTypes[])bed.Clone();
        var marked = (int[])marks.Clone();
        for (var i = history._done - 1; i >= 0; i--)
        {
            var step = history._steps[i];
            if (state[step.Area] != step.To || marked[step.Area] != step.MarksTo) return Mismatch(i, out fault);
            state[step.Area] = step.From;
            marked[step.Area] = step.MarksFrom;
        }
        state = (FlowerTypes[])bed.Clone();
        marked = (int[])marks.Clone();
        for (var i = history._done; i < history._steps.Count; i++)
        {
            var step = history._steps[i];
            if (state[step.Area] != step.From || marked[step.Area] != step.MarksFrom) return Mismatch(i, out fault);
            state[step.Area] = step.To;
            marked[step.Area] = step.MarksTo;
        }
        fault = "";
        return (bed, history);
    }

    private static (FlowerTypes[], PlantingHistory)? Mismatch(int step, out string fault)
    {
        fault = $"its step {step} does not fit the bed it holds";
        return null;
    }

    private static FlowerTypes? Kind(JToken? token) =>
        Whole(token) is { } k && k is >= 0 and <= int.MaxValue && Enum.IsDefined(typeof(FlowerTypes), (int)k) ? (FlowerTypes)(int)k : null;

    private static int? Marks(JToken? token) =>
        Whole(token) is { } m && m >= 0 && (m & ~(long)Bed.AllMarks) == 0 ? (int)m : null;

    private static long? Whole(JToken? token) => token is JValue { Type: JTokenType.Integer, Value: long v } ? v : null;

    private static string Shown(string text) => text.Length > 60 ? text[..60] + "..." : text;
}
