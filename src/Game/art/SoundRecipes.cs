using Flowerbed.Engine.Audio;

namespace Flowerbed.Game.Art;

/// <summary>
/// The game's sounds, each made once from a short recipe and then kept: the interface click, the
/// gift bar's rising run and the gift's chime, the lottery tick, the purchase, the planting pop,
/// the clash warning (a bright chime above the music's band), the win fanfare and the garden music, a 72 s loop for marimba, pad, harp and
/// bass in C major at 80 beats a minute. Effects are mono; the music is stereo.
/// </summary>
public static class SoundRecipes
{
    private static readonly Lazy<AudioClip> _click = new(() => Mono("click", 0.07, MakeClick));
    private static readonly Lazy<AudioClip> _giftFill = new(() => Mono("gift_fill", 1.7, MakeGiftFill));
    private static readonly Lazy<AudioClip> _giftOpen = new(() => Mono("gift_open", 2.6, MakeGiftOpen));
    private static readonly Lazy<AudioClip> _lotteryTick = new(() => Mono("lottery_tick", 0.05, MakeLotteryTick));
    private static readonly Lazy<AudioClip> _purchase = new(() => Mono("purchase", 1.2, MakePurchase));
    private static readonly Lazy<AudioClip> _plantPop = new(() => Mono("plant_pop", 0.16, MakePlantPop));
    private static readonly Lazy<AudioClip> _clash = new(() => Mono("clash", 0.6, MakeClash));
    private static readonly Lazy<AudioClip> _winFanfare = new(() => Mono("win_fanfare", 3.0, MakeWinFanfare));
    // Made by whoever asks first: four threads side by side for a caller that waits, one for the background.
    private static readonly Lazy<AudioClip> _music = new(() => MakeMusic(sideBySide: !_onMusicThread));
    private static Task<AudioClip>? _musicMaking;
    [ThreadStatic] private static bool _onMusicThread;

    /// <summary>
    /// Set where nothing can hear the effects (headless and unrecorded): each effect is then a
    /// silent clip of its length, so it still plays for as long, and no recipe is run.
    /// </summary>
    public static bool Silent { get; set; }

    public static AudioClip Click => _click.Value;
    public static AudioClip GiftFill => _giftFill.Value;
    public static AudioClip GiftOpen => _giftOpen.Value;
    public static AudioClip LotteryTick => _lotteryTick.Value;
    public static AudioClip Purchase => _purchase.Value;
    public static AudioClip PlantPop => _plantPop.Value;
    public static AudioClip Clash => _clash.Value;
    public static AudioClip WinFanfare => _winFanfare.Value;
    public static AudioClip Music => _music.Value;

