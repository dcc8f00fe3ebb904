using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Audio;

/// <summary>The mixer's two groups of sources, each with a gain of its own over the sources' volumes.</summary>
public enum AudioBus { Effects, Music }

/// <summary>
/// Plays one clip into the <see cref="AudioMixer"/> while the component is enabled and its object
/// active. <see cref="Play"/> starts from the clip's beginning; a source that does not loop stops
/// by itself at the clip's end. The mixer has no listener position: every source sounds flat and
/// centred, so <see cref="SpatialBlend"/> is kept for the game's sake and not heard.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private AudioClip? _clip;
    // Where the clip is, as the mixer last said; the mixer's voice slot and the play it is on.
    internal int _frame;
    internal bool _registered;
    internal int _slot = -1;
    internal int _playId;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            // Another clip from the same frame: the mixer takes it up as a new play.
            _playId = AudioMixer.NextPlayId();
        }
    }
    public bool Loop { get; set; }
    /// <summary>The group whose gain (<see cref="AudioMixer.SetBusGain"/>) the source is mixed with.</summary>
    public AudioBus Bus { get; set; }
    /// <summary>0 (flat) to 1 (positional); the desktop plays everything flat.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>The gain, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>True from <see cref="Play"/> until the clip ends, <see cref="Stop"/> or <see cref="Pause"/>.</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The play position in seconds.</summary>
    public float Time
    {
        get => _frame / (float)AudioMixer.SampleRate;
        set
        {
            var frames = Clip?.Samples ?? 0;
            var f = float.IsFinite(value) ? (int)(value * AudioMixer.SampleRate) : 0;
            _frame = frames == 0 ? 0 : Math.Clamp(f, 0, frames - 1);
            _playId = AudioMixer.NextPlayId();
        }
    }

    /// <summary>Starts the clip from its beginning; with no clip nothing plays.</summary>
    public void Play()
    {
        _frame = 0;
        IsPaused = false;
        IsPlaying = Clip != null && Clip.Samples > 0;
        _playId = AudioMixer.NextPlayId();
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _frame = 0;
        _playId = AudioMixer.NextPlayId();
    }

    /// <summary>Holds the position; <see cref="UnPause"/> goes on from it.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = Clip != null;
    }

    public override void OnEnable() => AudioMixer.Register(this);
    public override void OnDisable() => AudioMixer.Unregister(this);

    /// <summary>The clip came to its end (the mixer's call).</summary>
    internal void Finished()
    {
        IsPlaying = false;
        _frame = 0;
    }
}
