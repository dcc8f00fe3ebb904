using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using Flowerbed.Game.Progression;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;

namespace Game.Tests.Services;

[Collection("Game")]
public sealed class SessionAndVibrationTests : IDisposable
{
    public void Dispose() => Vibration.ResetForTests();

    [Fact]
    public void The_run_counts_finished_levels_up_to_the_hint_limit_and_a_new_run_starts_at_zero()
    {
        using var game = GameFixture.Start();
        Assert.Equal(0, SessionManager.Instance.SessionLength);

        var autoplayer = new Autoplayer(5, dropInterval: 0.1f);
        var loop = new EngineLoop(autoplayer);
        var counts = new List<int>();
        var frames = 0;
        while (!autoplayer.Finished && frames++ < 60 * 600)
        {
            loop.Frame(1.0 / 60);
            // The rate prompt of the fourth level start is put off, as a player would.
            GameObject.Find("LaterButton")?.GetComponent<Button>()?.Click();
            var n = SessionManager.Instance.SessionLength;
            if (counts.Count == 0 || counts[^1] != n) counts.Add(n);
        }
        Assert.True(autoplayer.Finished);
        Assert.Equal(5, autoplayer.LevelsPlayed);
        Assert.Equal(new[] { 0, 1, 2, GameScene.HintLifetime }, counts);
        // Later levels of the run start by themselves: the start button has slid away.
        game.Step(UIController.SlideTime + 0.1);
        Assert.Equal(UIController.StartButtonAwayY, GameObject.Find("StartButton")!.RectTransform!.AnchoredPosition.Y);

        using var next = game.Restart();
        Assert.Equal(0, SessionManager.Instance.SessionLength);
        Assert.Equal(HudLayout.StartButtonY, GameObject.Find("StartButton")!.RectTransform!.AnchoredPosition.Y);
    }

    public static TheoryData<string, double> Buzzes => new()
    {
        { "Vibrate()", 0.2 },
        { "Vibrate(200)", 0.2 },
        { "Vibrate(500)", 0.5 },
        { "pattern {100, 50, 100, 50}", 0.3 },
    };

    private static void Buzz(string call)
    {
        switch (call)
        {
            case "Vibrate()": Vibration.Vibrate(); break;
            case "Vibrate(200)": Vibration.Vibrate(200); break;
            case "Vibrate(500)": Vibration.Vibrate(500); break;
            default: Vibration.Vibrate(new long[] { 100, 50, 100, 50 }, -1); break;
        }
    }

    private static Transform CameraTransform => Camera.Main!.Transform;

    [Theory]
    [MemberData(nameof(Buzzes))]
    public void Switched_on_a_vibration_shakes_the_camera_for_its_length_then_puts_it_back_exactly(string call, double seconds)
    {
        using var game = GameFixture.Start();
        var rest = CameraTransform.LocalPosition;
        Assert.Equal(GameScene.CameraPosition, rest);
        Vibration.ChangeState(true);

        Buzz(call);
        var moved = new List<double>();
        var t0 = Time.TimeAsDouble;
        while (Time.TimeAsDouble - t0 < seconds + 0.1)
        {
            game.Frame();
            var offset = CameraTransform.LocalPosition - rest;
            Assert.True(offset.Length() <= 0.1f, $"offset {offset} at {Time.TimeAsDouble - t0:0.000}");
            if (offset != Vector3.Zero) moved.Add(Time.TimeAsDouble - t0);
        }

        Assert.NotEmpty(moved);
        Assert.InRange(moved[^1], seconds - 0.02, seconds + 0.005);
        if (call.StartsWith("pattern"))
        {
            // Still for the pauses, shaking for the buzzes.
            Assert.All(moved, t => Assert.True(t is > 0.09 and < 0.16 or > 0.24 and < 0.31, $"moved at {t:0.000}"));
            Assert.Contains(moved, t => t < 0.2);
        }
        else Assert.True(moved.Count >= (int)(seconds * 60) - 2, $"moved in only {moved.Count} frames");
        Assert.Equal(rest, CameraTransform.LocalPosition);
    }

