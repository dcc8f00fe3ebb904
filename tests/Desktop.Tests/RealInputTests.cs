using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Core;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Desktop.Tests;

/// <summary>A fact that drives a real window with real X input: it needs xvfb-run and xdotool.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (DesktopRun.XvfbRun == null) Skip = "xvfb-run is not installed, so no private display can be opened";
        else if (RealInput.Find("xdotool") == null) Skip = "xdotool is not installed, so no real input can be sent (.ci/run installs it)";
    }
}

/// <summary>
/// The game in a window of its own display, played with real X events as a mouse, a touchpad and
/// a keyboard send them: quick clicks whose press and release fall in one frame, a drag, a key tap.
/// Where the widgets are is read from the game's own layout at the same window size, built
/// headless in this process before the run.
/// </summary>
[Collection("InProcess")]
public sealed class RealInputTests : IDisposable
{
    private const int Width = 540, Height = 960;

    public void Dispose() => ProcessState.Reset();

    // The records of the pack level's journal after its first line, a step shown as "step"; none while there is no journal.
    private static List<string> JournalRecords(string data)
    {
        var path = Path.Combine(data, BedJournal.FolderName, BedKey.PackLevel.FileName);
        try
        {
            return File.ReadAllLines(path).Skip(1).Select(l => l.Length > 9 && l[9..].StartsWith("[\"", StringComparison.Ordinal) ? l[9..] : "step").ToList();
        }
        catch (IOException)
        {
            return new List<string>();
        }
    }

