using System.Text.Json;

namespace Desktop.Tests;

/// <summary>
/// The run's picture and layout dump: taken at frame N when an autoplay has not finished, at the
/// settled end-of-level window when it has, at the state a preview names (F12 is played with real
/// keys in the real-input tests).
/// </summary>
public sealed class LayoutCaptureTests
{
    private sealed record Rect(double X, double Y, double W, double H)
    {
        public bool Overlaps(Rect o) => Math.Min(X + W, o.X + o.W) - Math.Max(X, o.X) > 1 && Math.Min(Y + H, o.Y + o.H) - Math.Max(Y, o.Y) > 1;
    }

    private static Rect RectOf(JsonElement e) =>
        new(e.GetProperty("x").GetDouble(), e.GetProperty("y").GetDouble(), e.GetProperty("width").GetDouble(), e.GetProperty("height").GetDouble());

    private static List<(string Name, string? Text, Rect Rect, string Window)> Widgets(JsonDocument dump) =>
        dump.RootElement.GetProperty("widgets").EnumerateArray()
            .Select(w => (w.GetProperty("name").GetString()!, w.TryGetProperty("text", out var t) ? t.GetString() : null,
                RectOf(w.GetProperty("rect")), w.GetProperty("window").GetString()!))
            .ToList();

    private static (int exit, string stdout, string stderr) Game(IEnumerable<string> args, bool display = true) =>
        DesktopRun.Dotnet(DesktopRun.Metadata("Flowerbed"), args, TimeSpan.FromMinutes(3), display: display);

