using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Core;
using Flowerbed.Game.Scenes;

namespace Game.Tests.Audio;

/// <summary>The sound pool on the headless host with a library of a few short test sounds.</summary>
[Collection("Game")]
public sealed class SoundPoolTests : IDisposable
{
    private readonly HeadlessHost _host;

    public SoundPoolTests() : this(withTemplate: true) { }

    private SoundPoolTests(bool withTemplate)
    {
        GameFixture.ResetProcessState();
        AudioMixer.Reset();
        Flowerbed.Engine.Core.Random.InitState(5);
        var library = new ConfigLibrary();
        if (withTemplate) library.AddConfig("pool", new SoundManagerConfig("pool", SoundContent.SoundPlayerTemplate));
        ConfigLibrary.LoadLibrary(library);
        SceneManager.Register("Empty", () => { });
        SceneManager.LoadNow("Empty");
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        GameFixture.ResetProcessState();
        AudioMixer.Reset();
    }

    private static SoundManager Pool => SoundManager.Instance;

    private static AudioClip Clip(string name, double seconds) => new(name, Enumerable.Repeat(0.1f, (int)(seconds * 48000)).ToArray(), 1);

    private static SoundConfig Sound(string uid, double seconds = 0.1, int max = 1, bool loop = false) =>
        new(uid, [Clip(uid, seconds)], maxClipsInBackground: max, loop: loop);

    private static SoundPlayer? Effect(SoundConfig sound) => Pool.Play(sound, null, false, true, false);
    private static SoundPlayer? Music(SoundConfig sound) => Pool.Play(sound, null, false, true, true);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_sound_has_at_most_its_limit_of_players_and_is_counted_down_as_each_one_ends(int limit)
    {
        var sound = Sound("chime", 0.2, max: limit);
        var players = Enumerable.Range(0, limit + 1).Select(_ => Effect(sound)).ToList();

        Assert.All(players.Take(limit), Assert.NotNull);
        Assert.Null(players[limit]);
        Assert.Equal(limit, Pool.Entries.Single().ClipsInBackground);

        // The refused request leaves the live players sounding.
        _host.Step(0.1);
        Assert.All(players.Take(limit), p => Assert.True(p!.Source!.IsPlaying && p.Source.Time > 0.05f));
        Assert.Null(Effect(sound));

        Assert.True(_host.StepUntil(() => Pool.Players.Count == 0, 1));
        Assert.Equal(0, Pool.Entries.Single().ClipsInBackground);
        Assert.All(players.Take(limit), p => Assert.True(p!.IsDestroyed));
        Assert.NotNull(Effect(sound));
    }

    [Fact]
    public void Clips_in_turn_start_at_the_second_and_go_round_random_clips_come_from_the_list()
    {
        var inTurn = new SoundConfig("turns", [Clip("A", 0.01), Clip("B", 0.01), Clip("C", 0.01)], maxClipsInBackground: 10, isStatic: true);
        Assert.Equal(["B", "C", "A", "B"], Enumerable.Range(0, 4).Select(_ => Effect(inTurn)!.Source!.Clip!.Name));

        var single = new SoundConfig("single", [Clip("only", 0.01)], isStatic: true);
        Assert.Equal(["only", "only"], new[] { single.GetClip()!.Name, single.GetClip()!.Name });

        var random = new SoundConfig("random", [Clip("A", 0.01), Clip("B", 0.01), Clip("C", 0.01)]);
        var drawn = Enumerable.Range(0, 60).Select(_ => random.GetClip()!.Name).ToHashSet();
        Assert.Equal(["A", "B", "C"], drawn.Order());
        Assert.Null(new SoundConfig("empty", isStatic: true).GetClip());
    }

    private sealed class Peak : IAudioSink
    {
        public float Value;
        public void Write(ReadOnlySpan<float> block)
        {
            foreach (var x in block) Value = MathF.Max(Value, MathF.Abs(x));
        }
    }

    /// <summary>The loudest sample the mixer puts out over the next <paramref name="seconds"/>.</summary>
    private float Listen(double seconds)
    {
        var peak = new Peak();
        AudioMixer.AddSink(peak);
        _host.Step(seconds);
        AudioMixer.RemoveSink(peak);
        return peak.Value;
    }

    [Fact]
    public void Switching_sound_off_stops_the_effects_and_leaves_the_music_playing()
    {
        var music = Music(Sound("background_music", 1, loop: true))!;
        var effect = Effect(Sound("purchase", 5))!;
        _host.Frame();

        Pool.SoundEnabled = false;
        _host.Frame();

        Assert.True(effect.IsDestroyed);
        Assert.Equal(0, Pool.Entries.Single().ClipsInBackground);
        Assert.Null(Effect(Sound("click")));
        Assert.False(music.IsDestroyed);
        Assert.True(Listen(0.5) > 0.05f);
        // The music answers to its own switch only, so it may start while the sound is off.
        Assert.NotNull(Music(Sound("second_music")));
    }

    [Fact]
    public void Switching_music_off_stops_the_music_and_switching_it_on_starts_nothing()
    {
        var musicSound = Sound("background_music", 1, loop: true);
        var music = Music(musicSound)!;
        _host.Step(0.5);
        Assert.True(music.Source!.IsPlaying);

        Pool.MusicEnabled = false;
        _host.Frame();
        Assert.True(music.IsDestroyed);
        Assert.Null(Music(musicSound));
        Assert.NotNull(Effect(Sound("click")));

        Pool.MusicEnabled = true;
        _host.Frame();
        Assert.DoesNotContain(Pool.Players, p => p.SoundId == "background_music");
        Assert.Equal(0, Pool.MusicEntries.Single().ClipsInBackground);
        Assert.NotNull(Music(musicSound));
    }

