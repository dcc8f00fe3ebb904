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
    /// not one JSON object.
    /// </summary>
    public static bool TryReadObject(string text, out JObject result, out List<string> dropped, out string fault,
        DateParseHandling dates = DateParseHandling.DateTime)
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
                var value = ReadValue(reader, out var tooDeep);
                if (tooDeep)
                {
                    result.Remove(name);
                    if (!dropped.Contains(name)) dropped.Add(name);
                    continue;
                }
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

    private static bool ReadSkippingComments(JsonReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }

    /// <summary>The value at the reader's token; a container deeper than <see cref="MaxDepth"/> is read past and yields null.</summary>
    private static JToken? ReadValue(JsonReader reader, out bool tooDeep)
    {
        tooDeep = false;
        if (reader.TokenType is not (JsonToken.StartObject or JsonToken.StartArray)) return JToken.Load(reader);
        var baseDepth = reader.Depth;
        var writer = new JTokenWriter();
        do
        {
            if (reader.Depth - baseDepth >= MaxDepth) tooDeep = true;
            if (!tooDeep && reader.TokenType != JsonToken.Comment) writer.WriteToken(reader, writeChildren: false);
            if (reader.TokenType is JsonToken.EndObject or JsonToken.EndArray && reader.Depth == baseDepth) break;
        } while (reader.Read());
        if (reader.Depth != baseDepth || reader.TokenType is not (JsonToken.EndObject or JsonToken.EndArray))
            throw new JsonReaderException("the text ends inside a value");
        return tooDeep ? null : writer.Token;
    }
}
