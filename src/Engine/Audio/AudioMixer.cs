using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Audio;

/// <summary>Receives the mixer's output: interleaved stereo float frames at <see cref="AudioMixer.SampleRate"/>.</summary>
public interface IAudioSink
{
    /// <summary>One block of the mix; the span is reused for the next block, so copy what you keep.</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// Sums every playing <see cref="AudioSource"/> into 48 kHz stereo float blocks and hands each
/// block to every sink (the audio device, a recording). Mono clips are spread evenly over both
/// channels. The sum goes through a limiter that keeps every sample at or below
/// <see cref="Ceiling"/> (-1 dBFS), so sounds that meet at their loudest never clip.
/// <para>
/// The game's side and the mixing side meet in one place: once a frame (<see cref="Advance"/>) the
/// sources' state is copied into a table of voices, one per source, and handed over whole; the
/// mixing side hands back where each voice has got to and whether its clip ended, which the next
/// <see cref="Advance"/> gives to the sources. The hand-over is three tables passed round by one
/// atomic exchange, so neither side waits for the other. On the headless host (and whenever no
/// mixing thread runs) <see cref="Advance"/> then mixes the frame's length itself, by the frame's
/// clock. A window starts <see cref="StartThread"/>: a thread of its own mixes by the wall clock,
/// a little ahead, so sound goes on while the loop sleeps, draws a slow frame or waits for the disk.
/// Mixing allocates nothing and takes no lock: the tables, the block buffer and the voices are
/// made once and reused.
/// </para>
/// </summary>
public static class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>The most frames handed to the sinks at once.</summary>
    public const int BlockFrames = 1024;
    /// <summary>The most sources enabled at once; a source beyond them stays silent (named once in the log).</summary>
    public const int MaxVoices = 512;

    /// <summary>The loudest a mixed sample may be: -1 dBFS.</summary>
    public const float Ceiling = 0.891250938f;
    /// <summary>Where the limiter starts to bend the level, below the ceiling: -3 dBFS.</summary>
    public const float Knee = 0.707945784f;
    /// <summary>Seconds in which the limiter's gain comes back most of the way once the peak has passed.</summary>
    public const double LimiterRelease = 0.12;
    /// <summary>How far ahead of the wall clock the mixing thread keeps: a stream buffer's worth.</summary>
    public const int LeadFrames = 2048;

    private static readonly float ReleaseCoefficient = (float)Math.Exp(-1.0 / (LimiterRelease * SampleRate));

    // ---- The game's side (the main thread) ----

    private static readonly List<AudioSource> Sources = new(64);
    private static readonly bool[] SlotTaken = new bool[MaxVoices];
    private static int _nextPlayId;
    private static bool _fullNamed;
    // Replaced whole when a sink comes or goes, so the mixing side reads it without a lock.
    private static IAudioSink[] _sinks = Array.Empty<IAudioSink>();
    private static double _pendingFrames;

    // The gain of each bus, indexed by AudioBus, on top of each source's own volume.
    private static readonly float[] BusGains = { 1f, 1f };

    // ---- Handed over: the sources as the game last set them ----

    /// <summary>One source as the mixer needs it. A play id names one play of a clip from one place.</summary>
    private struct Voice
    {
        public float[]? Data;
        public int Length;
        public int ClipChannels;
        public float Gain;
        public int PlayId;
        public int Start;
        public bool Loop;
        public bool Playing;
    }

    private sealed class Table
    {
        public readonly Voice[] Voices = new Voice[MaxVoices];
        public int Count;
    }

    private static readonly Table[] Tables = { new(), new(), new() };
    private const int Fresh = 4;
    // The table the game writes, the one handed over (with Fresh until the mixer takes it), the one the mixer reads.
    private static int _back;
    private static int _shared = 1;
    private static int _front = 2;

    // ---- The mixing side ----

    private static readonly float[] Block = new float[BlockFrames * Channels];
    private static readonly int[] VoicePlayId = new int[MaxVoices];
    private static readonly int[] VoicePosition = new int[MaxVoices];
    private static readonly bool[] VoiceDone = new bool[MaxVoices];
    // Handed back per voice: its play id (high half), whether it ended (bit 31) and its frame.
    private static readonly long[] Heard = new long[MaxVoices];
    // How far the limiter has turned the gain down (0: not at all); carried from block to block.
    private static float _limiterReduction;
    private static long _framesMixed;

    private static Thread? _thread;
    private static volatile bool _stopThread;
    private static int _inPass;
    private static long _passes;

