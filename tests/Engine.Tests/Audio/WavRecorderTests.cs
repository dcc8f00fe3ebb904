using System.Buffers.Binary;
using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Core;

namespace Engine.Tests.Audio;

[Collection("Engine")]
public sealed class WavRecorderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flowerbed-wav-").FullName;

    public void Dispose()
    {
        AudioMixer.Reset();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void The_recording_is_a_16_bit_stereo_48_kHz_wav_of_the_samples_clipped_to_full_scale()
    {
        var path = Path.Combine(_dir, "a.wav");
        var recorder = Open(path);
        // More than one buffer's worth, so a long block is written whole.
        var samples = new float[AudioMixer.BlockFrames * 2 * 3];
        samples[0] = 0.5f;
        samples[1] = -0.25f;
        samples[2] = 3f;
        samples[3] = -3f;
        samples[4] = float.NaN;
        samples[^1] = 1f;
        recorder.Write(samples);
        recorder.Dispose();

        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        short At(int i) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        Assert.Equal(new short[] { 16384, -8192, short.MaxValue, short.MinValue, 0 }, Enumerable.Range(0, 5).Select(At));
        Assert.Equal(short.MaxValue, At(samples.Length - 1));
    }

    [Fact]
    public void A_recording_that_is_never_finished_still_states_the_sound_of_its_last_whole_second()
    {
        var path = Path.Combine(_dir, "cut.wav");
        var recorder = Open(path);
        AudioMixer.AddSink(recorder);
        AudioMixer.Advance(1.5);

        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[44];
        read.ReadExactly(header);
        Assert.True(BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(40)) >= 48000 * 4);
        recorder.Dispose();
    }

    private static WavRecorder Open(string path) =>
        WavRecorder.Create(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read), path);

    [Theory]
    [InlineData(0)]     // the header
    [InlineData(2000)]  // a second into the sound, when the header is brought up to date
    [InlineData(-1)]    // only the last flush, as the file is closed
    public void A_disk_that_fills_up_stops_the_recording_with_its_reason_and_nothing_throws(int room)
    {
        using var log = new LogCapture();
        var recorder = WavRecorder.Create(new FullDisk(room), "full.wav");
        recorder.Write(new float[AudioMixer.SampleRate * AudioMixer.Channels * 2]);
        recorder.Dispose();
        recorder.Dispose();

        Assert.Contains("No space left on device", recorder.Error);
        Assert.Single(log.Errors);
    }

    /// <summary>A seekable stream on a disk with room for so many bytes (-1: writes succeed, the final flush fails).</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        private static IOException Full() => new("No space left on device", 28);

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (room >= 0 && Position + count > room) throw Full();
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (room >= 0 && Position + buffer.Length > room) throw Full();
            base.Write(buffer);
        }

        public override void Flush()
        {
            if (room < 0 && Length > 0) throw Full();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing && room < 0) throw Full();
            base.Dispose(disposing);
        }
    }
}
