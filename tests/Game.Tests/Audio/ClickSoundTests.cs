using Flowerbed.Engine.Audio;
using Flowerbed.Engine.Host;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Puzzle;
using Flowerbed.Game.Ui;

namespace Game.Tests.Audio;

[Collection("Game")]
public sealed class ClickSoundTests
{
    private sealed class Recording : IAudioSink
    {
        public readonly List<float> Samples = new();
        public void Write(ReadOnlySpan<float> block)
        {
            foreach (var x in block) Samples.Add(x);
        }
    }

    // The energy of the left channel's sample-to-sample change: a click's bright attack stands out
    // in it, while the garden music, soft and low, barely moves it.
    private static double Brightness(List<float> samples, long fromFrame, int frames)
    {
        double sum = 0;
        for (var f = fromFrame + 1; f < fromFrame + frames && 2 * f < samples.Count; f++)
        {
            var d = samples[(int)(2 * f)] - samples[(int)(2 * (f - 1))];
            sum += (double)d * d;
        }
        return sum / frames;
    }

    [Fact]
    public void Every_button_the_autoplayer_presses_is_heard_as_a_click_over_the_music()
    {
        using var game = GameFixture.Start();
        var recording = new Recording();
        AudioMixer.AddSink(recording);
        var recordingStart = AudioMixer.FramesMixed;
        var clicks = new List<long>();
        var play = ButtonClickSound.Player;
        ButtonClickSound.Player = sound =>
        {
            clicks.Add(AudioMixer.FramesMixed - recordingStart);
            play(sound);
        };

        var autoplayer = new Autoplayer(2, dropInterval: 0.2f);
        var loop = new EngineLoop(autoplayer);
        var frames = 0;
        while (!autoplayer.Finished && frames++ < 60 * 600) loop.Frame(1.0 / 60);
        loop.Frame(1.0 / 60);
        AudioMixer.RemoveSink(recording);

        Assert.True(autoplayer.Finished);
        // Start, the palette window's button and the way on, in each of the two levels (start only in the first).
        Assert.True(clicks.Count >= 5, $"{clicks.Count} clicks");
        Assert.True(SoundManager.Instance.MusicEnabled);
        const int window = AudioMixer.SampleRate / 50;
        foreach (var at in clicks)
        {
            var before = Brightness(recording.Samples, Math.Max(0, at - window), window);
            var after = Brightness(recording.Samples, at, window);
            Assert.True(after > 2 * before + 1e-6, $"no click heard at frame {at}: {after:E2} after against {before:E2} before");
        }
    }
}
