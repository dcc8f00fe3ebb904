using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;

namespace Game.Tests.Core;

/// <summary>An earlier version's data folder (macOS kept it in ~/.config) is found at start, and nothing in it is lost.</summary>
[Collection("Store")]
public sealed class DataFolderMoveTests : IDisposable
{
    private readonly TempDataFolder _data = new();
    private readonly string _home;
    private readonly PlatformFolders _folders;

    public DataFolderMoveTests()
    {
        _home = Path.Combine(_data.Folder, "home");
        _folders = PlatformFolders.For(PlatformFolders.Platform.MacOS, _ => null, _home);
    }

    public void Dispose() => _data.Dispose();

    private string Older => _folders.Older.Single();

    /// <summary>Plays a save of <paramref name="coins"/> coins into <paramref name="folder"/>, as a run of the game there would.</summary>
    private void SaveIn(string folder, int coins)
    {
        Application.PersistentDataPath = folder;
        _data.Restart();
        DataController.SaveGame(currentLevel: 12, fakeLevel: 40, chestProgress: 0.2f, coins: coins,
            currentPaletteIDs: new List<int> { 1, 2 }, unlockedFlowers: new List<int> { 1, 2, 5 },
            musicOn: true, soundOn: true, pushEnabled: false, vibrationOn: true, pushHour: 9,
            localization: "English", adsDisabled: false);
        Directory.CreateDirectory(Path.Combine(folder, "screenshots"));
        File.WriteAllText(Path.Combine(folder, "screenshots", "shot.png"), "picture");
    }

    private GameData LoadFrom(string folder)
    {
        Application.PersistentDataPath = folder;
        _data.Restart();
        return DataController.LoadGame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_older_folder_moves_into_the_new_place_with_the_saved_game(bool newFolderStarted)
    {
        SaveIn(Older, coins: 340);
        // A new folder that holds no more than a lock file (a start that stopped early) gives way.
        if (newFolderStarted) using (DataFolderLock.TryAcquire(_folders.Data)) { }

        var folder = DataFolderMove.Adopt(_folders);

        Assert.Equal(_folders.Data, folder);
        Assert.False(Directory.Exists(Older));
        Assert.Equal("picture", File.ReadAllText(Path.Combine(folder, "screenshots", "shot.png")));
        var game = LoadFrom(folder);
        Assert.Equal(340, game.coins);
        Assert.Equal(12, game.currentLevel);
    }

    [Fact]
    public void A_new_folder_that_holds_a_game_is_kept_and_the_older_one_is_left_alone()
    {
        SaveIn(Older, coins: 340);
        SaveIn(_folders.Data, coins: 15);
        using var log = new LogCapture();

        var folder = DataFolderMove.Adopt(_folders);

        Assert.Equal(_folders.Data, folder);
        Assert.Equal(15, LoadFrom(folder).coins);
        Assert.Equal(340, LoadFrom(Older).coins);
        Assert.Contains(log.Warnings, m => m.Contains(Older) && m.Contains("already holds a game"));
    }

    [Fact]
    public void While_a_game_runs_on_the_older_folder_this_run_takes_that_folder_and_moves_nothing()
    {
        SaveIn(Older, coins: 340);
        using var running = DataFolderLock.TryAcquire(Older);
        Assert.NotNull(running);

        var folder = DataFolderMove.Adopt(_folders);

        Assert.Equal(Older, folder);
        Assert.False(Directory.Exists(_folders.Data));
        Assert.Null(DataFolderLock.TryAcquire(folder));
    }

    [Fact]
    public void Without_older_data_the_new_place_is_used_and_nothing_is_made()
    {
        Assert.Equal(_folders.Data, DataFolderMove.Adopt(_folders));
        Assert.False(Directory.Exists(_folders.Data));
        Assert.False(Directory.Exists(Older));
    }
}
