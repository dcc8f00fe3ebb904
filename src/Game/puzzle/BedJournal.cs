using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.IO;
using Flowerbed.Game.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Puzzle;

/// <summary>How reading a bed's journal went.</summary>
public enum JournalOutcome
{
    /// <summary>No journal stands there: nothing was planted since the bed was kept.</summary>
    Missing,
    /// <summary>The journal was read; a damaged or cut tail (<see cref="JournalRead.Fault"/>) was left out.</summary>
    Read,
    /// <summary>The journal is of another level under the same key (yesterday's daily bed, a map changed since).</summary>
    OtherLevel,
    /// <summary>The journal cannot be used at all (its first line is damaged, it is not this bed's).</summary>
    Unusable,
}

/// <summary>A journal read back: the bed and its history, how many records were replayed, and the fault of a tail left out.</summary>
public sealed record JournalRead(FlowerTypes[] Bed, PlantingHistory History, int Records, string? Fault, int Unknown, int[]? Marks = null);

/// <summary>
/// The journal of a bed: a file of its own in the data folder's "beds" folder, to which every
/// planting, clearing, undo, redo and restart appends one line, so a planting writes a step and
/// not the whole bed. The lines are written and flushed to the disk by a thread of their own
/// (<see cref="JournalWriter"/>): the frame only queues them.
/// <para>
/// The file is UTF-8 text, one record a line, each line the check of its JSON text (8 hex digits:
/// the settings store's string hash of the text, exclusive-or its salt), a space and the text:
/// </para>
/// <list type="bullet">
/// <item>the first line, the bed as it stood when the journal was last written whole:
/// <c>{"journal":1,"key":"atlas:canada","id":"…","level":uid,"bed":[kinds],"steps":[[area,from,to],…],"done":n}</c>
/// (the stored form the settings file kept before, with the journal's own fields in front; the
/// optional "marks" holds the areas' pencil marks when any has one);</item>
/// <item>then one record a line: <c>[area,from,to]</c> a planting or clearing,
/// <c>[area,from,to,marksFrom,marksTo]</c> one that also changes the area's pencil marks (a mark
/// pencilled in or out, or marks taken by a planting), <c>["u"]</c> an undo, <c>["r"]</c> a redo,
/// <c>["e"]</c> the bed emptied. A record is a JSON array whose first element is a number for a
/// step and a text naming any other kind of record; a reader skips the kinds it does not know, so
/// later kinds can be added without breaking older readers, as long as they leave the areas' kinds
/// alone. A reader that does not know the five-number step stops there and keeps the bed before it.</item>
/// </list>
/// <para>
/// The journal is written whole again (compacted: one line, replaced atomically) when play begins
/// on the bed, when the bed is left or the game quits, and when it has grown long. Reading keeps
/// the good prefix: the first record that is cut short, fails its check or does not follow from
/// the bed before it ends the replay, and the fault is named.
/// </para>
/// </summary>
public static class BedJournal
{
    /// <summary>The folder under the data folder that holds the journals.</summary>
    public const string FolderName = "beds";

    public const string FileExtension = ".journal";

    /// <summary>The format written in the first line's "journal" field; a journal of another is not read.</summary>
    public const int Format = 1;

    /// <summary>The largest journal read; anything bigger is not a journal this game wrote.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public const string UndoRecord = "[\"u\"]";
    public const string RedoRecord = "[\"r\"]";
    public const string EmptiedRecord = "[\"e\"]";

    public static string Folder => Path.Combine(Application.PersistentDataPath, FolderName);

    public static string PathOf(BedKey key) => Path.Combine(Folder, key.FileName);

    /// <summary>A fresh id for a journal (16 hex digits), so one left behind by an earlier bed under the same key is never taken for it.</summary>
    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();

    // ---- the lines ----

    /// <summary>The check of a record's text: its string hash exclusive-or the store's salt, as 8 hex digits.</summary>
    public static string Check(string json) =>
        (JsonHash.StringHash(json) ^ SaveManagerSafe.Salt).ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>A whole line: the check, a space, the text and the line break.</summary>
    public static string Line(string json) => Check(json) + " " + json + "\n";

