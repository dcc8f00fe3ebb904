using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;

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
}
