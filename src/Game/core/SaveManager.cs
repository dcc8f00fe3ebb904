using System.Globalization;
using Flowerbed.Engine.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// The settings file: one JSON object, held in memory and rewritten whole after every change.
/// It is loaded on the first call of any operation and never read again while the process runs.
/// Game code goes through <see cref="SaveManagerSafe"/>, not through this class.
/// </summary>
public static class SaveManager
{
    public const string FileName = "SettingsData.json";

    private static JObject? jObject;
    private static string? _jsonPath;

    // Every write of the file; blocked when a damaged file could neither be read nor moved aside,
    // so it is never overwritten. One error per run of failed writes.
    private static readonly DataFileWriter Writer = new("the settings file");
    // The last text kept in a ".bad-" copy, so the same bad state is not copied again.
    private static string? _lastSetAsideText;
    private static string? _lastSetAsidePath;

    // Changes inside a BeginChange scope are written once, when the outermost scope ends.
    private static int _changeDepth;
    private static bool _changePending;

    /// <summary>The largest settings file that is read; anything bigger is set aside.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Opens the settings file for reading; replaced by tests to simulate a file that cannot be read.</summary>
    internal static Func<string, Stream>? OpenForReading;

    /// <summary>Called with the flushed temporary file and the settings path just before the rename; a test seam.</summary>
    internal static Action<string, string>? BeforeReplace;

    private static JObject Data => jObject ??= LoadJson();

    /// <summary>The path the store writes to, once it is loaded.</summary>
    public static string? JsonPath => _jsonPath;

    /// <summary>
    /// Why the last write of the file failed (a full disk, a read-only folder, ...), or null when
    /// it went through. Whatever was not written stays in memory and goes out with the next write.
    /// </summary>
    public static WriteFailure? LastWriteFailure => Writer.LastFailure;

    public static bool HasKey(string key)
    {
        if (!ValidKey(key)) return false;
        return Data.ContainsKey(key);
    }

    /// <summary>Replaces the value of a present key in place or appends a new key; then writes the file.</summary>
    public static void Add(string key, JToken? value)
    {
        if (!ValidKey(key)) return;
        Data[key] = value ?? JValue.CreateNull();
        SaveJson();
    }

    /// <summary>Removes the key if present; the file is written either way.</summary>
    public static void Remove(string key)
    {
        if (!ValidKey(key)) return;
        Data.Remove(key);
        SaveJson();
    }

    public static bool GetBoolValue(string key)
    {
        if (!ValidKey(key)) return false;
        if (Data.TryGetValue(key, out var token)) return Read(key, token, false);
        Add(key, false);
        return false;
    }

    public static string GetStringValue(string key)
    {
        if (!ValidKey(key)) return "";
        if (Data.TryGetValue(key, out var token)) return Read(key, token, "");
        Add(key, "");
        return "";
    }

    public static T GetValue<T>(string key)
    {
        if (typeof(T) == typeof(bool)) return (T)(object)GetBoolValue(key);
        if (typeof(T) == typeof(string)) return (T)(object)GetStringValue(key);
        return GetValue<T>(key, default!);
    }

    /// <summary>
    /// The stored value converted to T. An absent key stores the text form of
    /// <paramref name="defaultValue"/> as a JSON string and returns it; a value that cannot be
    /// converted logs a warning and returns <paramref name="defaultValue"/>.
    /// </summary>
    public static T GetValue<T>(string key, T defaultValue)
    {
        if (!ValidKey(key)) return defaultValue;
        if (Data.TryGetValue(key, out var token)) return Read(key, token, defaultValue);
        Add(key, Convert.ToString(defaultValue, CultureInfo.InvariantCulture) ?? "");
        return defaultValue;
    }

