namespace Brinvale.Engine;

/// <summary>
/// A small synthesis kit for building clips in code: buffers, oscillators, noise, envelopes,
/// filters and mixing helpers, plus a cache so each clip is made once per process. All the
/// game's sounds are made from these.
/// </summary>
public static partial class Synth
{
    public const int SampleRate = 48000;

    // One lazy build per key: two threads asking for the same clip get one build, and a long build
    // (a music loop) never holds up a different clip.
    private static readonly Dictionary<string, Lazy<AudioClip>> cache = new(StringComparer.Ordinal);
    private static readonly object cacheLock = new();

    private static Lazy<AudioClip> Entry(string key, Func<AudioClip> build)
    {
        lock (cacheLock)
        {
            if (!cache.TryGetValue(key, out var entry))
                cache[key] = entry = new Lazy<AudioClip>(build, LazyThreadSafetyMode.ExecutionAndPublication);
            return entry;
        }
    }

    /// <summary>The clip cached under <paramref name="key"/>, building it on first use (or waiting for a build under way).</summary>
    public static AudioClip Cached(string key, Func<AudioClip> build) => Entry(key, build).Value;

    /// <summary>
    /// The clip cached under <paramref name="key"/>, built on a worker thread when it is not made yet. Clips are
    /// plain sample buffers, so nothing in a build needs the main thread.
    /// </summary>
    public static Task<AudioClip> CachedAsync(string key, Func<AudioClip> build)
    {
        var entry = Entry(key, build);
        return entry.IsValueCreated ? Task.FromResult(entry.Value) : Task.Run(() => entry.Value);
    }

    /// <summary>Number of clips built so far.</summary>
    public static int cachedCount { get { lock (cacheLock) return cache.Values.Count(e => e.IsValueCreated); } }

    public static int Samples(float seconds, int rate = SampleRate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static float[] Buffer(float seconds, int rate = SampleRate) => new float[Samples(seconds, rate)];

    public static AudioClip ToClip(string name, float[] mono, int rate = SampleRate) => AudioClip.FromSamples(name, mono, 1, rate);

    /// <summary>Interleaves two mono buffers of equal length into a stereo clip.</summary>
    public static AudioClip ToStereoClip(string name, float[] left, float[] right, int rate = SampleRate)
    {
        int n = Math.Min(left.Length, right.Length);
        var d = new float[n * 2];
        for (int i = 0; i < n; i++) { d[2 * i] = left[i]; d[2 * i + 1] = right[i]; }
        return AudioClip.FromSamples(name, d, 2, rate);
    }

    // ---------------------------------------------------------------- buffer helpers

    public static float Peak(ReadOnlySpan<float> d)
    {
        float p = 0;
        foreach (var v in d) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> d)
    {
        if (d.Length == 0) return 0;
        double s = 0;
        foreach (var v in d) s += v * (double)v;
        return (float)Math.Sqrt(s / d.Length);
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(Span<float> d, float peak = 0.9f)
    {
        float p = Peak(d);
        if (p > 1e-9f) Gain(d, peak / p);
    }

    /// <summary>Scales to an average loudness (RMS), never letting a peak pass <paramref name="maxPeak"/>.</summary>
    public static void NormalizeRms(Span<float> d, float rms, float maxPeak = 0.95f)
    {
        float r = Rms(d), p = Peak(d);
        if (r <= 1e-9f) return;
        Gain(d, Math.Min(rms / r, maxPeak / p));
    }

    public static void Gain(Span<float> d, float g)
    {
        for (int i = 0; i < d.Length; i++) d[i] *= g;
    }

    public static void FadeIn(Span<float> d, int samples)
    {
        samples = Math.Min(samples, d.Length);
        for (int i = 0; i < samples; i++) d[i] *= (float)i / samples;
    }

    public static void FadeOut(Span<float> d, int samples)
    {
        samples = Math.Min(samples, d.Length);
        for (int i = 0; i < samples; i++) d[d.Length - 1 - i] *= (float)i / samples;
    }

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> starting at <paramref name="offset"/> (clipped at the end).</summary>
    public static void MixInto(Span<float> dst, ReadOnlySpan<float> src, float gain = 1f, int offset = 0)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j < 0) continue;
            if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    /// <summary>Gentle saturation: tanh with a drive, level-compensated so full scale stays full scale.</summary>
    public static void SoftClip(Span<float> d, float drive = 1f)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < d.Length; i++) d[i] = MathF.Tanh(d[i] * drive) * norm;
    }

    /// <summary>Removes a constant offset and the slow drift below ~10 Hz.</summary>
    public static void RemoveDc(Span<float> d, int rate = SampleRate)
    {
        float r = 1f - 2 * MathF.PI * 10f / rate, x1 = 0, y1 = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float x = d[i];
            float y = x - x1 + r * y1;
            x1 = x; y1 = y;
            d[i] = y;
        }
    }

    /// <summary>
    /// Makes a loop that joins without a click: the last <paramref name="crossfade"/> samples are
    /// faded into the first ones and dropped. Returns the shorter, seamless buffer.
    /// </summary>
    public static float[] MakeSeamlessLoop(ReadOnlySpan<float> d, int crossfade)
    {
        crossfade = Math.Clamp(crossfade, 0, d.Length / 2);
        int n = d.Length - crossfade;
        var r = d[..n].ToArray();
        for (int i = 0; i < crossfade; i++)
        {
            float t = (float)i / crossfade;
            // equal-power: noise-like material keeps its level through the join
            float a = MathF.Sin(t * MathF.PI * 0.5f), b = MathF.Cos(t * MathF.PI * 0.5f);
            r[i] = d[i] * a + d[n + i] * b;
        }
        return r;
    }

    public static float MidiToFrequency(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // ---------------------------------------------------------------- envelopes

    /// <summary>Attack-decay-sustain-release level at time t for a note held for <paramref name="gate"/> seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gate)
    {
        if (t < 0) return 0;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t < gate) return level;
        float held = Adsr(gate, attack, decay, sustain, 0, float.MaxValue);
        float r = (t - gate) / Math.Max(release, 1e-5f);
        return r >= 1 ? 0 : held * (1 - r);
    }

    /// <summary>Exponential decay with time constant tau after a linear attack.</summary>
    public static float Percussive(float t, float attack, float tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }
}