    /// <summary>
    /// Starts making the music on a background thread, so that a start need not wait the time it
    /// takes (the same music, sample for sample). Its parts are then made one after the other on
    /// that one thread, leaving the other cores to the game.
    /// </summary>
    /// <param name="after">When given, the making starts once it completes (the first frame drawn, say); meanwhile the music is in the making all the same.</param>
    public static void BeginMusic(Task? after = null)
    {
        if (_musicMaking != null) return;
        _musicMaking = after == null
            ? Task.Run(MakeInBackground)
            : after.ContinueWith(_ => MakeInBackground(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static AudioClip MakeInBackground()
    {
        _onMusicThread = true;
        try
        {
            return _music.Value;
        }
        finally
        {
            _onMusicThread = false;
        }
    }

    /// <summary>Makes the effects on a background thread; a sound asked for meanwhile waits for its own recipe only.</summary>
    public static void BeginEffects()
    {
        if (!Silent) Task.Run(MakeEffects);
    }

    private static void MakeEffects()
    {
        foreach (var effect in (Lazy<AudioClip>[])[_click, _plantPop, _clash, _giftFill, _giftOpen, _lotteryTick, _purchase, _winFanfare])
            _ = effect.Value;
    }

    /// <summary>The music still being made in the background (see <see cref="BeginMusic"/>); null when it was not begun or is ready.</summary>
    public static Task<AudioClip>? MusicInTheMaking => _musicMaking is { IsCompletedSuccessfully: false } making ? making : null;

    private static AudioClip Mono(string name, double seconds, Action<float[]> recipe)
    {
        if (Silent) return new AudioClip(name, new float[Synth.Samples(seconds)], 1);
        var bus = Synth.Buffer(seconds);
        recipe(bus);
        // Whatever still rings at the end fades out instead of being cut off.
        var fade = Math.Min(bus.Length / 5, Synth.Samples(0.3));
        for (var i = 0; i < fade; i++) bus[bus.Length - 1 - i] *= i / (float)fade;
        Synth.Normalize(bus, 0.9f);
        return new AudioClip(name, bus, 1);
    }

    private static void MakeClick(float[] b)
    {
        Synth.Partial(b, 0, 2400, 0.6, new(0.0005, 0.012, 0.05, 0.006));
        Synth.Partial(b, 0, 1150, 0.35, new(0.0005, 0.02, 0.065, 0.008));
        Synth.Noise(b, 0, 0.5, new(0.0003, 0.004, 0.02, 0.004), 6000, 1500, 17);
    }

    private static void MakeGiftFill(float[] b)
    {
        // Up the pentatonic scale, each step a little louder.
        ReadOnlySpan<int> run = [72, 74, 76, 79, 81, 84, 86, 88, 91, 93];
        for (var i = 0; i < run.Length; i++) Synth.Marimba(b, i * 0.09, run[i], 0.5 + 0.05 * i);
    }

    private static void MakeGiftOpen(float[] b)
    {
        Synth.Bell(b, 0.00, 84, 0.5, 0.6);
        Synth.Bell(b, 0.08, 88, 0.45, 0.55);
        Synth.Bell(b, 0.16, 91, 0.4, 0.5);
        Synth.Bell(b, 0.30, 96, 0.35, 0.45);
        Synth.Noise(b, 0.28, 0.06, new(0.05, 0.3, 1.2, 0.2), 12000, 6000, 5);
    }

    private static void MakeLotteryTick(float[] b)
    {
        Synth.Partial(b, 0, 1800, 0.6, new(0.0004, 0.007, 0.04, 0.005));
        Synth.Partial(b, 0, 900, 0.4, new(0.0004, 0.012, 0.048, 0.006));
        Synth.Noise(b, 0, 0.2, new(0.0002, 0.003, 0.012, 0.003), 5000, 800, 3);
    }

    private static void MakePurchase(float[] b)
    {
        // A coin: a short high note, then a brighter one that rings, over a small chord.
        Synth.Pluck(b, 0.00, 83, 0.5, 0.08);
        Synth.Bell(b, 0.08, 88, 0.6, 0.35);
        Synth.Marimba(b, 0.08, 72, 0.25);
        Synth.Marimba(b, 0.08, 76, 0.2);
        Synth.Marimba(b, 0.08, 79, 0.2);
    }

    private static void MakePlantPop(float[] b)
    {
        Synth.Sweep(b, 0, 520, 170, 0.8, new(0.002, 0.04, 0.14, 0.03));
        Synth.Noise(b, 0, 0.12, new(0.001, 0.01, 0.03, 0.01), 2000, 200, 11);
    }

    /// <summary>The clash's two notes, B6 then G sharp 6: well above the music, whose tune ends at C6.</summary>
    internal const int ClashHigh = 95, ClashLow = 92;

    private static void MakeClash(float[] b)
    {
        // A bright falling "ding-dong", a short alert in a band of its own: the music lives below
        // about a kilohertz, so the warning is heard over it without being loud.
        Chime(b, 0.00, ClashHigh, 0.5, 0.12);
        Chime(b, 0.13, ClashLow, 0.6, 0.18);
    }

    /// <summary>A small glassy chime: a sine with two soft harmonics that die quickly.</summary>
    private static void Chime(float[] b, double start, int midi, double amp, double tau)
    {
        var f = Synth.Hz(midi);
        Synth.Partial(b, start, f, amp, new(0.002, tau, tau * 5, 0.03));
        Synth.Partial(b, start, f * 2, amp * 0.18, new(0.001, tau * 0.45, tau * 2.5, 0.02));
        Synth.Partial(b, start, f * 3, amp * 0.06, new(0.001, tau * 0.3, tau * 1.5, 0.01));
    }

    private static void MakeWinFanfare(float[] b)
    {
        ReadOnlySpan<int> up = [72, 76, 79, 84];
        for (var i = 0; i < up.Length; i++) Synth.Marimba(b, i * 0.11, up[i], 0.55, ring: 1.4);
        foreach (var n in (ReadOnlySpan<int>)[84, 88, 91]) Synth.Bell(b, 0.48, n, 0.3, 0.7);
        foreach (var n in (ReadOnlySpan<int>)[60, 64, 67, 72]) Synth.PadVoice(b, 0.44, n, 0.12, 2.3, false);
        Synth.Noise(b, 0.48, 0.05, new(0.05, 0.4, 1.5, 0.3), 14000, 7000, 23);
    }

    // ---- The garden music --------------------------------------------------------------

    private const double Beat = 0.75;
    private const int BeatsPerBar = 4;
    private const double Bar = Beat * BeatsPerBar;

    /// <summary>The tune, a bar a line: note names with lengths in beats ("r" rests). Three eight-bar
    /// verses over the same chords; the last bar leads back to the first.</summary>
    private static readonly string[] Melody =
    [
        "E5:1.5 D5:0.5 C5:1 G4:1", "A4:1 C5:1 D5:2", "E5:1.5 G5:0.5 E5:1 D5:1", "C5:3 r:1",
        "A4:1 C5:1 F5:1.5 E5:0.5", "D5:1 C5:1 A4:2", "B4:1 D5:1 G5:1.5 A5:0.5", "G5:2 r:2",
        "G5:1.5 E5:0.5 D5:1 C5:1", "D5:1 E5:1 G5:2", "A5:1.5 G5:0.5 E5:1 C5:1", "D5:2 E5:2",
        "F5:1 E5:1 C5:1 A4:1", "C5:1 D5:1 F5:2", "E5:1 D5:1 B4:1 D5:1", "G4:3 r:1",
        "r:1 G5:1 C6:2", "B5:1 G5:1 E5:2", "r:1 A5:1 C6:1.5 B5:0.5", "A5:2 E5:2",
        "r:1 F5:1 A5:2", "G5:1 F5:1 C5:2", "D5:1 G5:1 B5:1 A5:1", "G5:2 D5:1 r:1",
    ];

    /// <summary>One chord every two bars: the bass root and the pad's voicing.</summary>
    private static readonly (int root, int[] pad)[] Chords =
    [
        (48, [52, 55, 59, 62]), // C maj9
        (45, [52, 57, 60, 64]), // A min7
        (41, [53, 57, 60, 64]), // F maj7
        (43, [50, 55, 57, 62]), // G add9
    ];

    /// <param name="sideBySide">Whether the four parts are made on four threads (when someone waits for the music).</param>
    internal static AudioClip MakeMusic(bool sideBySide = true)
    {
        var bars = Melody.Length;
        var length = Synth.Samples(bars * Bar);
        var melody = new float[length];
        var harp = new float[length];
        // The chords come round every eight bars, so pad and bass are made for one round and repeated.
        var roundBars = 2 * Chords.Length;
        var pad = new float[Synth.Samples(roundBars * Bar)];
        var bass = new float[pad.Length];

        // The parts are independent, so they may be made side by side; each one alone is deterministic.
        if (sideBySide)
        {
            Parallel.Invoke(
                () => MakeMelody(melody),
                () => MakeHarp(harp),
                () => MakePad(pad),
                () => MakeBass(bass));
        }
        else
        {
            MakeMelody(melody);
            MakeHarp(harp);
            MakePad(pad);
            MakeBass(bass);
        }

        var stereo = new float[length * 2];
        AddPanned(stereo, melody, 0.15f);
        // An echo of the tune half a beat later, softer and on the other side.
        AddPanned(stereo, melody, -0.45f, 0.4f, Synth.Samples(Beat / 2));
        AddPanned(stereo, pad, 0f);
        AddPanned(stereo, harp, -0.25f);
        AddPanned(stereo, bass, 0.05f);
        Synth.Normalize(stereo, 0.7f);
        return new AudioClip("garden_music", stereo, 2);
    }

    private static void MakeMelody(float[] bus)
    {
        for (var bar = 0; bar < Melody.Length; bar++)
        {
            var t = bar * Bar;
            foreach (var token in Melody[bar].Split(' '))
            {
                var (note, beats) = ParseNote(token);
                if (note != null) Synth.Marimba(bus, t, note.Value, 0.5, wrap: true, ring: 1.2);
                t += beats * Beat;
            }
        }
    }

    private static void MakePad(float[] bus)
    {
        for (var c = 0; c < Chords.Length; c++)
            foreach (var n in Chords[c].pad) Synth.PadVoice(bus, c * 2 * Bar, n, 0.09, 2 * Bar + 1.5, true);
    }

    private static void MakeBass(float[] bus)
    {
        for (var bar = 0; bar < 2 * Chords.Length; bar++)
        {
            var root = Chords[bar / 2].root;
            Synth.Pluck(bus, bar * Bar, root, 0.45, 0.7, true);
            Synth.Pluck(bus, bar * Bar + 2 * Beat, root + 7, 0.3, 0.6, true);
        }
    }

    /// <summary>The second and third verses add a quiet harp rocking over the chord (in halves, then in quarters).</summary>
    private static void MakeHarp(float[] bus)
    {
        ReadOnlySpan<int> pattern = [0, 1, 2, 3, 2, 1, 2, 1];
        for (var bar = 8; bar < Melody.Length; bar++)
        {
            var voicing = Chords[bar / 2 % Chords.Length].pad;
            var step = bar >= 16 ? 2 : 1;
            for (var i = 0; i < pattern.Length; i += step)
                Synth.Pluck(bus, bar * Bar + i * Beat / 2, voicing[pattern[i]] + 12, 0.1, 0.35, true);
        }
    }

    private static (int? midi, double beats) ParseNote(string token)
    {
        var colon = token.IndexOf(':');
        var beats = double.Parse(token.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
        var name = token[..colon];
        if (name == "r") return (null, beats);
        var pitch = "C D EF G A B".IndexOf(name[0]);
        var octave = name[^1] - '0';
        return (12 * (octave + 1) + pitch, beats);
    }

    /// <summary>Adds a mono bus at a place from -1 (left) to 1 (right), keeping its loudness even.</summary>
    /// <remarks>A bus shorter than the music (one round of the chords) is repeated to fill it; a
    /// <paramref name="delay"/> in frames plays it later, its end coming round at the start.</remarks>
    private static void AddPanned(float[] stereo, float[] bus, float pan, float gain = 1f, int delay = 0)
    {
        var angle = (pan + 1) * MathF.PI / 4;
        var l = MathF.Cos(angle) * MathF.Sqrt(2) * gain;
        var r = MathF.Sin(angle) * MathF.Sqrt(2) * gain;
        var frames = stereo.Length / 2;
        var start = ((-delay % bus.Length) + bus.Length) % bus.Length;
        for (int i = 0, j = start; i < frames; i++, j++)
        {
            if (j == bus.Length) j = 0;
            stereo[2 * i] += bus[j] * l;
            stereo[2 * i + 1] += bus[j] * r;
        }
    }
}
