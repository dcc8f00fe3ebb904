using Utils;
using CoreConfigs.Configs;
using Engine;

namespace SoundPool;

/// <summary>What a sound is: its uid names it; the sound pool plays it.</summary>
public sealed class SoundConfig : ConfigBase
{
    public SoundConfig(string uid) : base(uid) { }
}

/// <summary>The process-wide sound player with the sound and music switches.</summary>
public sealed class SoundManager : SceneSingleton<SoundManager>
{
    private bool _soundEnabled = true;
    private bool _musicEnabled = true;

    public bool SoundEnabled { get => _soundEnabled; set => _soundEnabled = value; }
    public bool MusicEnabled { get => _musicEnabled; set => _musicEnabled = value; }

    public override void Init()
    {
        base.Init();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Plays a sound; silent until the audio backend lands.</summary>
    public object? Play(SoundConfig sound, Transform? parent, bool bound, bool stereo, bool music) => null;
}