    /// <summary>Sets the gain (0 to 1; others are clamped) of every source on <paramref name="bus"/>; heard from the next block handed over.</summary>
    public static void SetBusGain(AudioBus bus, float gain) =>
        BusGains[(int)bus] = float.IsFinite(gain) ? Math.Clamp(gain, 0f, 1f) : 0f;

    public static float BusGain(AudioBus bus) => BusGains[(int)bus];

    /// <summary>Frames mixed since the start (or the last <see cref="Reset"/>).</summary>
    public static long FramesMixed => Interlocked.Read(ref _framesMixed);

    /// <summary>Sources that are enabled and active, playing or not.</summary>
    public static int SourceCount => Sources.Count;

    /// <summary>Whether a thread of the mixer's own mixes by the wall clock (see <see cref="StartThread"/>).</summary>
    public static bool Threaded => _thread != null;

    internal static int NextPlayId()
    {
        _nextPlayId = _nextPlayId == int.MaxValue ? 1 : _nextPlayId + 1;
        return _nextPlayId;
    }

    internal static void Register(AudioSource source)
    {
        if (source._registered) return;
        source._registered = true;
        source._slot = TakeSlot();
        source._playId = NextPlayId();
        if (source._slot < 0 && !_fullNamed)
        {
            _fullNamed = true;
            Log.Warning($"More than {MaxVoices} sound sources are enabled at once; {source.GameObject.Name}'s stays silent");
        }
        Sources.Add(source);
    }

    internal static void Unregister(AudioSource source)
    {
        if (!source._registered) return;
        Release(source);
        Sources.Remove(source);
    }

    private static int TakeSlot()
    {
        for (var i = 0; i < MaxVoices; i++)
        {
            if (SlotTaken[i]) continue;
            SlotTaken[i] = true;
            return i;
        }
        return -1;
    }

    private static void Release(AudioSource source)
    {
        source._registered = false;
        if (source._slot >= 0) SlotTaken[source._slot] = false;
        source._slot = -1;
    }

    public static void AddSink(IAudioSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var sinks = _sinks;
        if (Array.IndexOf(sinks, sink) >= 0) return;
        var more = new IAudioSink[sinks.Length + 1];
        sinks.CopyTo(more, 0);
        more[^1] = sink;
        Interlocked.Exchange(ref _sinks, more);
    }

    /// <summary>Takes the sink off; once this returns the mixing thread is not in it and will not call it again.</summary>
    public static void RemoveSink(IAudioSink sink)
    {
        var sinks = _sinks;
        var at = Array.IndexOf(sinks, sink);
        if (at < 0) return;
        var fewer = new IAudioSink[sinks.Length - 1];
        for (int i = 0, k = 0; i < sinks.Length; i++)
            if (i != at) fewer[k++] = sinks[i];
        Interlocked.Exchange(ref _sinks, fewer);
        WaitForPass();
    }

    // A pass that began before the exchange may still hold the old sinks: let it end.
    private static void WaitForPass()
    {
        if (_thread == null || Thread.CurrentThread == _thread) return;
        var passes = Interlocked.Read(ref _passes);
        var spin = new SpinWait();
        while (Volatile.Read(ref _inPass) != 0 && Interlocked.Read(ref _passes) == passes && _thread is { IsAlive: true }) spin.SpinOnce();
    }

    /// <summary>
    /// The frame's part: hands the sources' state to the mixer and takes back how far their clips
    /// have played. Without a mixing thread it then mixes <paramref name="seconds"/> of sound itself
    /// (carrying the part of a frame left over to the next call) and hands it to the sinks block by
    /// block; nobody listening, the sources move on by the clock, unmixed.
    /// </summary>
    public static void Advance(double seconds)
    {
        TakeHeard();
        HandOver();
        if (_thread != null) return;
        if (!(seconds > 0) || !double.IsFinite(seconds)) return;
        _pendingFrames += seconds * SampleRate;
        // A step such as 1/7 s is not exact in binary: a hair short of a whole frame counts as one.
        var frames = (long)(_pendingFrames + 1e-6);
        _pendingFrames -= frames;
        Pass(frames);
        TakeHeard();
    }

    /// <summary>Mixes the next <c>output.Length / 2</c> frames into <paramref name="output"/> and moves the sources on (without a mixing thread).</summary>
    public static void Mix(Span<float> output)
    {
        if (_thread != null) throw new InvalidOperationException("The mixer's own thread is mixing");
        HandOver();
        MixVoices(output);
        TakeHeard();
    }

