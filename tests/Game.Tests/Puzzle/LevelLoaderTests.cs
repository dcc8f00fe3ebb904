using System.Diagnostics;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Puzzle;

/// <summary>The game's level loader against files a player or an author may leave in the levels folder.</summary>
[Collection("Game")]
public sealed class LevelLoaderTests
{
    private const string Square = "[[-2,0,-2],[0,0,-2],[0,0,2],[-2,0,2]]";
    private const string Beside = "[[0,0,-2],[2,0,-2],[2,0,2],[0,0,2]]";
    private const string OnThreeCorners = "[[-2,0,-2],[0,0,-2],[0,0,2]]";

    private static string Level(string uid, params string[] areas) =>
        $"{{\"uid\":\"{uid}\",\"paletteSize\":3,\"borders\":[],\"areas\":[{string.Join(",", areas)}]}}";

    [Fact]
    public async Task Special_files_and_unplayable_levels_are_skipped_by_name_and_the_sound_level_is_played()
    {
        var dir = GameFixture.NewTempDir("flowerbed-levels");
        try
        {
            using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", new[] { Path.Combine(dir, "level_001.json") }) { UseShellExecute = false })!)
            {
                await mkfifo.WaitForExitAsync();
                Assert.Equal(0, mkfifo.ExitCode);
            }
            File.CreateSymbolicLink(Path.Combine(dir, "level_002.json"), "/dev/zero");
            Directory.CreateDirectory(Path.Combine(dir, "level_002b.json"));
            File.WriteAllText(Path.Combine(dir, "level_003.json"), Level("twice", Square, Square));
            File.WriteAllText(Path.Combine(dir, "level_004.json"), Level("corners", Square, OnThreeCorners));
            File.WriteAllText(Path.Combine(dir, "level_005.json"), Level("sound", Square, Beside));

            using var log = new LogCapture();
            // A pipe opened for reading would wait for a writer for ever: load guarded.
            var levels = await Task.Run(() => GameContent.LoadLevels(dir)).WaitAsync(TimeSpan.FromMinutes(2));
            Assert.Equal(new[] { "sound" }, levels.Select(l => l.Uid));
            Assert.Equal(new[]
            {
                "Skipping level file level_001.json: is a named pipe, not a regular file",
                "Skipping level file level_002.json: is a character device, not a regular file",
                "Skipping level file level_002b.json: is a folder, not a file",
                "Skipping level file level_003.json: areas 0 and 1: they have the same outline",
                "Skipping level file level_004.json: areas 0 and 1: they overlap",
            }, log.Errors);

            using var game = GameFixture.Start(levelsDir: dir);
            var areas = game.Game.Areas;
            Assert.Equal(2, areas.Count);
            Assert.Equal(new[] { areas[1] }, areas[0].Neighbours);
            Assert.Equal(new[] { areas[0] }, areas[1].Neighbours);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Every_shipped_level_loads()
    {
        var shipped = Path.Combine(Application.ContentRoot, "levels");
        using var log = new LogCapture();
        var levels = GameContent.LoadLevels(shipped);
        Assert.Empty(log.Errors);
        Assert.Equal(Directory.GetFiles(shipped, "*.json").Length, levels.Count);
    }
}
