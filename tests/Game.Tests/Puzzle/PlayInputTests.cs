using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Puzzle;

/// <summary>Planting without a drag: click to pick and plant, the keys, the pad, and the hover on the map.</summary>
[Collection("Game")]
public sealed class PlayInputTests
{
    private static PlayControls Play => PlayControls.Instance!;

    private static DragElement Card(GameFixture game, int slot) => game.PaletteContent.GetChild(slot).GetComponent<DragElement>()!;

    /// <summary>Two areas that do not touch, so planting one kind on both makes no clash.</summary>
    private static (Area, Area) ApartPair(IReadOnlyList<Area> areas)
    {
        foreach (var a in areas)
            foreach (var b in areas)
                if (a != b && !a.Neighbours.Contains(b)) return (a, b);
        throw new InvalidOperationException("Every area touches every other");
    }

    [Fact]
    public void A_clicked_card_stays_picked_and_plants_every_clicked_area_until_a_right_click_or_esc_drops_it()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var (a, b) = ApartPair(game.Game.Areas);
        var card = Card(game, 1);

        game.Tap(card.GameObject);
        Assert.Same(card, Play.Picked);
        Assert.True(card.IsRaised);
        game.Hover(GameFixture.ScreenOf(a));
        Assert.True(Play.CopyShown);

        game.TapArea(a);
        game.TapArea(b);
        Assert.Equal(card.Type, a.CurrentFlower);
        Assert.Equal(card.Type, b.CurrentFlower);
        Assert.Same(card, Play.Picked);

