namespace Desktop.Tests;

public sealed class AtlasFlagTests
{
    [Theory]
    [InlineData(new[] { "--atlas" }, "--atlas needs a map id of the atlas index, such as atlas_02_europe")]
    [InlineData(new[] { "--atlas", "../x" }, "--atlas needs a map id of the atlas index, such as atlas_02_europe")]
    [InlineData(new[] { "--atlas", "atlas_02_europe", "--daily" }, "--daily and --atlas cannot be combined")]
    public void A_bad_atlas_flag_is_named(string[] args, string message)
    {
        Assert.Null(Flowerbed.Options.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    [Theory]
    [InlineData("atlas_03_south_america", 0, "Atlas map atlas_03_south_america")]
    [InlineData("atlas_99_moon", 1, "--atlas atlas_99_moon: the atlas has no such map (its maps: atlas_01_states, ")]
    public void A_run_with_an_atlas_id_plays_that_map_or_names_the_unknown_id(string id, int exitCode, string said)
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-atlas-");
        try
        {
            var args = new[] { "--headless", "--atlas", id, "--frames", "20", "--data-dir", dir.FullName };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(DesktopRun.Metadata("Flowerbed"), args, TimeSpan.FromMinutes(1), display: false);
            Assert.True(exit == exitCode, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains(said, stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Every_atlas_map_is_won_by_autoplay()
    {
        var atlas = Path.Combine(AppContext.BaseDirectory, "content", "atlas");
        var maps = File.ReadAllLines(Path.Combine(atlas, "index.txt")).Count(l => l.Trim().Length > 0);
        var dir = Directory.CreateTempSubdirectory("flowerbed-atlas-autoplay-");
        try
        {
            var args = new[] { "--headless", "--levels", atlas, "--autoplay", maps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir.FullName };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(DesktopRun.Metadata("Flowerbed"), args, TimeSpan.FromMinutes(5), display: false);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains($"Autoplay finished {maps} level(s)", stdout + stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
