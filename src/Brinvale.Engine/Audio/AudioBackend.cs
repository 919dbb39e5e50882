namespace Brinvale.Engine;

/// <summary>
/// Where the mixed sound goes. The audio system asks, once per frame, how many stereo frames the
/// backend wants and then writes exactly that many (interleaved left/right floats).
/// </summary>
public interface IAudioBackend : IDisposable
{
    string name { get; }

    /// <summary>Output frames per second.</summary>
    int sampleRate { get; }

    /// <summary>How many frames to mix now, given the real time since the last frame.</summary>
    int FramesWanted(float unscaledDeltaTime);

    /// <summary>Takes the frames just mixed (called one or more times after <see cref="FramesWanted"/>).</summary>
    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>
/// No device: the clock is the frame time, so every source plays, advances and ends exactly as it
/// would on a device, and the sound is thrown away.
/// </summary>
public class SilentAudioBackend : IAudioBackend
{
    private double pending;

    public SilentAudioBackend(int sampleRate = 48000) { this.sampleRate = sampleRate; }

    public virtual string name => "silent";

    public int sampleRate { get; }

    public int FramesWanted(float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0)) return 0;
        pending += unscaledDeltaTime * (double)sampleRate;
        int n = (int)pending;
        pending -= n;
        return n;
    }

    public virtual void Write(ReadOnlySpan<float> interleavedStereo) { }

    public virtual void Dispose() { }
}

/// <summary>A silent backend that keeps what was mixed, for tests and tools.</summary>
public sealed class CaptureAudioBackend : SilentAudioBackend
{
    private float[] buffer = new float[48000 * 2];
    private int count;

    public CaptureAudioBackend(int sampleRate = 48000) : base(sampleRate) { }

    public override string name => "capture";

    /// <summary>Everything mixed since the last <see cref="Clear"/>, interleaved stereo.</summary>
    public ReadOnlySpan<float> samples => buffer.AsSpan(0, count);

    public int frames => count / 2;

    public void Clear() => count = 0;

    /// <summary>One channel (0 left, 1 right) of what was captured.</summary>
    public float[] Channel(int channel)
    {
        var r = new float[count / 2];
        for (int i = 0; i < r.Length; i++) r[i] = buffer[2 * i + channel];
        return r;
    }

    public override void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (count + interleavedStereo.Length > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, count + interleavedStereo.Length));
        interleavedStereo.CopyTo(buffer.AsSpan(count));
        count += interleavedStereo.Length;
    }
}

/// <summary>
/// Single-producer single-consumer ring of interleaved stereo frames: the game thread writes what it
/// mixed, the device thread reads. Only plain floats and two counters cross between the threads.
/// </summary>
public sealed class AudioRingBuffer
{
    private readonly float[] data;
    private readonly int capacityFrames;
    private long written, read; // frames, monotonically increasing

    public AudioRingBuffer(int capacityFrames)
    {
        if (capacityFrames <= 0) throw new ArgumentOutOfRangeException(nameof(capacityFrames));
        this.capacityFrames = capacityFrames;
        data = new float[capacityFrames * 2];
    }

    public int capacity => capacityFrames;

    /// <summary>Frames waiting to be read.</summary>
    public int available => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Frames the reader asked for and did not get (gaps in the sound).</summary>
    public long underrunFrames;

    /// <summary>Writer side: appends as many frames as fit; returns the frames written.</summary>
    public int Write(ReadOnlySpan<float> interleaved)
    {
        long w = written;
        int free = capacityFrames - (int)(w - Volatile.Read(ref read));
        int n = Math.Min(free, interleaved.Length / 2);
        int at = (int)(w % capacityFrames);
        int first = Math.Min(n, capacityFrames - at);
        interleaved[..(first * 2)].CopyTo(data.AsSpan(at * 2));
        if (n > first) interleaved.Slice(first * 2, (n - first) * 2).CopyTo(data.AsSpan(0));
        Volatile.Write(ref written, w + n);
        return n;
    }

    /// <summary>Reader side: fills <paramref name="destination"/> (interleaved), with silence where nothing is waiting.</summary>
    public int Read(Span<float> destination)
    {
        long r = read;
        int want = destination.Length / 2;
        int n = Math.Min(want, (int)(Volatile.Read(ref written) - r));
        int at = (int)(r % capacityFrames);
        int first = Math.Min(n, capacityFrames - at);
        data.AsSpan(at * 2, first * 2).CopyTo(destination);
        if (n > first) data.AsSpan(0, (n - first) * 2).CopyTo(destination[(first * 2)..]);
        destination[(n * 2)..].Clear();
        if (n < want) Interlocked.Add(ref underrunFrames, want - n);
        Volatile.Write(ref read, r + n);
        return n;
    }
}