    [Fact]
    public void A_sound_without_clips_is_accepted_and_counted_down_when_its_silent_player_ends()
    {
        var silent = new SoundConfig("silent");
        var player = Effect(silent);
        Assert.NotNull(player);
        Assert.Equal(1, Pool.Entries.Single().ClipsInBackground);
        Assert.Null(Effect(silent));

        _host.RunFrames(2);

        Assert.True(player!.IsDestroyed);
        Assert.Equal(0, Pool.Entries.Single().ClipsInBackground);
        Assert.NotNull(Effect(silent));
    }

    [Fact]
    public void An_id_matches_every_id_that_contains_it()
    {
        // "chime" is found in "chime_long": its plays are counted (and limited) on the longer sound's entry.
        var longer = Effect(Sound("chime_long", 5, max: 2))!;
        var shorter = Effect(Sound("chime", 5, max: 2));
        Assert.NotNull(shorter);
        Assert.Equal(2, Pool.Entries.Single().ClipsInBackground);
        // A music entry of the shorter id is counted down only after every effect entry.
        var music = Music(Sound("chime", 5))!;
        Pool.RemoveSound("chime");
        Assert.Equal(1, Pool.Entries.Single().ClipsInBackground);
        Assert.Equal(1, Pool.MusicEntries.Single().ClipsInBackground);

        Pool.StopAll("chime");
        _host.Frame();
        Assert.True(longer.IsDestroyed && shorter!.IsDestroyed && music.IsDestroyed);
        Assert.Empty(Pool.Players);
        // Every stop counted the effect entry down first (not below 0), so the music entry keeps its count.
        Assert.Equal(0, Pool.Entries.Single().ClipsInBackground);
        Assert.Equal(1, Pool.MusicEntries.Single().ClipsInBackground);
    }

    [Fact]
    public void A_scene_load_starts_every_count_again_and_the_music_goes_with_its_scene()
    {
        var sound = Sound("chime", 5);
        var player = Effect(sound)!;
        var musicSound = Sound("background_music", 5, loop: true);
        var music = Music(musicSound)!;
        _host.Step(0.5);

        SceneManager.LoadNow("Empty");
        _host.Frame();

        Assert.True(player.IsDestroyed);
        Assert.True(music.IsDestroyed);
        Assert.Empty(Pool.Entries);
        Assert.Empty(Pool.MusicEntries);
        Assert.Empty(Pool.Players);
        Assert.NotNull(Effect(sound));
        Assert.NotNull(Music(musicSound));
    }

    [Fact]
    public void A_paused_player_waits_for_its_resume_and_a_volume_change_is_tweened()
    {
        var sound = Sound("chime", 0.5);
        var player = Effect(sound)!;
        _host.Step(0.1);

        Pool.Pause(sound);
        _host.Step(1);
        Assert.False(player.IsDestroyed);
        Assert.True(player.Source!.IsPaused);

        Pool.Pause(sound);
        Pool.ChangeVolume(sound, 0.25f, 0.2f);
        _host.Step(0.25);
        Assert.Equal(0.25f, player.Source.Volume, 3);
        Assert.True(_host.StepUntil(() => player.IsDestroyed, 0.5));
    }

    [Fact]
    public void Without_a_player_template_a_request_is_refused_with_an_error_and_not_counted()
    {
        Dispose();
        using var bare = new SoundPoolTests(withTemplate: false);
        using var log = new LogCapture();

        Assert.Null(Effect(Sound("chime")));

        Assert.Equal(0, Pool.Entries.Single().ClipsInBackground);
        Assert.Contains(log.Errors, e => e.Contains("chime"));
    }

    [Fact]
    public void Music_asked_for_while_its_clip_is_being_made_starts_once_it_is_made_unless_switched_off_or_stopped_meanwhile()
    {
        var making = new TaskCompletionSource<AudioClip>();
        var musicSound = new SoundConfig("background_music", making.Task, loop: true);
        Assert.Null(Music(musicSound));
        _host.Step(0.2);
        Assert.Empty(Pool.Players);

        making.SetResult(Clip("tune", 1));
        _host.Frame();
        _host.Step(0.1);
        var player = Assert.Single(Pool.Players);
        Assert.True(player.Source!.IsPlaying && player.Source.Loop);
        Assert.Equal("tune", player.Source.Clip!.Name);
        Assert.Null(Music(musicSound));

        // Switched off, or stopped, before the clip is made: nothing starts when it is.
        foreach (var cancel in new Action<SoundConfig>[] { _ => Pool.MusicEnabled = false, s => Pool.StopAll(s) })
        {
            Pool.MusicEnabled = true;
            var later = new TaskCompletionSource<AudioClip>();
            var other = new SoundConfig("other_music", later.Task, loop: true);
            Assert.Null(Music(other));
            cancel(other);
            later.SetResult(Clip("other", 1));
            _host.RunFrames(2);
            Assert.DoesNotContain(Pool.Players, p => p.SoundId == "other_music");
        }
    }

    [Fact]
    public void Music_whose_making_failed_is_logged_once_and_stays_silent_while_the_game_goes_on()
    {
        using var log = new LogCapture();
        var musicSound = new SoundConfig("background_music", Task.FromException<AudioClip>(new InvalidOperationException("no memory for the tune")), loop: true);

        var player = Music(musicSound);
        _host.RunFrames(3);

        Assert.Equal([], musicSound.Clips);
        Assert.False(musicSound.ClipPending);
        Assert.Contains(log.Errors, e => e.Contains("background_music") && e.Contains("no memory for the tune"));
        Assert.Single(log.Errors);
        Assert.True(player == null || player.IsDestroyed || player.Source!.Clip == null);
        Assert.NotNull(Effect(Sound("click")));
    }
}
