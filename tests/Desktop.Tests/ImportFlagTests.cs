namespace Desktop.Tests;

public sealed class ImportFlagTests
{
    [Theory]
    [InlineData(new[] { "--import" }, "--import needs one or more map files")]
    [InlineData(new[] { "--import", "--headless" }, "--import needs one or more map files")]
    [InlineData(new[] { "--import", "a.geojson", "--atlas", "atlas_02_europe" }, "--import plays the map it brings in: leave out --daily and --atlas")]
    [InlineData(new[] { "--daily", "--import", "a.geojson" }, "--import plays the map it brings in: leave out --daily and --atlas")]
    public void A_bad_import_flag_is_named(string[] args, string message)
    {
        Assert.Null(Flowerbed.Options.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Import_takes_every_file_up_to_the_next_option()
    {
        var o = Flowerbed.Options.Parse(new[] { "--import", "a.shp", "b.geojson", "--headless" }, out _)!;
        Assert.Equal(new[] { "a.shp", "b.geojson" }, o.ImportPaths);
        Assert.True(o.Headless);
    }

    private static (int Exit, string Out, string Err) Game(params string[] args) =>
        DesktopRun.Dotnet(DesktopRun.Metadata("Flowerbed"), args, TimeSpan.FromMinutes(2), display: false);

    [Fact]
    public void An_imported_map_prints_its_id_is_kept_in_the_data_folder_and_a_later_run_plays_it_by_that_id()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-import-");
        try
        {
            var file = Path.Combine(DesktopRun.Metadata("Fixtures"), "maps", "meadows.geojson");
            var (exit, stdout, stderr) = Game("--headless", "--import", file, "--frames", "0", "--data-dir", dir.FullName);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            var id = Assert.Single(stdout.Split("\n"), l => l.StartsWith("imported ", StringComparison.Ordinal))["imported ".Length..].Trim();
            Assert.Matches("^my_meadows_[0-9a-f]{8}$", id);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "maps", id + ".json")));

            (exit, stdout, stderr) = Game("--headless", "--atlas", id, "--autoplay", "1", "--data-dir", dir.FullName);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains($"Atlas map {id}", stdout + stderr);
            Assert.Contains("Autoplay finished 1 level(s)", stdout + stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_damaged_file_is_named_with_its_reason_and_the_run_ends_with_its_own_exit_code_keeping_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-import-");
        try
        {
            var file = Path.Combine(DesktopRun.Metadata("Fixtures"), "maps", "damaged.geojson");
            var (exit, stdout, stderr) = Game("--headless", "--import", file, "--frames", "0", "--data-dir", dir.FullName);
            Assert.True(exit == 9, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("--import: damaged.geojson: not valid JSON", stderr);
            Assert.DoesNotContain("imported ", stdout);
            Assert.False(Directory.Exists(Path.Combine(dir.FullName, "maps")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
