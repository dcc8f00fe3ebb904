using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;

namespace Desktop.Tests;

/// <summary>How a run of the game ends: its exit code and what it says, for runs that go wrong.</summary>
[Collection("InProcess")]
public sealed class RunOutcomeTests
{
    private static string Game => DesktopRun.Metadata("Flowerbed");

    [Fact]
    public void A_level_its_palette_cannot_colour_is_refused_by_name_and_not_played()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-run-");
        try
        {
            var levels = Path.Combine(DesktopRun.Metadata("Fixtures"), "unwinnable");
            var args = new[] { "--headless", "--autoplay", "1", "--levels", levels, "--data-dir", Path.Combine(dir.FullName, "data") };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(2), display: false);
            Assert.True(exit == 2, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("Skipping level file level_001.json: not colourable with its 3 kinds", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Autoplay_by_hints_alone_wins_its_levels_and_ends_well()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-run-");
        try
        {
            var args = new[] { "--headless", "--autoplay-hints", "2", "--data-dir", Path.Combine(dir.FullName, "data"), "--seed", "3" };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(3), display: false);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("Autoplay finished 2 level(s)", stderr);
            Assert.Contains("Hint paid with a video", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("100000x100000", "--window 100000x100000 is out of range: each side must be from 100 to 16384 pixels")]
    [InlineData("16385x960", "--window 16385x960 is out of range")]
    [InlineData("540x99", "--window 540x99 is out of range")]
    [InlineData("99999999999x960", "--window needs a size such as 540x960")]
    [InlineData("-540x960", "--window needs a size such as 540x960")]
    [InlineData("540x960x2", "--window needs a size such as 540x960")]
    public void A_window_size_out_of_bounds_is_refused_before_any_window_opens(string size, string message)
    {
        var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, new[] { "--window", size }, TimeSpan.FromMinutes(1), display: false);
        Assert.True(exit == 1, $"exit code {exit}\n{stdout}\n{stderr}");
        Assert.Contains(message, stderr);
    }

    [Theory]
    [InlineData("130")]
    [InlineData("big")]
    [InlineData(null)]
    public void A_text_size_other_than_100_125_or_150_is_refused(string? size)
    {
        var args = size == null ? new[] { "--text-size" } : new[] { "--text-size", size };
        var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(1), display: false);
        Assert.True(exit == 1, $"exit code {exit}\n{stdout}\n{stderr}");
        Assert.Contains("--text-size needs 100, 125 or 150", stderr);
    }

    [Fact]
    public void A_text_size_symbols_and_reduced_motion_given_for_a_run_are_used_and_not_saved()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-run-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            var dump = Path.Combine(dir.FullName, "dump.json");
            var args = new[] { "--headless", "--open", "settings-access", "--text-size", "150", "--symbols", "--reduced-motion", "--dump-ui", dump, "--data-dir", data };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(2), display: false);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
            Assert.Equal(150, json.RootElement.GetProperty("textSize").GetInt32());
            var names = json.RootElement.GetProperty("widgets").EnumerateArray().Select(w => w.GetProperty("name").GetString()).ToList();
            Assert.Contains("SymbolsToggle", names);
            // None of the three keys reached the settings file.
            var settings = File.ReadAllText(Path.Combine(data, "SettingsData.json"));
            foreach (var key in new[] { "access_text_size", "access_symbols", "access_reduced_motion" })
                Assert.DoesNotContain($"\"{SaveManagerSafe.ValueKey(key)}\"", settings);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_run_whose_saves_cannot_be_written_ends_with_its_own_exit_code_and_says_why()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-run-");
        try
        {
            // A folder where the settings file's temporary copy goes: every save fails, as on a full disk.
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(Path.Combine(data, "SettingsData.json.tmp"));
            var args = new[] { "--headless", "--autoplay", "1", "--data-dir", data };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(2), display: false);
            Assert.True(exit == 7, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("The last save could not be written", stderr);
            Assert.DoesNotContain("Game Saved", stdout);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("99999999999")]
    [InlineData("0")]
    [InlineData("-3")]
    public void An_autoplay_count_out_of_range_is_named(string count)
    {
        var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, new[] { "--headless", "--autoplay", count }, TimeSpan.FromMinutes(1), display: false);
        Assert.True(exit == 1, $"exit code {exit}\n{stdout}\n{stderr}");
        Assert.Contains("--autoplay needs a number of levels from 1 to 2147483647", stderr);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_before_anything_starts()
    {
        var file = Path.GetTempFileName();
        try
        {
            foreach (var path in new[] { "/dev/null", file })
            {
                var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, new[] { "--headless", "--frames", "1", "--data-dir", path }, TimeSpan.FromMinutes(1), display: false);
                Assert.True(exit == 1, $"exit code {exit}\n{stdout}\n{stderr}");
                Assert.Contains($"--data-dir {path} is a file, not a folder", stderr);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_the_no_window_code()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-run-");
        try
        {
            var args = new[] { "--frames", "1", "--data-dir", Path.Combine(dir.FullName, "data") };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(1), display: false);
            Assert.True(exit == 3, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("The window could not be opened", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_has_its_own_exit_code()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-run-");
        try
        {
            // The folder of the picture would have to be made inside a plain file.
            var blocker = Path.Combine(dir.FullName, "not-a-folder");
            File.WriteAllText(blocker, "");
            var args = new[] { "--frames", "3", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", Path.Combine(dir.FullName, "data") };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(2));
            Assert.True(exit == 4, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("was not written", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [DisplayFact]
    public void A_window_larger_than_the_screen_is_shrunk_to_fit_it_keeping_its_shape()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-run-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var args = new[] { "--frames", "3", "--window", "4000x4000", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data") };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(2));
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains("does not fit the screen", stderr);
            var png = Png.Read(shot);
            Assert.Equal(png.Width, png.Height);
            Assert.InRange(png.Width, 100, 2000);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_fault_outside_the_components_ends_the_run_with_a_crash_report_and_no_save()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-run-");
        try
        {
            EngineLoop.ResetEngine();
            Application.PersistentDataPath = dir.FullName;
            SceneManager.Register("Game", () => throw new InvalidOperationException("the scene cannot be built"));
            using var log = new LogCapture();

            var exit = Flowerbed.Runner.Run(new Flowerbed.Options { Headless = true, Frames = 3 });

            Assert.Equal(70, exit);
            var report = Assert.Single(Directory.GetFiles(dir.FullName, "crash-*.txt"));
            var text = File.ReadAllText(report);
            Assert.Contains("InvalidOperationException: the scene cannot be built", text);
            Assert.Contains(" at ", text);
            Assert.Contains(log.Errors, e => e.Contains("Flowerbed stopped on a fault of its own") && e.Contains(report));
            Assert.Empty(Directory.GetFiles(dir.FullName, "SettingsData*"));
        }
        finally
        {
            EngineLoop.ResetEngine();
            dir.Delete(recursive: true);
        }
    }
}
