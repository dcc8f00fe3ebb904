using System.Buffers.Binary;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Audio;

/// <summary>
/// Writes the mixer's output to a 16-bit stereo 48 kHz WAV file. The header's sizes are brought up
/// to date about once a second and at <see cref="Dispose"/>, so even a run that is killed leaves a
/// readable file. Samples beyond -1..1 are clipped. A write that fails (a full disk) stops the
/// recording with one error and <see cref="Error"/> says why; nothing it does throws.
/// </summary>
public sealed class WavRecorder : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private const int BytesPerFrame = AudioMixer.Channels * 2;
    /// <summary>The largest data part a WAV header can state.</summary>
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    private readonly Stream _file;
    private readonly string _path;
    private readonly byte[] _buffer = new byte[AudioMixer.BlockFrames * BytesPerFrame];
    private long _dataBytes;
    private long _bytesSinceHeader;
    private bool _full;
    private bool _closed;

    private WavRecorder(Stream file, string path)
    {
        _file = file;
        _path = path;
        try
        {
            WriteHeader();
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    public string Path => _path;
    public long FramesWritten => _dataBytes / BytesPerFrame;

    /// <summary>Why the recording stopped before its end (a write failed), or null while it is whole.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// A recorder writing to <paramref name="file"/>, a seekable stream opened for writing from its
    /// start (the caller opens the file, checked for what it is); <paramref name="path"/> names it
    /// in the log. The recorder owns the stream from now on.
    /// </summary>
    public static WavRecorder Create(Stream file, string path) => new(file, path);

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        while (!_full && interleavedStereo.Length > 0)
        {
            var n = Math.Min(interleavedStereo.Length, _buffer.Length / 2);
            WriteChunk(interleavedStereo[..n]);
            interleavedStereo = interleavedStereo[n..];
        }
    }

    private void WriteChunk(ReadOnlySpan<float> samples)
    {
        var bytes = samples.Length * 2;
        if (_dataBytes + bytes > MaxDataBytes)
        {
            _full = true;
            Log.Warning($"Audio recording {Path} reached the largest size a WAV file can hold; the rest is not recorded");
            return;
        }
        for (var i = 0; i < samples.Length; i++)
        {
            var x = float.IsNaN(samples[i]) ? 0f : samples[i];
            var s = x >= 1f ? short.MaxValue : x <= -1f ? short.MinValue : (short)MathF.Round(x * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * 2), s);
        }
        try
        {
            _file.Write(_buffer, 0, bytes);
        }
        catch (IOException e)
        {
            Stop(e);
            return;
        }
        _dataBytes += bytes;
        _bytesSinceHeader += bytes;
        if (_bytesSinceHeader < AudioMixer.SampleRate * BytesPerFrame) return;
        _bytesSinceHeader = 0;
        try
        {
            UpdateHeader();
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }

    private void Stop(IOException e)
    {
        _full = true;
        if (Error != null) return;
        Error = e.Message;
        Log.Error($"Audio recording {Path} stopped: {e.Message}");
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + _dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], AudioMixer.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.SampleRate * BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], BytesPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
        _file.Write(h);
    }

    private void UpdateHeader()
    {
        var end = _file.Position;
        _file.Position = 0;
        WriteHeader();
        _file.Position = end;
        _file.Flush();
    }

    /// <summary>Writes the final sizes, flushes and closes the file; a failure there is named in <see cref="Error"/>.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            if (Error == null)
            {
                UpdateHeader();
                _file.Flush();
            }
        }
        catch (IOException e)
        {
            Stop(e);
        }
        try
        {
            // Closing flushes what is still buffered; on a full disk that is where the last write fails.
            _file.Dispose();
        }
        catch (IOException e)
        {
            Stop(e);
        }
    }
}
