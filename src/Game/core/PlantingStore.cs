using Flowerbed.Engine.Core;
using Newtonsoft.Json.Linq;

namespace Flowerbed.Game.Core;

/// <summary>
/// Keeps the bed of the level being played and its history of plantings under the logical key
/// "planting_history", apart from the saved game record: a game saved without it loads as before,
/// and a damaged value costs only this key.
/// </summary>
public static class PlantingStore
{
    public const string Key = "planting_history";

    /// <summary>Replaces the stored bed and history with <paramref name="text"/>: one replacement of the settings file.</summary>
    public static void Save(string text) => SaveManagerSafe.Add(Key, new JValue(text));

    /// <summary>The stored text, or null when there is none or it fails its check (logged, and the key is dropped).</summary>
    public static string? Load()
    {
        if (!SaveManagerSafe.HasKey(Key)) return null;
        var text = SaveManagerSafe.GetValue<string?>(Key, null);
        if (text is null) Drop("it fails its integrity check");
        return text;
    }

    /// <summary>Logs why the stored bed cannot be used and removes it; the rest of the settings stay.</summary>
    public static void Drop(string fault)
    {
        Log.Warning($"The saved bed of plantings cannot be used ({fault}); it is dropped and the level starts empty");
        Remove();
    }

    public static void Remove()
    {
        if (SaveManagerSafe.HasKey(Key)) SaveManagerSafe.Remove(Key);
    }
}
