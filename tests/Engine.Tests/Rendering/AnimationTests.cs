using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;
using Color = Flowerbed.Engine.Rendering.Color;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class AnimationTests
{
    public AnimationTests() => EngineLoop.ResetEngine();

    [Fact]
    public void Clips_move_relative_to_the_starting_pose_and_stopping_puts_it_back()
    {
        var go = new GameObject("flower");
        go.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        go.Transform.LocalPosition = new Vector3(1, 0, 2);
        var renderer = go.AddComponent<MeshRenderer>();
        var animation = go.AddComponent<Animation>();
        animation.AddClip(new AnimationClip("grow", 1f).Track(AnimProperty.ScaleFactor, false, new Keyframe(0, 0f), new Keyframe(1, 2f)));
        animation.AddClip(new AnimationClip("pulse", 1f, WrapMode.Loop)
            .Track(AnimProperty.PositionOffset, false, new Keyframe(0, Vector3.Zero), new Keyframe(0.5f, new Vector3(0, 1, 0)), new Keyframe(1, Vector3.Zero))
            .Track(AnimProperty.Tint, false, new Keyframe(0, Vector4.One), new Keyframe(0.5f, new Vector4(0.5f, 1, 1, 1)), new Keyframe(1, Vector4.One)));

        Assert.True(animation.Play("grow"));
        animation.Advance(0.5f);
        Assert.Equal(new Vector3(0.3f), go.Transform.LocalScale);
        animation.Advance(0.6f);
        Assert.Equal(new Vector3(0.6f), go.Transform.LocalScale);
        Assert.False(animation.IsPlayingAny);

        // Someone sets a new scale; the next play grows from that.
        go.Transform.LocalScale = new Vector3(0.4f);
        animation.Play("grow");
        animation.Advance(1f);
        Assert.Equal(new Vector3(0.8f), go.Transform.LocalScale);

        animation.Play("pulse");
        animation.Advance(1.75f);
        Assert.Equal(new Vector3(1, 0.5f, 2), go.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.8f), go.Transform.LocalScale);
        Assert.Equal(0.75f, renderer.Tint.R, 4);
        animation.Stop();
        Assert.Equal(new Vector3(1, 0, 2), go.Transform.LocalPosition);
        Assert.Equal(Color.White, renderer.Tint);
        Assert.Equal(new Vector3(0.8f), go.Transform.LocalScale);
        Assert.False(animation.IsPlayingAny);

        // Cut short by a new play, a clip gives back what it moved unless someone set it since.
        animation.Play("grow");
        animation.Advance(0.25f);
        go.Transform.LocalScale = new Vector3(0.5f);
        animation.Play("grow");
        animation.Advance(1f);
        Assert.Equal(new Vector3(1f), go.Transform.LocalScale);
        animation.Play("pulse");
        animation.Advance(0.25f);
        animation.Play("grow");
        Assert.Equal(new Vector3(1, 0, 2), go.Transform.LocalPosition);

        using var log = new LogCapture();
        Assert.False(animation.Play("missing"));
        Assert.Single(log.Warnings);
    }
}
