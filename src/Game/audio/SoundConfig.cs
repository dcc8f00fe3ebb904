using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Audio;

/// <summary>
/// What a sound is: its clips (one chosen per play, at random or in turn), how many players of it
/// may sound at once, its volume and whether it loops. Its uid is the sound id the
/// <see cref="SoundManager"/> counts and stops players by.
/// </summary>
public sealed class SoundConfig : ConfigBase
{
    private List<AudioClip>? _clips;
    // A clip still being made on another thread; taken into the list, on the main thread, once it is done.
    private Task<AudioClip>? _pendingClip;
    private readonly int _maxClipsInBackground = 1;
    private float _volume = 1f;
    private readonly bool _loop;
    private readonly bool _static;
    // Where the turn stands; not part of the asset, so it starts at 0 with every loaded copy.
    private int _staticIndex;

    /// <param name="isStatic">Choose the clips in turn instead of at random.</param>
    public SoundConfig(string uid, IEnumerable<AudioClip>? clips = null, int maxClipsInBackground = 1,
        float volume = 1f, bool loop = false, bool isStatic = false) : base(uid)
    {
        _clips = clips?.ToList();
        _maxClipsInBackground = maxClipsInBackground;
        _volume = volume;
        _loop = loop;
        _static = isStatic;
    }

    /// <summary>A sound whose one clip is being made on another thread: it has no clip until that is done.</summary>
    public SoundConfig(string uid, Task<AudioClip> pendingClip, int maxClipsInBackground = 1, float volume = 1f, bool loop = false)
        : this(uid, (IEnumerable<AudioClip>?)null, maxClipsInBackground, volume, loop) => _pendingClip = pendingClip;

    /// <summary>Whether the clip is still being made; one that failed is logged once and the sound stays silent.</summary>
    public bool ClipPending
    {
        get
        {
            TakeMadeClip();
            return _pendingClip != null;
        }
    }

    public int MaxClipsInBackground => _maxClipsInBackground;
    public float Volume { get => _volume; set => _volume = value; }
    public bool Loop => _loop;
    public IReadOnlyList<AudioClip> Clips
    {
        get
        {
            TakeMadeClip();
            return (IReadOnlyList<AudioClip>?)_clips ?? Array.Empty<AudioClip>();
        }
    }

    /// <summary>
    /// The clip for the next play: in turn (the turn moves on first, so a fresh asset starts at its
    /// second clip) or drawn at random; none when there are no clips.
    /// </summary>
    public AudioClip? GetClip()
    {
        TakeMadeClip();
        if (_static)
        {
            _staticIndex++;
            if (_staticIndex >= (_clips?.Count ?? 0)) _staticIndex = 0;
        }
        if (_clips == null || _clips.Count == 0) return null;
        return _static ? _clips[_staticIndex] : _clips[Flowerbed.Engine.Core.Random.Range(0, _clips.Count)];
    }

    private void TakeMadeClip()
    {
        if (_pendingClip is not { IsCompleted: true } made) return;
        _pendingClip = null;
        if (made.IsCompletedSuccessfully) (_clips ??= new List<AudioClip>()).Add(made.Result);
        else Log.Error($"The sound {Uid} could not be made and stays silent: {made.Exception?.GetBaseException().Message ?? "cancelled"}");
    }
}

/// <summary>The sound pool's settings: the template every player is built from.</summary>
public sealed class SoundManagerConfig : ConfigBase
{
    private readonly Template? _commonSoundPlayer;

    /// <param name="commonSoundPlayer">Builds an object carrying a <see cref="SoundPlayer"/> and its audio source.</param>
    public SoundManagerConfig(string uid, Template? commonSoundPlayer) : base(uid) => _commonSoundPlayer = commonSoundPlayer;

    public Template? CommonSoundPlayer => _commonSoundPlayer;
}

/// <summary>How many players of one sound are alive, counted by the manager.</summary>
public sealed class SoundEntry
{
    private int _clipsInBackground;

    public string SoundId = "";

    /// <summary>Never below 0.</summary>
    public int ClipsInBackground
    {
        get => _clipsInBackground;
        set => _clipsInBackground = Math.Max(0, value);
    }
}