    /// <summary>
    /// Reads the settings file. A missing file is created holding "{}". Only a regular file (or a
    /// link to one) of at most <see cref="MaxFileBytes"/> is opened: a pipe, a device, a folder or
    /// an oversized file is never read but moved aside as a ".bad-" file, as is a file that is not
    /// a JSON object, and the store starts empty. A key whose value is absurd (nested too deep) is
    /// dropped on its own, with a copy of the file kept. A file that exists but cannot be read is
    /// left where it is and never written this run: the store then lives in memory only.
    /// </summary>
    public static JObject LoadJson()
    {
        var path = Path.Combine(Application.PersistentDataPath, FileName);
        _jsonPath = path;
        DataFile.RemoveLeftoverTemp(path, "the settings file");

        switch (DataFile.ReadText(path, MaxFileBytes, out var text, out var fault, OpenForReading))
        {
            case ReadOutcome.Missing:
                WriteFile(path, "{}");
                return new JObject();
            case ReadOutcome.Unreadable:
                Writer.Block("the settings file cannot be read");
                Log.Error($"The settings file '{path}' cannot be read ({fault}). It is left as it is and not written this run: " +
                          "the game starts from a new game and keeps its changes in memory only");
                return new JObject();
            case ReadOutcome.Damaged:
                SetAsideDamaged(path, fault);
                return new JObject();
        }

        if (!TolerantJson.TryReadObject(text, out var loaded, out var dropped, out fault))
        {
            SetAsideDamaged(path, fault);
            return new JObject();
        }
        if (dropped.Count > 0)
        {
            var copy = DataFile.KeepCopy(path, text, out _);
            var kept = copy != null ? $"; the file as it was is kept in '{copy}'" : "";
            foreach (var key in dropped)
                Log.Warning($"The settings file '{path}': the value of '{key}' is nested more than {TolerantJson.MaxDepth} deep and is dropped{kept}");
        }
        return loaded;
    }

    /// <summary>
    /// Writes the in-memory object, indented, over the whole file. Inside a
    /// <see cref="BeginChange"/> scope the write waits for the end of the outermost scope.
    /// </summary>
    public static void SaveJson()
    {
        var data = Data;
        if (_changeDepth > 0)
        {
            _changePending = true;
            return;
        }
        if (_jsonPath is null) return;
        WriteFile(_jsonPath, Serialize(data));
    }

    /// <summary>
    /// Starts one logical change: every write asked for until the returned scope is disposed
    /// becomes a single replacement of the file, so a kill leaves either none or all of it.
    /// Scopes nest; the outermost one writes.
    /// </summary>
    internal static ChangeScope BeginChange()
    {
        _changeDepth++;
        return new ChangeScope();
    }

    internal readonly struct ChangeScope : IDisposable
    {
        public void Dispose()
        {
            if (_changeDepth == 0) return;
            if (--_changeDepth > 0 || !_changePending) return;
            _changePending = false;
            SaveJson();
        }
    }

    public static string GetSettingsDataFilePath() =>
        Path.Combine(Application.ContentRoot + "/Resources/Settings/", FileName);

    /// <summary>Writes "{}" to <see cref="GetSettingsDataFilePath"/>; later changes write the in-memory object there.</summary>
    public static void CreateAndFillSettingsFile()
    {
        _ = Data;
        var path = GetSettingsDataFilePath();
        _jsonPath = path;
        Writer.Reset();
        WriteFile(path, "{}");
    }

    /// <summary>The stored token of a key, without converting it or storing anything.</summary>
    internal static JToken? GetRawValue(string key) =>
        key is not null && Data.TryGetValue(key, out var token) ? token : null;

    /// <summary>
    /// Keeps a copy of the settings as they are now in a ".bad-" file beside the settings file,
    /// so a bad entry can still be recovered after it is replaced. Returns the copy's path, or
    /// null if it could not be written. The same contents are copied only once per run.
    /// </summary>
    internal static string? SetAsideCopy()
    {
        var text = Serialize(Data);
        var path = _jsonPath ?? Path.Combine(Application.PersistentDataPath, FileName);
        if (text == _lastSetAsideText) return _lastSetAsidePath;
        var badPath = DataFile.KeepCopy(path, text, out var error);
        if (badPath == null)
        {
            Log.Error($"Could not keep a copy of the settings beside '{path}': {error}");
            return null;
        }
        _lastSetAsideText = text;
        _lastSetAsidePath = badPath;
        return badPath;
    }

