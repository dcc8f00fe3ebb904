using Flowerbed.Engine.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// A record kept under a logical key of its own in the settings store, as compact JSON text (a
/// string value, whose check the store computes like any other). Earlier builds kept some of
/// these records as nested objects: such a value is read once, when it is first asked for, and
/// written back as text with its check.
/// <para>
/// What is read is kept with the stored entries it came from, so each stored state is read, and a
/// fault in it named, once. A value that cannot be used (it fails its check, it is not a record)
/// is named in the log and the settings as they are are kept in a ".bad-" copy beside the file
/// before anything replaces them; the caller then starts that record afresh.
/// </para>
/// </summary>
public sealed class StoredRecord(string key, string what)
{
    /// <summary>The logical key.</summary>
    public string Key { get; } = key;

    // The stored value and check entries the last read saw, and what it made of them.
    private JToken? _seenValue;
    private JToken? _seenCheck;
    private JObject? _record;
    private bool _seen;

    /// <summary>
    /// The stored record, or null when there is none or it cannot be used (logged). A record read
    /// from text may lack fields whose values were nested too deep; those are named in the log.
    /// </summary>
    public JObject? Read()
    {
        var valueKey = SaveManagerSafe.ValueKey(Key);
        var checkKey = SaveManagerSafe.CheckKey(Key);
        var value = SaveManager.GetRawValue(valueKey);
        var check = SaveManager.GetRawValue(checkKey);
        if (_seen && ReferenceEquals(value, _seenValue) && ReferenceEquals(check, _seenCheck)) return _record;

        _record = Load();
        _seen = true;
        _seenValue = SaveManager.GetRawValue(valueKey);
        _seenCheck = SaveManager.GetRawValue(checkKey);
        return _record;
    }

    /// <summary>Replaces the stored record with <paramref name="record"/> as compact text: one replacement of the settings file.</summary>
    public void Write(JObject record) => SaveManagerSafe.Add(Key, new JValue(record.ToString(Formatting.None)));

    /// <summary>Forgets what was read, so the next read looks at the store again (and names its faults again).</summary>
    public void Forget()
    {
        _seen = false;
        _seenValue = _seenCheck = null;
        _record = null;
    }

    private JObject? Load()
    {
        if (!SaveManagerSafe.HasKey(Key)) return null;
        switch (SaveManagerSafe.GetValue<JToken?>(Key, null))
        {
            case null:
                Unusable("fails its integrity check");
                return null;
            case JValue { Value: string text }:
                if (!TolerantJson.TryReadObject(text, out var record, out var dropped, out var fault, DateParseHandling.None))
                {
                    Unusable($"cannot be read ({fault})");
                    return null;
                }
                foreach (var field in dropped)
                    Log.Warning($"The saved {what}'s '{field}' is nested more than {TolerantJson.MaxDepth} deep; it is left out and the rest loads");
                // An earlier build's nested record too deep to be held is offered as its text, and
                // is gone from the file at its next write: it is written back now, without the fields left out.
                if (!SaveManager.HasKey(SaveManagerSafe.ValueKey(Key)))
                {
                    Write(record);
                    Log.Info($"The saved {what} is now kept as text");
                }
                return record;
            case JObject nested:
                // The form of earlier builds: the same record, now kept as text.
                var copy = (JObject)nested.DeepClone();
                Write(copy);
                Log.Info($"The saved {what} is now kept as text");
                return copy;
            case var other:
                Unusable($"is not a record (a {other.Type})");
                return null;
        }
    }

    private void Unusable(string fault)
    {
        var copy = SaveManager.SetAsideCopy();
        var kept = copy is null ? "" : $"; the settings as they were are kept in '{copy}'";
        Log.Warning($"The saved {what} {fault}; it starts afresh{kept}");
    }
}