    /// <summary>"[area,from,to]", or "[area,from,to,marksFrom,marksTo]" when the step changes the area's pencil marks.</summary>
    public static string StepRecord(PlantingStep step) => step.MarksFrom == step.MarksTo
        ? string.Create(CultureInfo.InvariantCulture, $"[{step.Area},{(int)step.From},{(int)step.To}]")
        : string.Create(CultureInfo.InvariantCulture, $"[{step.Area},{(int)step.From},{(int)step.To},{step.MarksFrom},{step.MarksTo}]");

    /// <summary>The first line's text: the bed and its history as they stand.</summary>
    public static string HeaderRecord(BedKey key, string id, string levelUid, IReadOnlyList<FlowerTypes> kinds, PlantingHistory history, IReadOnlyList<int>? marks = null)
    {
        var stored = history.Write(levelUid, kinds, marks);
        var head = new StringBuilder(stored.Length + 80);
        head.Append("{\"journal\":").Append(Format.ToString(CultureInfo.InvariantCulture))
            .Append(",\"key\":").Append(JsonConvert.ToString(key.Text))
            .Append(",\"id\":").Append(JsonConvert.ToString(id))
            .Append(',').Append(stored, 1, stored.Length - 1);
        return head.ToString();
    }

    // ---- reading ----

    /// <summary>
    /// Reads the journal of <paramref name="key"/> with the id <paramref name="id"/>, for the level
    /// <paramref name="levelUid"/> of <paramref name="areaCount"/> areas. <paramref name="fault"/>
    /// names why a journal was not used (or, when read, is empty).
    /// </summary>
    public static (JournalOutcome Outcome, JournalRead? Read) Read(BedKey key, string id, string levelUid, int areaCount, out string fault) =>
        Read(PathOf(key), key, id, levelUid, areaCount, out fault);

    /// <inheritdoc cref="Read(BedKey, string, string, int, out string)"/>
    public static (JournalOutcome Outcome, JournalRead? Read) Read(string path, BedKey key, string id, string levelUid, int areaCount, out string fault)
    {
        switch (DataFile.Read(path, MaxFileBytes, out var bytes, out fault))
        {
            case ReadOutcome.Missing:
                fault = "";
                return (JournalOutcome.Missing, null);
            case ReadOutcome.Unreadable:
            case ReadOutcome.Damaged:
                return (JournalOutcome.Unusable, null);
        }
        var text = DataFile.DecodeLeavingOutBadBytes(bytes, out _);
        return Replay(text, key, id, levelUid, areaCount, out fault);
    }

    /// <summary>The replay of a journal's text (see <see cref="Read(string, BedKey, string, string, int, out string)"/>).</summary>
    public static (JournalOutcome Outcome, JournalRead? Read) Replay(string text, BedKey key, string id, string levelUid, int areaCount, out string fault)
    {
        var end = text.IndexOf('\n');
        var first = end < 0 ? text : text[..end];
        if (!TrySplit(first, out var headJson))
        {
            fault = end < 0 && text.Length == 0 ? "it is empty" : "its first line is damaged";
            return (JournalOutcome.Unusable, null);
        }
        if (!TolerantJson.TryReadObject(headJson, out var head, out _, out fault, DateParseHandling.None))
        {
            fault = $"its first line is not a JSON object: {fault}";
            return (JournalOutcome.Unusable, null);
        }
        if (head["journal"] is not JValue { Type: JTokenType.Integer, Value: long format } || format != Format)
        {
            fault = $"it is not a journal of format {Format}";
            return (JournalOutcome.Unusable, null);
        }
        if ((string?)(head["key"] as JValue) != key.Text || (string?)(head["id"] as JValue) != id)
        {
            fault = "it belongs to another bed";
            return (JournalOutcome.Unusable, null);
        }
        if (head["level"] is JValue { Type: JTokenType.String, Value: string level } && level != levelUid)
        {
            fault = $"it is for the level '{(level.Length > 60 ? level[..60] + "..." : level)}', not '{levelUid}'";
            return (JournalOutcome.OtherLevel, null);
        }
        if (PlantingHistory.Read(headJson, levelUid, areaCount, out var marks, out fault) is not { } start)
            return (JournalOutcome.Unusable, null);

        var (bed, history) = start;
        var records = 0;
        var unknown = 0;
        string? tail = null;
        var at = end < 0 ? text.Length : end + 1;
        for (var number = 1; at < text.Length; number++)
        {
            var next = text.IndexOf('\n', at);
            if (next < 0)
            {
                tail = $"its record {number} was cut short";
                break;
            }
            var line = text[at..next];
            at = next + 1;
            if (!TrySplit(line, out var json))
            {
                tail = $"its record {number} is damaged";
                break;
            }
            switch (Apply(json, bed, marks, history))
            {
                case Applied.Done:
                    records++;
                    continue;
                case Applied.Unknown:
                    unknown++;
                    continue;
                default:
                    tail = $"its record {number} does not follow from the bed before it";
                    break;
            }
            break;
        }
        fault = tail ?? "";
        return (JournalOutcome.Read, new JournalRead(bed, history, records, tail, unknown, marks));
    }

