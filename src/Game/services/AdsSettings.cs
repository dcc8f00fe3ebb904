using System.Globalization;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Services;

/// <summary>
/// The settings of the desktop's ad network, kept in "ads.json" in the data folder and made with
/// the defaults on the first run. The file is outside input: only a regular file of at most
/// <see cref="MaxFileBytes"/> is read; one that is not (a pipe, a device, a folder, a huge or
/// unreadable-as-JSON file) is moved aside as "ads.json.bad-&lt;UTC stamp&gt;" and replaced by the
/// defaults. Values out of range are brought into range with a warning and the file is left as
/// the player wrote it. The application key is never written to the log.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "ads.json";
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>The mediation service's key of this game.</summary>
    public const string DefaultAppKey = "f1a9b3e7d";
    public const float DefaultLoadDelay = 1.5f;
    public const float MaxLoadDelay = 60f;
    public const float DefaultFillRate = 1f;
    public const int MaxDailyCap = 10000;

    /// <summary>Whether <paramref name="key"/> is an application key: exactly nine digits or lower-case letters.</summary>
    public static bool IsAppKey(string? key)
    {
        if (key is not { Length: 9 }) return false;
        foreach (var c in key)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'z'))) return false;
        return true;
    }

    /// <summary>Nine digits or lower-case letters.</summary>
    public string AppKey { get; private set; } = DefaultAppKey;
    /// <summary>Seconds of game time an ad takes to load.</summary>
    public float LoadDelay { get; private set; } = DefaultLoadDelay;
    /// <summary>The share of loads that find an ad, from 0 to 1.</summary>
    public float FillRate { get; private set; } = DefaultFillRate;
    /// <summary>When set, every show fails as a broken video would.</summary>
    public bool FailShow { get; internal set; }
    /// <summary>The most showings of a placement in one calendar day; a placement not listed has no limit.</summary>
    public IReadOnlyDictionary<string, int> DailyCaps => _dailyCaps;

    private Dictionary<string, int> _dailyCaps = DefaultCaps();

    private static Dictionary<string, int> DefaultCaps() => new(StringComparer.Ordinal)
    {
        ["DefaultRewardedVideo"] = 30,
        ["SkinWindowVideo"] = 10,
        ["GiftWindowVideo"] = 10,
        ["SkipLevelVideo"] = 10,
        ["DefaultInterstitial"] = 40,
    };

    public static AdsSettings Defaults() => new();

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The settings in <paramref name="folder"/>: read, or made with the defaults.</summary>
    public static AdsSettings Load(string folder)
    {
        var path = PathIn(folder);
        DataFile.RemoveLeftoverTemp(path, "the ad settings");
        switch (DataFile.ReadText(path, MaxFileBytes, out var text, out var fault))
        {
            case ReadOutcome.Missing:
                var defaults = Defaults();
                WriteFile(path, defaults.ToJson());
                return defaults;
            case ReadOutcome.Unreadable:
                Log.Error($"The ad settings '{path}' cannot be read ({fault}); the defaults are used and the file is left as it is");
                return Defaults();
            case ReadOutcome.Damaged:
                return SetAside(path, fault);
        }

        JObject json;
        try
        {
            json = JObject.Parse(text, new JsonLoadSettings { CommentHandling = CommentHandling.Ignore });
        }
        catch (JsonException e)
        {
            return SetAside(path, e.Message);
        }
        return FromJson(json);
    }

    /// <summary>The settings a JSON object describes; what is missing keeps its default, what is out of range is brought in with a warning.</summary>
    public static AdsSettings FromJson(JObject json)
    {
        var s = Defaults();
        if (json.TryGetValue("appKey", out var key))
        {
            if (key.Type == JTokenType.String && IsAppKey((string)key!)) s.AppKey = (string)key!;
            else Log.Warning($"ads.json: \"appKey\" is not nine digits or lower-case letters; the built-in key is used");
        }
        if (Number(json, "loadDelaySeconds") is { } delay)
        {
            s.LoadDelay = (float)Math.Clamp(delay, 0, MaxLoadDelay);
            if (s.LoadDelay != delay) Warn("loadDelaySeconds", delay, s.LoadDelay);
        }
        if (Number(json, "fillRate") is { } fill)
        {
            s.FillRate = (float)Math.Clamp(fill, 0, 1);
            if (s.FillRate != fill) Warn("fillRate", fill, s.FillRate);
        }
        if (json.TryGetValue("failShow", out var fail))
        {
            if (fail.Type == JTokenType.Boolean) s.FailShow = (bool)fail;
            else Log.Warning("ads.json: \"failShow\" is not true or false; false is used");
        }
        if (json.TryGetValue("dailyCaps", out var caps))
        {
            if (caps is JObject table)
            {
                s._dailyCaps = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (name, value) in table)
                {
                    if (value is not JValue { Type: JTokenType.Integer or JTokenType.Float } v
                        || !double.IsFinite(Convert.ToDouble(v.Value, CultureInfo.InvariantCulture)))
                    {
                        Log.Warning($"ads.json: the daily cap of \"{name}\" is not a number; that placement has no limit");
                        continue;
                    }
                    var cap = Convert.ToDouble(v.Value, CultureInfo.InvariantCulture);
                    var kept = (int)Math.Clamp(Math.Floor(cap), 0, MaxDailyCap);
                    if (kept != cap) Warn($"dailyCaps.{name}", cap, kept);
                    s._dailyCaps[name] = kept;
                }
            }
            else Log.Warning("ads.json: \"dailyCaps\" is not an object of placement names and numbers; the default caps are used");
        }
        return s;
    }

    public string ToJson()
    {
        var json = new JObject
        {
            ["appKey"] = AppKey,
            ["loadDelaySeconds"] = LoadDelay,
            ["fillRate"] = FillRate,
            ["failShow"] = FailShow,
            ["dailyCaps"] = new JObject(_dailyCaps.Select(c => new JProperty(c.Key, c.Value))),
        };
        return json.ToString(Formatting.Indented) + "\n";
    }

    private static double? Number(JObject json, string name)
    {
        if (!json.TryGetValue(name, out var token)) return null;
        if (token is JValue { Type: JTokenType.Integer or JTokenType.Float } v)
        {
            var d = Convert.ToDouble(v.Value, CultureInfo.InvariantCulture);
            if (double.IsFinite(d)) return d;
        }
        Log.Warning($"ads.json: \"{name}\" is not a number; the default is used");
        return null;
    }

    private static void Warn(string name, double given, double used) =>
        Log.Warning($"ads.json: \"{name}\" of {given.ToString(CultureInfo.InvariantCulture)} is out of range; {used.ToString(CultureInfo.InvariantCulture)} is used");

    private static AdsSettings SetAside(string path, string fault)
    {
        if (!DataFile.SetAside(path, out var badPath, out var error))
        {
            Log.Error($"The ad settings '{path}' cannot be used ({fault}) and could not be moved aside ({error}); the defaults are used and the file is left as it is");
            return Defaults();
        }
        Log.Error($"The ad settings '{path}' cannot be used ({fault}); it was moved to '{badPath}' and the defaults are used");
        var defaults = Defaults();
        WriteFile(path, defaults.ToJson());
        return defaults;
    }

    /// <summary>Replaces the file atomically; a failure is logged and the settings in memory are used.</summary>
    private static void WriteFile(string path, string text) =>
        new DataFileWriter("the ad settings").TryReplace(path, text, "The settings in memory are used");
}
