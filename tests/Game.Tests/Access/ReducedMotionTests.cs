using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Core;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Scenes;
using Flowerbed.Game.Services;
using Flowerbed.Game.Ui.Windows;

namespace Game.Tests.Access;

[Collection("Game")]
public sealed class ReducedMotionTests
{
    private static GameFixture WonLevel(bool reduced)
    {
        var game = GameFixture.Start(beforeLoad: () => AccessSettings.OverrideReducedMotionForRun(reduced));
        game.StartPlay();
        var areas = game.Game.Areas;
        var colouring = MapColouring.Solve(areas, 3)!;
        for (var i = 0; i < areas.Count; i++) game.Drop(colouring[i], areas[i]);
        Assert.True(game.Game.FinishStage);
        return game;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_won_bed_turns_or_with_reduced_motion_keeps_still_and_fades(bool reduced)
    {
        using var game = WonLevel(reduced);
        var map = game.Game.Map!;
        var ground = game.Game.Areas[0].GetComponent<MeshRenderer>()!;
        var tintAtRest = ground.Tint;
        var rotationAtRest = map.LocalRotation;
        // Into the middle of the turn, then two frames a tick apart.
        game.Step(GameScene.MapRotationAt + 0.6);
        var before = (map.LocalRotation, map.LocalPosition, map.LocalScale);
        var tintBefore = ground.Tint;
        game.Frame();
        var after = (map.LocalRotation, map.LocalPosition, map.LocalScale);

        if (reduced)
        {
            Assert.Equal(before, after);
            Assert.Equal(rotationAtRest, after.LocalRotation);
            Assert.True(tintBefore.R > tintAtRest.R * 1.05f, $"the ground is at {tintBefore}, from {tintAtRest}");
            Assert.NotEqual(tintBefore, ground.Tint);
        }
        else Assert.NotEqual(before.LocalRotation, after.LocalRotation);

        // Once the moment is over the bed is as it was.
        game.Step(WinFade.Duration + 0.5);
        Assert.Equal(tintAtRest, ground.Tint);
        Assert.True(MathF.Abs(Quaternion.Dot(rotationAtRest, map.LocalRotation)) > 0.9999f, $"the bed rests at {map.LocalRotation}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_win_burst_sends_few_slow_pieces_with_reduced_motion(bool reduced)
    {
        using var game = WonLevel(reduced);
        var fx = GameObject.Find("WinFX")!.GetComponent<ParticleSystem>()!;
        Assert.True(game.StepUntil(() => fx.ParticleCount > 0, GameScene.WinEffectAt + 1));
        var fastest = fx.Particles.ToArray().Max(p => p.Velocity.Length());
        // The scene's burst flies out at up to 5 units a second.
        if (reduced)
        {
            Assert.InRange(fx.ParticleCount, 1, GameController.ReducedBurstCount);
            Assert.True(fastest < 2.6f, $"a piece flies at {fastest}");
        }
        else
        {
            Assert.True(fx.ParticleCount > 100, $"{fx.ParticleCount} pieces");
            Assert.True(fastest > 3.5f, $"the fastest piece flies at {fastest}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_opens_with_its_punch_or_with_reduced_motion_at_its_size_throughout(bool reduced)
    {
        using var game = GameFixture.Start(beforeLoad: () => AccessSettings.OverrideReducedMotionForRun(reduced));
        game.StartPlay();
        game.Press("SettingsButton");
        var largest = 0f;
        var smallest = float.MaxValue;
        for (var t = 0.0; t < 0.6; t += game.Host.FixedStep)
        {
            if (GameFixture.OpenWindow<SettingsWindow>() is { } w)
            {
                largest = MathF.Max(largest, w.Transform.LocalScale.X);
                smallest = MathF.Min(smallest, w.Transform.LocalScale.X);
            }
            game.Frame();
        }
        Assert.NotNull(GameFixture.OpenWindow<SettingsWindow>());
        if (reduced) Assert.Equal((1f, 1f), (smallest, largest));
        else Assert.True(largest > 1.05f, $"the window grew to {largest} at most");
    }

    [Fact]
    public void With_reduced_motion_a_vibration_leaves_the_camera_still_even_one_already_shaking()
    {
        using var game = GameFixture.Start();
        var camera = Camera.Main!.Transform;
        var rest = camera.LocalPosition;
        Vibration.ChangeState(true);

        Vibration.Vibrate(1000);
        game.Step(0.1);
        Assert.NotEqual(rest, camera.LocalPosition);
        AccessOptions.ReducedMotion = true;
        game.Frame();
        Assert.Equal(rest, camera.LocalPosition);

        Vibration.Vibrate(new long[] { 0, 300, 100, 300 }, 0);
        for (var t = 0.0; t < 1; t += game.Host.FixedStep)
        {
            game.Frame();
            Assert.Equal(rest, camera.LocalPosition);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clash_pulses_or_with_reduced_motion_shows_a_steady_outline_until_it_is_mended(bool reduced)
    {
        using var game = GameFixture.Start(beforeLoad: () => AccessSettings.OverrideReducedMotionForRun(reduced));
        game.StartPlay();
        var a = game.Game.Areas[0];
        var b = a.Neighbours[0];
        game.Drop(0, a);
        game.Drop(0, b);
        Assert.True(a.IncorrectFlowers && b.IncorrectFlowers);

        var renderer = a.GetComponent<MeshRenderer>()!;
        var seen = new HashSet<(Color, Vector3)>();
        for (var t = 0.0; t < 1.0; t += game.Host.FixedStep)
        {
            game.Frame();
            seen.Add((renderer.Tint, a.Transform.LocalPosition));
        }
        if (reduced)
        {
            Assert.Single(seen);
            Assert.NotNull(a.ClashOutline);
            Assert.NotNull(b.ClashOutline);
        }
        else
        {
            Assert.True(seen.Count > 10, $"{seen.Count} poses in a second");
            Assert.Null(a.ClashOutline);
        }

        // The setting switched while the clash is shown: it is shown the other way from the next frame.
        AccessOptions.ReducedMotion = !reduced;
        game.Frame();
        Assert.Equal(!reduced, a.ClashOutline != null);
        Assert.Equal(reduced, a.GetComponent<Animation>()!.IsPlaying("GroundMistake"));

        game.Drop(1, b);
        Assert.False(a.IncorrectFlowers);
        Assert.Null(a.ClashOutline);
        Assert.Null(b.ClashOutline);
    }
}

[Collection("Game")]
public sealed class ReducedMotionGiftTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_gift_opens_with_a_punch_and_a_full_burst_or_with_reduced_motion_a_few_pieces_and_no_overshoot(bool reduced)
    {
        using var d = Game.Tests.Progression.DebriefingGame.WinLevel(chestProgress: 0.9f);
        AccessOptions.ReducedMotion = reduced;
        var w = d.Window;
        var burst = w.GiftOpeningFX!;
        var mask = w.GiftMaskImage!.Transform;
        var preview = w.GiftPreview!.Transform;
        float maskLargest = 0, previewLargest = 0;
        var pieces = 0;
        for (var t = 1.6; t < 1.7 + w.GiftOpeningFXTime + DebriefingWindow.PreviewAfterEffect + w.GiftOpeningTime + 0.3; t += 1.0 / 60)
        {
            d.At(t);
            if (mask.GameObject.ActiveSelf) maskLargest = MathF.Max(maskLargest, mask.LocalScale.X);
            if (preview.GameObject.ActiveSelf) previewLargest = MathF.Max(previewLargest, preview.LocalScale.X);
            var flying = 0;
            for (var i = 0; i < burst.Transform.ChildCount; i++)
                if (burst.Transform.GetChild(i).GameObject.Name == "BurstPiece") flying++;
            pieces = Math.Max(pieces, flying);
        }
        Assert.True(w.GiftOpened);
        if (reduced)
        {
            Assert.True(maskLargest <= 1.001f, $"the gift swelled to {maskLargest}");
            Assert.True(previewLargest <= 1.001f, $"the prize grew to {previewLargest}");
            // The gift's burst and the prize's second one may be in the air together.
            Assert.InRange(pieces, 1, 2 * GiftBurst.PiecesFor(burst.Count));
            Assert.True(GiftBurst.PiecesFor(burst.Count) * 3 <= burst.Count);
        }
        else
        {
            Assert.True(maskLargest > 1.05f, $"the gift swelled to {maskLargest} only");
            Assert.True(previewLargest > 1.02f, $"the prize grew to {previewLargest} only");
            Assert.True(pieces >= burst.Count, $"{pieces} pieces of {burst.Count}");
        }
    }
}
