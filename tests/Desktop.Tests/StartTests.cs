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
    public void A_windowed_start_without_a_playable_level_says_so_and_exits_with_the_no_levels_code(bool display)
    {
        if (display && !DesktopRun.HasDisplay && DesktopRun.XvfbRun == null) return;
        var dir = Directory.CreateTempSubdirectory("flowerbed-start-");
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir.FullName, "levels")).FullName;
            var args = new[] { "--frames", "1", "--levels", levels, "--data-dir", Path.Combine(dir.FullName, "data") };
            var (exit, stdout, stderr) = DesktopRun.Dotnet(Game, args, TimeSpan.FromMinutes(1), display: display);
            Assert.True(exit == 2, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Contains($"No playable level in {levels}", stderr);
            Assert.Contains("Flowerbed cannot start: no playable level was found", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
