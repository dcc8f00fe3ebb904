using Flowerbed.Engine.Audio;

namespace Flowerbed.Game.Art;

/// <summary>
/// The few building blocks the game's sounds are made of, written into float buffers at 48 kHz:
/// sine partials with an attack, an exponential decay and a release, pitch sweeps, filtered
/// noise. A buffer may be treated as a loop, so a note that rings past its end goes on at its
/// start (music loops without a seam that way). Everything is deterministic.
/// </summary>
internal static class Synth
{
    public const int Rate = AudioMixer.SampleRate;

    /// <summary>How a partial's level moves: a linear attack, an exponential decay (time constant
    /// <see cref="Tau"/>, infinite for a held note), then a linear release at the end.</summary>
    public readonly record struct Envelope(double Attack, double Tau, double Length, double Release);

    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>The frequency of a MIDI note number (A4 = 69 = 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds a sine at <paramref name="freq"/> Hz from <paramref name="start"/> seconds.</summary>
    public static void Partial(float[] bus, double start, double freq, double amp, Envelope env, bool wrap = false, double phase = 0)
    {
        if (freq <= 0 || freq >= Rate / 2.0 || amp == 0) return;
        var n = Samples(env.Length);
        var attack = Math.Max(1, Samples(env.Attack));
        var release = Math.Max(1, Samples(env.Release));
        var decay = double.IsPositiveInfinity(env.Tau) ? 1.0 : Math.Exp(-1.0 / (env.Tau * Rate));
        var w = 2 * Math.PI * freq / Rate;
        // A two-term recurrence makes the sine: one multiply and one subtraction a sample.
        var c2 = 2 * Math.Cos(w);
        var y1 = Math.Sin(phase - w);
        var y2 = Math.Sin(phase - 2 * w);
        var level = amp;
        var i = Samples(start);
        var len = bus.Length;
        if (wrap) i %= len;
        for (var k = 0; k < n; k++, i++)
        {
            if (i >= len)
            {
                if (!wrap) break;
                i -= len;
            }
            var y = c2 * y1 - y2;
            y2 = y1;
            y1 = y;
            var shape = k < attack ? k / (double)attack : 1.0;
            var left = n - k;
            if (left < release) shape *= left / (double)release;
            bus[i] += (float)(y * level * shape);
            level *= decay;
        }
    }

    /// <summary>A sine whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public static void Sweep(float[] bus, double start, double from, double to, double amp, Envelope env)
    {
        var n = Samples(env.Length);
        var attack = Math.Max(1, Samples(env.Attack));
        var release = Math.Max(1, Samples(env.Release));
        var decay = double.IsPositiveInfinity(env.Tau) ? 1.0 : Math.Exp(-1.0 / (env.Tau * Rate));
        var i0 = Samples(start);
        double phase = 0, level = amp;
        for (var k = 0; k < n && i0 + k < bus.Length; k++)
        {
            var f = from * Math.Pow(to / from, k / (double)n);
            phase += 2 * Math.PI * f / Rate;
            var shape = k < attack ? k / (double)attack : 1.0;
            if (n - k < release) shape *= (n - k) / (double)release;
            bus[i0 + k] += (float)(Math.Sin(phase) * level * shape);
            level *= decay;
        }
    }

    /// <summary>White noise through a one-pole low-pass at <paramref name="cutoff"/> Hz (and a high-pass above <paramref name="lowCut"/>).</summary>
    public static void Noise(float[] bus, double start, double amp, Envelope env, double cutoff, double lowCut, uint seed)
    {
        var n = Samples(env.Length);
        var attack = Math.Max(1, Samples(env.Attack));
        var release = Math.Max(1, Samples(env.Release));
        var decay = double.IsPositiveInfinity(env.Tau) ? 1.0 : Math.Exp(-1.0 / (env.Tau * Rate));
        var a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
        var b = 1 - Math.Exp(-2 * Math.PI * lowCut / Rate);
        var state = seed == 0 ? 0x9E3779B9u : seed;
        double lp = 0, hp = 0, level = amp;
        var i0 = Samples(start);
        for (var k = 0; k < n && i0 + k < bus.Length; k++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (double)uint.MaxValue * 2 - 1;
            lp += a * (white - lp);
            hp += b * (lp - hp);
            var shape = k < attack ? k / (double)attack : 1.0;
            if (n - k < release) shape *= (n - k) / (double)release;
            bus[i0 + k] += (float)((lp - hp) * level * shape);
            level *= decay;
        }
    }

    /// <summary>A mallet note: a bright attack over a round body, the upper partials dying first.</summary>
    public static void Marimba(float[] bus, double start, double midi, double amp, bool wrap = false, double ring = 1)
    {
        var f = Hz(midi);
        var tau = ring * Math.Clamp(0.5 * 440 / f, 0.12, 0.6);
        var len = tau * 6;
        Partial(bus, start, f, amp, new Envelope(0.004, tau, len, 0.05), wrap);
        Partial(bus, start, f * 4, amp * 0.22, new Envelope(0.002, tau * 0.25, len * 0.4, 0.03), wrap);
        Partial(bus, start, f * 9.9, amp * 0.06, new Envelope(0.001, tau * 0.08, len * 0.15, 0.01), wrap);
    }

    /// <summary>A plucked string: harmonics that fade faster the higher they are.</summary>
    public static void Pluck(float[] bus, double start, double midi, double amp, double tau, bool wrap = false)
    {
        var f = Hz(midi);
        for (var h = 1; h <= 4; h++)
            Partial(bus, start, f * h, amp / (h * h), new Envelope(0.003, tau / h, tau * 5 / h + 0.05, 0.04), wrap);
    }

    /// <summary>A bell: inharmonic partials with long, unequal decays.</summary>
    public static void Bell(float[] bus, double start, double midi, double amp, double tau)
    {
        var f = Hz(midi);
        ReadOnlySpan<double> ratios = [1.0, 2.0, 2.76, 4.07, 5.4];
        ReadOnlySpan<double> levels = [1.0, 0.5, 0.35, 0.18, 0.12];
        for (var i = 0; i < ratios.Length; i++)
        {
            var t = tau / (1 + i * 0.7);
            Partial(bus, start, f * ratios[i], amp * levels[i], new Envelope(0.002, t, t * 6, 0.05));
        }
    }

    /// <summary>A soft held chord voice: two slightly detuned sines and a faint octave.</summary>
    public static void PadVoice(float[] bus, double start, double midi, double amp, double length, bool wrap)
    {
        var f = Hz(midi);
        var env = new Envelope(length * 0.3, double.PositiveInfinity, length, length * 0.4);
        Partial(bus, start, f * 0.9985, amp * 0.5, env, wrap, 0.3);
        Partial(bus, start, f * 1.0015, amp * 0.5, env, wrap, 1.7);
        Partial(bus, start, f * 2.001, amp * 0.12, env, wrap, 2.9);
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] bus, float peak)
    {
        var max = 0f;
        foreach (var x in bus) max = MathF.Max(max, MathF.Abs(x));
        if (max <= 0) return;
        var g = peak / max;
        for (var i = 0; i < bus.Length; i++) bus[i] *= g;
    }
}
