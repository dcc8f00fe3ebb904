namespace Engine;

/// <summary>Receives the mixer's output: interleaved stereo float frames at <see cref="AudioMixer.SampleRate"/>.</summary>
public interface IAudioSink
{
    /// <summary>One block of the mix; the span is reused for the next block, so copy what you keep.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// Sums every playing <see cref="AudioSource"/> into 48 kHz stereo float blocks. The host advances
/// it once a frame by the frame's duration; each block goes to every sink (the audio device, a
/// recording). Mono clips are spread evenly over both channels. The sum goes through a limiter
/// that keeps every sample at or below <see cref="Ceiling"/> (-1 dBFS), so sounds that meet at
/// their loudest never clip. Mixing a block allocates nothing: the block buffer and the source
/// list are made once and reused.
/// </summary>
public static class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>The most frames handed to the sinks at once.</summary>
    public const int BlockFrames = 1024;

    private static readonly float[] Block = new float[BlockFrames * Channels];
    private static readonly List<AudioSource> Sources = new(64);
    private static readonly List<IAudioSink> Sinks = new(4);
    private static double _pendingFrames;

    /// <summary>The loudest a mixed sample may be: -1 dBFS.</summary>
    public const float Ceiling = 0.891250938f;
    /// <summary>Where the limiter starts to bend the level, below the ceiling: -3 dBFS.</summary>
    public const float Knee = 0.707945784f;
    /// <summary>Seconds in which the limiter's gain comes back most of the way once the peak has passed.</summary>
    public const double LimiterRelease = 0.12;

    private static readonly float ReleaseCoefficient = (float)Math.Exp(-1.0 / (LimiterRelease * SampleRate));
    // How far the limiter has turned the gain down (0: not at all); carried from block to block.
    private static float _limiterReduction;

    // The gain of each bus, indexed by AudioBus, on top of each source's own volume.
    private static readonly float[] BusGains = { 1f, 1f };

    /// <summary>Sets the gain (0 to 1; others are clamped) of every source on <paramref name="bus"/>; heard from the next block.</summary>
    public static void SetBusGain(AudioBus bus, float gain) =>
        BusGains[(int)bus] = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;

    public static float BusGain(AudioBus bus) => BusGains[(int)bus];

    /// <summary>Frames mixed since the start (or the last <see cref="Reset"/>).</summary>
    public static long FramesMixed { get; private set; }

    /// <summary>Sources that are enabled and active, playing or not.</summary>
    public static int SourceCount => Sources.Count;

    internal static void Register(AudioSource source)
    {
        if (source._registered) return;
        source._registered = true;
        Sources.Add(source);
    }

    internal static void Unregister(AudioSource source)
    {
        if (!source._registered) return;
        source._registered = false;
        Sources.Remove(source);
    }

