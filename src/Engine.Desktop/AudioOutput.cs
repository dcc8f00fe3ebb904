using Raylib_cs;
using static Raylib_cs.Raylib;
using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Streams the mixer's blocks to the audio device through one raylib audio stream (48 kHz,
/// 32-bit float, stereo). The mixer runs by the game's clock and the device by its own, so the
/// blocks wait in a small ring until the stream has used up one of its buffers; a ring that runs
/// dry lets the device play silence, and one that overfills drops its oldest frames to keep the
/// delay short.
/// </summary>
internal sealed unsafe class AudioOutput : IAudioSink, IDisposable
{
    /// <summary>Frames per stream buffer (raylib keeps two): about 43 ms.</summary>
    public const int BufferFrames = 2048;
    private const int Channels = AudioMixer.Channels;
    private const int RingFrames = BufferFrames * 4;

    private readonly float[] _ring = new float[RingFrames * Channels];
    private readonly float[] _chunk = new float[BufferFrames * Channels];
    private AudioStream _stream;
    private int _read;
    private int _count;
    private bool _open;

    /// <summary>Opens the stream on a ready device; returns null (and logs why) when it cannot.</summary>
    public static AudioOutput? Open()
    {
        try
        {
            SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = LoadAudioStream(AudioMixer.SampleRate, 32, Channels);
            if (!IsAudioStreamValid(stream))
            {
                Log.Warning("The audio stream could not be opened: sound stays silent");
                return null;
            }
            PlayAudioStream(stream);
            return new AudioOutput { _stream = stream, _open = true };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning($"The audio stream could not be opened: {e.Message}");
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (!_open) return;
        Enqueue(interleavedStereo);
        // Raylib double-buffers: refill each buffer the device has finished with.
        for (var i = 0; i < 2 && _count >= BufferFrames && IsAudioStreamProcessed(_stream); i++)
        {
            Dequeue(_chunk);
            fixed (float* p = _chunk) UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        var frames = samples.Length / Channels;
        var overflow = _count + frames - RingFrames;
        if (overflow > 0)
        {
            _read = (_read + overflow) % RingFrames;
            _count -= overflow;
        }
        var write = (_read + _count) % RingFrames;
        for (var f = 0; f < frames; f++)
        {
            var o = ((write + f) % RingFrames) * Channels;
            _ring[o] = samples[f * Channels];
            _ring[o + 1] = samples[f * Channels + 1];
        }
        _count += frames;
        if (_count > RingFrames) _count = RingFrames;
    }

    private void Dequeue(float[] into)
    {
        var frames = into.Length / Channels;
        for (var f = 0; f < frames; f++)
        {
            var o = ((_read + f) % RingFrames) * Channels;
            into[f * Channels] = Math.Clamp(_ring[o], -1f, 1f);
            into[f * Channels + 1] = Math.Clamp(_ring[o + 1], -1f, 1f);
        }
        _read = (_read + frames) % RingFrames;
        _count -= frames;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
    }
}
