namespace Engine.Tweening;

/// <summary>Advances every live tween and sequence by the frame's elapsed time.</summary>
public static class TweenRunner
{
    public static void Advance(float dt) { }
    public static void KillAll() { }
}