    public static void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!Sinks.Contains(sink)) Sinks.Add(sink);
    }

    public static void RemoveSink(IAudioSink sink) => Sinks.Remove(sink);

    /// <summary>
    /// Mixes <paramref name="seconds"/> of sound (carrying the part of a frame left over to the
    /// next call) and hands it to the sinks block by block.
    /// </summary>
    public static void Advance(double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        _pendingFrames += seconds * SampleRate;
        // A step such as 1/7 s is not exact in binary: a hair short of a whole frame counts as one.
        var frames = (long)(_pendingFrames + 1e-6);
        _pendingFrames -= frames;
        // Nobody listens (no device, no recording): the sources move on by the clock, unmixed.
        if (Sinks.Count == 0)
        {
            Skip(frames);
            return;
        }
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, BlockFrames);
            var block = Block.AsSpan(0, n * Channels);
            Mix(block);
            for (var i = 0; i < Sinks.Count; i++) Sinks[i].Write(block);
            frames -= n;
        }
    }

    /// <summary>Mixes the next <c>output.Length / 2</c> frames into <paramref name="output"/> and moves the sources on.</summary>
    public static void Mix(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / Channels;
        DropDestroyed();
        for (var i = 0; i < Sources.Count; i++)
        {
            var source = Sources[i];
            if (source.isPlaying && source.clip != null) MixSource(source, source.clip, output, frames);
        }
        Limit(output, frames);
        FramesMixed += frames;
    }

    /// <summary>
    /// The level a frame whose louder channel is <paramref name="peak"/> is brought to: itself up to
    /// the knee, then bent softly towards the ceiling, which it never reaches.
    /// </summary>
    public static float LimitedLevel(float peak)
    {
        if (!(peak > Knee)) return peak;
        // Bent towards a hair under the ceiling, so that rounding never lifts a sample above it.
        const float room = Ceiling * 0.9995f - Knee;
        return Knee + room * MathF.Tanh((peak - Knee) / room);
    }

    // A peak limiter on both channels together: the gain drops at once to what the frame needs
    // (so no frame passes the ceiling, with no look-ahead), and comes back smoothly afterwards.
    private static void Limit(Span<float> output, int frames)
    {
        // Kept as the reduction (1 - gain), which decays without losing itself in rounding next to 1.
        var reduction = _limiterReduction;
        for (var f = 0; f < frames; f++)
        {
            var l = output[2 * f];
            var r = output[2 * f + 1];
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            reduction *= ReleaseCoefficient;
            // The last ten-thousandth (-80 dB) is given back at once: quiet sound then passes as it is.
            if (reduction < 1e-4f) reduction = 0f;
            if (peak > Knee) reduction = MathF.Max(reduction, 1f - LimitedLevel(peak) / peak);
            if (reduction == 0f) continue;
            var gain = 1f - reduction;
            output[2 * f] = l * gain;
            output[2 * f + 1] = r * gain;
        }
        _limiterReduction = float.IsFinite(reduction) ? reduction : 0f;
    }

    /// <summary>Moves every playing source on by <paramref name="frames"/>, as mixing them would, without the samples.</summary>
    private static void Skip(long frames)
    {
        DropDestroyed();
        for (var i = 0; i < Sources.Count; i++)
        {
            var source = Sources[i];
            if (!source.isPlaying || source.clip == null) continue;
            var length = source.clip.samples;
            var pos = source._frame + frames;
            if (length == 0 || (pos >= length && !source.loop))
            {
                source.Finished();
                continue;
            }
            source._frame = (int)(pos % length);
        }
        FramesMixed += frames;
    }

    private static void DropDestroyed()
    {
        for (var i = Sources.Count - 1; i >= 0; i--)
        {
            // A world cleared without hooks leaves its sources behind: let them go here.
            if (Sources[i].IsDestroyed)
            {
                Sources[i]._registered = false;
                Sources.RemoveAt(i);
            }
        }
    }

    private static void MixSource(AudioSource source, AudioClip clip, Span<float> output, int frames)
    {
        var data = clip.RawData;
        var length = clip.samples;
        var gain = source.volume * BusGains[(int)source.bus];
        var pos = source._frame;
        if (length == 0 || pos >= length)
        {
            source.Finished();
            return;
        }
        var done = 0;
        while (done < frames)
        {
            var run = Math.Min(frames - done, length - pos);
            var o = done * Channels;
            if (clip.channels == 1)
            {
                for (var k = 0; k < run; k++, o += 2)
                {
                    var x = data[pos + k] * gain;
                    output[o] += x;
                    output[o + 1] += x;
                }
            }
            else
            {
                var s = pos * 2;
                for (var k = 0; k < run; k++, o += 2, s += 2)
                {
                    output[o] += data[s] * gain;
                    output[o + 1] += data[s + 1] * gain;
                }
            }
            done += run;
            pos += run;
            if (pos < length) continue;
            if (!source.loop)
            {
                source.Finished();
                return;
            }
            pos = 0;
        }
        source._frame = pos;
    }

    /// <summary>Forgets every source and sink and the frame count (a fresh start for a test or a new host).</summary>
    public static void Reset()
    {
        ResetSources();
        Sinks.Clear();
        BusGains[(int)AudioBus.Effects] = 1f;
        BusGains[(int)AudioBus.Music] = 1f;
    }

    /// <summary>Forgets every source and the frame count; the sinks (a recording) stay attached.</summary>
    public static void ResetSources()
    {
        foreach (var s in Sources) s._registered = false;
        Sources.Clear();
        _pendingFrames = 0;
        _limiterReduction = 0f;
        FramesMixed = 0;
    }
}
