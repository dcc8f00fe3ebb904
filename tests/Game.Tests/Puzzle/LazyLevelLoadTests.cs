using Flowerbed.Engine.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Puzzle;

/// <summary>
/// Start-up reads the level files only until a playable one is found; the others are read
/// later, and a bad one among them is skipped with its fault when the game reaches it.
/// </summary>
[Collection("Game")]
public sealed class LazyLevelLoadTests : IDisposable
{
    private const string Square = "[[-2,0,-2],[0,0,-2],[0,0,2],[-2,0,2]]";
    private const string Beside = "[[0,0,-2],[2,0,-2],[2,0,2],[0,0,2]]";
    private readonly string _dir = GameFixture.NewTempDir("flowerbed-levels");

    private static string Level(string uid, string second = Beside) =>
        $"{{\"uid\":\"{uid}\",\"paletteSize\":3,\"borders\":[],\"areas\":[{Square},{second}]}}";

    private void Write(string file, string text) => File.WriteAllText(Path.Combine(_dir, file), text);

    public void Dispose()
    {
        GameContent.LevelFolderOverride = null;
        GameContent.Reset();
        Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_bad_file_after_the_first_playable_one_is_skipped_with_its_fault_when_the_levels_are_taken(int readThreads)
    {
        Write("level_001.json", "{ \"uid\": \"broken");
        Write("level_002.json", Level("first"));
        Write("level_003.json", "{ not json");
        Write("level_004.json", Level("twice", second: Square));
        Write("level_005.json", Level("third"));
        GameContent.LevelFolderOverride = _dir;
        GameContent.Reset();
        using var log = new LogCapture();

        Assert.True(GameContent.HasPlayableLevel(readThreads));
        // Only the files up to the first playable one were reached.
        var atStart = Assert.Single(log.Errors);
        Assert.StartsWith("Skipping level file level_001.json: not valid JSON", atStart);

        // The scene takes the library when it is built: the rest is read by then, faults in file
        // order (also when several threads read it, as a headless start has it).
        var levels = GameContent.Library.LoadAll<LevelConfig>();
        Assert.Equal(new[] { "first", "third" }, levels.Select(l => l.Uid));
        var errors = log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("Skipping level file level_003.json: not valid JSON", errors[1]);
        Assert.Equal("Skipping level file level_004.json: areas 0 and 1: they have the same outline", errors[2]);
    }

    [Fact]
    public void A_folder_without_a_playable_level_is_refused_with_every_fault_logged()
    {
        Write("level_001.json", "{ not json");
        Write("level_002.json", "[]");
        GameContent.LevelFolderOverride = _dir;
        GameContent.Reset();
        using var log = new LogCapture();

        Assert.False(GameContent.HasPlayableLevel());
        var errors = log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("Skipping level file level_001.json: not valid JSON", errors[0]);
        Assert.Equal("Skipping level file level_002.json: the file is not a JSON object", errors[1]);
        Assert.StartsWith("No playable level in", errors[2]);
        // Nothing is read or logged twice when the library is asked for afterwards.
        Assert.Empty(GameContent.Library.LoadAll<LevelConfig>());
        Assert.Equal(3, log.Errors.Count());
    }
}
