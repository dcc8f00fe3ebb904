using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// Tests that also use the game's process-wide state in this process (the store, the data folder)
/// run alone, after the others, and leave the process as they found it.
/// </summary>
[CollectionDefinition("InProcess", DisableParallelization = true)]
public sealed class InProcessCollection;

/// <summary>The game made ready to run in this process's window from a fresh state.</summary>
internal static class InProcessGame
{
    /// <summary>Resets the process, seeds the random numbers, keeps saves in <paramref name="data"/> and registers the game's scene with the shipped levels and no ads.</summary>
    public static void Prepare(string data, int seed)
    {
        ProcessState.Reset();
        Flowerbed.Engine.Core.Random.InitState(seed);
        Directory.CreateDirectory(data);
        Application.PersistentDataPath = data;
        GameContent.LevelFolderOverride = null;
        GameContent.Reset();
        GameScene.Register();
        AdNetworkManager.AdsOffForRun = true;
    }

    /// <summary>A window of <paramref name="width"/> by <paramref name="height"/> with the game's own font.</summary>
    public static DesktopOptions Window(int width, int height) => new()
    {
        Width = width,
        Height = height,
        FontPath = Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf"),
    };

    /// <summary>A test's folder of pictures goes, unless FLOWERBED_KEEP_PICTURES asks to keep it (its place is then told).</summary>
    public static void PutAwayPictures(DirectoryInfo folder, ITestOutputHelper output)
    {
        if (Environment.GetEnvironmentVariable("FLOWERBED_KEEP_PICTURES") is not { Length: > 0 }) folder.Delete(recursive: true);
        else output.WriteLine($"pictures kept in {folder.FullName}");
    }
}
