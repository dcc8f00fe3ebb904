using System.Buffers.Binary;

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
        var recorder = WavRecorder.Create(path, out var error)!;
        Assert.Null(error);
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
        var recorder = WavRecorder.Create(path, out _)!;
        AudioMixer.AddSink(recorder);
        AudioMixer.Advance(1.5);

        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[44];
        read.ReadExactly(header);
        Assert.True(BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(40)) >= 48000 * 4);
        recorder.Dispose();
    }

    [Theory]
    [InlineData("missing/a.wav", "does not exist")]
    [InlineData("", "no file path")]
    [InlineData(".", "is a folder")]
    public void A_path_that_cannot_be_written_gives_a_reason_instead_of_a_recorder(string relative, string reason)
    {
        var path = relative.Length == 0 ? "" : Path.Combine(_dir, relative);
        Assert.Null(WavRecorder.Create(path, out var error));
        Assert.Contains(reason, error);
    }
}