        // A right click lets the pick go; a second right click, with nothing picked, clears the area under it.
        game.RightClickAt(GameFixture.ScreenOf(a));
        Assert.Null(Play.Picked);
        Assert.False(card.IsRaised);
        Assert.False(Play.CopyShown);
        Assert.Equal(card.Type, a.CurrentFlower);
        game.RightClickAt(GameFixture.ScreenOf(a));
        Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower);
        Assert.Empty(a.GetAreaFlowers());
        Assert.Equal(card.Type, b.CurrentFlower);

        // With nothing picked a left click on the map plants nothing; Esc drops a pick as the right click does.
        game.TapArea(a);
        Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower);
        game.Tap(card.GameObject);
        game.Key(Input.Escape);
        Assert.Null(Play.Picked);
        game.TapArea(a);
        Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower);

        // Clicking the picked card again lets it go; a drag still plants as before, and lets a pick go.
        game.Tap(card.GameObject);
        game.Tap(card.GameObject);
        Assert.Null(Play.Picked);
        game.Tap(card.GameObject);
        game.Drop(0, a);
        Assert.Equal(Card(game, 0).Type, a.CurrentFlower);
        Assert.Null(Play.Picked);
    }

    [Fact]
    public void A_right_drag_pans_the_zoomed_view_and_keeps_the_pick_where_a_still_right_click_lets_it_go()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var card = Card(game, 1);
        game.Tap(card.GameObject);
        var at = GameFixture.ScreenOf(game.Game.Areas[0]);
        game.Hover(at, 0);
        game.Host.ScrollWheel(6);
        game.Frame();
        game.Step(1);

        game.Host.PressButton(1);
        game.Frame();
        game.Hover(at + new System.Numerics.Vector2(EventSystem.DragThreshold + 30, 0), 0);
        game.Frame();
        game.Host.ReleaseButton(1);
        game.Frame();
        Assert.True(CameraZoom.RightDragPanned);
        Assert.Same(card, Play.Picked);

        game.Host.ClickButton(1);
        game.Frame();
        Assert.Null(Play.Picked);
    }

    [Fact]
    public void Clearing_a_clashing_area_frees_its_neighbour_of_the_clash()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var a = game.Game.Areas[0];
        var n = a.Neighbours[0];
        game.Drop(0, a);
        game.Drop(0, n);
        Assert.True(a.IncorrectFlowers && n.IncorrectFlowers);

        game.RightClickAt(GameFixture.ScreenOf(n));
        Assert.Equal(FlowerTypes.NoFlower, n.CurrentFlower);
        Assert.False(a.IncorrectFlowers);
        Assert.False(n.IncorrectFlowers);
    }

    [Fact]
    public void The_last_click_on_the_map_wins_the_level_and_a_won_map_takes_no_more_clicks()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var areas = game.Game.Areas;
        var colours = MapColouring.Solve(areas, game.PaletteContent.ChildCount)!;
        for (var i = 0; i < areas.Count; i++)
        {
            game.Key((colours[i] + 1).ToString());
            game.TapArea(areas[i]);
        }
        game.Frame();
        Assert.True(game.Game.FinishStage);
        Assert.Null(Play.Picked);
        var before = areas[0].CurrentFlower;
        game.Key("1");
        game.TapArea(areas[0]);
        game.RightClickAt(GameFixture.ScreenOf(areas[0]));
        Assert.Equal(before, areas[0].CurrentFlower);
    }

    [Theory]
    [InlineData("Right")]
    [InlineData("Left")]
    [InlineData("Up")]
    [InlineData("Down")]
    public void An_arrow_moves_the_focus_ring_to_the_nearest_area_that_way(string key)
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var cam = Camera.Main!;
        var way = key switch { "Right" => Vector2.UnitX, "Left" => -Vector2.UnitX, "Up" => Vector2.UnitY, _ => -Vector2.UnitY };

        // From the far side of the map, the other way.
        var back = key switch { "Right" => "Left", "Left" => "Right", "Up" => "Down", _ => "Up" };
        for (var i = 0; i < 8; i++) game.Key(back);
        Assert.NotNull(Play.Focused);
        Assert.True(Play.FocusShown);

        // From each area, the arrow goes to an area lying that way, a neighbour when one does.
        var visited = 0;
        for (var step = 0; step < 6; step++)
        {
            var from = Play.Focused!;
            game.Key(key);
            var to = Play.Focused!;
            if (to == from) break;
            visited++;
            var d = PlayControls.ScreenCentre(cam, to) - PlayControls.ScreenCentre(cam, from);
            Assert.True(Vector2.Dot(d, way) > 0, $"{to.Name} does not lie {key} of {from.Name}");
            var aheadNeighbour = from.Neighbours.Any(n => Vector2.Dot(PlayControls.ScreenCentre(cam, n) - PlayControls.ScreenCentre(cam, from), way) > 0.5f);
            if (aheadNeighbour) Assert.Contains(to, from.Neighbours);
        }
        Assert.True(visited > 0);
    }

    [Fact]
    public void Digits_pick_enter_and_space_plant_the_focused_area_and_delete_and_backspace_clear_it()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        Assert.Equal(3, game.PaletteContent.ChildCount);

        game.Key("2");
        Assert.Same(Card(game, 1), Play.Picked);
        game.Key("9");
        Assert.Same(Card(game, 1), Play.Picked);

        // Enter with no focus yet puts the ring on the map first.
        game.Key(Input.Enter);
        var a = Play.Focused!;
        Assert.NotNull(a);
        Assert.Equal(FlowerTypes.NoFlower, a.CurrentFlower);
        game.Key(Input.Enter);
        Assert.Equal(Card(game, 1).Type, a.CurrentFlower);

        game.Key("3");
        game.Key("Right");
        if (Play.Focused == a) game.Key("Left");
        var b = Play.Focused!;
        Assert.NotSame(a, b);
        game.Key("Space");
        Assert.Equal(Card(game, 2).Type, b.CurrentFlower);

        game.Key("Delete");
        Assert.Equal(FlowerTypes.NoFlower, b.CurrentFlower);
        game.Key("Space");
        Assert.Equal(Card(game, 2).Type, b.CurrentFlower);
        game.Key("Backspace");
        Assert.Equal(FlowerTypes.NoFlower, b.CurrentFlower);
        Assert.Equal(Card(game, 1).Type, a.CurrentFlower);

        // With the kind picked, the ring's area is the outlined target and the copy rides beside it.
        Assert.Same(b, Play.Outlined);
        Assert.True(Play.CopyShown);
    }

    [Fact]
    public void The_whole_first_level_is_reached_and_played_with_the_keys_alone()
    {
        using var game = GameFixture.Start();

        // The HUD: Tab to the start button, Enter presses it.
        for (var i = 0; i < 8 && KeyFocus.Focused?.Name != "StartButton"; i++) game.Key(NavKeys.Tab);
        Assert.Equal("StartButton", KeyFocus.Focused?.Name);
        game.Key(Input.Enter);
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<PaletteWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 5));

        // The palette window: Tab starts on its way on and goes round its choices back to it; the ring is on one widget at a time.
        game.Key(NavKeys.Tab);
        Assert.Equal("PaletteOkButton", KeyFocus.Focused?.Name);
        var seen = new HashSet<string>();
        for (var i = 0; i < 30 && (i == 0 || KeyFocus.Focused?.Name != "PaletteOkButton"); i++)
        {
            game.Key(NavKeys.Tab);
            Assert.NotNull(KeyFocus.Focused);
            seen.Add(KeyFocus.Focused!.Name);
            var ringed = GameFixture.OpenWindow<PaletteWindow>()!.GetComponentsInChildren<Flowerbed.Engine.UI.Image>()
                .Count(im => im.OutlineColor == KeyFocus.RingColor && im.OutlineWidth == KeyFocus.RingWidth);
            Assert.Equal(1, ringed);
        }
        Assert.Equal("PaletteOkButton", KeyFocus.Focused?.Name);
        Assert.True(seen.Count > 1);
        game.Key(Input.Enter);
        game.Step(1);
        Assert.Null(GameFixture.OpenWindow<PaletteWindow>());

        // The map: the ring goes to each area in turn by the arrows alone, and Enter plants it.
        var areas = game.Game.Areas;
        var colours = MapColouring.Solve(areas, game.PaletteContent.ChildCount)!;
        game.Key("Down");
        for (var i = 0; i < areas.Count; i++)
        {
            Steer(game, areas[i]);
            game.Key((colours[i] + 1).ToString());
            game.Key(Input.Enter);
        }
        game.Frame();
        Assert.True(game.Game.FinishStage);

        // The end-of-level window: Tab to its way on (the interstitial first, then continue), Enter; Esc closes the ad.
        static bool Shown(Button? b) => b != null && b.IsInteractable() && b.Transform.LocalScale.X >= 0.999f;
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<DebriefingWindow>() is { } w && (Shown(w.ContinueButton) || Shown(w.InterstitialButton)), 15));
        var window = GameFixture.OpenWindow<DebriefingWindow>()!;
        if (!Shown(window.ContinueButton))
        {
            for (var i = 0; i < 10 && KeyFocus.Focused?.Name != "InterstitialButton"; i++) game.Key(NavKeys.Tab);
            Assert.Equal("InterstitialButton", KeyFocus.Focused?.Name);
            game.Key(Input.Enter);
            Assert.True(game.StepUntil(() => GameObject.Find("AdCloseButton") != null, 10));
            game.Key(Input.Escape);
            Assert.True(game.StepUntil(() => Shown(window.ContinueButton), 5));
        }
        for (var i = 0; i < 10 && KeyFocus.Focused?.Name != "ContinueButton"; i++) game.Key(NavKeys.Tab);
        Assert.Equal("ContinueButton", KeyFocus.Focused?.Name);
        game.Key(Input.Enter);
        Assert.True(game.StepUntil(() => game.Game.CurrentLevel == 1, 5));
    }

    /// <summary>Arrows towards the area until the ring is on it: the way it lies most, else the other way it lies.</summary>
    private static void Steer(GameFixture game, Area target)
    {
        var cam = Camera.Main!;
        for (var guard = 0; guard < 40 && Play.Focused != target; guard++)
        {
            var d = PlayControls.ScreenCentre(cam, target) - PlayControls.ScreenCentre(cam, Play.Focused!);
            var horizontal = d.X > 0 ? "Right" : "Left";
            var vertical = d.Y > 0 ? "Up" : "Down";
            var from = Play.Focused;
            game.Key(MathF.Abs(d.X) > MathF.Abs(d.Y) ? horizontal : vertical);
            if (Play.Focused == from) game.Key(MathF.Abs(d.X) > MathF.Abs(d.Y) ? vertical : horizontal);
            Assert.NotSame(from, Play.Focused);
        }
        Assert.Same(target, Play.Focused);
    }

    [Fact]
    public void The_settings_switches_and_the_language_list_work_from_the_keys_and_esc_closes()
    {
        using var game = GameFixture.Start(width: 540, height: 960);
        game.StartPlay();
        game.Key(NavKeys.PadStart);
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<SettingsWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 2));
        var window = GameFixture.OpenWindow<SettingsWindow>()!;

        var sound = SoundManager.Instance.SoundEnabled;
        for (var i = 0; i < 12 && KeyFocus.Focused?.Name != "SoundToggle"; i++) game.Key("Down");
        Assert.Equal("SoundToggle", KeyFocus.Focused?.Name);
        game.Key(Input.Enter);
        Assert.Equal(!sound, SoundManager.Instance.SoundEnabled);

        var dropdown = window.LocalizationDropdown!;
        var was = dropdown.Value;
        for (var i = 0; i < 12 && KeyFocus.Focused != dropdown; i++) game.Key(NavKeys.Tab);
        Assert.Same(dropdown, KeyFocus.Focused);
        game.Key(Input.Enter);
        Assert.True(dropdown.IsExpanded);
        game.Key(was == 0 ? "Down" : "Up");
        game.Key(Input.Enter);
        Assert.False(dropdown.IsExpanded);
        Assert.NotEqual(was, dropdown.Value);
        Assert.False(window.IsClosed);

        game.Key(Input.Escape);
        game.Step(0.5);
        Assert.Null(GameFixture.OpenWindow<SettingsWindow>());
    }

    [Fact]
    public void The_shop_opens_from_the_hud_by_the_keys_its_buttons_take_the_focus_and_esc_closes_it()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        for (var i = 0; i < 10 && KeyFocus.Focused?.Name != "ShopButton"; i++) game.Key(NavKeys.Tab);
        Assert.Equal("ShopButton", KeyFocus.Focused?.Name);
        game.Key(Input.Enter);
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<ShopWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 2));

        var names = new HashSet<string>();
        for (var i = 0; i < 6; i++)
        {
            game.Key(NavKeys.Tab);
            names.Add(KeyFocus.Focused!.Name);
        }
        // Without coins the buy button is switched off, and the focus passes it by.
        Assert.Equal(new HashSet<string> { "VideoButton", "CloseButton" }, names);
        game.Key(Input.Escape);
        game.Step(0.5);
        Assert.Null(GameFixture.OpenWindow<ShopWindow>());
        Assert.Null(KeyFocus.Focused);
    }

    [Fact]
    public void A_scripted_pad_moves_the_ring_with_the_stick_and_the_d_pad_steps_the_kinds_plants_and_closes()
    {
        using var game = GameFixture.Start();
        game.StartPlay();

        // Inside the dead zone the stick does nothing.
        game.Host.SetPadStick(new Vector2(0.3f, 0.2f));
        game.Step(1);
        Assert.Null(Play.Focused);

        // Leaning, it moves the ring once, then again only after the repeat pause, then at the repeat rate.
        game.Host.SetPadStick(new Vector2(0.05f, -1f));
        var last = Play.Focused;
        var changes = 0;
        for (var f = 0; f < 60; f++)
        {
            game.Frame();
            if (Play.Focused != last) changes++;
            last = Play.Focused;
        }
        game.Host.SetPadStick(Vector2.Zero);
        game.Frame();
        Assert.NotNull(Play.Focused);
        // One frame's lean, then a repeat after 0.4 s and every 0.15 s: at most 1 + 1 + 3 moves in a second.
        Assert.InRange(changes, 1, 5);

        game.Key("PadY");
        Assert.Same(Card(game, 0), Play.Picked);
        game.Key("PadY");
        Assert.Same(Card(game, 1), Play.Picked);
        game.Key("PadX");
        game.Key("PadX");
        Assert.Same(Card(game, 2), Play.Picked);

        var focused = Play.Focused!;
        game.Key("PadA");
        Assert.Equal(Card(game, 2).Type, focused.CurrentFlower);
        game.Key("PadRight");
        game.Key("PadB");
        Assert.Null(Play.Picked);

        game.Key("PadStart");
        Assert.True(game.StepUntil(() => GameFixture.OpenWindow<SettingsWindow>() is { } w && w.Transform.LocalScale.X >= 0.999f, 2));
        game.Key("PadDown");
        Assert.NotNull(KeyFocus.Focused);
        game.Key("PadB");
        game.Step(0.5);
        Assert.Null(GameFixture.OpenWindow<SettingsWindow>());
    }

    [Fact]
    public void With_a_kind_picked_the_area_under_the_pointer_is_outlined_and_the_neighbour_it_would_clash_with_is_marked()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var a = game.Game.Areas[0];
        var n = a.Neighbours[0];
        game.Drop(0, a);

        // Nothing picked: no outline.
        game.Hover(GameFixture.ScreenOf(n));
        Assert.Null(Play.Outlined);

        game.Key("1");
        game.Hover(GameFixture.ScreenOf(n));
        Assert.Same(n, Play.Outlined);
        Assert.Equal(new[] { a }, Play.MarkedClashes);

        // Another kind would not clash: the outline stays, the mark goes.
        game.Key("2");
        game.Frame();
        Assert.Same(n, Play.Outlined);
        Assert.Empty(Play.MarkedClashes);

        // The mark follows the neighbour's planting, without the pointer moving.
        game.Game.Plant(a, Card(game, 1).Type);
        game.Frame();
        Assert.Equal(new[] { a }, Play.MarkedClashes);
        game.Game.Clear(a);
        game.Frame();
        Assert.Empty(Play.MarkedClashes);

        // Over the palette (not the map) nothing is outlined; with the keys the ring's area is.
        game.Hover(game.PaletteContent.GetChild(0).GameObject);
        Assert.Null(Play.Outlined);
        game.Key("Up");
        Assert.Same(Play.Focused, Play.Outlined);
    }

    [Fact]
    public void A_steady_frame_with_a_kind_picked_and_the_pointer_resting_on_the_map_allocates_nothing()
    {
        using var game = GameFixture.Start();
        game.StartPlay();
        var a = game.Game.Areas[0];
        game.Drop(0, a);
        game.Key("1");
        // Long enough for the planting's flowers to have grown in.
        game.Hover(GameFixture.ScreenOf(a.Neighbours[0]), 2.5);
        Assert.NotEmpty(Play.MarkedClashes);

        game.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) game.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
