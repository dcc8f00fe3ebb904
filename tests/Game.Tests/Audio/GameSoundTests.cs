using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Art;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;

namespace Game.Tests.Audio;

[Collection("Game")]
public sealed class GameSoundTests
{
    private static double Dbfs(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var x in samples) sum += (double)x * x;
        return 10 * Math.Log10(sum / Math.Max(1, samples.Length) + 1e-20);
    }

    private sealed class Recording : IAudioSink
    {
        public readonly List<float> Samples = new();
        public void Write(ReadOnlySpan<float> block)
        {
            foreach (var x in block) Samples.Add(x);
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void The_music_sounds_from_the_first_second_of_a_level_when_the_saved_record_has_it_on(bool musicOn, bool soundOn, bool audible)
    {
        var dataDir = GameFixture.NewTempDir("flowerbed-data");
        var recording = new Recording();
        try
        {
            GameFixture.ResetProcessState();
            Application.PersistentDataPath = dataDir;
            DataController.SaveGame(0, 0, 0, 0, null, null, musicOn, soundOn, true, true, 9, "", false);
            AudioMixer.AddSink(recording);

            using var game = GameFixture.Start(dataDir);
            game.Step(1);

            var firstSecond = recording.Samples.ToArray().AsSpan(0, 2 * AudioMixer.SampleRate);
            if (audible) Assert.True(Dbfs(firstSecond) > -40, $"the first second is at {Dbfs(firstSecond):0.0} dBFS");
            else Assert.All(recording.Samples, x => Assert.Equal(0f, x));
            Assert.Equal(audible, SoundManager.Instance.Players.Any(p => p.SoundId == GameSounds.Music));
        }
        finally
        {
            AudioMixer.RemoveSink(recording);
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void Each_level_starts_the_music_again_from_its_beginning()
    {
        using var game = GameFixture.Start();
        static SoundPlayer Music() => Assert.Single(SoundManager.Instance.Players, p => p.SoundId == GameSounds.Music);
        game.Step(3);
        var first = Music();
        Assert.InRange(first.Source!.Time, 2.5f, 3.1f);

        // Heard through the mixer across two loads: each level's last stretch is the piece from its start.
        var recording = new Recording();
        AudioMixer.AddSink(recording);
        var players = new List<SoundPlayer>();
        try
        {
            for (var level = 0; level < 2; level++)
            {
                recording.Samples.Clear();
                game.Game.NextLevel();
                game.Frame();
                game.Step(1);
                var player = Music();
                players.Add(player);
                var clip = player.Source!.Clip!.Data;
                var volume = player.Source.Volume;
                var played = (int)MathF.Round(player.Source.Time * AudioMixer.SampleRate);
                Assert.InRange(played, AudioMixer.SampleRate * 8 / 10, AudioMixer.SampleRate * 11 / 10);
                var frames = recording.Samples.Count / 2;
                for (var f = 0; f < played; f++)
                    for (var c = 0; c < 2; c++)
                        Assert.Equal(clip[2 * f + c] * volume, recording.Samples[2 * (frames - played + f) + c], 5);
                Assert.Equal(1, SoundManager.Instance.MusicEntries.Single().ClipsInBackground);
            }
        }
        finally
        {
            AudioMixer.RemoveSink(recording);
        }
        Assert.True(first.IsDestroyed);
        Assert.NotSame(players[0], players[1]);
        Assert.True(players[0].IsDestroyed);

        // The switch stops it; no level starts it while it is off, and switching it on plays it anew.
        SoundManager.Instance.MusicEnabled = false;
        game.Frame();
        Assert.DoesNotContain(SoundManager.Instance.Players, p => p.SoundId == GameSounds.Music);
        game.Game.NextLevel();
        game.Frame();
        Assert.DoesNotContain(SoundManager.Instance.Players, p => p.SoundId == GameSounds.Music);
        SoundManager.Instance.MusicEnabled = true;
        game.Game.PlayBackgroundMusic();
        game.Step(0.5);
        Assert.InRange(Music().Source!.Time, 0.3f, 0.6f);
    }

    [Fact]
    public void Every_game_sound_is_listed_and_plays_through_the_facade()
    {
        using var game = GameFixture.Start();
        string[] effects = [GameSounds.Click, GameSounds.GiftFill, GameSounds.GiftOpen, GameSounds.LotteryTick,
            GameSounds.Purchase, GameSounds.PlantPop, GameSounds.Clash, GameSounds.WinFanfare];

        foreach (var uid in effects) Assert.NotNull(GameSounds.Play(uid)?.Source?.Clip);
        Assert.Null(GameSounds.Play("no_such_sound"));
        // No id is part of another, so stopping one sound never stops a different one.
        string[] all = [.. effects, GameSounds.Music];
        Assert.All(all, a => Assert.Single(all, b => b.Contains(a, StringComparison.Ordinal)));
        var music = SoundManager.Instance.Players.Single(p => p.SoundId == GameSounds.Music);
        Assert.True(music.Source!.Loop);

        GameSounds.Stop(GameSounds.Click);
        game.Frame();
        Assert.DoesNotContain(SoundManager.Instance.Players, p => p.SoundId == GameSounds.Click);
        Assert.Equal(effects.Length, SoundManager.Instance.Players.Count);
    }
}

public sealed class SoundRecipeTests
{
    [Fact]
    public void The_music_is_a_stereo_loop_of_over_a_minute_whose_end_runs_on_into_its_start()
    {
        var music = SoundRecipes.Music;
        Assert.Equal(2, music.Channels);
        Assert.True(music.Length >= 60, $"{music.Length} s");
        var d = music.Data;

        // Across the seam the wave moves no more than between two neighbouring samples anywhere else.
        var largestStep = 0f;
        for (var i = 2; i < d.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(d[i] - d[i - 2]));
        Assert.True(MathF.Abs(d[0] - d[^2]) <= largestStep && MathF.Abs(d[1] - d[^1]) <= largestStep);
        Assert.True(MathF.Abs(d[0] - d[^2]) < 0.02f && MathF.Abs(d[1] - d[^1]) < 0.02f);
        // No stretch of silence and no clipping.
        for (var s = 0; s + 2 * 48000 <= d.Length; s += 2 * 48000)
            Assert.True(RmsDb(d.Slice(s, 2 * 48000)) > -40, $"second {s / 96000} is too quiet");
        Assert.All(d.ToArray(), x => Assert.True(MathF.Abs(x) <= 1f));

        // Made again, its parts side by side or one after another (as in the background), it is the same.
        Assert.Equal(d.ToArray(), SoundRecipes.MakeMusic(sideBySide: true).Data.ToArray());
        Assert.Equal(d.ToArray(), SoundRecipes.MakeMusic(sideBySide: false).Data.ToArray());
    }

    [Fact]
    public void Every_effect_is_a_short_mono_clip_that_starts_and_ends_in_silence()
    {
        AudioClip[] effects = [SoundRecipes.Click, SoundRecipes.GiftFill, SoundRecipes.GiftOpen, SoundRecipes.LotteryTick,
            SoundRecipes.Purchase, SoundRecipes.PlantPop, SoundRecipes.Clash, SoundRecipes.WinFanfare];
        Assert.All(effects, clip =>
        {
            Assert.Equal(1, clip.Channels);
            Assert.InRange(clip.Length, 0.02f, 3f);
            var d = clip.Data;
            Assert.True(MathF.Abs(d[0]) < 0.05f && MathF.Abs(d[^1]) < 0.01f, $"{clip.Name} clicks at an end");
            Assert.InRange(d.ToArray().Max(MathF.Abs), 0.5f, 1f);
        });
    }

    private static double RmsDb(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var x in samples) sum += (double)x * x;
        return 10 * Math.Log10(sum / samples.Length + 1e-20);
    }
}
