namespace Brinvale.Engine;

/// <summary>
/// Sampled sound held in memory as interleaved floats (−1..1). Clips are built once (usually by
/// the <see cref="Synth"/> kit) and then only read: the mixer reads <see cref="data"/> directly.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] buffer;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        buffer = samples;
        this.channels = channels;
        this.frequency = frequency;
        this.samplesPerChannel = samples.Length / channels;
    }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int channels { get; }

    /// <summary>Number of sample frames (samples per channel).</summary>
    public int samplesPerChannel { get; }

    /// <summary>Unity-style name of <see cref="samplesPerChannel"/>.</summary>
    public int samples => samplesPerChannel;

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samplesPerChannel / frequency : 0f;

    /// <summary>The interleaved sample data; do not change it while the clip plays.</summary>
    public float[] data => buffer;

    /// <summary>Creates a silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>Wraps <paramref name="interleaved"/> (taken over, not copied) as a clip.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Copies interleaved samples into the clip starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > buffer.Length) return false;
        int n = Math.Min(source.Length, buffer.Length - start);
        source[..n].CopyTo(buffer.AsSpan(start));
        return true;
    }

    /// <summary>Copies interleaved samples out of the clip starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (start < 0 || start > buffer.Length) return false;
        int n = Math.Min(destination.Length, buffer.Length - start);
        buffer.AsSpan(start, n).CopyTo(destination);
        return true;
    }

    public override string ToString() => $"AudioClip {name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
