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
/// recording). Mono clips are spread evenly over both channels. Mixing a block allocates nothing:
/// the block buffer and the source list are made once and reused.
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
        FramesMixed += frames;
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
        var gain = source.volume;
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
    }

    /// <summary>Forgets every source and the frame count; the sinks (a recording) stay attached.</summary>
    public static void ResetSources()
    {
        foreach (var s in Sources) s._registered = false;
        Sources.Clear();
        _pendingFrames = 0;
        FramesMixed = 0;
    }
}