public enum Waveform { Sine, Triangle, Saw, Square }

/// <summary>A phase-accumulating oscillator; saw and square are band-limited (polyBLEP) so high notes do not alias.</summary>
public struct Oscillator
{
    public Waveform waveform;
    public float phase; // 0..1
    private float triState;

    public Oscillator(Waveform waveform, float phase = 0) { this.waveform = waveform; this.phase = phase; triState = 0; }

    /// <summary>Next sample at <paramref name="frequency"/> Hz.</summary>
    public float Next(float frequency, int rate = Synth.SampleRate)
    {
        float dt = Math.Clamp(frequency / rate, 0f, 0.5f);
        float p = phase;
        float v;
        switch (waveform)
        {
            case Waveform.Sine: v = MathF.Sin(2 * MathF.PI * p); break;
            case Waveform.Saw: v = 2 * p - 1 - Blep(p, dt); break;
            case Waveform.Square:
                v = (p < 0.5f ? 1f : -1f) + Blep(p, dt) - Blep((p + 0.5f) % 1f, dt);
                break;
            default:
                // integrated band-limited square
                float sq = (p < 0.5f ? 1f : -1f) + Blep(p, dt) - Blep((p + 0.5f) % 1f, dt);
                triState = dt * 4 * sq + (1 - dt * 0.01f) * triState;
                v = triState;
                break;
        }
        p += dt;
        if (p >= 1) p -= 1;
        phase = p;
        return v;
    }

    private static float Blep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Seeded noise: white, pink (−3 dB/octave) and brown (−6 dB/octave).</summary>
public struct Noise
{
    private uint state;
    private float b0, b1, b2, brown;

    public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; b0 = b1 = b2 = brown = 0; }

    /// <summary>Uniform −1..1.</summary>
    public float White()
    {
        uint x = state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>0..1.</summary>
    public float Value() => (White() + 1f) * 0.5f;

    public float Pink()
    {
        float w = White();
        b0 = 0.99765f * b0 + w * 0.0990460f;
        b1 = 0.96300f * b1 + w * 0.2965164f;
        b2 = 0.57000f * b2 + w * 1.0526913f;
        return (b0 + b1 + b2 + w * 0.1848f) * 0.25f;
    }

    public float Brown()
    {
        brown = (brown + White() * 0.02f) * 0.998f;
        return brown * 3.5f;
    }
}

/// <summary>One-pole low-pass / high-pass, for smoothing and gentle tone shaping.</summary>
public struct OnePole
{
    private float a, y;

    public void SetCutoff(float hz, int rate = Synth.SampleRate) => a = 1f - MathF.Exp(-2 * MathF.PI * Math.Max(hz, 0.01f) / rate);

    public static OnePole WithCutoff(float hz, int rate = Synth.SampleRate) { var f = new OnePole(); f.SetCutoff(hz, rate); return f; }

    public float LowPass(float x) { y += a * (x - y); return y; }

    public float HighPass(float x) { y += a * (x - y); return x - y; }
}
