using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Audio;

/// <summary>
/// The process-wide sound pool. Every sound, effects and music, is played through
/// <see cref="Play"/>, which hands out a new <see cref="SoundPlayer"/> unless the sound's switch is
/// off or as many players of that sound as it allows are alive. Players and counters are found by
/// sound id, where an id matches every id that contains it. The sound switch governs effects only
/// and the music switch music only. Every player, the music's too, goes with the scene it was
/// played in, so each level starts its music again.
/// </summary>
public sealed class SoundManager : SceneSingleton<SoundManager>
{
    private SoundManagerConfig? _config;
    private readonly List<SoundEntry> _entries = new();
    private readonly List<SoundEntry> _musicEntries = new();
    private readonly List<SoundPlayer> _players = new();
    private readonly List<SoundPlayer> _stopping = new();
    private bool _soundEnabled = true;
    private bool _musicEnabled = true;
    // Music asked for while its clip was still being made: it starts once the clip is there.
    private SoundConfig? _waitingMusic;
    private bool _waitingStereo;

    /// <summary>The sound switch: switching it off stops every effect that sounds.</summary>
    public bool SoundEnabled
    {
        get => _soundEnabled;
        set
        {
            _soundEnabled = value;
            if (!value) StopEntries(_entries);
        }
    }

    /// <summary>The music switch: switching it off stops the music; switching it on starts nothing.</summary>
    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            _musicEnabled = value;
            if (value) return;
            StopEntries(_musicEntries);
            _waitingMusic = null;
        }
    }

    public IReadOnlyList<SoundEntry> Entries => _entries;
    public IReadOnlyList<SoundEntry> MusicEntries => _musicEntries;
    public IReadOnlyList<SoundPlayer> Players => _players;

    public override void Init()
    {
        base.Init();
        _config = ConfigLibrary.Instance?.LoadFirstAvailable<SoundManagerConfig>() as SoundManagerConfig;
        SceneManager.SceneLoaded += SceneLoaded;
        DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy() => SceneManager.SceneLoaded -= SceneLoaded;

    /// <summary>A new scene starts every count again; the old scene's players went with it.</summary>
    public void SceneLoaded(string scene)
    {
        _entries.Clear();
        _musicEntries.Clear();
        _players.Clear();
    }

    /// <summary>
    /// Plays a sound: a new player that sounds from the next frame, or null when the switch for
    /// its kind is off, the sound is absent or its limit of live players is reached. The desktop
    /// has no listener position, so <paramref name="stereo"/> changes nothing that is heard.
    /// </summary>
    public SoundPlayer? Play(SoundConfig? sound, Transform? parent = null, bool bound = false, bool stereo = true, bool music = false)
    {
        if (!music && !_soundEnabled) return null;
        if (music && !_musicEnabled) return null;
        if (sound == null) return null;
        if (music && sound.ClipPending)
        {
            _waitingMusic = sound;
            _waitingStereo = stereo;
            return null;
        }

        var list = music ? _musicEntries : _entries;
        var entry = Find(list, sound.Uid);
        if (entry == null)
        {
            entry = CreateEntry(sound);
            list.Add(entry);
        }
        if (entry == null)
        {
            Log.Error($"something goes wrong in sound manager on playing {sound}");
            return null;
        }
        if (entry.ClipsInBackground >= sound.MaxClipsInBackground) return null;
        entry.ClipsInBackground++;

        var player = _config?.CommonSoundPlayer?.Instantiate().GetComponent<SoundPlayer>();
        if (player == null)
        {
            entry.ClipsInBackground--;
            Log.Error($"No sound player template to play {sound.Uid}: the library needs a SoundManagerConfig whose template carries a SoundPlayer");
            return null;
        }
        if (parent != null)
        {
            if (bound) player.Transform.SetParent(parent, true);
            player.Transform.Position = parent.Position;
            player.Transform.Rotation = parent.Rotation;
        }
        player.Init(sound, stereo);
        player.IsMusic = music;
        _players.Add(player);
        return player;
    }

    /// <summary>Starts the music that was asked for before its clip was made, once it is.</summary>
    public override void Update()
    {
        if (_waitingMusic == null) return;
        // The music is still being made on another thread: looked for again next frame.
        if (_waitingMusic.ClipPending)
        {
            IdleSchedule.KeepAwake();
            return;
        }
        var music = _waitingMusic;
        _waitingMusic = null;
        Play(music, null, false, _waitingStereo, true);
    }

    public SoundEntry CreateEntry(SoundConfig sound) => new() { SoundId = sound.Uid, ClipsInBackground = 0 };

    /// <summary>Counts the player down and destroys it (at the end of the frame).</summary>
    public void Stop(SoundPlayer? player)
    {
        if (player == null) return;
        RemoveSound(player.SoundId);
        _players.Remove(player);
        if (IsAlive(player)) Destroy(player.GameObject);
    }

    /// <summary>Stops every player whose id contains <paramref name="soundId"/>.</summary>
    public void StopAll(string soundId)
    {
        // Stop changes the player list, so work from a copy (kept, to spare the garbage).
        if (_waitingMusic != null && Matches(_waitingMusic.Uid, soundId)) _waitingMusic = null;
        _stopping.Clear();
        foreach (var p in _players)
            if (Matches(p.SoundId, soundId)) _stopping.Add(p);
        foreach (var p in _stopping) Stop(p);
        _stopping.Clear();
    }

    public void StopAll(SoundConfig config) => StopAll(config.Uid);

    /// <summary>Counts one player of the first matching sound down (effects before music), not below 0.</summary>
    public void RemoveSound(string soundId)
    {
        var entry = Find(_entries, soundId) ?? Find(_musicEntries, soundId);
        if (entry != null) entry.ClipsInBackground = Math.Max(0, entry.ClipsInBackground - 1);
    }

    public void Pause(SoundConfig config)
    {
        foreach (var p in _players)
            if (Matches(p.SoundId, config.Uid)) p.Pause();
    }

    public void ChangeVolume(SoundConfig config, float maxValue, float duration)
    {
        foreach (var p in _players)
            if (Matches(p.SoundId, config.Uid)) p.ChangeVolume(maxValue, duration);
    }

    private void StopEntries(List<SoundEntry> entries)
    {
        for (var i = 0; i < entries.Count; i++) StopAll(entries[i].SoundId);
    }

    private static SoundEntry? Find(List<SoundEntry> list, string soundId)
    {
        foreach (var e in list)
            if (Matches(e.SoundId, soundId)) return e;
        return null;
    }

    private static bool Matches(string id, string lookedFor) => id.Contains(lookedFor, StringComparison.Ordinal);
}
