using Flowerbed.Engine.Core;

namespace Flowerbed.Game.Core;

/// <summary>
/// The one registry of configurations: (uid, configuration) pairs in list order. It is
/// installed once per process, at the game's entry point, and found through <see cref="Instance"/>.
/// Uids need not be unique; lookups take the first match.
/// </summary>
public class ConfigLibrary
{
    [Serializable]
    public class LibraryItem
    {
        public string Uid = "";
        public ConfigBase? Config;
    }

    private readonly List<LibraryItem> _library = new();

    private static bool _init;
    private static ConfigLibrary? _instance;

    public static bool IsLoaded => _init;

    /// <summary>The installed library; before one is installed, an error and null.</summary>
    public static ConfigLibrary? Instance
    {
        get
        {
            if (_instance is null)
            {
                Log.Error("Load library at entry point of your game");
                return null;
            }
            return _instance;
        }
    }

    /// <summary>Installs the library; a second installation is refused and the first one kept.</summary>
    public static void LoadLibrary(ConfigLibrary instance)
    {
        if (_init)
        {
            Log.Error("Trying set new Library, aborted");
            return;
        }
        if (instance is null)
        {
            Log.Error("No library given to install");
            return;
        }
        _instance = instance;
        _init = true;
    }

    public bool Contains(string uid)
    {
        foreach (var item in _library)
            if (string.Equals(item.Uid, uid, StringComparison.Ordinal)) return true;
        return false;
    }

    public ConfigBase? LoadConfig(string uid)
    {
        foreach (var item in _library)
            if (string.Equals(item.Uid, uid, StringComparison.Ordinal)) return item.Config;
        return null;
    }

    public ConfigBase? LoadFirstAvailable<T>() where T : ConfigBase
    {
        foreach (var item in _library)
            if (item.Config is T) return item.Config;
        return null;
    }

    public T[] LoadAll<T>() where T : ConfigBase
    {
        var found = new List<T>();
        foreach (var item in _library)
            if (item.Config is T config) found.Add(config);
        return found.ToArray();
    }

    /// <summary>Appends an entry to the in-memory list; duplicates are allowed.</summary>
    public void AddConfig(string uid, ConfigBase configBase)
    {
        if (uid is null)
        {
            Log.Error($"A configuration ({configBase?.GetType().Name ?? "none"}) was added without a uid; it is not listed");
            return;
        }
        _library.Add(new LibraryItem { Uid = uid, Config = configBase });
    }

    /// <summary>Uninstalls the library, so a test can install its own.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _init = false;
    }
}
