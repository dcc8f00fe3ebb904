
namespace Flowerbed.Game.Core;

/// <summary>
/// Base of every configuration asset: a text uid, set when the content is loaded, and an
/// <see cref="Init"/> hook run each time a lookup hands the configuration out.
/// </summary>
public class ConfigBase
{
    protected string _uid = "";

    public ConfigBase() { }

    public ConfigBase(string uid) => _uid = uid ?? "";

    public string Uid
    {
        get => _uid;
        init => _uid = value ?? "";
    }

    /// <summary>Prepares the configuration; may run many times, once per lookup that returns it.</summary>
    public virtual void Init() { }

    /// <summary>The configuration listed under <paramref name="uid"/> if it is a T, else null.</summary>
    public static T? LoadConfig<T>(string uid) where T : ConfigBase
    {
        var config = ConfigLibrary.Instance?.LoadConfig(uid) as T;
        config?.Init();
        return config;
    }

    /// <summary>The first listed configuration that is a T, else null.</summary>
    public static T? LoadFirstAvailableConfig<T>() where T : ConfigBase
    {
        var config = ConfigLibrary.Instance?.LoadFirstAvailable<T>() as T;
        config?.Init();
        return config;
    }

    /// <summary>Every listed configuration that is a T, in list order.</summary>
    public static T[] LoadAll<T>() where T : ConfigBase
    {
        var all = ConfigLibrary.Instance?.LoadAll<T>() ?? Array.Empty<T>();
        foreach (var config in all) config.Init();
        return all;
    }
}
