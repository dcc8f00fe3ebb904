namespace Engine;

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
        this.name = name ?? "";
        _data = interleaved;
        this.channels = channels;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency => AudioMixer.SampleRate;
    /// <summary>The length in frames (one sample per channel).</summary>
    public int samples => _data.Length / channels;
    /// <summary>The length in seconds.</summary>
    public float length => samples / (float)AudioMixer.SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    internal float[] RawData => _data;

    public override string ToString() => $"AudioClip '{name}' ({length:0.###} s, {(channels == 1 ? "mono" : "stereo")})";
}