    /// <summary>Drops the in-memory store, so the next call loads the file again (after a change of the data folder).</summary>
    internal static void ResetForTests()
    {
        jObject = null;
        _jsonPath = null;
        Writer.Reset();
        _lastSetAsideText = null;
        _lastSetAsidePath = null;
        _changeDepth = 0;
        _changePending = false;
        OpenForReading = null;
        BeforeReplace = null;
    }

    // ---- conversion ----

    private static T Read<T>(string key, JToken token, T fallback)
    {
        if (TryConvert(token, out T result)) return result;
        Log.Warning($"Settings value '{key}' ({token.Type}) cannot be read as {typeof(T).Name}; using {Convert.ToString(fallback, CultureInfo.InvariantCulture) ?? "null"}");
        return fallback;
    }

    /// <summary>
    /// A value already of type T is returned as it is; otherwise it is converted in the invariant
    /// culture ("5" reads as 5, "False" as false). False when it cannot be converted.
    /// </summary>
    internal static bool TryConvert<T>(JToken token, out T result)
    {
        result = default!;
        var target = typeof(T);
        try
        {
            if (token is T asToken)
            {
                result = asToken;
                return true;
            }
            if (token is not JValue value) return TryToObject(token, out result);

            var raw = value.Value;
            if (raw is T same)
            {
                result = same;
                return true;
            }
            var underlying = Nullable.GetUnderlyingType(target) ?? target;
            if (raw is null) return !target.IsValueType || underlying != target;
            if (underlying == typeof(string))
            {
                result = (T)(object)FormatInvariant(raw);
                return true;
            }
            if (underlying.IsEnum)
            {
                result = (T)(raw is string name ? Enum.Parse(underlying, name, true) : Enum.ToObject(underlying, raw));
                return true;
            }
            if (raw is IConvertible && typeof(IConvertible).IsAssignableFrom(underlying))
            {
                result = (T)Convert.ChangeType(raw, underlying, CultureInfo.InvariantCulture);
                return true;
            }
            return TryToObject(token, out result);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or JsonException)
        {
            result = default!;
            return false;
        }
    }

    private static bool TryToObject<T>(JToken token, out T result)
    {
        var converted = token.ToObject<T>();
        result = converted!;
        return converted is not null || !typeof(T).IsValueType;
    }

    private static string FormatInvariant(object raw) => raw switch
    {
        DateTime or DateTimeOffset => JsonConvert.ToString(raw).Trim('"'),
        _ => Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "",
    };

    // ---- the file ----

    private static bool ValidKey(string key)
    {
        if (key is not null) return true;
        Log.Error("Settings key is null; the call is ignored");
        return false;
    }

    internal static string Serialize(JObject data)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        using (var writer = new JsonTextWriter(text))
        {
            writer.Formatting = Formatting.Indented;
            writer.Indentation = 2;
            writer.IndentChar = ' ';
            writer.DateFormatHandling = DateFormatHandling.IsoDateFormat;
            writer.DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind;
            writer.Culture = CultureInfo.InvariantCulture;
            data.WriteTo(writer);
        }
        return text.ToString();
    }

    /// <summary>Replaces the file atomically; a failure is logged once per run of failures and memory keeps the changes.</summary>
    private static bool WriteFile(string path, string text) =>
        Writer.TryReplace(path, text, "The changes are kept in memory and written by the next save that succeeds", BeforeReplace);

    private static void SetAsideDamaged(string path, string fault)
    {
        if (!DataFile.SetAside(path, out var badPath, out var error))
        {
            Writer.Block("the settings file cannot be used");
            Log.Error($"The settings file '{path}' cannot be used ({fault}) and could not be moved to '{badPath}' ({error}). " +
                      "The settings start empty and are not written this run, so the file is kept as it is");
            return;
        }
        Log.Error($"The settings file '{path}' cannot be used ({fault}); it was moved to '{badPath}' and the settings start empty");
        WriteFile(path, "{}");
    }
}