    [DisplayTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void An_autoplay_cut_short_by_frames_is_pictured_at_its_last_frame_with_the_strip_clear_of_banner_menu_and_map(int width, int height)
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-capture-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var dumpPath = Path.Combine(dir.FullName, "dump.json");
            var (exit, stdout, stderr) = Game(new[] { "--autoplay", "2", "--frames", "300", "--window", $"{width}x{height}", "--seed", "1",
                "--screenshot", shot, "--dump-ui", dumpPath, "--data-dir", Path.Combine(dir.FullName, "data") });
            // The autoplay did not play what it was asked (exit 5), and the picture is there all the same.
            Assert.True(exit == 5, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.Equal((width, height), (Png.Read(shot).Width, Png.Read(shot).Height));

            using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
            Assert.Equal(width, dump.RootElement.GetProperty("screenWidth").GetInt32());
            var widgets = Widgets(dump);
            // Where the run stands at frame 300 follows the machine's speed (a window runs in real
            // time): between two levels the strip is away. The headless layout table checks every
            // state exactly; here the bottom of the screen is checked when the frame shows it.
            var strips = widgets.Where(w => w.Name == "PaletteStrip").ToList();
            if (strips.Count == 0) return;
            var strip = strips.Single().Rect;
            var banner = RectOf(dump.RootElement.GetProperty("regions").GetProperty("banner"));
            if (banner.H > 0) Assert.False(strip.Overlaps(banner), $"the strip {strip} lies under the banner {banner}");
            foreach (var name in new[] { "RestartButton", "SettingsButton", "ShopButton" })
            {
                var found = widgets.Where(w => w.Name == name).ToList();
                if (found.Count == 0) continue;
                var button = found.Single().Rect;
                Assert.False(button.Overlaps(strip), $"{name} {button} covers the strip {strip}");
            }
            // Once the bed is won the map turns as the win's flourish and may swing over the strip.
            if (dump.RootElement.GetProperty("mapTurning").GetBoolean()) return;
            var map = RectOf(dump.RootElement.GetProperty("map"));
            // A wide window has the strip as a column at the map's left, a portrait one under the map.
            if (dump.RootElement.GetProperty("shape").GetString() == "Wide")
                Assert.True(strip.X + strip.W <= map.X, $"the map {map} reaches over the column {strip}");
            else
                Assert.True(map.Y + map.H <= strip.Y, $"the map {map} reaches under the strip {strip}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [DisplayFact]
    public void The_end_of_level_picture_waits_for_the_window_to_settle()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-capture-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shot.png");
            var dumpPath = Path.Combine(dir.FullName, "dump.json");
            var (exit, stdout, stderr) = Game(new[] { "--autoplay", "1", "--seed", "1", "--screenshot", shot, "--dump-ui", dumpPath,
                "--data-dir", Path.Combine(dir.FullName, "data") });
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            Assert.True(File.Exists(shot));
            using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
            // The reward has finished counting when the picture is taken.
            Assert.Contains(Widgets(dump), w => w.Window == "DebriefingWindow" && w.Name == "Reward" && w.Text == "+10");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("shop-lottery", false)]
    [InlineData("shop-presentation", true)]
    public void A_preview_is_dumped_in_the_state_it_names_also_without_a_window(string preview, bool presented)
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-capture-");
        try
        {
            var dumpPath = Path.Combine(dir.FullName, "dump.json");
            var (exit, stdout, stderr) = Game(new[] { "--headless", "--open", preview, "--frames", "3000", "--dump-ui", dumpPath,
                "--data-dir", Path.Combine(dir.FullName, "data") }, display: false);
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
            using var dump = JsonDocument.Parse(File.ReadAllText(dumpPath));
            var widgets = Widgets(dump);
            Assert.Contains(widgets, w => w.Name == "OpenRandomButton");
            Assert.Equal(presented, widgets.Any(w => w.Name == "ClaimButton" && w.Window == "ShopWindow"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [DisplayFact]
    public void The_headless_dump_measures_texts_as_the_window_does()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-capture-");
        try
        {
            JsonDocument Dump(string name, bool window)
            {
                var path = Path.Combine(dir.FullName, name + ".json");
                var args = new List<string> { "--open", "settings", "--lang", "fr", "--no-ads", "--dump-ui", path, "--data-dir", Path.Combine(dir.FullName, name) };
                if (!window) args.Add("--headless");
                var (exit, stdout, stderr) = Game(args, display: window);
                Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
                return JsonDocument.Parse(File.ReadAllText(path));
            }
            static Dictionary<string, double> Fitted(JsonDocument d) => d.RootElement.GetProperty("widgets").EnumerateArray()
                .Where(w => w.TryGetProperty("fittedSize", out _))
                .GroupBy(w => w.GetProperty("path").GetString()!)
                .ToDictionary(g => g.Key, g => g.First().GetProperty("fittedSize").GetDouble());

            using var windowed = Dump("window", true);
            using var headless = Dump("headless", false);
            var inWindow = Fitted(windowed);
            var without = Fitted(headless);
            Assert.True(inWindow.Count > 5, "too few texts in the settings window");
            foreach (var (path, size) in inWindow)
            {
                Assert.True(without.TryGetValue(path, out var other), $"{path} is not in the headless dump");
                Assert.True(Math.Abs(size - other) <= 1, $"{path}: {size} in the window, {other} without");
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_symbols_flag_shows_each_colours_emblem_in_the_shop_for_the_run_without_saving_it()
    {
        var dir = Directory.CreateTempSubdirectory("flowerbed-symbols-");
        try
        {
            string[] Emblems(params string[] extra)
            {
                var path = Path.Combine(dir.FullName, $"dump{extra.Length}.json");
                var args = new List<string> { "--headless", "--open", "shop", "--no-ads", "--dump-ui", path, "--data-dir", Path.Combine(dir.FullName, "data") };
                args.AddRange(extra);
                var (exit, stdout, stderr) = Game(args, display: false);
                Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");
                using var dump = JsonDocument.Parse(File.ReadAllText(path));
                return dump.RootElement.GetProperty("widgets").EnumerateArray()
                    .Select(w => w.GetProperty("path").GetString()!.Split('/'))
                    .Where(p => p.Length >= 3 && p[^2] == "Emblem")
                    .Select(p => $"{p[^3]} {p[^1]}").ToArray();
            }
            // Colours by id: white, yellow, red, purple, blue, and again for each species.
            var shapes = new[] { "Circle", "Star", "Triangle", "Diamond", "Square" };
            var expected = Enumerable.Range(1, 15).Select(id => $"Skin{id} {shapes[(id - 1) % 5]}").Order();
            Assert.Equal(expected, Emblems("--symbols").Order());
            // The next run, on the same data folder, shows none: the flag was not saved.
            Assert.Empty(Emblems());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