    /// <summary>Copies every enabled source into the back table and hands it over.</summary>
    private static void HandOver()
    {
        var table = Tables[_back];
        Array.Clear(table.Voices, 0, table.Count);
        var count = 0;
        for (var i = Sources.Count - 1; i >= 0; i--)
        {
            var source = Sources[i];
            // A world cleared without hooks leaves its sources behind: let them go here.
            if (source.IsDestroyed)
            {
                Release(source);
                Sources.RemoveAt(i);
                continue;
            }
            var slot = source._slot;
            if (slot < 0) continue;
            var clip = source.Clip;
            table.Voices[slot] = new Voice
            {
                Data = clip?.RawData,
                Length = clip?.Samples ?? 0,
                ClipChannels = clip?.Channels ?? 1,
                Gain = source.Volume * BusGains[(int)source.Bus],
                PlayId = source._playId,
                Start = source._frame,
                Loop = source.Loop,
                Playing = source.IsPlaying && clip != null,
            };
            if (slot >= count) count = slot + 1;
        }
        table.Count = count;
        _back = Interlocked.Exchange(ref _shared, _back | Fresh) & 3;
    }

    /// <summary>Gives each source what the mixer last said of its play: the frame reached, or that the clip ended.</summary>
    private static void TakeHeard()
    {
        for (var i = 0; i < Sources.Count; i++)
        {
            var source = Sources[i];
            if (source._slot < 0) continue;
            var heard = Volatile.Read(ref Heard[source._slot]);
            if ((int)(heard >> 32) != source._playId) continue;
            if ((heard & 0x8000_0000L) != 0)
            {
                if (source.IsPlaying) source.Finished();
            }
            else source._frame = (int)(heard & 0x7FFF_FFFF);
        }
    }

    // ---- The mixing side ----

    /// <summary>The newest table handed over.</summary>
    private static Table Take()
    {
        if ((Volatile.Read(ref _shared) & Fresh) != 0) _front = Interlocked.Exchange(ref _shared, _front) & 3;
        return Tables[_front];
    }

    /// <summary>Mixes <paramref name="frames"/> frames for the sinks, block by block, or moves the voices on when nobody listens.</summary>
    private static void Pass(long frames)
    {
        Interlocked.Exchange(ref _inPass, 1);
        try
        {
            var sinks = Volatile.Read(ref _sinks);
            if (sinks.Length == 0)
            {
                Skip(frames);
                return;
            }
            while (frames > 0)
            {
                var n = (int)Math.Min(frames, BlockFrames);
                var block = Block.AsSpan(0, n * Channels);
                MixVoices(block);
                // Read again for each block: a sink that failed in this pass is not called again.
                sinks = Volatile.Read(ref _sinks);
                for (var i = 0; i < sinks.Length; i++) Write(sinks[i], block);
                frames -= n;
            }
        }
        finally
        {
            Interlocked.Increment(ref _passes);
            Interlocked.Exchange(ref _inPass, 0);
        }
    }

    private static void Write(IAudioSink sink, ReadOnlySpan<float> block)
    {
        if (_thread == null)
        {
            sink.Write(block);
            return;
        }
        try
        {
            sink.Write(block);
        }
        catch (Exception e)
        {
            // Nothing on this thread may end the process: the sink is let go, named once.
            Log.Error($"The sound output {sink.GetType().Name} failed and is no longer fed: {e.GetType().Name}: {e.Message}");
            var sinks = _sinks;
            var at = Array.IndexOf(sinks, sink);
            if (at < 0) return;
            var fewer = new IAudioSink[sinks.Length - 1];
            for (int i = 0, k = 0; i < sinks.Length; i++)
                if (i != at) fewer[k++] = sinks[i];
            Interlocked.CompareExchange(ref _sinks, fewer, sinks);
        }
    }

    private static void MixVoices(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / Channels;
        var table = Take();
        for (var slot = 0; slot < table.Count; slot++)
        {
            ref readonly var voice = ref table.Voices[slot];
            if (!Begin(slot, voice)) continue;
            if (voice.Playing && !VoiceDone[slot]) MixVoice(slot, voice, output, frames);
            Tell(slot, voice.PlayId);
        }
        Limit(output, frames);
        Interlocked.Add(ref _framesMixed, frames);
    }

