namespace Desktop.Tests;

public sealed class PuzzleFlagTests
{
    [Theory]
    [InlineData(new[] { "--puzzle" }, "--puzzle needs new or a puzzle code")]
    [InlineData(new[] { "--puzzle", "30-2-K7Q2" }, "--puzzle needs new or a puzzle code")]
    [InlineData(new[] { "--puzzle", "new", "--areas", "61" }, "--areas needs a number of areas from 8 to 60")]
    [InlineData(new[] { "--puzzle", "new", "--grade", "5" }, "--grade needs a grade from 1 to 4")]
    [InlineData(new[] { "--areas", "20" }, "--areas and --grade go with --puzzle new")]
    [InlineData(new[] { "--puzzle", "new", "--export", "x.json" }, "--export needs --puzzle CODE")]
    [InlineData(new[] { "--puzzle", "30-2-K7Q2M9XA", "--daily" }, "--puzzle cannot be combined with --daily, --atlas or --import")]
    public void Puzzle_flags_that_do_not_fit_are_named(string[] args, string fault)
    {
        Assert.Null(Flowerbed.Options.Parse(args, out var error));
        Assert.StartsWith(fault, error);
    }

    // A new code, its bed written with its givens, and the bed played and won by autoplay.
    [Fact]
    public void A_new_code_is_printed_exported_and_solved_by_autoplay()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-puzzle-");
        try
        {
            var game = DesktopRun.Metadata("Flowerbed");
            var (exit, stdout, stderr) = DesktopRun.Dotnet(game, new[] { "--puzzle", "new", "--areas", "16", "--grade", "2", "--seed", "42" }, TimeSpan.FromMinutes(1), display: false);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            var code = stdout.Trim();
            Assert.Equal("16-2-0000001A", code);

            var file = Path.Combine(dir.FullName, "bed.json");
            (exit, stdout, stderr) = DesktopRun.Dotnet(game, new[] { "--puzzle", code, "--export", file }, TimeSpan.FromMinutes(1), display: false);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("\"givens\": {", File.ReadAllText(file));
            // A folder where the file would go is refused by name.
            (exit, _, stderr) = DesktopRun.Dotnet(game, new[] { "--puzzle", code, "--export", dir.FullName }, TimeSpan.FromMinutes(1), display: false);
            Assert.Equal(10, exit);
            Assert.Contains("--export", stderr);

            var data = Path.Combine(dir.FullName, "data");
            (exit, stdout, stderr) = DesktopRun.Dotnet(game, new[] { "--headless", "--puzzle", code, "--autoplay", "1", "--data-dir", data }, TimeSpan.FromMinutes(2), display: false);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains($"Puzzle bed {code}: 16 areas", stderr);
            Assert.Contains("Autoplay finished 1 level(s)", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