    internal enum Applied { Done, Unknown, Refused }

    /// <summary>One record applied to a bed and its history: the one replay of the reader and the writer's copy.</summary>
    internal static Applied Apply(string json, FlowerTypes[] bed, int[] marks, PlantingHistory history)
    {
        if (json.Length < 3 || json[0] != '[' || json[^1] != ']') return Applied.Refused;
        if (json[1] is '"')
        {
            switch (json)
            {
                case UndoRecord:
                    if (history.Undo() is not { } undone) return Applied.Refused;
                    bed[undone.Area] = undone.From;
                    marks[undone.Area] = undone.MarksFrom;
                    return Applied.Done;
                case RedoRecord:
                    if (history.Redo() is not { } redone) return Applied.Refused;
                    bed[redone.Area] = redone.To;
                    marks[redone.Area] = redone.MarksTo;
                    return Applied.Done;
                case EmptiedRecord:
                    history.Clear();
                    Array.Clear(bed);
                    Array.Clear(marks);
                    return Applied.Done;
            }
            // Another kind of record, written by a later build: valid JSON is skipped.
            try
            {
                return JToken.Parse(json) is JArray { Count: > 0 } other && other[0].Type == JTokenType.String ? Applied.Unknown : Applied.Refused;
            }
            catch (JsonException)
            {
                return Applied.Refused;
            }
        }
        if (!TryStep(json, bed.Length, out var step) || bed[step.Area] != step.From || marks[step.Area] != step.MarksFrom) return Applied.Refused;
        history.Record(step);
        bed[step.Area] = step.To;
        marks[step.Area] = step.MarksTo;
        return Applied.Done;
    }

