using System.Globalization;
using Flowerbed.Engine.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// The integrity-guarded layer over <see cref="SaveManager"/>. A value stands under the decimal
/// hash of its key; beside it, under the hash of "_" + key, stands the value's hash mixed with
/// <see cref="Salt"/>. A read whose check no longer matches yields the caller's wrongResult.
/// </summary>
public static class SaveManagerSafe
{
    /// <summary>
    /// Mixed into every check value. Fixed forever: changing it makes every stored value fail its
    /// check. 0x5EED1E55 = 1592598101.
    /// </summary>
    public const int Salt = 0x5EED1E55;

    public static void Add(string key, JToken? value)
    {
        if (key is null)
        {
            Log.Error("Settings key is null; the value is not stored");
            return;
        }
        var stored = value ?? JValue.CreateNull();
        // The value and its check reach the file together, in one replacement.
        using var change = SaveManager.BeginChange();
        SaveManager.Add(ValueKey(key), stored);
        SaveManager.Add(CheckKey(key), JsonHash.ValueHash(stored) ^ Salt);
    }

    /// <summary>The stored value if its check matches (and it converts to T), else <paramref name="wrongResult"/>.</summary>
    public static T GetValue<T>(string key, T wrongResult)
    {
        if (key is null)
        {
            Log.Error("Settings key is null; the read yields its fallback");
            return wrongResult;
        }
        var valueKey = ValueKey(key);
        var checkKey = CheckKey(key);

        // Reading absent entries stores them; both land in one write.
        using var change = SaveManager.BeginChange();
        var expected = SaveManager.GetValue<int>(checkKey);
        // An absent value entry is stored as T's empty value; a present one is converted below only.
        T read = default!;
        if (!SaveManager.HasKey(valueKey)) read = SaveManager.GetValue<T>(valueKey);
        var stored = SaveManager.GetRawValue(valueKey);
        var actual = (stored is not null ? JsonHash.ValueHash(stored) : HashOf(read)) ^ Salt;
        if (actual != expected) return wrongResult;

        if (stored is null) return read;
        if (SaveManager.TryConvert(stored, out T result)) return result;
        Log.Warning($"Stored value '{key}' ({stored.Type}) cannot be read as {typeof(T).Name}; using the fallback");
        return wrongResult;
    }

    /// <summary>Whether a value entry exists for the key; its check entry is not looked at.</summary>
    public static bool HasKey(string key) => key is not null && SaveManager.HasKey(ValueKey(key));

    /// <summary>Removes the value and its check, only when both are present.</summary>
    public static void Remove(string key)
    {
        if (key is null) return;
        var valueKey = ValueKey(key);
        var checkKey = CheckKey(key);
        if (!SaveManager.HasKey(valueKey) || !SaveManager.HasKey(checkKey)) return;
        using var change = SaveManager.BeginChange();
        SaveManager.Remove(valueKey);
        SaveManager.Remove(checkKey);
    }

    public static string ValueKey(string key) => JsonHash.StringHash(key).ToString(CultureInfo.InvariantCulture);

    public static string CheckKey(string key) => JsonHash.StringHash("_" + key).ToString(CultureInfo.InvariantCulture);

    private static int HashOf<T>(T value) => value is null ? 0 : JsonHash.ValueHash(JToken.FromObject(value));
}
