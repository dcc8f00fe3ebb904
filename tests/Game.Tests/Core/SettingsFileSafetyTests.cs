using System.Diagnostics;
using System.Runtime.Versioning;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.IO;
using Flowerbed.Game.Core;

namespace Game.Tests.Core;

/// <summary>The settings file against kills, unreadable files, special files and a second game.</summary>
[Collection("Store")]
public sealed class SettingsFileSafetyTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static void Save(int fakeLevel) =>
        DataController.SaveGame(currentLevel: fakeLevel % 4, fakeLevel: fakeLevel, chestProgress: 0.1f * fakeLevel, coins: 10 * fakeLevel,
            currentPaletteIDs: new List<int> { 1, 2, 3 }, unlockedFlowers: new List<int> { 1, 2, 3 }, musicOn: true, soundOn: true,
            pushEnabled: true, vibrationOn: true, pushHour: 18, localization: "", adsDisabled: false);

    [Fact]
    public void Every_state_a_kill_can_leave_on_disk_loads_as_the_old_or_the_new_save()
    {
        Save(fakeLevel: 5);
        SaveManagerSafe.Add("lvl_passed", 1);
        // Before each rename the file holds the state a kill then leaves; the flushed temporary
        // file holds the state a kill right after it leaves.
        var states = new List<string>();
        SaveManager.BeforeReplace = (temp, path) =>
        {
            states.Add(File.ReadAllText(path));
            states.Add(File.ReadAllText(temp));
        };
        Save(fakeLevel: 6);
        SaveManagerSafe.Add("offered_at", new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Utc));
        SaveManagerSafe.Add("lvl_passed", 2);
        Save(fakeLevel: 7);
        SaveManager.BeforeReplace = null;
        Assert.NotEmpty(states);

        var seen = new List<int>();
        foreach (var state in states)
        {
            _data.WriteSettings(state);
            _data.Restart();
            using var log = new LogCapture();

            seen.Add(DataController.LoadGame().fakeLevel);
            Assert.Contains(SaveManagerSafe.GetValue("lvl_passed", -1), new[] { 1, 2 });
            if (SaveManagerSafe.HasKey("offered_at")) Assert.NotEqual(DateTime.MinValue, SaveManagerSafe.GetValue("offered_at", DateTime.MinValue));
            Assert.Empty(log.Errors);
            Assert.Empty(_data.BadFiles());
        }
        Assert.Equal(seen.OrderBy(f => f), seen);
        Assert.Equal(5, seen[0]);
        Assert.Equal(7, seen[^1]);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_settings_file_that_cannot_be_read_stays_in_place_untouched_and_the_game_runs_in_memory()
    {
        Save(fakeLevel: 9);
        var before = File.ReadAllBytes(_data.SettingsPath);
        _data.Restart();
        File.SetUnixFileMode(_data.SettingsPath, UnixFileMode.None);
        // A privileged user reads through the permissions: then the failed open is simulated.
        if (CanOpen(_data.SettingsPath))
            SaveManager.OpenForReading = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        using var log = new LogCapture();

        Assert.Equal(0, DataController.LoadGame().fakeLevel);
        Save(fakeLevel: 1);
        SaveManagerSafe.Add("lvl_passed", 1);
        Assert.Equal(1, DataController.LoadGame().fakeLevel);

        var error = Assert.Single(log.Errors);
        Assert.Contains(_data.SettingsPath, error);
        Assert.Contains("cannot be read", error);
        File.SetUnixFileMode(_data.SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(_data.SettingsPath));
        Assert.Equal(new[] { _data.SettingsPath }, Directory.GetFileSystemEntries(_data.Folder));

        _data.Restart();
        Assert.Equal(9, DataController.LoadGame().fakeLevel);
    }

    [Theory]
    [InlineData("pipe", "named pipe")]
    [InlineData("link to /dev/zero", "link to a device")]
    [InlineData("folder", "folder")]
    [InlineData("link to nothing", "link to nothing")]
    [InlineData("oversized", "more than the 16777216 bytes")]
    public async Task A_settings_entry_that_is_not_a_small_regular_file_is_never_read_but_set_aside(string entry, string named)
    {
        var path = _data.SettingsPath;
        switch (entry)
        {
            case "pipe": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(_data.Folder, "nowhere")); break;
            case "oversized":
                using (var big = File.Create(path)) big.SetLength(SaveManager.MaxFileBytes + 1);
                break;
        }
        using var log = new LogCapture();

        var load = Task.Run(() => SaveManager.HasKey("a"));
        var first = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(first == load, $"loading a settings file that is a {entry} did not return");
        Assert.False(await load);

        var error = Assert.Single(log.Errors);
        Assert.Contains(path, error);
        Assert.Contains(named, error);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_data.Folder, "SettingsData.json.bad-*"));
        Assert.Contains(aside, error);

        SaveManagerSafe.Add("kept", 3);
        Assert.Equal(FileKind.Regular, FileSystem.Inspect(path, followLinks: false).Kind);
        _data.Restart();
        Assert.Equal(3, SaveManagerSafe.GetValue("kept", -1));
    }

    [Fact]
    public void A_settings_file_reached_through_a_link_is_read()
    {
        var real = Path.Combine(_data.Folder, "real.json");
        File.WriteAllText(real, "{\"a\": 4}");
        File.CreateSymbolicLink(_data.SettingsPath, real);
        using var log = new LogCapture();

        Assert.Equal(4, SaveManager.GetValue<int>("a"));
        Assert.Empty(log.Errors);
        Assert.Empty(_data.BadFiles());
    }

    [Fact]
    public void A_data_folder_is_held_by_one_lock_at_a_time()
    {
        var folder = Path.Combine(_data.Folder, "not-yet");
        using (var first = DataFolderLock.TryAcquire(folder))
        {
            Assert.True(first is { Held: true });
            Assert.Null(DataFolderLock.TryAcquire(folder));
        }
        using var again = DataFolderLock.TryAcquire(folder);
        Assert.True(again is { Held: true });
    }

    [Fact]
    public void A_read_only_data_folder_is_still_held_by_one_game_through_a_lock_named_for_it()
    {
        var runtime = Path.Combine(_data.Folder, "runtime");
        DataFolderLock.RuntimeFolderOverride = runtime;
        var folder = Path.Combine(_data.Folder, "read-only");
        Directory.CreateDirectory(folder);
        var open = DataFolderLock.OpenLockFile;
        // As on a read-only file system: nothing can be made or opened for writing in the folder.
        DataFolderLock.OpenLockFile = (path, mode, access) => path.StartsWith(folder + "/", StringComparison.Ordinal)
            ? throw new IOException($"Read-only file system : '{path}'", 30)
            : open(path, mode, access);
        try
        {
            using (var first = DataFolderLock.TryAcquire(folder))
            {
                Assert.True(first is { Held: true });
                Assert.StartsWith(runtime, first!.LockPath);
                Assert.Null(DataFolderLock.TryAcquire(folder));
                using var another = DataFolderLock.TryAcquire(Path.Combine(_data.Folder, "another"));
                Assert.True(another is { Held: true });
            }
            using var again = DataFolderLock.TryAcquire(folder);
            Assert.True(again is { Held: true });
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            DataFolderLock.ResetForTests();
        }
    }

    private static bool CanOpen(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void MakeFifo(string path)
    {
        var info = new ProcessStartInfo("mkfifo") { UseShellExecute = false };
        info.ArgumentList.Add(path);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
