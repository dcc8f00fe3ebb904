using System.Numerics;
using Flowerbed.Engine.Audio;
using Flowerbed.Game.Art;
using Flowerbed.Game.Audio;
using Flowerbed.Game.Scenes;
using Xunit.Abstractions;

namespace Game.Tests.Audio;

/// <summary>What the mix sounds like by numbers: where the clash sits against the music, and how loud everything together gets.</summary>
[Collection("Game")]
public sealed class MixLevelTests(ITestOutputHelper output)
{
    /// <summary>The power spectrum of a mono signal, averaged over Hann windows of <paramref name="size"/> frames; bin k is k * 48000 / size Hz.</summary>
    internal static double[] Spectrum(ReadOnlySpan<float> mono, int size = 4096)
    {
        var power = new double[size / 2];
        var re = new double[size];
        var im = new double[size];
        var windows = 0;
        for (var start = 0; start + size <= mono.Length; start += size / 2, windows++)
        {
            for (var i = 0; i < size; i++)
            {
                re[i] = mono[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size));
                im[i] = 0;
            }
            Fft(re, im);
            for (var k = 0; k < size / 2; k++) power[k] += re[k] * re[k] + im[k] * im[k];
        }
        for (var k = 0; k < power.Length; k++) power[k] /= Math.Max(1, windows);
        return power;
    }

    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var w = -2 * Math.PI / len;
            for (var i = 0; i < n; i += len)
                for (var k = 0; k < len / 2; k++)
                {
                    var (c, s) = (Math.Cos(w * k), Math.Sin(w * k));
                    var (ar, ai) = (re[i + k + len / 2], im[i + k + len / 2]);
                    var (tr, ti) = (ar * c - ai * s, ar * s + ai * c);
                    re[i + k + len / 2] = re[i + k] - tr;
                    im[i + k + len / 2] = im[i + k] - ti;
                    re[i + k] += tr;
                    im[i + k] += ti;
                }
        }
    }

    internal static double BandPower(double[] spectrum, double fromHz, double toHz, int size = 4096)
    {
        double sum = 0;
        for (var k = 0; k < spectrum.Length; k++)
        {
            var hz = k * (double)AudioMixer.SampleRate / size;
            if (hz >= fromHz && hz < toHz) sum += spectrum[k];
        }
        return sum;
    }

    private static float[] Mono(AudioClip clip, float volume)
    {
        var d = clip.Data;
        var mono = new float[clip.Samples];
        for (var i = 0; i < mono.Length; i++)
            mono[i] = volume * (clip.Channels == 1 ? d[i] : (d[2 * i] + d[2 * i + 1]) / 2);
        return mono;
    }

    private static float Volume(string uid) => SoundContent.Build().OfType<SoundConfig>().Single(c => c.Uid == uid).Volume;

    [Fact]
    public void The_clash_is_a_short_chime_in_a_band_of_its_own_well_above_the_music()
    {
        var clip = SoundRecipes.Clash;
        Assert.InRange(clip.Length, 0.2f, 0.7f);
        var music = Spectrum(Mono(SoundRecipes.Music, Volume(GameSounds.Music)));
        // The clash as it rings: its first quarter of a second and a bit.
        var clash = Spectrum(Mono(clip, Volume(GameSounds.Clash)).AsSpan(0, 3 * 4096));
        var musicTotal = BandPower(music, 0, 24000);
        var clashTotal = BandPower(clash, 0, 24000);
        const double musicFrom = 60, musicTo = 1100, clashFrom = 1400, clashTo = 2400;

        var musicInOwn = BandPower(music, musicFrom, musicTo) / musicTotal;
        var clashInOwn = BandPower(clash, clashFrom, clashTo) / clashTotal;
        var musicInClash = BandPower(music, clashFrom, clashTo) / musicTotal;
        var clashInMusic = BandPower(clash, musicFrom, musicTo) / clashTotal;
        var overMusic = 10 * Math.Log10(BandPower(clash, clashFrom, clashTo) / BandPower(music, clashFrom, clashTo));
        output.WriteLine($"music: {musicInOwn:P1} in its band, {musicInClash:P2} in the clash's; clash: {clashInOwn:P1} in its band, {clashInMusic:P3} in the music's; clash over music in its band {overMusic:0.0} dB");

        Assert.True(musicInOwn > 0.9 && clashInOwn > 0.9, "each sound keeps to its band");
        Assert.True(musicInClash < 0.01 && clashInMusic < 0.01, "neither sounds in the other's band");
        Assert.True(overMusic > 30, $"the clash stands {overMusic:0.0} dB over the music in its band");
    }

    private sealed class Recording : IAudioSink
    {
        public readonly List<float> Samples = new();
        public void Write(ReadOnlySpan<float> block)
        {
            foreach (var x in block) Samples.Add(x);
        }
    }

    [Fact]
    public void Music_clash_pops_and_every_other_sound_at_once_peak_at_or_below_minus_1_dBFS()
    {
        using var game = GameFixture.Start();
        var recording = new Recording();
        AudioMixer.AddSink(recording);
        try
        {
            // The music at its loudest moment, and every effect as many times as it may sound at once, in one frame.
            var music = SoundManager.Instance.Players.Single(p => p.SoundId == GameSounds.Music).Source!;
            var d = music.Clip!.Data;
            var loudest = 0;
            for (var i = 1; i < d.Length; i++)
                if (MathF.Abs(d[i]) > MathF.Abs(d[loudest])) loudest = i;
            music.Time = Math.Max(0, loudest / 2 - 2000) / (float)AudioMixer.SampleRate;
            var configs = SoundContent.Build().OfType<SoundConfig>().Where(c => c.Uid != GameSounds.Music).ToList();
            double worstSum = MathF.Abs(d[loudest]) * music.Volume;
            foreach (var config in configs)
            {
                for (var n = 0; n < config.MaxClipsInBackground; n++) Assert.NotNull(GameSounds.Play(config.Uid));
                worstSum += config.MaxClipsInBackground * config.Volume * config.Clips.Max(c => c.Data.ToArray().Max(MathF.Abs));
            }
            game.Step(3.5);

            var peak = recording.Samples.Max(MathF.Abs);
            var peakDb = 20 * Math.Log10(peak);
            output.WriteLine($"peak {peakDb:0.00} dBFS; the loudest moments summed would reach {20 * Math.Log10(worstSum):0.0} dBFS");
            Assert.True(worstSum > 1, "the case is one that would clip unlimited");
            Assert.True(peakDb <= -1, $"the mix peaks at {peakDb:0.00} dBFS");
            Assert.True(peakDb > -4, "the limiter bends the peak, it does not mute the mix");
        }
        finally
        {
            AudioMixer.RemoveSink(recording);
        }
    }
}
