using System.Numerics;
using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Rendering;

public enum WrapMode { Once, Loop, PingPong }

/// <summary>What a clip track moves. Every track is relative to the pose the object had when the clip started.</summary>
public enum AnimProperty
{
    /// <summary>Multiplies the local scale (x, y, z).</summary>
    ScaleFactor,
    /// <summary>Adds to the local position (x, y, z).</summary>
    PositionOffset,
    /// <summary>Turns about the local y axis by this many degrees (x).</summary>
    TurnY,
    /// <summary>Multiplies the renderer's tint (r, g, b, a).</summary>
    Tint,
}

public readonly record struct Keyframe(float Time, Vector4 Value)
{
    public Keyframe(float time, float x) : this(time, new Vector4(x, x, x, 1)) { }
    public Keyframe(float time, Vector3 v) : this(time, new Vector4(v, 1)) { }
}

/// <summary>One animated property: keyframes in time order, eased between keys with a smooth step.</summary>
public sealed class ClipTrack
{
    public ClipTrack(AnimProperty property, Keyframe[] keys, bool smooth)
    {
        Property = property;
        Keys = keys;
        Smooth = smooth;
    }

    public AnimProperty Property { get; }
    public Keyframe[] Keys { get; }
    public bool Smooth { get; }

    public Vector4 Sample(float t)
    {
        if (Keys.Length == 0) return Vector4.One;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (var i = 1; i < Keys.Length; i++)
        {
            if (t > Keys[i].Time) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            var span = b.Time - a.Time;
            var u = span <= 0 ? 1 : (t - a.Time) / span;
            if (Smooth) u = u * u * (3 - 2 * u);
            return Vector4.Lerp(a.Value, b.Value, u);
        }
        return Keys[^1].Value;
    }
}

/// <summary>A named clip of keyframed tracks.</summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> _tracks = new();

    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Once)
    {
        this.Name = name;
        this.Length = length;
        this.WrapMode = wrapMode;
    }

    public string Name { get; }
    public float Length { get; }
    public WrapMode WrapMode { get; }
    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    public AnimationClip Track(AnimProperty property, bool smooth, params Keyframe[] keys)
    {
        _tracks.Add(new ClipTrack(property, keys, smooth));
        return this;
    }
}

/// <summary>
/// Plays named clips on its object. Playing a clip stops the others; a clip moves only the
/// properties it has tracks for, relative to the values they had when it started, and stopping
/// it puts those properties back (so a stopped pulse leaves no trace). A clip that runs to its
/// end leaves its last pose.
/// </summary>
public sealed class Animation : Component
{
    [Flags]
    private enum Moves { None = 0, Scale = 1, Position = 2, Rotation = 4, Tint = 8 }

    private readonly List<AnimationClip> _clips = new();
    private AnimationClip? _playing;
    private Moves _moves;
    private float _time;
    private Vector3 _baseScale, _basePosition;
    private Quaternion _baseRotation;
    private Color _baseTint;
    private Vector3 _lastScale, _lastPosition;
    private Quaternion _lastRotation;
    private Color _lastTint;
    private MeshRenderer? _renderer;

    public IReadOnlyList<AnimationClip> Clips => _clips;
    public bool IsPlayingAny => _playing != null;
    public string? PlayingClip => _playing?.Name;
    public float PlayTime => _time;

    public Animation AddClip(AnimationClip clip)
    {
        _clips.RemoveAll(c => c.Name == clip.Name);
        _clips.Add(clip);
        return this;
    }

    public AnimationClip? GetClip(string clipName)
    {
        foreach (var c in _clips)
            if (c.Name == clipName) return c;
        return null;
    }

    public bool IsPlaying(string clipName) => _playing?.Name == clipName;

