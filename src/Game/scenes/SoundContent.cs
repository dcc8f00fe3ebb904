using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Art;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Scenes;

/// <summary>
/// The game's sounds as configurations for the library: which clip, how loud, how many of each
/// may overlap, and the template every player is built from.
/// </summary>
public static class SoundContent
{
    public static readonly Template SoundPlayerTemplate = new("SoundPlayer", () =>
    {
        var go = new GameObject("SoundPlayer");
        var source = go.AddComponent<AudioSource>();
        go.AddComponent<SoundPlayer>().Source = source;
        return go;
    });

    public static List<ConfigBase> Build() =>
    [
        new SoundManagerConfig(GameSounds.ManagerConfig, SoundPlayerTemplate),
        SoundRecipes.MusicInTheMaking is { } making
            ? new SoundConfig(GameSounds.Music, making, volume: 0.45f, loop: true)
            : new SoundConfig(GameSounds.Music, [SoundRecipes.Music], volume: 0.45f, loop: true),
        new SoundConfig(GameSounds.Click, [SoundRecipes.Click], maxClipsInBackground: 2, volume: 0.6f),
        new SoundConfig(GameSounds.GiftFill, [SoundRecipes.GiftFill], volume: 0.7f),
        new SoundConfig(GameSounds.GiftOpen, [SoundRecipes.GiftOpen], volume: 0.8f),
        new SoundConfig(GameSounds.LotteryTick, [SoundRecipes.LotteryTick], maxClipsInBackground: 2, volume: 0.5f),
        new SoundConfig(GameSounds.Purchase, [SoundRecipes.Purchase], volume: 0.8f),
        new SoundConfig(GameSounds.PlantPop, [SoundRecipes.PlantPop], maxClipsInBackground: 3, volume: 0.55f),
        new SoundConfig(GameSounds.Clash, [SoundRecipes.Clash], volume: 0.4f),
        new SoundConfig(GameSounds.WinFanfare, [SoundRecipes.WinFanfare], volume: 0.8f),
    ];
}
