namespace Flowerbed.Engine.Audio;

/// <summary>
/// A sound held in memory: mono or stereo float samples at <see cref="AudioMixer.SampleRate"/>,
/// interleaved left-right when stereo. The samples are owned by the clip and never change after
/// it is made.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    /// <param name="interleaved">The samples, one per channel per frame; kept, not copied.</param>
    public AudioClip(string name, float[] interleaved, int channels)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo");
        if (interleaved.Length % channels != 0) throw new ArgumentException("A stereo clip needs an even number of samples", nameof(interleaved));
        this.Name = name ?? "";
        _data = interleaved;
        this.Channels = channels;
    }

    public string Name { get; }
    public int Channels { get; }
    public int Frequency => AudioMixer.SampleRate;
    /// <summary>The length in frames (one sample per channel).</summary>
    public int Samples => _data.Length / Channels;
    /// <summary>The length in seconds.</summary>
    public float Length => Samples / (float)AudioMixer.SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    internal float[] RawData => _data;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")})";
}