    [XInputFact]
    public void Quick_clicks_a_drag_and_a_key_tap_in_a_real_window_start_play_plant_and_close_a_window()
    {
        var at = Layout.Read();
        var dir = Directory.CreateTempSubdirectory("flowerbed-input-");
        using var display = PrivateDisplay.Open();
        var game = Launch(display, Path.Combine(dir.FullName, "data"));
        try
        {
            var analytics = Path.Combine(dir.FullName, "data", "analytics.jsonl");
            // The scene has started once it has written its reminders.
            game.WaitFor(() => File.Exists(Path.Combine(dir.FullName, "data", "notifications.json")), "the game to start");
            var window = game.WaitForWindow();

            // The pointer shows a hand over the start button, and the arrow again over the map.
            display.XDo("mousemove", "--window", window, X(at.Area), Y(at.Area));
            var arrow = display.CursorName();
            if (arrow != null)
            {
                display.XDo("mousemove", "--window", window, X(at.Start), Y(at.Start));
                game.WaitFor(() => display.CursorName() is { Length: > 0 } name && name != arrow, "a hand over the start button");
                display.XDo("mousemove", "--window", window, X(at.Area), Y(at.Area));
                game.WaitFor(() => display.CursorName() == arrow, "the arrow over the map");
            }

            // A quick click on the start button: play starts.
            display.XDo("mousemove", "--window", window, X(at.Start), Y(at.Start), "click", "1");
            game.WaitFor(() => File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"start_level\""), "the start_level event");

            // A quick click on the palette window's start button once it is open: the strip fills.
            game.WaitForLine("PaletteWindow is open");
            display.XDo("mousemove", "--window", window, X(at.PaletteOk), Y(at.PaletteOk), "click", "1");
            game.WaitForLine("PaletteWindow is closed");

            // A drag from the first palette item onto an area.
            DragItemOntoArea(display, game, window, at);

            // A quick click opens the settings; a quick Esc tap closes them.
            display.XDo("mousemove", "--window", window, X(at.Settings), Y(at.Settings), "click", "1");
            game.WaitForLine("SettingsWindow is open");
            display.XDo("key", "--delay", "0", "Escape");
            game.WaitForLine("SettingsWindow is closed");
        }
        finally
        {
            game.Dispose();
            dir.Delete(recursive: true);
        }
        Assert.DoesNotContain("[error]", game.Output);
    }

    [XInputFact]
    public void Ctrl_Z_in_a_real_window_takes_back_a_planting_made_by_a_drag()
    {
        var at = Layout.Read();
        var dir = Directory.CreateTempSubdirectory("flowerbed-undo-");
        var data = Path.Combine(dir.FullName, "data");
        using var display = PrivateDisplay.Open();
        var game = Launch(display, data);
        try
        {
            game.WaitFor(() => File.Exists(Path.Combine(data, "notifications.json")), "the game to start");
            var window = StartPlay(display, game, at);

            DragItemOntoArea(display, game, window, at);
            var dropped = System.Text.RegularExpressions.Regex.Match(game.Output, @"(\w+) dropped on (Area \(\d+\))");
            var area = dropped.Groups[2].Value;

            // A quick tap of the chord, as a keyboard sends it: Ctrl goes down, Z taps, Ctrl comes up.
            display.XDo("key", "--delay", "0", "ctrl+z");
            game.WaitForLine($"Undo: {area} back to NoFlower");

            // The bed's journal holds the step, then its undo: a restart could redo it.
            game.WaitFor(() => JournalRecords(data).TakeLast(2).SequenceEqual(new[] { "step", BedJournal.UndoRecord }), "the step and its undo in the bed's journal");
        }
        finally
        {
            game.Dispose();
            dir.Delete(recursive: true);
        }
        Assert.DoesNotContain("[error]", game.Output);
    }

    [XInputFact]
    public void F12_in_play_and_in_a_window_saves_the_games_picture_and_dump_into_the_data_folder_and_nothing_where_the_game_was_started()
    {
        var at = Layout.Read();
        var dir = Directory.CreateTempSubdirectory("flowerbed-f12-");
        var data = Path.Combine(dir.FullName, "data");
        var startedIn = Directory.CreateDirectory(Path.Combine(dir.FullName, "started-in")).FullName;
        var folder = Path.Combine(data, "screenshots");
        using var display = PrivateDisplay.Open();
        var game = Launch(display, data, startedIn);
        var presses = 0;
        // The keys are held over several frames, so raylib's frame end sees them down as well.
        void Press(params string[] keys)
        {
            var xdo = new List<string>();
            foreach (var k in keys) xdo.AddRange(new[] { "keydown", k });
            xdo.AddRange(new[] { "sleep", "0.3" });
            foreach (var k in keys.Reverse()) xdo.AddRange(new[] { "keyup", k });
            display.XDo(xdo.ToArray());
            presses++;
            game.WaitFor(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.json").Length >= presses, $"the picture of F12 press {presses}");
        }
        try
        {
            game.WaitFor(() => File.Exists(Path.Combine(data, "notifications.json")), "the game to start");
            var window = StartPlay(display, game, at);
            Press("F12");
            game.WaitForLine("Toast shown: Screenshot saved");
            // Ctrl+F12 starts raylib's GIF recording, and the second one writes it out.
            Press("Control_L", "F12");
            Thread.Sleep(500);
            Press("Control_L", "F12");
            display.XDo("mousemove", "--window", window, X(at.Settings), Y(at.Settings), "click", "1");
            game.WaitForLine("SettingsWindow is open");
            Press("F12");
            // raylib's own capture answers within the frame of the key; a moment for it to show.
            game.Saw("screenrec", TimeSpan.FromSeconds(5));
        }
        finally
        {
            game.Dispose();
        }
        try
        {
            Assert.Empty(Directory.EnumerateFileSystemEntries(startedIn));
            // raylib's capture did answer the keys (and was refused), so the test saw what it guards against.
            Assert.Contains("screenshot000.png", game.Output);
            Assert.Contains(".gif", game.Output);
            var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order().ToArray();
            var pictures = files.Where(f => f.StartsWith("flowerbed-", StringComparison.Ordinal) && f.EndsWith(".png", StringComparison.Ordinal)).ToArray();
            Assert.Equal(presses, pictures.Length);
            Assert.Equal(pictures.SelectMany(p => new[] { p, Path.ChangeExtension(p, ".json") }).Order(), files);
            foreach (var p in pictures)
                Assert.Equal((Width, Height), (Png.Read(Path.Combine(folder, p)).Width, Png.Read(Path.Combine(folder, p)).Height));
            string[] WindowsOf(string picture)
            {
                using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, Path.ChangeExtension(picture, ".json"))));
                return dump.RootElement.GetProperty("widgets").EnumerateArray()
                    .Select(w => $"{w.GetProperty("window").GetString()}/{w.GetProperty("name").GetString()}").ToArray();
            }
            Assert.Contains("HUD/PaletteStrip", WindowsOf(pictures[0]));
            // The toast that says it saved comes after the picture, not in it.
            Assert.DoesNotContain("HUD/Toast", WindowsOf(pictures[0]));
            Assert.DoesNotContain(WindowsOf(pictures[0]), w => w.StartsWith("SettingsWindow/", StringComparison.Ordinal));
            Assert.Contains(WindowsOf(pictures[^1]), w => w.StartsWith("SettingsWindow/", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
        Assert.DoesNotContain("[error]", game.Output);
    }

    [XInputFact]
    public void Wheel_zoom_then_a_resize_to_each_shape_or_F11_then_0_shows_the_map_as_fitted_at_that_size()
    {
        var at = Layout.Read();
        var dir = Directory.CreateTempSubdirectory("flowerbed-zoom-");
        var data = Path.Combine(dir.FullName, "data");
        var folder = Path.Combine(data, "screenshots");
        using var display = PrivateDisplay.Open();
        var game = Launch(display, data);
        try
        {
            game.WaitFor(() => File.Exists(Path.Combine(data, "notifications.json")), "the game to start");
            var window = StartPlay(display, game, at);
            var shots = 0;
            // F12 held over a few frames; the dump it writes beside the picture, once the view has settled.
            System.Text.Json.JsonElement Dump()
            {
                Thread.Sleep(1500);
                display.XDo("keydown", "F12", "sleep", "0.3", "keyup", "F12");
                shots++;
                game.WaitFor(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.json").Length >= shots, $"dump {shots}");
                var file = Directory.GetFiles(folder, "*.json").Order().Last();
                string text = "";
                game.WaitFor(() =>
                {
                    text = File.ReadAllText(file);
                    return text.TrimEnd().EndsWith('}');
                }, $"dump {shots} written");
                using var doc = System.Text.Json.JsonDocument.Parse(text);
                return doc.RootElement.Clone();
            }
            void Resize(int w, int h)
            {
                display.XDo("windowsize", window, w.ToString(), h.ToString());
                game.WaitFor(() => Dump() is var d && d.GetProperty("screenWidth").GetInt32() == w && d.GetProperty("screenHeight").GetInt32() == h, $"the window at {w} x {h}");
            }
            void Zoom()
            {
                display.XDo("mousemove", "--window", window, X(at.Area), Y(at.Area));
                for (var n = 0; n < 5; n++) display.XDo("click", "4");
            }
            static (double x, double y, double w, double h) Map(System.Text.Json.JsonElement d)
            {
                var m = d.GetProperty("map");
                return (m.GetProperty("x").GetDouble(), m.GetProperty("y").GetDouble(), m.GetProperty("width").GetDouble(), m.GetProperty("height").GetDouble());
            }
            void AssertFitted(System.Text.Json.JsonElement fitted, System.Text.Json.JsonElement now, string why)
            {
                Assert.Equal((fitted.GetProperty("screenWidth").GetInt32(), fitted.GetProperty("screenHeight").GetInt32()),
                    (now.GetProperty("screenWidth").GetInt32(), now.GetProperty("screenHeight").GetInt32()));
                var (a, b) = (Map(fitted), Map(now));
                Assert.True(Math.Abs(a.x - b.x) < 3 && Math.Abs(a.y - b.y) < 3 && Math.Abs(a.w - b.w) < 3 && Math.Abs(a.h - b.h) < 3,
                    $"{why}: the map at {b}, fitted at {a}");
            }

            var portrait = Dump();
            Resize(1280, 720);
            var wide = Dump();
            Assert.True(Map(wide).h > 0.5 * 720, $"the wide view shows the map large: {Map(wide)}");

            Zoom();
            Resize(540, 960);
            display.XDo("key", "--delay", "0", "0");
            AssertFitted(portrait, Dump(), "zoomed, resized to 540 x 960, then 0");

            Zoom();
            Resize(1280, 720);
            display.XDo("key", "--delay", "0", "0");
            AssertFitted(wide, Dump(), "zoomed, resized to 1280 x 720, then 0");

            Zoom();
            display.XDo("keydown", "F11", "sleep", "0.3", "keyup", "F11");
            game.WaitFor(() => Dump().GetProperty("screenHeight").GetInt32() != 720, "F11 to cover the screen");
            display.XDo("keydown", "F11", "sleep", "0.3", "keyup", "F11");
            game.WaitFor(() => Dump().GetProperty("screenHeight").GetInt32() == 720, "F11 to give the window back");
            display.XDo("key", "--delay", "0", "0");
            AssertFitted(wide, Dump(), "zoomed, F11 twice, then 0");
        }
        finally
        {
            game.Dispose();
            dir.Delete(recursive: true);
        }
        Assert.DoesNotContain("[error]", game.Output);
    }

    [XInputFact]
    public void Restart_in_a_real_window_asks_first_cancel_keeps_the_bed_and_the_answer_empties_it()
    {
        var at = Layout.Read();
        var dir = Directory.CreateTempSubdirectory("flowerbed-restart-");
        var data = Path.Combine(dir.FullName, "data");
        using var display = PrivateDisplay.Open();
        var game = Launch(display, data);
        static int Count(string text, string what) => text.Split(what).Length - 1;
        try
        {
            game.WaitFor(() => File.Exists(Path.Combine(data, "notifications.json")), "the game to start");
            var window = StartPlay(display, game, at);
            DragItemOntoArea(display, game, window, at);
            var analytics = Path.Combine(data, "analytics.jsonl");
            int GivenUp() => File.Exists(analytics) ? Count(File.ReadAllText(analytics), "\"success\":\"False\"") : 0;
            var before = GivenUp();

            // Cancel: the question closes and the bed stays as it was.
            display.XDo("mousemove", "--window", window, X(at.Restart), Y(at.Restart), "click", "1");
            game.WaitForLine("ConfirmWindow is open");
            display.XDo("mousemove", "--window", window, X(at.No), Y(at.No), "click", "1");
            game.WaitForLine("ConfirmWindow is closed");
            Thread.Sleep(500);
            Assert.Equal(before, GivenUp());

            // The answer: the level is given up and started again, once.
            display.XDo("mousemove", "--window", window, X(at.Restart), Y(at.Restart), "click", "1");
            game.WaitFor(() => Count(game.Output, "ConfirmWindow is open") >= 2, "the question again");
            display.XDo("mousemove", "--window", window, X(at.Yes), Y(at.Yes), "click", "1");
            game.WaitFor(() => GivenUp() == before + 1, "the restart");
            // The bed is kept emptied for the next run.
            game.WaitFor(() => JournalRecords(data).LastOrDefault() == BedJournal.EmptiedRecord, "the bed's journal to say it was emptied");
        }
        finally
        {
            game.Dispose();
            dir.Delete(recursive: true);
        }
        Assert.DoesNotContain("[error]", game.Output);
    }

    [XInputFact]
    public void Maps_and_esc_in_a_real_window_lead_to_the_start_screen_and_play_brings_the_bed_back()
    {
        var at = Layout.Read();
        var dir = Directory.CreateTempSubdirectory("flowerbed-maps-");
        var data = Path.Combine(dir.FullName, "data");
        using var display = PrivateDisplay.Open();
        var game = Launch(display, data);
        static int Count(string text, string what) => text.Split(what).Length - 1;
        try
        {
            game.WaitFor(() => File.Exists(Path.Combine(data, "notifications.json")), "the game to start");
            var window = StartPlay(display, game, at);
            DragItemOntoArea(display, game, window, at);

            display.XDo("mousemove", "--window", window, X(at.Maps), Y(at.Maps), "click", "1");
            game.WaitForLine("Back to the start screen from Level 1");
            // The start screen stands again: Play, and the palette window, bring the bed back as it was.
            Thread.Sleep(1000);
            display.XDo("mousemove", "--window", window, X(at.Start), Y(at.Start), "click", "1");
            game.WaitFor(() => Count(game.Output, "PaletteWindow is open") >= 2, "the palette window after Play");
            display.XDo("mousemove", "--window", window, X(at.PaletteOk), Y(at.PaletteOk), "click", "1");
            game.WaitForLine("The bed of 1 planted areas is back");

            // Esc on the bed offers the same way back.
            Thread.Sleep(1000);
            display.XDo("keydown", "Escape", "sleep", "0.3", "keyup", "Escape");
            game.WaitForLine("ConfirmWindow is open");
            Thread.Sleep(700);
            display.XDo("mousemove", "--window", window, X(at.Yes), Y(at.Yes), "click", "1");
            game.WaitFor(() => Count(game.Output, "Back to the start screen from Level 1") >= 2, "the way back by Esc");
        }
        finally
        {
            game.Dispose();
            dir.Delete(recursive: true);
        }
        Assert.DoesNotContain("[error]", game.Output);
    }

    [XInputFact]
    public void Tab_in_every_window_of_a_real_window_puts_one_ring_on_the_focused_widget_as_the_layout_dump_shows()
    {
        var at = Layout.Read();
        var dir = Directory.CreateTempSubdirectory("flowerbed-focus-");
        var data = Path.Combine(dir.FullName, "data");
        var folder = Path.Combine(data, "screenshots");
        using var display = PrivateDisplay.Open();
        var game = Launch(display, data);
        var dumps = 0;
        var rings = new List<(string window, string focused)>();
        void Key(string key) => display.XDo("keydown", key, "sleep", "0.3", "keyup", key);
        // Tab, then F12: the dump has one ring, over the widget that holds it, in the window expected.
        void TabAndLook(string windowName, int tabs)
        {
            for (var i = 0; i < tabs; i++)
            {
                Key("Tab");
                Key("F12");
                dumps++;
                game.WaitFor(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.json").Length >= dumps, $"dump {dumps}");
                var file = Directory.GetFiles(folder, "*.json").Order().Last();
                using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
                var widgets = dump.RootElement.GetProperty("widgets").EnumerateArray().ToList();
                var found = widgets.Where(w => w.GetProperty("name").GetString() == KeyFocus.RingName).ToList();
                Assert.True(found.Count == 1, $"{found.Count} rings in dump {dumps}, Tab {i + 1} in {windowName}, after {string.Join(", ", rings)}");
                var ring = found[0];
                var path = ring.GetProperty("path").GetString()!;
                var owner = widgets.Single(w => w.GetProperty("path").GetString() == path[..path.LastIndexOf('/')]);
                Assert.Equal(windowName, ring.GetProperty("window").GetString());
                foreach (var side in new[] { "x", "y", "width", "height" })
                    Assert.InRange(ring.GetProperty("rect").GetProperty(side).GetDouble() - owner.GetProperty("rect").GetProperty(side).GetDouble(), -1, 1);
                rings.Add((windowName, owner.GetProperty("name").GetString()!));
            }
        }
        try
        {
            game.WaitFor(() => File.Exists(Path.Combine(data, "notifications.json")), "the game to start");
            var window = game.WaitForWindow();
            // A click on the map gives the window the keyboard, as a player's first click does.
            display.XDo("mousemove", "--window", window, X(at.Area), Y(at.Area), "click", "1");
            Thread.Sleep(1000);
            TabAndLook("HUD", 3);
            Key("Escape");
            display.XDo("mousemove", "--window", window, X(at.Start), Y(at.Start), "click", "1");
            game.WaitForLine("PaletteWindow is open");
            Thread.Sleep(1000);
            TabAndLook("PaletteWindow", 9);
            display.XDo("mousemove", "--window", window, X(at.PaletteOk), Y(at.PaletteOk), "click", "1");
            game.WaitForLine("PaletteWindow is closed");
            Thread.Sleep(1000);
            TabAndLook("HUD", 6);
            Key("Escape");
            display.XDo("mousemove", "--window", window, X(at.Settings), Y(at.Settings), "click", "1");
            game.WaitForLine("SettingsWindow is open");
            Thread.Sleep(1000);
            TabAndLook("SettingsWindow", 4);
            Key("Escape");
            game.WaitForLine("SettingsWindow is closed");
            display.XDo("mousemove", "--window", window, X(at.Shop), Y(at.Shop), "click", "1");
            game.WaitForLine("ShopWindow is open");
            Thread.Sleep(1000);
            TabAndLook("ShopWindow", 2);
            Key("Escape");
            game.WaitForLine("ShopWindow is closed");
            Thread.Sleep(500);
            Key("Escape");
            game.WaitForLine("ConfirmWindow is open");
            Thread.Sleep(1000);
            TabAndLook("ConfirmWindow", 2);
        }
        finally
        {
            game.Dispose();
            dir.Delete(recursive: true);
        }
        // The start screen's three choices, every card of the palette window and the HUD's menu were reached.
        Assert.Equal(3, rings.Where(r => r.window == "HUD").Take(3).Select(r => r.focused).Distinct().Count());
        Assert.Equal(5, rings.Where(r => r.window == "PaletteWindow").Select(r => r.focused).Count(n => n.StartsWith(PaletteWindow.DropdownName, StringComparison.Ordinal)));
        Assert.Contains(rings, r => r is { window: "HUD", focused: "MapsButton" });
        Assert.DoesNotContain("[error]", game.Output);
    }

    // A drag from the first palette item onto an area, moved like a hand moves a mouse. The strip
    // may still be settling on a slow machine, so a drag that plants nothing is tried again.
    private static void DragItemOntoArea(PrivateDisplay display, RunningGame game, string window, Layout at)
    {
        var drag = new List<string> { "mousemove", "--window", window, X(at.Item), Y(at.Item), "mousedown", "1" };
        for (var k = 1; k <= 8; k++)
        {
            var p = Vector2.Lerp(at.Item, at.Area, k / 8f);
            drag.AddRange(new[] { "sleep", "0.05", "mousemove", "--window", window, X(p), Y(p) });
        }
        drag.AddRange(new[] { "sleep", "0.2", "mouseup", "1" });
        for (var attempt = 1; ; attempt++)
        {
            Thread.Sleep(1000);
            display.XDo(drag.ToArray());
            if (game.Saw(" dropped on ", TimeSpan.FromSeconds(10)) || attempt == 3) break;
        }
        game.WaitForLine(" dropped on ");
    }

    [XInputFact]
    public void A_real_click_picks_a_kind_clicks_plant_it_a_right_click_lets_it_go_and_clears_the_keys_plant_and_ctrl_z_takes_it_back()
    {
        var at = Layout.Read();
        var dir = Directory.CreateTempSubdirectory("flowerbed-input-");
        using var display = PrivateDisplay.Open();
        var game = Launch(display, Path.Combine(dir.FullName, "data"));
        static int Count(string text, string what) => text.Split(what).Length - 1;
        try
        {
            game.WaitFor(() => File.Exists(Path.Combine(dir.FullName, "data", "notifications.json")), "the game to start");
            var window = StartPlay(display, game, at);

            // A quick click on the first card picks its kind (the strip may still be settling: tried again).
            for (var attempt = 1; ; attempt++)
            {
                Thread.Sleep(1000);
                display.XDo("mousemove", "--window", window, X(at.Item), Y(at.Item), "click", "1");
                if (game.Saw(" picked", TimeSpan.FromSeconds(5)) || attempt == 3) break;
            }
            game.WaitForLine(" picked");

            // Two clicks plant two areas; the pick stays.
            display.XDo("mousemove", "--window", window, X(at.Area), Y(at.Area), "click", "1");
            game.WaitFor(() => Count(game.Output, " planted on ") >= 1, "the first planting");
            display.XDo("mousemove", "--window", window, X(at.Other), Y(at.Other), "click", "1");
            game.WaitFor(() => Count(game.Output, " planted on ") >= 2, "the second planting");

            // A right click lets the pick go; another, on a planted area, clears it.
            display.XDo("mousemove", "--window", window, X(at.Area), Y(at.Area), "click", "3");
            game.WaitForLine(" let go");
            display.XDo("click", "3");
            game.WaitForLine(" cleared");

            // The keys: a digit picks, an arrow puts the ring on the map, Enter plants there.
            display.XDo("key", "--delay", "50", "2", "Down", "Return");
            game.WaitFor(() => Count(game.Output, " planted on ") >= 3, "the planting by the keys");

            // Ctrl+Z takes that planting back.
            display.XDo("key", "--delay", "0", "ctrl+z");
            game.WaitForLine("Undo: ");
        }
        finally
        {
            game.Dispose();
            dir.Delete(recursive: true);
        }
        Assert.DoesNotContain("[error]", game.Output);
    }

    /// <summary>The built game in a window of the test's size on the display, on the data folder.</summary>
    private static RunningGame Launch(PrivateDisplay display, string data, string? workingDirectory = null)
    {
        var dll = DesktopRun.Metadata("Flowerbed");
        Assert.True(File.Exists(dll), $"The game is not built at {dll}");
        return new RunningGame(dll, display, workingDirectory, "--window", $"{Width}x{Height}", "--data-dir", data,
            "--no-ads", "--seed", Layout.Seed.ToString(), "--lang", "en");
    }

    /// <summary>Quick clicks on the start button and on "Let's go!"; the game's window.</summary>
    private static string StartPlay(PrivateDisplay display, RunningGame game, Layout at)
    {
        var window = game.WaitForWindow();
        display.XDo("mousemove", "--window", window, X(at.Start), Y(at.Start), "click", "1");
        game.WaitForLine("PaletteWindow is open");
        display.XDo("mousemove", "--window", window, X(at.PaletteOk), Y(at.PaletteOk), "click", "1");
        game.WaitForLine("PaletteWindow is closed");
        return window;
    }

    private static string X(Vector2 p) => ((int)MathF.Round(p.X)).ToString();
    private static string Y(Vector2 p) => ((int)MathF.Round(p.Y)).ToString();

    /// <summary>Where the widgets the test needs are, in window pixels from the top-left, at the test's window size.</summary>
    private sealed record Layout(Vector2 Start, Vector2 PaletteOk, Vector2 Item, Vector2 Area, Vector2 Settings, Vector2 Other,
        Vector2 Restart, Vector2 Yes, Vector2 No, Vector2 Maps, Vector2 Shop)
    {
        public const int Seed = 5;

        /// <summary>Plays the same first steps headless at the same size and reads the widgets' centres on the way.</summary>
        public static Layout Read()
        {
            var data = Directory.CreateTempSubdirectory("flowerbed-layout-");
            try
            {
                ProcessState.Reset();
                Flowerbed.Engine.Core.Random.InitState(Seed);
                Application.PersistentDataPath = data.FullName;
                AdNetworkManager.AdsOffForRun = true;
                var pointer = new PointerDriver();
                var host = new HeadlessHost(width: Width, height: Height, input: pointer);
                GameScene.Register();
                SceneManager.LoadNow(GameController.SceneName);
                host.Frame();

                var start = Centre("StartButton");
                foreach (var _ in pointer.Click(GameObject.Find("StartButton")!)) host.Frame();
                Assert.True(host.StepUntil(() => Open<PaletteWindow>(), 5), "the palette window did not open");
                var ok = Centre("PaletteOkButton");
                foreach (var _ in pointer.Click(GameObject.Find("PaletteOkButton")!)) host.Frame();
                host.Step(1.5);
                var strip = GameObject.FindAnyObjectByType<FlowersPanel>()!.PaletteContent!;
                var item = Window(PointerDriver.ScreenCentre(strip.GetChild(0))!.Value);
                var areas = GameController.Instance!.Areas;
                var middle = areas.OrderBy(a => Vector2.Distance(Screen(MapColouring.PointInside(a)), new Vector2(Width / 2f, Height / 2f))).First();
                var area = Window(Screen(MapColouring.PointInside(middle)));
                // An area apart from the middle one, so that one kind on both makes no clash.
                var apart = areas.FirstOrDefault(a => a != middle && !middle.Neighbours.Contains(a)) ?? areas.First(a => a != middle);
                var other = Window(Screen(MapColouring.PointInside(apart)));
                // The question restart asks, opened as the button opens it, once it stands at its size.
                UIController.Instance!.Ask("lobby_restart_ask", "lobby_restart_btn", static () => { });
                host.Step(1);
                var (yes, no) = (Centre("YesButton"), Centre("NoButton"));
                return new Layout(start, ok, item, area, Centre("SettingsButton"), other, Centre("RestartButton"), yes, no,
                    Centre("MapsButton"), Centre("ShopButton"));
            }
            finally
            {
                ProcessState.Reset();
                data.Delete(recursive: true);
            }
        }

        private static bool Open<T>() where T : Window =>
            GameObject.FindAnyObjectByType<T>() is { IsClosed: false } w && w.Transform.LocalScale.X >= 0.999f;

        private static Vector2 Centre(string name) =>
            Window(PointerDriver.ScreenCentre(GameObject.Find(name)?.Transform ?? throw new InvalidOperationException($"No widget {name}"))!.Value);

        private static Vector2 Screen(Vector3 world)
        {
            var p = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        // The engine counts from the bottom-left, X from the top-left.
        private static Vector2 Window(Vector2 screen) => new(screen.X, Height - screen.Y);
    }
}

internal static class RealInput
{
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, program);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>An X display of the test's own (through xvfb-run), so no other window takes its input.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _holder;

    private readonly string _folder;

    private PrivateDisplay(Process holder, string folder, string display, string? auth)
    {
        _holder = holder;
        _folder = folder;
        Display = display;
        Auth = auth;
    }

    public string Display { get; }
    public string? Auth { get; }

    public static PrivateDisplay Open()
    {
        var info = new ProcessStartInfo(DesktopRun.XvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Open to every client of this machine (-ac), so that the test itself can ask for the pointer's look.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -ac", "sh", "-c", "echo \"$DISPLAY ${XAUTHORITY:-}\"; exec sleep 600" })
            info.ArgumentList.Add(a);
        var folder = VirtualDisplays.Prepare(info);
        var holder = Process.Start(info)!;
        var line = holder.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(line.Result))
        {
            holder.Kill(entireProcessTree: true);
            VirtualDisplays.StopAll(folder);
            throw new InvalidOperationException("xvfb-run did not open a display");
        }
        var parts = line.Result!.Trim().Split(' ', 2);
        return new PrivateDisplay(holder, folder, parts[0], parts.Length > 1 && parts[1].Length > 0 ? parts[1] : null);
    }

    public void SetUp(ProcessStartInfo info)
    {
        info.Environment["DISPLAY"] = Display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (Auth != null) info.Environment["XAUTHORITY"] = Auth;
    }

    /// <summary>Runs xdotool on this display; returns its output.</summary>
    public string XDo(params string[] args)
    {
        var info = new ProcessStartInfo(RealInput.Find("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        SetUp(info);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        p.WaitForExit();
        return p.ExitCode == 0 ? stdout.Result : throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libXfixes.so.3")] private static extern IntPtr XFixesGetCursorImage(IntPtr display);

    // XFixesCursorImage on a 64-bit machine: six 16-bit fields, the serial, the pixels, the atom, then the name.
    private const int CursorNameOffset = 40;

    /// <summary>The name of the pointer's current look ("" for the default arrow), or null where it cannot be asked.</summary>
    public string? CursorName()
    {
        if (IntPtr.Size != 8) return null;
        try
        {
            var display = XOpenDisplay(Display);
            if (display == IntPtr.Zero) return null;
            try
            {
                var image = XFixesGetCursorImage(display);
                if (image == IntPtr.Zero) return null;
                var name = Marshal.PtrToStringAnsi(Marshal.ReadIntPtr(image, CursorNameOffset)) ?? "";
                XFree(image);
                return name;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_holder.HasExited) _holder.Kill(entireProcessTree: true);
            _holder.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _holder.Dispose();
        VirtualDisplays.StopAll(_folder);
    }
}

/// <summary>The game running on a private display, its output gathered as it comes.</summary>
internal sealed class RunningGame : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly PrivateDisplay _display;
    private readonly StringBuilder _output = new();

    /// <param name="workingDirectory">The folder the game is started from (null: the test's own).</param>
    public RunningGame(string dll, PrivateDisplay display, string? workingDirectory, params string[] args)
    {
        _display = display;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        display.SetUp(info);
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    /// <summary>Waits, checking often, until the condition holds; fails with what the game said when it does not in time or the game ended.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (_process.HasExited) throw new InvalidOperationException($"The game ended (exit code {_process.ExitCode}) while waiting for {what}\n{Output}");
            if (clock.Elapsed > Patience) throw new TimeoutException($"Waited {Patience.TotalSeconds} s for {what}\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Whether the game says <paramref name="text"/> within <paramref name="time"/>.</summary>
    public bool Saw(string text, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text))
        {
            if (_process.HasExited || clock.Elapsed > time) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    public void WaitForLine(string text) => WaitFor(() => Output.Contains(text), $"\"{text}\" in the game's output");

    /// <summary>Whether the game has ended within <paramref name="time"/>.</summary>
    public bool Exited(TimeSpan time) => _process.WaitForExit(time);

    public int ExitCode => _process.ExitCode;

    /// <summary>The game's window id, once it is shown.</summary>
    public string WaitForWindow()
    {
        string? id = null;
        WaitFor(() =>
        {
            try
            {
                id = _display.XDo("search", "--onlyvisible", "--name", "^Flowerbed$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            catch (InvalidOperationException)
            {
                id = null;
            }
            return id != null;
        }, "the game's window");
        return id!;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