    [Fact]
    public void No_event_of_the_game_shakes_the_camera_neither_a_clash_nor_a_win()
    {
        using var game = GameFixture.Start();
        Vibration.ChangeState(true);
        game.StartPlay();
        var areas = game.Game.Areas;
        var neighbour = areas[0].Neighbours.First();
        var clashWith = areas.ToList().IndexOf(neighbour);
        game.Drop(0, areas[0]);
        game.Drop(0, areas[clashWith]);
        Assert.True(areas[0].IncorrectFlowers);
        game.Step(0.5);
        Assert.False(Camera.Main!.GetComponent<CameraShake>() is { IsShaking: true }, "a clash shakes");

        var colouring = MapColouring.Solve(areas, game.Customization.CurrentPalette.Count)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
        for (var t = 0.0; t < 3; t += 0.25)
        {
            game.Step(0.25);
            Assert.False(Camera.Main!.GetComponent<CameraShake>() is { IsShaking: true }, $"the win shakes at {t:0.00} s");
        }
    }

    [Fact]
    public void The_shake_dies_away_and_allocates_nothing_while_it_runs()
    {
        using var game = GameFixture.Start();
        var rest = CameraTransform.LocalPosition;
        Vibration.ChangeState(true);
        Vibration.Vibrate(1000);
        game.Frame();
        var shake = Camera.Main!.GetComponent<CameraShake>()!;

        float Largest(double seconds)
        {
            var largest = 0f;
            for (var t = 0.0; t < seconds; t += game.Host.FixedStep)
            {
                game.Frame();
                largest = MathF.Max(largest, (CameraTransform.LocalPosition - rest).Length());
            }
            return largest;
        }
        var early = Largest(0.2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) shake.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Largest(0.5);
        var late = Largest(0.2);
        Assert.True(late < early / 2, $"offsets {early} early, {late} late");
    }

    [Fact]
    public void Switched_off_nothing_shakes_while_cancel_still_stops_a_running_shake()
    {
        using var game = GameFixture.Start();
        var rest = CameraTransform.LocalPosition;

        Vibration.ChangeState(false);
        Vibration.Vibrate();
        Vibration.Vibrate(200);
        Vibration.Vibrate(new long[] { 0, 200 }, 0);
        for (var i = 0; i < 20; i++)
        {
            game.Frame();
            Assert.Equal(rest, CameraTransform.LocalPosition);
        }
        Assert.Null(Camera.Main!.GetComponent<CameraShake>());

        // A pattern looping from its buzz runs until cancelled, and cancel works with the switch off.
        Vibration.ChangeState(true);
        Vibration.Vibrate(new long[] { 50, 100 }, 1);
        game.Step(2);
        Assert.True(Camera.Main!.GetComponent<CameraShake>()!.IsShaking);
        Assert.NotEqual(rest, CameraTransform.LocalPosition);
        Vibration.ChangeState(false);
        Vibration.Cancel();
        Assert.Equal(rest, CameraTransform.LocalPosition);
        game.Step(0.2);
        Assert.Equal(rest, CameraTransform.LocalPosition);
    }

    public static TheoryData<long[]?, int> BadPatterns => new()
    {
        { null, -1 },
        { Array.Empty<long>(), -1 },
        { new long[] { 0, -5 }, -1 },
        { new long[] { 0, 100 }, 2 },
        { new long[] { 0, 100 }, -2 },
        // A loop of no length would never end.
        { new long[] { 0, 100, 0, 0 }, 2 },
    };

    [Theory]
    [MemberData(nameof(BadPatterns))]
    public void A_pattern_the_vibrator_cannot_play_is_refused_with_an_error(long[]? pattern, int repeat)
    {
        using var game = GameFixture.Start();
        var rest = CameraTransform.LocalPosition;
        Vibration.ChangeState(true);
        using var log = new LogCapture();

        Vibration.Vibrate(pattern!, repeat);
        game.Step(0.3);

        Assert.Single(log.Errors);
        Assert.Equal(rest, CameraTransform.LocalPosition);
    }

    [Fact]
    public void A_camera_moved_during_a_shake_stays_where_it_was_put()
    {
        using var game = GameFixture.Start();
        Vibration.ChangeState(true);
        Vibration.Vibrate(300);
        game.Step(0.1);
        var moved = new Vector3(1, 20, 8);
        CameraTransform.LocalPosition = moved;
        game.Step(0.1);
        Assert.NotEqual(moved, CameraTransform.LocalPosition);
        game.Step(0.2);
        Assert.Equal(moved, CameraTransform.LocalPosition);
    }
}
