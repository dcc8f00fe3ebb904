
namespace LevelTool.Tests;

/// <summary>Reordering a pack stopped at any step loses no level; generate's numbers stay within three digits.</summary>
public class OrderTests
{
    private sealed class Killed : Exception;

    /// <summary>Shipped levels of these grades, in this order, as level_001.json on.</summary>
    private static void WritePack(TempDir dir, params int[] grades)
    {
        var levels = LevelFile.LoadFolder(TempDir.ShippedLevels()).Levels;
        var used = new HashSet<string>();
        for (int i = 0; i < grades.Length; i++)
        {
            var level = levels.First(l => LevelGrade.Measure(l).Grade == grades[i] && used.Add(l.FileName));
            File.Copy(Path.Combine(TempDir.ShippedLevels(), level.FileName), Path.Combine(dir.Path, $"level_{i + 1:000}.json"));
        }
    }

    private static Dictionary<string, string> Contents(TempDir dir) =>
        Directory.GetFiles(dir.Path).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

    [Fact]
    public void An_order_stopped_at_any_step_is_rolled_back_or_finished_by_the_next_order()
    {
        // Grades 1 4 1 3 2: the last three levels move round.
        int[] grades = { 1, 4, 1, 3, 2 };
        using var clean = new TempDir();
        WritePack(clean, grades);
        var (code, output) = TempDir.Run("order", clean.Path);
        Assert.True(code == 0, output);
        var moves = output.Split('\n').Select(l => l.Split(" -> ")).Where(p => p.Length == 2).Select(p => (p[0].Trim(), p[1].Trim())).ToList();
        Assert.Equal(3, moves.Count);
        var ordered = Contents(clean);

        for (int kill = 0; ; kill++)
        {
            using var dir = new TempDir();
            WritePack(dir, grades);
            var before = Contents(dir);
            try
            {
                PackMoves.Apply(dir.Path, moves, step => { if (step == kill) throw new Killed(); });
                // Every step was taken: the pack is ordered, with nothing left over.
                Assert.Equal(ordered, Contents(dir));
                Assert.True(kill > 2 * moves.Count, $"only {kill} steps");
                break;
            }
            catch (Killed)
            {
            }

            var left = Contents(dir).Keys.Where(n => n.EndsWith(".moving", StringComparison.Ordinal)).ToList();
            (code, output) = TempDir.Run("validate", dir.Path);
            if (left.Count > 0)
            {
                Assert.Equal(1, code);
                foreach (var name in left) Assert.Contains($"FAULT {name}: a level file set aside by an interrupted LevelTool order", output);
                // The game's loader names them too, instead of playing the smaller pack in silence.
                var skipped = LevelFile.LoadPlayableFolder(dir.Path).Errors.Select(e => e.File).ToList();
                Assert.All(left, name => Assert.Contains(name, skipped));
            }
            else Assert.True(code == 0, $"stopped at step {kill}: {output}");

            (code, output) = TempDir.Run("order", dir.Path);
            Assert.True(code == 0, $"stopped at step {kill}: {output}");
            Assert.Equal(ordered, Contents(dir));
            Assert.NotEqual(before, Contents(dir));
        }
    }

    [Fact]
    public void Without_a_journal_files_set_aside_go_back_to_their_names_unless_taken()
    {
        using var dir = new TempDir();
        WritePack(dir, 1, 2);
        File.Move(Path.Combine(dir.Path, "level_002.json"), Path.Combine(dir.Path, "level_002.json.moving"));
        var (code, output) = TempDir.Run("order", dir.Path);
        Assert.True(code == 0, output);
        Assert.Contains("1 file left aside by an interrupted order renamed back", output);
        Assert.Equal(new[] { "level_001.json", "level_002.json" }, Contents(dir).Keys.Order(StringComparer.Ordinal));

        File.Copy(Path.Combine(dir.Path, "level_001.json"), Path.Combine(dir.Path, "level_001.json.moving"));
        (code, output) = TempDir.Run("order", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("level_001.json is taken; put the files right by hand", output);
        Assert.True(File.Exists(Path.Combine(dir.Path, "level_001.json.moving")));

        File.Delete(Path.Combine(dir.Path, "level_001.json.moving"));
        File.WriteAllText(Path.Combine(dir.Path, PackMoves.JournalName), "LevelTool order journal 1\nphase 2\n../../etc/passwd\tlevel_001.json\n");
        (code, output) = TempDir.Run("order", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("the journal of an interrupted order is damaged", output);
    }

    [Theory]
    [InlineData("--count", "2147483647")]
    [InlineData("--start", "2", "--count", "2147483647")]
    [InlineData("--start", "2147483647", "--count", "2")]
    [InlineData("--start", "995", "--count", "6")]
    public void Generate_refuses_numbers_past_three_digits_before_it_writes(params string[] range)
    {
        using var dir = new TempDir();
        var (code, output) = TempDir.Run(new[] { "generate", "--seed", "1", "--out", dir.Path }.Concat(range).ToArray());
        Assert.Equal(2, code);
        Assert.Contains("the last file number stays within 999", output);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }
}
