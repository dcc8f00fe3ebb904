using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// Reads a JSON object key by key, so that one absurd value costs its own key only: a value nested
/// deeper than the limit is skipped (without recursion, however deep it goes) and named, and the
/// other keys load. Text that is not one JSON object is a fault of the whole text.
/// </summary>
public static class TolerantJson
{
    /// <summary>The deepest nesting a value may have; deeper ones are dropped.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The object of <paramref name="text"/>, with the keys whose values were too deep left out and
    /// listed in <paramref name="dropped"/>. False, with <paramref name="fault"/>, when the text is
    /// not one JSON object. Given <paramref name="droppedTexts"/>, it receives the compact JSON text
    /// of each value left out (written a token at a time, so no depth is too deep for it).
    /// </summary>
    public static bool TryReadObject(string text, out JObject result, out List<string> dropped, out string fault,
        DateParseHandling dates = DateParseHandling.DateTime, Dictionary<string, string>? droppedTexts = null)
    {
        result = new JObject();
        dropped = new List<string>();
        fault = "";
        try
        {
            using var reader = new JsonTextReader(new StringReader(text))
            {
                DateParseHandling = dates,
                DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
                FloatParseHandling = FloatParseHandling.Double,
                Culture = CultureInfo.InvariantCulture,
                MaxDepth = null,
            };
            if (!ReadSkippingComments(reader) || reader.TokenType != JsonToken.StartObject)
            {
                fault = "it does not hold a JSON object";
                return false;
            }
            while (true)
            {
                if (!ReadSkippingComments(reader)) throw new JsonReaderException("the text ends inside the object");
                if (reader.TokenType == JsonToken.EndObject) break;
                if (reader.TokenType != JsonToken.PropertyName) throw new JsonReaderException($"unexpected {reader.TokenType} at line {reader.LineNumber}");
                var name = (string)reader.Value!;
                if (!ReadSkippingComments(reader)) throw new JsonReaderException("the text ends after a key");
                var value = ReadValue(reader, droppedTexts != null, out var tooDeep, out var compact);
                if (tooDeep)
                {
                    result.Remove(name);
                    if (!dropped.Contains(name)) dropped.Add(name);
                    if (droppedTexts != null) droppedTexts[name] = compact!;
                    continue;
                }
                droppedTexts?.Remove(name);
                result[name] = value;
            }
            while (reader.Read())
            {
                if (reader.TokenType == JsonToken.Comment) continue;
                fault = "it holds more text after the JSON object";
                return false;
            }
            return true;
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return false;
        }
    }

    /// <summary>
    /// What can be read of a text that is not one JSON object but was written as the settings file
    /// is, one property a line (<c>  "name": value,</c>): each line that holds whole properties is
    /// read on its own, and the lines that do not (<paramref name="unread"/> counts those, braces
    /// and blank lines aside) are left out. False when no line reads.
    /// </summary>
    public static bool TrySalvageLines(string text, out JObject result, out int unread, DateParseHandling dates = DateParseHandling.DateTime)
    {
        result = new JObject();
        unread = 0;
        foreach (var line in text.Split('\n'))
        {
            var property = line.Trim().TrimEnd(',');
            if (property.Length == 0 || property is "{" or "}" or "{}") continue;
            if (TryReadObject("{" + property + "}", out var read, out var dropped, out _, dates) && read.Count > 0 && dropped.Count == 0)
                foreach (var (name, value) in read) result[name] = value;
            else unread++;
        }
        return result.Count > 0;
    }

    private static bool ReadSkippingComments(JsonReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }

    /// <summary>
    /// The value at the reader's token; a container deeper than <see cref="MaxDepth"/> is read past
    /// and yields null. With <paramref name="asText"/>, a container is also written to
    /// <paramref name="compact"/> as compact JSON text.
    /// </summary>
    private static JToken? ReadValue(JsonReader reader, bool asText, out bool tooDeep, out string? compact)
    {
        tooDeep = false;
        compact = null;
        if (reader.TokenType is not (JsonToken.StartObject or JsonToken.StartArray)) return JToken.Load(reader);
        var baseDepth = reader.Depth;
        var writer = new JTokenWriter();
        using var compactText = asText ? new StringWriter(CultureInfo.InvariantCulture) : null;
        using var compactWriter = compactText is null ? null : new JsonTextWriter(compactText) { Formatting = Formatting.None };
        do
        {
            if (reader.Depth - baseDepth >= MaxDepth) tooDeep = true;
            if (reader.TokenType != JsonToken.Comment)
            {
                if (!tooDeep) writer.WriteToken(reader, writeChildren: false);
                compactWriter?.WriteToken(reader, writeChildren: false);
            }
            if (reader.TokenType is JsonToken.EndObject or JsonToken.EndArray && reader.Depth == baseDepth) break;
        } while (reader.Read());
        if (reader.Depth != baseDepth || reader.TokenType is not (JsonToken.EndObject or JsonToken.EndArray))
            throw new JsonReaderException("the text ends inside a value");
        compactWriter?.Flush();
        compact = compactText?.ToString();
        return tooDeep ? null : writer.Token;
    }
}
