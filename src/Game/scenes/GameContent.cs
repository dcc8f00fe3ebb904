using Configs;
using CoreConfigs.Configs;
using Engine;
using Engine.UI;
using Notifications;
using SoundPool;

namespace Scenes;

/// <summary>
/// The game's configuration assets, built once per process: the levels read from
/// <c>content/levels</c> in file-name order and the sixteen flower skins made from the art.
/// </summary>
public static class GameContent
{
    private static ConfigLibrary? _library;

    /// <summary>The library installed at the game's entry point (built on first use).</summary>
    public static ConfigLibrary Library => _library ??= Build(Path.Combine(Application.contentRoot, "levels"));

    /// <summary>Where the levels are read from; set before the first use to play another folder.</summary>
    public static string? LevelFolderOverride { get; set; }

    /// <summary>Forgets the built library (tests that load another level folder).</summary>
    public static void Reset() => _library = null;

    public static ConfigLibrary Build(string levelFolder)
    {
        var library = new ConfigLibrary();
        foreach (var level in LoadLevels(LevelFolderOverride ?? levelFolder)) library.AddConfig(level.Uid, level);
        foreach (var flower in FlowerSkins.Build()) library.AddConfig(flower.Uid, flower);
        foreach (var sound in SoundContent.Build()) library.AddConfig(sound.Uid, sound);
        library.AddConfig(PushConfig.DefaultUid, new PushConfig(PushConfig.DefaultUid));
        return library;
    }

    /// <summary>
    /// The playable levels of a folder, in play order. A file that cannot be read (not a regular
    /// file, too large, malformed) or whose level cannot be finished is skipped and logged with its fault.
    /// </summary>
    public static List<LevelConfig> LoadLevels(string folder)
    {
        var result = new List<LevelConfig>();
        if (!Directory.Exists(folder))
        {
            Log.Error($"Level folder {folder} does not exist");
            return result;
        }
        var loaded = LevelFile.LoadPlayableFolder(folder);
        foreach (var error in loaded.Errors) Log.Error($"Skipping level file {error.File}: {error.Error}");
        foreach (var data in loaded.Levels) result.Add(ToConfig(data));
        if (result.Count == 0) Log.Error($"No playable level in {folder}");
        return result;
    }

    public static LevelConfig ToConfig(LevelData data)
    {
        var borders = new List<Element>();
        foreach (var b in data.Borders)
        {
            var template = Decor.Template(b.Template);
            if (template == null)
            {
                Log.Warning($"Level {data.Uid}: unknown border decoration '{b.Template}' left out");
                continue;
            }
            borders.Add(new Element { Template = template, Position = b.Position, Rotation = b.Rotation, Scale = b.Scale });
        }
        var areas = data.Areas.Select(a => new PolygonColliderPoints(a)).ToArray();
        return new LevelConfig(data.Uid, data.PaletteSize, borders.ToArray(), areas);
    }
}
