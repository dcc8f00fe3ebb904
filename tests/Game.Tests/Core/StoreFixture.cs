using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;

namespace Game.Tests.Core;

/// <summary>Tests of the settings store, the config library and singletons share static state.</summary>
[CollectionDefinition("Store", DisableParallelization = true)]
public sealed class StoreCollection { }

/// <summary>
/// A fresh temporary data folder installed as the persistent data path, with the store dropped
/// so that its first use loads from there. Dispose restores the previous path.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    private readonly string _previous;

    public TempDataFolder()
    {
        _previous = Application.PersistentDataPath;
        Folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flowerbed-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Folder;
        SaveManager.ResetForTests();
    }

    public string Folder { get; }
    public string SettingsPath => System.IO.Path.Combine(Folder, "SettingsData.json");
    public string TempPath => SettingsPath + ".tmp";

    /// <summary>Like a new run of the game: the next store call reads the file again.</summary>
    public void Restart() => SaveManager.ResetForTests();

    public string ReadSettings() => File.ReadAllText(SettingsPath);

    public void WriteSettings(string text) => File.WriteAllText(SettingsPath, text);

    public string[] BadFiles() => Directory.GetFiles(Folder, "SettingsData.json.bad-*");

    public void Dispose()
    {
        SaveManager.ResetForTests();
        Application.PersistentDataPath = _previous;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
