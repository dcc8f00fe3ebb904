namespace Desktop.Tests;

/// <summary>What a windowed start does first: the frame it saves after one frame, and a start with no level to play.</summary>
public sealed class StartTests
{
    private static string Game => DesktopRun.Metadata("Flowerbed");

    [DisplayFact]
    public void After_one_frame_the_screenshot_is_that_frame_with_the_scene_and_its_texts_drawn()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-start-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var args = new[] { "--frames", "1", "--window", "540x960", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data") };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(1));
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.DoesNotContain("[error]", stderr);
            Assert.Single(stderr.Split('\n'), l => l.StartsWith("Screenshot saved", StringComparison.Ordinal));
            // The font was there for the first frame, not raylib's stand-in.
            Assert.DoesNotContain("built-in font", stderr);

            var png = Png.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));
            int Count(int fromRow, Func<int, int, int, bool> near)
            {
                var n = 0;
                for (var i = fromRow * png.Width * 4; i < png.Rgba.Length; i += 4)
                    if (near(png.Rgba[i], png.Rgba[i + 1], png.Rgba[i + 2])) n++;
                return n;
            }
            // The map's green beds, and at the bottom the orange Play button with its light label.
            Assert.True(Count(0, (r, g, b) => g > 200 && r < 170 && b < 140) > 20_000, "no green beds in the first frame");
            Assert.True(Count(800, (r, g, b) => r > 230 && g is > 140 and < 175 && b < 130) > 10_000, "no Play button in the first frame");
            Assert.True(Count(800, (r, g, b) => r > 245 && g > 235 && b > 220) > 200, "no label on the Play button in the first frame");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_windowed_start_without_a_playable_level_says_so_on_screen_and_exits_with_the_no_levels_code(bool display)
    {
        if (display && !DesktopRun.HasDisplay && DesktopRun.XvfbRun == null) return;
        var dir = Directory.CreateTempSubdirectory("flowerbed-start-");
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir.FullName, "levels")).FullName;
            var dump = Path.Combine(dir.FullName, "page.json");
            var args = new[] { "--frames", "3", "--levels", levels, "--data-dir", Path.Combine(dir.FullName, "data"), "--lang", "ru", "--dump-ui", dump };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(1), display: display);
            Assert.True(exit == 2, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains($"No playable level in {levels}", stderr);
            Assert.Contains("Flowerbed cannot start: no playable level was found", stderr);
            if (!display) return;
            // The window said it too, in the run's language, naming the folder, every text whole.
            var texts = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(dump))["widgets"]!
                .Where(w => (string?)w["kind"] == "Text").ToDictionary(w => (string)w["name"]!);
            Assert.Equal("Flowerbed не может запуститься", (string?)texts["Title"]["text"]);
            Assert.Contains(levels, (string?)texts["Body"]["text"]);
            Assert.All(texts.Values, t => Assert.False((bool)t["overflows"]!, $"{t["name"]} overflows"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [XInputFact]
    public void Without_a_playable_level_the_page_stays_until_the_player_presses_Esc_and_the_run_still_ends_with_the_no_levels_code()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-start-");
        using var display = PrivateDisplay.Open();
        var levels = Directory.CreateDirectory(Path.Combine(dir.FullName, "levels")).FullName;
        var game = new RunningGame(Game, display, null, "--window", "540x960", "--levels", levels, "--data-dir", Path.Combine(dir.FullName, "data"));
        try
        {
            game.WaitForWindow();
            // A player's run has no frame count: the page waits to be read.
            Assert.False(game.Exited(TimeSpan.FromSeconds(2)), $"the page closed by itself\n{game.Output}");
            display.XDo("key", "--delay", "0", "Escape");
            Assert.True(game.Exited(TimeSpan.FromSeconds(30)), $"Esc did not close the page\n{game.Output}");
            Assert.Equal(2, game.ExitCode);
            Assert.Contains("Flowerbed cannot start: no playable level was found", game.Output);
        }
        finally
        {
            game.Dispose();
            dir.Delete(recursive: true);
        }
    }
}
