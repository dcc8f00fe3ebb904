using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;

namespace Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioMixerTests : IDisposable
{
    public AudioMixerTests()
    {
        EngineLoop.ResetEngine();
        AudioMixer.Reset();
    }

    public void Dispose()
    {
        EngineLoop.ResetEngine();
        AudioMixer.Reset();
    }

    private static AudioSource Source(AudioClip clip, float volume = 1f, bool loop = false)
    {
        var source = new GameObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.Play();
        return source;
    }

    /// <summary>A mono clip whose frame i holds (i + 1) / 100, so a mixed frame tells which clip frame it came from.</summary>
    private static AudioClip Ramp(int frames) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => (i + 1) / 100f).ToArray(), 1);

    private static float[] Mix(int frames)
    {
        var block = new float[frames * 2];
        AudioMixer.Mix(block);
        return block;
    }

    [Fact]
    public void Sources_are_summed_with_their_volumes_and_a_mono_clip_sounds_equally_in_both_channels()
    {
        Source(new AudioClip("mono", Enumerable.Repeat(0.5f, 100).ToArray(), 1), volume: 0.5f);
        Source(new AudioClip("stereo", Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.1f : -0.2f).ToArray(), 2));

        var block = Mix(50);

        for (var f = 0; f < 50; f++)
        {
            Assert.Equal(0.25f + 0.1f, block[2 * f], 5);
            Assert.Equal(0.25f - 0.2f, block[2 * f + 1], 5);
        }
    }

    [Fact]
    public void A_bus_gain_scales_its_sources_only_and_is_heard_from_the_next_block()
    {
        var music = Source(new AudioClip("music", Enumerable.Repeat(0.4f, 400).ToArray(), 1));
        music.Bus = AudioBus.Music;
        Source(new AudioClip("effect", Enumerable.Repeat(0.2f, 400).ToArray(), 1));

        Assert.Equal(0.6f, Mix(10)[0], 5);
        AudioMixer.SetBusGain(AudioBus.Music, 0.25f);
        Assert.Equal(0.1f + 0.2f, Mix(10)[0], 5);
        AudioMixer.SetBusGain(AudioBus.Effects, 0f);
        AudioMixer.SetBusGain(AudioBus.Music, float.NaN);
        Assert.Equal(0f, Mix(10)[0], 5);
        AudioMixer.SetBusGain(AudioBus.Music, 7f);
        Assert.Equal(1f, AudioMixer.BusGain(AudioBus.Music));
    }

    [Fact]
    public void A_looping_source_wraps_to_its_start_and_one_that_does_not_loop_stops_at_its_end()
    {
        var looping = Source(Ramp(10), loop: true);
        var once = Source(new AudioClip("once", Enumerable.Repeat(0.5f, 10).ToArray(), 1));

        var block = Mix(25);

        for (var f = 0; f < 25; f++)
            Assert.Equal((f % 10 + 1) / 100f + (f < 10 ? 0.5f : 0f), block[2 * f], 5);
        Assert.True(looping.IsPlaying);
        Assert.Equal(5 / 48000f, looping.Time, 6);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);
    }

    [Fact]
    public void A_paused_source_is_silent_and_goes_on_where_it_paused_a_stopped_one_starts_again()
    {
        var source = Source(Ramp(100));
        Mix(10);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.All(Mix(10), x => Assert.Equal(0f, x));

        source.UnPause();
        Assert.Equal(11 / 100f, Mix(1)[0], 5);

        source.Stop();
        Assert.All(Mix(10), x => Assert.Equal(0f, x));
        source.Play();
        Assert.Equal(1 / 100f, Mix(1)[0], 5);
    }

    [Fact]
    public void Sources_without_a_clip_switched_off_or_destroyed_are_not_heard()
    {
        var noClip = new GameObject("none").AddComponent<AudioSource>();
        noClip.Play();
        Assert.False(noClip.IsPlaying);

        var disabled = Source(Ramp(10));
        disabled.Enabled = false;
        var inactive = Source(Ramp(10));
        inactive.GameObject.SetActive(false);
        var destroyed = Source(Ramp(10));
        World.DestroyNow(destroyed.GameObject);
        Source(Ramp(10));
        World.Clear();

        Assert.All(Mix(10), x => Assert.Equal(0f, x));
        Assert.Equal(0, AudioMixer.SourceCount);
    }

    private sealed class Capture : IAudioSink
    {
        public long Frames;
        public int LargestBlock;
        public float Peak;

        public void Write(ReadOnlySpan<float> block)
        {
            Frames += block.Length / 2;
            LargestBlock = Math.Max(LargestBlock, block.Length / 2);
            foreach (var x in block) Peak = MathF.Max(Peak, MathF.Abs(x));
        }
    }

    [Fact]
    public void The_host_mixes_exactly_a_frame_step_of_sound_per_frame_in_blocks_to_every_sink()
    {
        var sink = new Capture();
        AudioMixer.AddSink(sink);
        Source(Ramp(100), loop: true);
        var host = new HeadlessHost(fixedStep: 1.0 / 60.0);

        host.RunFrames(60);

        // 800 frames a step; fractions of a frame are carried, never lost.
        Assert.Equal(48000, AudioMixer.FramesMixed);
        Assert.Equal(48000, sink.Frames);
        Assert.True(sink.LargestBlock <= AudioMixer.BlockFrames);
        Assert.True(sink.Peak > 0.85f);

        for (var i = 0; i < 7; i++) AudioMixer.Advance(1.0 / 7);
        Assert.Equal(96000, AudioMixer.FramesMixed);
    }

    /// <summary>Keeps every sample it is handed (from the mixing thread).</summary>
    private sealed class Recording : IAudioSink
    {
        public readonly List<float> Samples = new();

        public void Write(ReadOnlySpan<float> block)
        {
            lock (Samples) foreach (var x in block) Samples.Add(x);
        }
    }

    private sealed class Broken : IAudioSink
    {
        public void Write(ReadOnlySpan<float> block) => throw new IOException("the device went away");
    }

    [Fact]
    public void The_mixing_thread_goes_on_by_the_wall_clock_without_frames_and_hands_back_the_ends_of_clips()
    {
        var recording = new Recording();
        AudioMixer.AddSink(recording);
        AudioMixer.AddSink(new Broken());
        var music = Source(new AudioClip("music", Enumerable.Repeat(0.25f, 4800).ToArray(), 1), loop: true);
        var once = Source(new AudioClip("click", Enumerable.Repeat(0.1f, 480).ToArray(), 1));
        using var log = new LogCapture();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        AudioMixer.StartThread();
        try
        {
            // No frame for 0.6 s, as while the loop sleeps: the sound goes on all the same.
            Thread.Sleep(600);
            Assert.True(once.IsPlaying, "the source learns of the clip's end only at the next frame");
            AudioMixer.Advance(0);
            Assert.False(once.IsPlaying);
            Assert.True(music.IsPlaying);
        }
        finally
        {
            AudioMixer.StopThread();
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        float[] samples;
        lock (recording.Samples) samples = recording.Samples.ToArray();
        var frames = samples.Length / 2;
        // The wall clock's worth, a stream buffer ahead, and no gap: every frame holds the music.
        Assert.InRange(frames, (int)(0.55 * AudioMixer.SampleRate), (int)(elapsed * AudioMixer.SampleRate) + AudioMixer.LeadFrames + AudioMixer.BlockFrames);
        Assert.All(samples.Skip(960), x => Assert.Equal(0.25f, x, 5));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("the device went away"));
    }

    [Fact]
    public void Loud_sums_are_held_under_the_ceiling_softly_and_quiet_ones_pass_untouched()
    {
        // Four full-scale tones in step: a sum of 4 that would clip hard.
        var tone = new AudioClip("tone", Enumerable.Range(0, 4800).Select(i => MathF.Sin(i * 2 * MathF.PI * 440 / 48000)).ToArray(), 1);
        for (var i = 0; i < 4; i++) Source(tone);
        var loud = Mix(4800);
        Assert.All(loud, x => Assert.True(MathF.Abs(x) <= AudioMixer.Ceiling, $"{x}"));
        Assert.True(loud.Max() > AudioMixer.Knee, "the limiter bends the level, it does not mute");

        // Once the peak has passed, the gain comes back: a quiet source 1.5 s later is mixed as it is.
        World.Clear();
        Mix(72000);
        var quiet = Source(Ramp(50), volume: 0.5f);
        var block = Mix(50);
        for (var f = 0; f < 50; f++) Assert.Equal((f + 1) / 200f, block[2 * f]);

        // The curve: the identity up to the knee, rising, and under the ceiling however loud.
        Assert.Equal(0.5f, AudioMixer.LimitedLevel(0.5f));
        Assert.Equal(AudioMixer.Knee, AudioMixer.LimitedLevel(AudioMixer.Knee));
        float[] levels = [0.75f, 0.9f, 1f, 2f, 100f];
        for (var i = 1; i < levels.Length; i++) Assert.True(AudioMixer.LimitedLevel(levels[i]) > AudioMixer.LimitedLevel(levels[i - 1]));
        Assert.True(AudioMixer.LimitedLevel(1e6f) <= AudioMixer.Ceiling);
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void Mixing_allocates_nothing_once_warmed_up()
    {
        AudioMixer.AddSink(new Capture());
        Source(Ramp(30000), volume: 0.3f, loop: true);
        Source(new AudioClip("stereo", new float[20000], 2), loop: true);
        Source(Ramp(5000));
        AudioMixer.Advance(0.1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) AudioMixer.Advance(1.0 / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
