using System.Globalization;
using System.Numerics;
using Flowerbed.Engine.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// Reads the fields of one stored record one by one, so that a bad value costs its own field
/// only. A number is taken within the field's range whatever way it is written: a JSON number of
/// any size (one beyond the range is held to it, never an error), a whole number written as a
/// float (40.0) or as text ("12"). Anything else gives the field's fallback. Either way one
/// warning names the record and the field, and the other fields read on.
/// </summary>
/// <param name="record">What the record is, for the log: "The saved game", "The saved daily record".</param>
public sealed class FieldReader(string record)
{
    /// <summary>
    /// A whole number from <paramref name="min"/> to <paramref name="max"/>; an absent field is
    /// <paramref name="fallback"/> without a word.
    /// </summary>
    public int Whole(string field, JToken? token, int min, int max, int fallback)
    {
        if (token is null) return fallback;
        if (WholeOf(token) is not { } value)
        {
            Repaired(field, token, fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        var kept = (int)BigInteger.Clamp(value, min, max);
        if (kept != value) Repaired(field, token, kept.ToString(CultureInfo.InvariantCulture));
        return kept;
    }

    /// <summary>
    /// A number from <paramref name="min"/> to <paramref name="max"/>, or null when the field is
    /// absent or null; one that is not such a number is null too, and named (<paramref name="used"/>
    /// says what the game uses instead).
    /// </summary>
    public double? Real(string field, JToken? token, double min, double max, string used)
    {
        if (token is null || token.Type == JTokenType.Null) return null;
        if (RealOf(token) is { } value && value >= min && value <= max) return value;
        Repaired(field, token, used);
        return null;
    }

    /// <summary>A number held to <paramref name="min"/>..<paramref name="max"/>; one that is not a number gives <paramref name="fallback"/>.</summary>
    public double Held(string field, JToken? token, double min, double max, double fallback)
    {
        if (token is null) return fallback;
        if (RealOf(token) is not { } value)
        {
            Repaired(field, token, fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        var kept = Math.Clamp(value, min, max);
        if (kept != value) Repaired(field, token, kept.ToString(CultureInfo.InvariantCulture));
        return kept;
    }

    /// <summary>A yes or no (also written as the text "true" or "false").</summary>
    public bool Flag(string field, JToken? token, bool fallback)
    {
        if (token is null) return fallback;
        if (token is JValue { Value: bool b }) return b;
        if (token is JValue { Value: string text } && bool.TryParse(text.Trim(), out var parsed)) return parsed;
        Repaired(field, token, fallback ? "true" : "false");
        return fallback;
    }

    /// <summary>Names a field whose stored value <paramref name="found"/> cannot be used, and what is used instead.</summary>
    public void Repaired(string field, JToken found, string used) =>
        Log.Warning($"{record}'s '{field}' is {Shown(found)}, which cannot be used; {used} is used and the rest loads");

    /// <summary>A whole number of any size, also written as text ("5") or as a float with no fraction (5.0); null otherwise.</summary>
    public static BigInteger? WholeOf(JToken token)
    {
        if (token is not JValue value) return null;
        switch (value.Value)
        {
            case long l: return l;
            case int i: return i;
            case BigInteger big: return big;
            case double d when double.IsFinite(d) && Math.Floor(d) == d: return new BigInteger(d);
            case decimal m when decimal.Truncate(m) == m: return new BigInteger(m);
            case string text when BigInteger.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed): return parsed;
            default: return null;
        }
    }

    /// <summary>A finite number of any size, also written as text ("1.5"); null otherwise.</summary>
    public static double? RealOf(JToken token)
    {
        if (token is not JValue value) return null;
        double? read = value.Value switch
        {
            long l => l,
            int i => i,
            BigInteger big => (double)big,
            double d => d,
            decimal m => (double)m,
            string text when double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => null,
        };
        return read is { } r && double.IsFinite(r) ? r : null;
    }

    /// <summary>A stored value as the log shows it: its JSON, cut short when long.</summary>
    public static string Shown(JToken token)
    {
        var text = token.ToString(Formatting.None);
        return text.Length > 60 ? text[..60] + "..." : text;
    }
}
