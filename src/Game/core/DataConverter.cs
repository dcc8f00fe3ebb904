using Flowerbed.Engine.Core;
using Newtonsoft.Json;

namespace Flowerbed.Game.Core;

/// <summary>Turns a record of public fields into compact JSON text and back.</summary>
public static class DataConverter
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        // Lists in the text replace whatever the constructor put there.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        // A text field that happens to look like a date stays the text it was.
        DateParseHandling = DateParseHandling.None,
        CheckAdditionalContent = true,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    public static string SerializeData(object data)
    {
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        JsonSerializer.Create(Settings).Serialize(text, data);
        return text.ToString();
    }

    /// <summary>
    /// A record built with its parameterless constructor, then the fields present in the text set
    /// from it. Text that is not such a record logs an error and yields the default of T (null for
    /// a class).
    /// </summary>
    public static T LoadData<T>(string data)
    {
        if (data is null)
        {
            Log.Error($"No text to read a {typeof(T).Name} from");
            return default!;
        }
        try
        {
            using var reader = new JsonTextReader(new StringReader(data));
            var result = JsonSerializer.Create(Settings).Deserialize<T>(reader);
            if (result is null) Log.Error($"The text holds no {typeof(T).Name}");
            return result!;
        }
        catch (JsonException e)
        {
            Log.Error($"The text is not a {typeof(T).Name}: {e.Message}");
            return default!;
        }
    }
}