    /// <summary>Moves every playing voice on by <paramref name="frames"/>, as mixing them would, without the samples.</summary>
    private static void Skip(long frames)
    {
        var table = Take();
        for (var slot = 0; slot < table.Count; slot++)
        {
            ref readonly var voice = ref table.Voices[slot];
            if (!Begin(slot, voice)) continue;
            if (voice.Playing && !VoiceDone[slot])
            {
                var length = voice.Length;
                var pos = VoicePosition[slot] + frames;
                if (length == 0 || (pos >= length && !voice.Loop)) End(slot);
                else VoicePosition[slot] = (int)(pos % length);
            }
            Tell(slot, voice.PlayId);
        }
        Interlocked.Add(ref _framesMixed, frames);
    }

    /// <summary>Takes up a voice's new play (from its start frame); false for an empty slot.</summary>
    private static bool Begin(int slot, in Voice voice)
    {
        if (voice.PlayId == 0)
        {
            VoicePlayId[slot] = 0;
            return false;
        }
        if (VoicePlayId[slot] == voice.PlayId) return true;
        VoicePlayId[slot] = voice.PlayId;
        VoicePosition[slot] = voice.Start;
        VoiceDone[slot] = false;
        return true;
    }

    private static void End(int slot)
    {
        VoiceDone[slot] = true;
        VoicePosition[slot] = 0;
    }

    private static void Tell(int slot, int playId) =>
        Volatile.Write(ref Heard[slot], ((long)playId << 32) | (VoiceDone[slot] ? 0x8000_0000L : 0L) | (uint)(VoicePosition[slot] & 0x7FFF_FFFF));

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

    private static void MixVoice(int slot, in Voice voice, Span<float> output, int frames)
    {
        var data = voice.Data!;
        var length = voice.Length;
        var gain = voice.Gain;
        var pos = VoicePosition[slot];
        if (length == 0 || pos >= length)
        {
            End(slot);
            return;
        }
        var done = 0;
        while (done < frames)
        {
            var run = Math.Min(frames - done, length - pos);
            var o = done * Channels;
            if (voice.ClipChannels == 1)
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
            if (!voice.Loop)
            {
                End(slot);
                return;
            }
            pos = 0;
        }
        VoicePosition[slot] = pos;
    }

    // ---- The mixing thread ----

    /// <summary>
    /// Starts a thread that mixes by the wall clock, <see cref="LeadFrames"/> ahead, from now until
    /// <see cref="StopThread"/>; <see cref="Advance"/> then only hands the sources over. Starting it
    /// twice does nothing.
    /// </summary>
    public static void StartThread()
    {
        if (_thread != null) return;
        HandOver();
        _stopThread = false;
        _pendingFrames = 0;
        _thread = new Thread(RunThread) { IsBackground = true, Name = "Audio mixer", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Stops the mixing thread and waits for it; the frames mix again as the clock advances.</summary>
    public static void StopThread()
    {
        var thread = _thread;
        if (thread == null) return;
        _stopThread = true;
        thread.Join();
        _thread = null;
        TakeHeard();
    }

    private static void RunThread()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long mixed = -LeadFrames;
        while (!_stopThread)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * SampleRate);
            if (due > mixed)
            {
                Pass(due - mixed);
                mixed = due;
            }
            // A device's buffer lasts 43 ms: looked at every 10 ms; nobody listening, less often.
            Thread.Sleep(Volatile.Read(ref _sinks).Length > 0 ? 10 : 40);
        }
    }

    /// <summary>Forgets every source and sink and the frame count (a fresh start for a test or a new host).</summary>
    public static void Reset()
    {
        ResetSources();
        Interlocked.Exchange(ref _sinks, Array.Empty<IAudioSink>());
        WaitForPass();
        BusGains[(int)AudioBus.Effects] = 1f;
        BusGains[(int)AudioBus.Music] = 1f;
    }

    /// <summary>Forgets every source and the frame count; the sinks (a recording) stay attached.</summary>
    public static void ResetSources()
    {
        foreach (var s in Sources) Release(s);
        Sources.Clear();
        Array.Clear(SlotTaken);
        _fullNamed = false;
        _pendingFrames = 0;
        Interlocked.Exchange(ref _framesMixed, 0);
        if (_thread != null)
        {
            HandOver();
            return;
        }
        // Without the thread both sides are this one: everything as a fresh start has it.
        _nextPlayId = 0;
        (_back, _shared, _front) = (0, 1, 2);
        _inPass = 0;
        _passes = 0;
        _stopThread = false;
        _limiterReduction = 0f;
        foreach (var t in Tables)
        {
            Array.Clear(t.Voices);
            t.Count = 0;
        }
        Array.Clear(VoicePlayId);
        Array.Clear(VoicePosition);
        Array.Clear(VoiceDone);
        Array.Clear(Heard);
    }
}
