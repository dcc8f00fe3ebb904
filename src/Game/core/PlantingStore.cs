using System.Text.RegularExpressions;
using Flowerbed.Engine.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>One bed kept across a quit: its key ("kind:id"), the id of its journal and when it was last played (a count).</summary>
public sealed record KeptBed(string Key, string Journal, long Played);

/// <summary>
/// Which beds are kept across a quit, under the logical key "kept_beds": for each, its key and the
/// id of its journal, the file that holds the bed and its history (the settings file holds only
/// this pointer; the plantings go to the journal). A bed is kept from the moment play begins on it
/// until it is won or let go; at most <see cref="MostKept"/> are kept, the least recently played
/// going first.
/// <para>
/// Earlier builds kept the pack level's bed and history in the settings file itself, under
/// "planting_history" (<see cref="Key"/>): that value is still read, and is removed once the bed
/// it holds is in a journal.
/// </para>
/// </summary>
public static partial class PlantingStore
{
    /// <summary>The older form: the pack level's bed and history as one value in the settings file.</summary>
    public const string Key = "planting_history";

    /// <summary>The pointers to the kept beds' journals.</summary>
    public const string KeptKey = "kept_beds";

    /// <summary>The most beds kept at once.</summary>
    public const int MostKept = 64;

    private static readonly StoredRecord Store = new(KeptKey, "list of kept beds");

    // ---- the older form ----

    /// <summary>The stored text of the older form, or null when there is none or it fails its check (logged, and the key is dropped).</summary>
    public static string? Load()
    {
        if (!SaveManagerSafe.HasKey(Key)) return null;
        var text = SaveManagerSafe.GetValue<string?>(Key, null);
        if (text is null) Drop("it fails its integrity check");
        return text;
    }

    /// <summary>Logs why the stored bed of the older form cannot be used and removes it; the rest of the settings stay.</summary>
    public static void Drop(string fault)
    {
        Log.Warning($"The saved bed of plantings cannot be used ({fault}); it is dropped and the level starts empty");
        Remove();
    }

    /// <summary>Removes the older form's value.</summary>
    public static void Remove()
    {
        if (SaveManagerSafe.HasKey(Key)) SaveManagerSafe.Remove(Key);
    }

    // ---- the kept beds ----

    /// <summary>The kept bed of <paramref name="key"/>, or none.</summary>
    public static KeptBed? Kept(string key) => Read().FirstOrDefault(b => b.Key == key);

    /// <summary>Every kept bed.</summary>
    public static IReadOnlyList<KeptBed> All => Read();

    /// <summary>
    /// Keeps the bed of <paramref name="key"/> with the journal <paramref name="journal"/>, as the
    /// one played last (one replacement of the settings file). Past <see cref="MostKept"/> the
    /// least recently played are let go; their keys are returned.
    /// </summary>
    public static IReadOnlyList<string> Keep(string key, string journal)
    {
        var beds = Read().Where(b => b.Key != key).ToList();
        var played = beds.Count == 0 ? 1 : beds.Max(b => b.Played) + 1;
        beds.Add(new KeptBed(key, journal, played));
        var dropped = new List<string>();
        while (beds.Count > MostKept)
        {
            var oldest = beds.MinBy(b => b.Played)!;
            beds.Remove(oldest);
            dropped.Add(oldest.Key);
        }
        Write(beds);
        return dropped;
    }

    /// <summary>The bed of <paramref name="key"/> is no longer kept (it was won); nothing is written when it was not kept.</summary>
    public static void Forget(string key)
    {
        var beds = Read();
        if (beds.All(b => b.Key != key)) return;
        Write(beds.Where(b => b.Key != key).ToList());
    }

    private static void Write(List<KeptBed> beds)
    {
        var list = new JArray();
        foreach (var bed in beds)
            list.Add(new JObject { ["key"] = bed.Key, ["journal"] = bed.Journal, ["played"] = bed.Played });
        Store.Write(new JObject { ["beds"] = list });
    }

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex JournalId();

    // The record last read and what it was read from: a stored record is read, and its faults named, once.
    private static JObject? _readFrom;
    private static List<KeptBed> _read = new();

    private static List<KeptBed> Read()
    {
        if (Store.Read() is not { } o) return new List<KeptBed>();
        if (ReferenceEquals(o, _readFrom)) return new List<KeptBed>(_read);
        var beds = new List<KeptBed>();
        var skipped = 0;
        if (o["beds"] is JArray list)
        {
            foreach (var item in list)
            {
                if (item is JObject entry && entry["key"] is JValue { Type: JTokenType.String, Value: string key } && key.Length is > 0 and <= 300
                    && entry["journal"] is JValue { Type: JTokenType.String, Value: string journal } && JournalId().IsMatch(journal)
                    && entry["played"] is JValue { Type: JTokenType.Integer, Value: long played } && played >= 0
                    && beds.All(b => b.Key != key) && beds.Count < MostKept)
                    beds.Add(new KeptBed(key, journal, played));
                else skipped++;
            }
        }
        else if (o["beds"] != null) skipped++;
        if (skipped > 0) Log.Warning($"The saved list of kept beds has {skipped} entr{(skipped == 1 ? "y" : "ies")} that cannot be read; those beds start empty");
        _read = beds;
        _readFrom = o;
        return new List<KeptBed>(beds);
    }

    /// <summary>Forgets what was read, as a fresh process would.</summary>
    internal static void ResetForTests()
    {
        _readFrom = null;
        _read = new List<KeptBed>();
        Store.Forget();
    }
}
