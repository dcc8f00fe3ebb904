using Flowerbed.Game.Core;

namespace Flowerbed.Game.Audio;

/// <summary>
/// The game's sounds by uid, and one-line calls to play them: <c>GameSounds.Play(GameSounds.Click)</c>.
/// No uid is part of another, so stopping one never stops a different sound.
/// </summary>
public static class GameSounds
{
    public const string Click = "button_click";
    public const string GiftFill = "gift_fill";
    public const string GiftOpen = "gift_open";
    public const string LotteryTick = "lottery_tick";
    public const string Purchase = "purchase";
    public const string PlantPop = "plant_pop";
    public const string Clash = "clash_warning";
    public const string WinFanfare = "win_fanfare";
    public const string Music = "background_music";
    public const string ManagerConfig = "sound_manager";

    /// <summary>The sound's configuration from the library, or null.</summary>
    public static SoundConfig? Config(string uid) => ConfigBase.LoadConfig<SoundConfig>(uid);

    /// <summary>Plays an effect (it follows the sound switch); null when refused.</summary>
    public static SoundPlayer? Play(string uid) => SoundManager.Instance.Play(Config(uid), null, false, true, false);

    /// <summary>Starts the background music (it follows the music switch); null when refused or already playing.</summary>
    public static SoundPlayer? PlayMusic() => SoundManager.Instance.Play(Config(Music), null, false, true, true);

    /// <summary>Stops every player of the sound.</summary>
    public static void Stop(string uid) => SoundManager.Instance.StopAll(uid);
}
