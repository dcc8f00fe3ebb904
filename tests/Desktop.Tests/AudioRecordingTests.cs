using System.Buffers.Binary;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;

namespace Desktop.Tests;

/// <summary>The game's --record-audio flag, heard through the WAV file it writes.</summary>
[Collection("InProcess")]
public sealed class AudioRecordingTests : IDisposable
{
    public void Dispose() => ProcessState.Reset();

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_recording_holds_the_music_from_the_first_second_headless_and_in_a_window(bool headless)
    {
        var dll = DesktopRun.Metadata("Flowerbed");
        var dir = Directory.CreateTempSubdirectory("flowerbed-audio-");
        try
        {
            var wav = Path.Combine(dir.FullName, "a.wav");
            string[] args = headless
                ? ["--headless", "--autoplay", "3", "--record-audio", wav, "--data-dir", Path.Combine(dir.FullName, "data"), "--seed", "7"]
                : ["--frames", "150", "--record-audio", wav, "--data-dir", Path.Combine(dir.FullName, "data")];

            var (exit, stdout, stderr) = DesktopRun.Dotnet(dll, args, TimeSpan.FromMinutes(3));
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");

            var sound = Wav.Read(wav);
            Assert.True(sound.Seconds > (headless ? 10 : 0.5), $"{sound.Seconds} s recorded");
            var first = Math.Min(sound.Frames, 48000);
            Assert.True(sound.Dbfs(0, first) > -40, $"the first second is at {sound.Dbfs(0, first):0.0} dBFS");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [DisplayFact]
    public void With_music_and_sound_off_in_the_saved_game_the_recording_is_silent()
    {
        var dll = DesktopRun.Metadata("Flowerbed");
        var dir = Directory.CreateTempSubdirectory("flowerbed-audio-");
        try
        {
            var data = Path.Combine(dir.FullName, "data");
            Directory.CreateDirectory(data);
            Application.PersistentDataPath = data;
            DataController.SaveGame(0, 0, 0, 0, null, null, false, false, true, true, 10, "", false);

            var wav = Path.Combine(dir.FullName, "a.wav");
            var (exit, stdout, stderr) = DesktopRun.Dotnet(dll,
                ["--headless", "--autoplay", "3", "--record-audio", wav, "--data-dir", data, "--seed", "7"], TimeSpan.FromMinutes(3));
            Assert.True(exit == 0, $"exit code {exit}\n{stdout}\n{stderr}");

            var sound = Wav.Read(wav);
            Assert.True(sound.Seconds > 10, $"{sound.Seconds} s recorded");
            Assert.All(sound.Samples, x => Assert.Equal(0, x));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [DisplayTheory]
    [InlineData("/no/such/folder/a.wav", "does not exist")]
    [InlineData("fifo", "named pipe")]
    [InlineData("/dev/full", "device")]
    public void A_recording_path_that_cannot_be_written_ends_the_run_with_a_clear_error(string target, string named)
    {
        var dll = DesktopRun.Metadata("Flowerbed");
        var dir = Directory.CreateTempSubdirectory("flowerbed-audio-");
        try
        {
            var path = target;
            if (target == "fifo")
            {
                path = Path.Combine(dir.FullName, "a.wav");
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
                mkfifo.WaitForExit();
            }
            var (exit, _, stderr) = DesktopRun.Dotnet(dll,
                ["--headless", "--frames", "2", "--record-audio", path, "--data-dir", Path.Combine(dir.FullName, "data")], TimeSpan.FromMinutes(1));
            Assert.Equal(6, exit);
            Assert.Contains($"Cannot record audio to {path}", stderr);
            Assert.Contains(named, stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>A 16-bit PCM WAV file read back for listening tests.</summary>
internal sealed class Wav
{
    private Wav(short[] samples, int channels, int rate)
    {
        Samples = samples;
        Channels = channels;
        Rate = rate;
    }

    public short[] Samples { get; }
    public int Channels { get; }
    public int Rate { get; }
    public int Frames => Samples.Length / Channels;
    public double Seconds => Frames / (double)Rate;

    public static Wav Read(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        var channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        Assert.Equal((1, 2, 48000, 16), (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), channels, rate, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, size);
        var samples = new short[size / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return new Wav(samples, channels, rate);
    }

    /// <summary>The loudness of frames [from, to) in dB below full scale.</summary>
    public double Dbfs(int from, int to)
    {
        double sum = 0;
        for (var i = from * Channels; i < to * Channels; i++) sum += (double)Samples[i] * Samples[i];
        var mean = sum / Math.Max(1, (to - from) * Channels) / (32768.0 * 32768.0);
        return 10 * Math.Log10(mean + 1e-20);
    }
}
