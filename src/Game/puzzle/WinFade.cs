using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The win of a player who asked for reduced motion: instead of the bed's turn, every renderer of
/// the bed lightens a little and fades back, over the turn's time, and nothing moves. The tints
/// are put back exactly as they were when it ends.
/// </summary>
public sealed class WinFade : Component
{
    public const float Duration = 1.6f;
    /// <summary>How much lighter the bed is at the fade's height (a soft change, well short of a flash).</summary>
    public const float Lift = 0.12f;

    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    private Color[] _tints = Array.Empty<Color>();
    private double _start;
    private bool _playing;

    public bool IsPlaying => _playing;

    public void Play()
    {
        if (_playing) Restore();
        _renderers = GetComponentsInChildren<MeshRenderer>();
        _tints = new Color[_renderers.Length];
        for (var i = 0; i < _renderers.Length; i++) _tints[i] = _renderers[i].Tint;
        _start = Time.TimeAsDouble;
        _playing = true;
    }

    public override void Update()
    {
        if (!_playing) return;
        var t = (Time.TimeAsDouble - _start) / Duration;
        if (t >= 1)
        {
            Restore();
            return;
        }
        var k = 1f + Lift * MathF.Sin((float)t * MathF.PI);
        var lift = new Color(k, k, k, 1f);
        for (var i = 0; i < _renderers.Length; i++)
            if (IsAlive(_renderers[i])) _renderers[i].Tint = _tints[i] * lift;
    }

    public override void OnDisable()
    {
        if (_playing) Restore();
    }

    private void Restore()
    {
        _playing = false;
        for (var i = 0; i < _renderers.Length; i++)
            if (IsAlive(_renderers[i])) _renderers[i].Tint = _tints[i];
        _renderers = Array.Empty<MeshRenderer>();
        _tints = Array.Empty<Color>();
    }
}