    /// <summary>Plays a clip from its start; false (and a warning) when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip == null)
        {
            Log.Warning($"Animation on '{GameObject.Name}' has no clip named '{clipName}'");
            return false;
        }
        // A clip cut short gives back what it moved, unless someone else has set it since.
        if (_playing != null) RestorePose(onlyUntouched: true);
        _playing = clip;
        _moves = MovesOf(clip);
        CapturePose();
        _time = 0;
        Apply(0);
        return true;
    }

    /// <summary>Stops the playing clip and puts back what it moved.</summary>
    public void Stop()
    {
        if (_playing == null) return;
        RestorePose(onlyUntouched: false);
        _playing = null;
    }

    public void Rewind() => _time = 0;

    public override void Update() => Advance(Time.DeltaTime);

    /// <summary>Moves the playing clip on by <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (_playing == null) return;
        _time += dt;
        var length = MathF.Max(_playing.Length, 1e-4f);
        float t;
        switch (_playing.WrapMode)
        {
            case WrapMode.Loop:
                t = _time % length;
                break;
            case WrapMode.PingPong:
                var cycle = _time % (2 * length);
                t = cycle <= length ? cycle : 2 * length - cycle;
                break;
            default:
                t = MathF.Min(_time, length);
                break;
        }
        Apply(t);
        if (_playing.WrapMode == WrapMode.Once && _time >= length) _playing = null;
    }

    private MeshRenderer? Renderer => IsAlive(_renderer) ? _renderer : _renderer = GetComponent<MeshRenderer>();

    private static Moves MovesOf(AnimationClip clip)
    {
        var moves = Moves.None;
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            moves |= tracks[i].Property switch
            {
                AnimProperty.ScaleFactor => Moves.Scale,
                AnimProperty.PositionOffset => Moves.Position,
                AnimProperty.TurnY => Moves.Rotation,
                _ => Moves.Tint,
            };
        }
        return moves;
    }

    private void CapturePose()
    {
        var tr = Transform;
        _baseScale = _lastScale = tr.LocalScale;
        _basePosition = _lastPosition = tr.LocalPosition;
        _baseRotation = _lastRotation = tr.LocalRotation;
        var r = Renderer;
        if (r != null) _baseTint = _lastTint = r.Tint;
    }

    private void RestorePose(bool onlyUntouched)
    {
        var tr = Transform;
        if ((_moves & Moves.Scale) != 0 && (!onlyUntouched || tr.LocalScale == _lastScale)) tr.LocalScale = _baseScale;
        if ((_moves & Moves.Position) != 0 && (!onlyUntouched || tr.LocalPosition == _lastPosition)) tr.LocalPosition = _basePosition;
        if ((_moves & Moves.Rotation) != 0 && (!onlyUntouched || tr.LocalRotation == _lastRotation)) tr.LocalRotation = _baseRotation;
        var r = Renderer;
        if (r != null && (_moves & Moves.Tint) != 0 && (!onlyUntouched || r.Tint == _lastTint)) r.Tint = _baseTint;
    }

    private void Apply(float t)
    {
        var clip = _playing!;
        var scale = _baseScale;
        var position = _basePosition;
        var rotation = _baseRotation;
        var tint = _baseTint;
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var v = track.Sample(t);
            switch (track.Property)
            {
                case AnimProperty.ScaleFactor:
                    scale = _baseScale * new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimProperty.PositionOffset:
                    position = _basePosition + new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimProperty.TurnY:
                    rotation = _baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, v.X * MathUtil.Deg2Rad);
                    break;
                case AnimProperty.Tint:
                    tint = _baseTint * new Color(v.X, v.Y, v.Z, v.W);
                    break;
            }
        }
        var tr = Transform;
        if ((_moves & Moves.Scale) != 0) tr.LocalScale = _lastScale = scale;
        if ((_moves & Moves.Position) != 0) tr.LocalPosition = _lastPosition = position;
        if ((_moves & Moves.Rotation) != 0) tr.LocalRotation = _lastRotation = rotation;
        var r = Renderer;
        if (r != null && (_moves & Moves.Tint) != 0) r.Tint = _lastTint = tint;
    }
}
