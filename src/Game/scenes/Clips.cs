using System.Numerics;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Scenes;

/// <summary>The authored clips of the map, the areas and the flowers.</summary>
public static class Clips
{
    /// <summary>One eased full turn of the map about the vertical axis.</summary>
    public static AnimationClip MapRotation() =>
        new AnimationClip("MapRotation", 1.6f).Track(AnimProperty.TurnY, true, new Keyframe(0, 0), new Keyframe(1.6f, 360));

    /// <summary>A pulse of the area's colour and height, looping while the clash is shown.</summary>
    public static AnimationClip GroundMistake() =>
        new AnimationClip("GroundMistake", 0.9f, WrapMode.Loop)
            .Track(AnimProperty.Tint, true,
                new Keyframe(0, new Vector4(1, 1, 1, 1)),
                new Keyframe(0.45f, new Vector4(1.25f, 1.12f, 1.08f, 1)),
                new Keyframe(0.9f, new Vector4(1, 1, 1, 1)))
            .Track(AnimProperty.PositionOffset, true,
                new Keyframe(0, Vector3.Zero),
                new Keyframe(0.45f, new Vector3(0, 0.06f, 0)),
                new Keyframe(0.9f, Vector3.Zero));

    /// <summary>A flower grows in with a small overshoot.</summary>
    public static AnimationClip LilyGrow() =>
        new AnimationClip("Lily_Grow", 0.45f)
            .Track(AnimProperty.ScaleFactor, true,
                new Keyframe(0, 0.05f), new Keyframe(0.28f, 1.18f), new Keyframe(0.45f, 1f));

    /// <summary>A quick shake of a flower.</summary>
    public static AnimationClip LilyIncorrectBounce() =>
        new AnimationClip("Lily_IncorrectBounce", 0.4f)
            .Track(AnimProperty.ScaleFactor, true,
                new Keyframe(0, 1f), new Keyframe(0.12f, 1.2f), new Keyframe(0.26f, 0.9f), new Keyframe(0.4f, 1f));
}
