using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Tweening;

namespace Flowerbed.Game.Audio;

/// <summary>
/// One play of one sound: made by the <see cref="SoundManager"/> from its template, it starts its
/// audio source on its first frame and, once the source has ended, asks the manager to stop it,
/// which destroys it. A looping player lives until it is stopped or its scene goes.
/// </summary>
public sealed class SoundPlayer : Component
{
    private AudioSource? _source;
    private bool _watching;
    private bool _isMusic;

    /// <summary>The audio source on the player's own object (set when the template is built).</summary>
    public AudioSource? Source { get => _source; set => _source = value; }

    public string SoundId { get; set; } = "";

    /// <summary>Played as music, on the music's bus (set by the manager).</summary>
    public bool IsMusic
    {
        get => _isMusic;
        internal set
        {
            _isMusic = value;
            // Mixed on the music's bus or the effects', each with the player's own volume over it.
            if (_source != null) _source.Bus = value ? AudioBus.Music : AudioBus.Effects;
        }
    }

    public void Init(SoundConfig sound, bool stereo)
    {
        SoundId = sound.Uid;
        if (_source == null) return;
        _source.Clip = sound.GetClip();
        _source.Volume = sound.Volume;
        _source.Loop = sound.Loop;
        _source.SpatialBlend = stereo ? 1f : 0f;
    }

    public override void Start()
    {
        _source?.Play();
        _watching = true;
    }

    /// <summary>The finish watch: a source that has ended (a paused one has not) stops the player.</summary>
    public override void Update()
    {
        if (!_watching) return;
        if (_source != null && (_source.IsPlaying || _source.IsPaused)) return;
        _watching = false;
        SoundManager.Instance.Stop(this);
    }

    /// <summary>Pauses a playing source, or resumes a paused one.</summary>
    public void Pause()
    {
        if (_source == null) return;
        if (_source.IsPlaying) _source.Pause();
        else _source.UnPause();
    }

    /// <summary>Moves the volume to <paramref name="maxValue"/> over <paramref name="duration"/> seconds.</summary>
    public void ChangeVolume(float maxValue, float duration)
    {
        var source = _source;
        if (source == null) return;
        Tween.To(() => source.Volume, v => source.Volume = v, maxValue, duration).SetLink(GameObject);
    }
}
