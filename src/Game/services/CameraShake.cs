using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Services;

/// <summary>
/// The desktop's vibrator: shakes the camera it sits on by a small random offset across the view
/// that dies away over each buzz, then puts the camera back exactly where it was. Buzzes follow a
/// pattern of alternating pause and buzz lengths in milliseconds, once or repeated from an index
/// until cancelled; with reduced motion (<see cref="AccessOptions.ReducedMotion"/>) it keeps still.
/// Time comes from the engine clock, the offsets from the engine's random numbers;
/// a running shake allocates nothing.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>The largest offset, in world units, at the start of a buzz.</summary>
    private float _amplitude = 0.06f;

    private long[] _pattern = new long[2];
    private int _patternLength;
    private int _repeat = -1;
    private int _index;
    private double _segmentStart;
    private double _segmentEnd;
    private bool _running;

    private Vector3 _rest;
    private Vector3 _applied;

    public float Amplitude { get => _amplitude; set => _amplitude = MathF.Max(0f, value); }
    public bool IsShaking => _running;

    /// <summary>Where the camera stands without the shake; it goes back there when the shake ends.</summary>
    public Vector3 RestPosition => _running ? _rest : Transform.LocalPosition;

    /// <summary>The shake of the main camera, added to it on first use; none without a camera.</summary>
    public static CameraShake? ForMainCamera()
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        return cam.GetComponent<CameraShake>() ?? cam.GameObject.AddComponent<CameraShake>();
    }

    /// <summary>One buzz of this many milliseconds, starting now; a running pattern is replaced.</summary>
    public void Shake(long milliseconds)
    {
        if (milliseconds <= 0) return;
        _pattern[0] = 0;
        _pattern[1] = milliseconds;
        Begin(2, -1);
    }

    /// <summary>
    /// Pause and buzz lengths in milliseconds (starting with a pause), played once with
    /// <paramref name="repeat"/> -1 or else looped from that index until <see cref="Cancel"/>.
    /// A pattern with a negative length, a repeat index outside it, or a loop of no length is refused.
    /// </summary>
    public bool Play(long[] pattern, int repeat)
    {
        if (pattern is null || pattern.Length == 0)
        {
            Log.Error("Vibration pattern is empty; nothing is played");
            return false;
        }
        if (repeat < -1 || repeat >= pattern.Length)
        {
            Log.Error($"Vibration repeat index {repeat} is outside the pattern of {pattern.Length}; nothing is played");
            return false;
        }
        long loop = 0;
        for (var i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] < 0)
            {
                Log.Error($"Vibration pattern length {pattern[i]} at {i} is negative; nothing is played");
                return false;
            }
            if (repeat >= 0 && i >= repeat) loop += pattern[i];
        }
        if (repeat >= 0 && loop == 0)
        {
            Log.Error("Vibration pattern repeats a part of no length; nothing is played");
            return false;
        }
        if (_pattern.Length < pattern.Length) _pattern = new long[pattern.Length];
        Array.Copy(pattern, _pattern, pattern.Length);
        Begin(pattern.Length, repeat);
        return true;
    }

    /// <summary>Stops at once and puts the camera back.</summary>
    public void Cancel() => Stop();

    public override void Update()
    {
        if (!_running) return;
        // Reduced motion: a shake that was under way when it was chosen stops where it is.
        if (AccessOptions.ReducedMotion)
        {
            Stop();
            return;
        }
        // Someone else placed the camera meanwhile: that is where it rests now.
        if (Transform.LocalPosition != _applied) _rest = Transform.LocalPosition;

        var now = Time.TimeAsDouble;
        while (now >= _segmentEnd)
        {
            if (!NextSegment())
            {
                Stop();
                return;
            }
        }

        var offset = Vector3.Zero;
        if (_index % 2 == 1)
        {
            var left = (float)((_segmentEnd - now) / (_segmentEnd - _segmentStart));
            var reach = _amplitude * left;
            var rotation = Transform.LocalRotation;
            offset = Vector3.Transform(Vector3.UnitX, rotation) * Flowerbed.Engine.Core.Random.Range(-reach, reach)
                   + Vector3.Transform(Vector3.UnitY, rotation) * Flowerbed.Engine.Core.Random.Range(-reach, reach);
        }
        Apply(_rest + offset);
    }

    public override void OnDisable() => Stop();

    private void Begin(int length, int repeat)
    {
        // With reduced motion the camera never shakes; the pattern is taken and ends at once.
        if (AccessOptions.ReducedMotion)
        {
            Stop();
            return;
        }
        if (!_running) _rest = Transform.LocalPosition;
        _patternLength = length;
        _repeat = repeat;
        _index = 0;
        _segmentStart = Time.TimeAsDouble;
        _segmentEnd = _segmentStart + _pattern[0] / 1000.0;
        _running = true;
        _applied = Transform.LocalPosition;
    }

    private bool NextSegment()
    {
        _index++;
        if (_index >= _patternLength)
        {
            if (_repeat < 0) return false;
            _index = _repeat;
        }
        _segmentStart = _segmentEnd;
        _segmentEnd = _segmentStart + _pattern[_index] / 1000.0;
        return true;
    }

    private void Apply(Vector3 position)
    {
        _applied = position;
        Transform.LocalPosition = position;
    }

    private void Stop()
    {
        if (!_running) return;
        _running = false;
        // Put the camera back unless someone else has placed it since the last shaken frame.
        if (Transform.LocalPosition == _applied) Transform.LocalPosition = _rest;
    }
}