    // "[area,from,to]" with an area of the bed and two different kinds that exist, or
    // "[area,from,to,marksFrom,marksTo]" where the kinds or the pencil marks change.
    private static bool TryStep(string json, int areaCount, out PlantingStep step)
    {
        step = default;
        var parts = json.AsSpan(1, json.Length - 2);
        Span<Range> ranges = stackalloc Range[6];
        var count = parts.Split(ranges, ',');
        if (count is not (3 or 5)) return false;
        if (!int.TryParse(parts[ranges[0]], NumberStyles.None, CultureInfo.InvariantCulture, out var area)
            || !int.TryParse(parts[ranges[1]], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
            || !int.TryParse(parts[ranges[2]], NumberStyles.None, CultureInfo.InvariantCulture, out var to))
            return false;
        int marksFrom = 0, marksTo = 0;
        if (count == 5 && (!int.TryParse(parts[ranges[3]], NumberStyles.None, CultureInfo.InvariantCulture, out marksFrom)
            || !int.TryParse(parts[ranges[4]], NumberStyles.None, CultureInfo.InvariantCulture, out marksTo)
            || (marksFrom & ~Bed.AllMarks) != 0 || (marksTo & ~Bed.AllMarks) != 0 || marksFrom == marksTo))
            return false;
        if (area >= areaCount || (from == to && count == 3) || !Enum.IsDefined(typeof(FlowerTypes), from) || !Enum.IsDefined(typeof(FlowerTypes), to)) return false;
        step = new PlantingStep(area, (FlowerTypes)from, (FlowerTypes)to, marksFrom, marksTo);
        return true;
    }

    // "check json": the text, when its check matches.
    private static bool TrySplit(string line, out string json)
    {
        json = "";
        if (line.Length < 10 || line[8] != ' ') return false;
        json = line[9..];
        return string.Equals(line[..8], Check(json), StringComparison.Ordinal);
    }

    // ---- writing, through the journal's thread ----

    private static readonly JournalWriter Writer = new();
    private static bool _swept;

    /// <summary>Why the journal's last write failed (a full disk, ...), or null when it went through.</summary>
    public static WriteFailure? LastWriteFailure => Writer.LastFailure;

    /// <summary>
    /// Begins the journal of a bed as it stands now: the file is written whole (replacing any left
    /// under the key) and the records that follow are appended to it. Any journal open before is
    /// written whole and closed first. Returns the ticket the other calls name it by.
    /// </summary>
    public static long Open(BedKey key, string id, string levelUid, FlowerTypes[] kinds, PlantingHistory history, int[]? marks = null)
    {
        var copy = new PlantingHistory(history.Limit);
        foreach (var step in history.Steps) copy.Record(step);
        while (copy.Done > history.Done) copy.Undo();
        var ticket = Writer.NextTicket();
        Writer.Enqueue(new JournalWriter.OpenJournal(ticket, PathOf(key), key, id, levelUid, (FlowerTypes[])kinds.Clone(), copy, marks is { Length: > 0 } ? (int[])marks.Clone() : new int[kinds.Length]));
        return ticket;
    }

    /// <summary>A planting or clearing of the bed: one line.</summary>
    public static void Planted(long ticket, PlantingStep step) => Writer.Enqueue(new JournalWriter.AppendRecord(ticket, StepRecord(step)));

    public static void Undone(long ticket) => Writer.Enqueue(new JournalWriter.AppendRecord(ticket, UndoRecord));

    public static void Redone(long ticket) => Writer.Enqueue(new JournalWriter.AppendRecord(ticket, RedoRecord));

    /// <summary>Every area emptied and the history with it (a restart of the bed).</summary>
    public static void Emptied(long ticket) => Writer.Enqueue(new JournalWriter.AppendRecord(ticket, EmptiedRecord));

    /// <summary>
    /// The bed is left: its journal is written whole (with <paramref name="compact"/>) and closed.
    /// A won bed's journal is closed as it is: no pointer names it any more, so it is never read again.
    /// </summary>
    public static void Close(long ticket, bool compact = true) => Writer.Enqueue(new JournalWriter.CloseJournal(ticket, compact));

    /// <summary>
    /// Once a run, before its first journal opens: the journals in the folder that no kept bed
    /// names any more (won beds, beds let go) are removed.
    /// </summary>
    public static void SweepOnce(IEnumerable<BedKey> kept)
    {
        if (_swept) return;
        _swept = true;
        Writer.Enqueue(new JournalWriter.SweepFolder(Folder, kept.Select(k => k.FileName).ToHashSet(StringComparer.Ordinal)));
    }

    /// <summary>Waits until everything asked for so far is on the disk; false when that took longer than <paramref name="timeout"/>.</summary>
    public static bool Flush(TimeSpan timeout) => Writer.Flush(timeout);

    /// <summary>The most a quit waits for the journal to be written.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The game quits: the open journal is written whole and closed, and the thread ends, waited
    /// for at most <see cref="QuitWait"/> (a disk that hangs does not hang the quit; that is logged).
    /// </summary>
    public static void Quit()
    {
        Writer.Stop(QuitWait);
        _swept = false;
    }

    /// <summary>As a kill after the journal's last flush: what was queued is written and the thread ends, with no last compaction.</summary>
    internal static void Abandon()
    {
        Writer.Enqueue(new JournalWriter.CloseJournal(0, Compact: false, Any: true));
        Writer.Stop(QuitWait);
        _swept = false;
    }
}
