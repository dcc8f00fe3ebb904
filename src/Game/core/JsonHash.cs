using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// The 32-bit hashes the settings store keys its entries and checks its values with. They must
/// never change: files written by one build are read by the next.
/// </summary>
public static class JsonHash
{
    /// <summary>
    /// Hash of the UTF-16 code units of a text: two djb2-style lanes over alternating units,
    /// combined as h1 + h2 * 1566083941 with 32-bit wrap-around.
    /// </summary>
    public static int StringHash(string text)
    {
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (var i = 0; i < text.Length; i += 2)
            {
                h1 = (h1 * 33) ^ text[i];
                if (i + 1 == text.Length) break;
                h2 = (h2 * 33) ^ text[i + 1];
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>
    /// Hash of the value a JSON token holds: null 0, strings by <see cref="StringHash"/>, integers
    /// and dates by folding their 64 bits, booleans 1 or 0. Other kinds (floats, arrays, objects),
    /// which the game does not store, hash the compact JSON text.
    /// </summary>
    public static int ValueHash(JToken? token)
    {
        if (token is null || token.Type == JTokenType.Null || token.Type == JTokenType.Undefined) return 0;
        if (token is JValue { Value: null }) return 0;
        if (token is JValue value)
        {
            switch (value.Value)
            {
                case string s: return StringHash(s);
                case bool b: return b ? 1 : 0;
                case long l: return Fold(l);
                case int i: return Fold(i);
                case DateTime dt: return DateHash(dt);
                case DateTimeOffset dto: return DateHash(dto.DateTime);
            }
        }
        return StringHash(token.ToString(Formatting.None));
    }

    /// <summary>
    /// Ticks with the kind in the top two bits, folded to 32 bits with those two bits cleared in
    /// the high half. Taken from Ticks and Kind directly: the binary form of a local time would
    /// carry the machine's offset instead.
    /// </summary>
    public static int DateHash(DateTime date)
    {
        unchecked
        {
            var bits = (ulong)date.Ticks | ((ulong)date.Kind << 62);
            var low = (uint)bits;
            var high = (uint)(bits >> 32) & 0x3FFFFFFFu;
            return (int)(low ^ high);
        }
    }

    private static int Fold(long value)
    {
        unchecked { return (int)value ^ (int)(value >> 32); }
    }
}
