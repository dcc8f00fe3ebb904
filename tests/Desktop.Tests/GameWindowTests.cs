using System.Text.Json;

namespace Desktop.Tests;

/// <summary>The real game in a real window: it plays a level by itself and saves the finished frame.</summary>
public sealed class GameWindowTests
{
    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_game_plays_a_level_by_itself_and_saves_a_frame_of_the_window(int width, int height)
    {
        var dll = DesktopRun.Metadata("Flowerbed");
        Assert.True(File.Exists(dll), $"The game is not built at {dll}");
        var dir = Directory.CreateTempSubdirectory("flowerbed-game-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var data = Path.Combine(dir.FullName, "data");
            var args = new[] { "--autoplay", "1", "--window", $"{width}x{height}", "--screenshot", shot, "--data-dir", data, "--seed", "7" };

            var (exit, stdout, stderr) = DesktopRun.Dotnet(dll, args, TimeSpan.FromMinutes(3));
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.DoesNotContain("[error]", stderr);
            // On Linux, with the raylib the button hook was checked against, clicks are heard as they happen.
            if (OperatingSystem.IsLinux()) Assert.Contains("Mouse clicks are heard as they happen", stderr);

            var png = Png.Read(shot);
            Assert.Equal((width, height), (png.Width, png.Height));
            var colours = new HashSet<int>();
            for (var i = 0; i < png.Rgba.Length; i += 4)
                colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
            Assert.True(colours.Count > 500, $"only {colours.Count} colours in the frame");

            // The level was won and the game moved on: the saved record counts one finished level.
            var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SettingsData.json")));
            var record = JsonDocument.Parse(settings.RootElement.GetProperty("-1430225979").GetString()!);
            Assert.Equal(1, record.RootElement.GetProperty("fakeLevel").GetInt32());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
