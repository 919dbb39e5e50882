namespace Brinvale.Engine;

/// <summary>The voice of a combustion engine: firing pattern, exhaust resonances, noise and grit.</summary>
public sealed class EngineSoundSettings
{
    /// <summary>Engine cycles per second (the pitch a listener hears as the engine's note).</summary>
    public float fundamental = 40f;
    /// <summary>Where in the cycle each cylinder fires (0..1); {0, 0.375} is a 90° V-twin's uneven beat.</summary>
    public float[] firingOffsets = { 0f, 0.375f };
    public float[] firingGains = { 1f, 0.8f };
    /// <summary>Decay of one exhaust pulse, seconds.</summary>
    public float pulseDecay = 0.0035f;
    /// <summary>Exhaust and body resonances, Hz, with their gains.</summary>
    public float[] resonances = { 140f, 420f, 1150f };
    public float[] resonanceGains = { 1f, 0.55f, 0.25f };
    public float resonanceQ = 2.2f;
    /// <summary>How much of the raw pulse train goes straight through (the sharp bark).</summary>
    public float direct = 0.35f;
    /// <summary>Mechanical and intake hiss riding on each firing, 0..1.</summary>
    public float noise = 0.12f;
    /// <summary>Saturation drive (1 = clean).</summary>
    public float drive = 1.6f;
    /// <summary>Final low-pass, Hz.</summary>
    public float brightness = 3500f;
    /// <summary>Random variation of each firing's strength, 0..1.</summary>
    public float jitter = 0.08f;
    public uint seed = 1;
}

public static partial class Synth
{
    /// <summary>
    /// A seamless engine loop about <paramref name="seconds"/> long. The loop holds a whole number
    /// of engine cycles, so its fundamental is adjusted slightly: the value used is returned in
    /// <paramref name="fundamental"/>.
    /// </summary>
    public static float[] EngineLoop(EngineSoundSettings s, float seconds, out float fundamental, int rate = SampleRate)
    {
        int cycles = Math.Max(1, (int)MathF.Round(seconds * s.fundamental));
        int n = Math.Max(64, (int)MathF.Round(cycles * rate / s.fundamental));
        fundamental = cycles * (float)rate / n;
        var noise = new Noise(s.seed);
        var jitter = new float[cycles * s.firingOffsets.Length];
        for (int i = 0; i < jitter.Length; i++) jitter[i] = 1f + s.jitter * noise.White();

        // one period of excitation, wrapped, then played twice through the chain: the second pass is
        // the filters' steady state, so the end flows into the start without a seam
        var e = new float[n];
        int pulseLen = PulseLength(s, rate);
        for (int c = 0; c < cycles; c++)
            for (int k = 0; k < s.firingOffsets.Length; k++)
            {
                double at = (c + s.firingOffsets[k]) / fundamental * rate;
                float g = Gain(s.firingGains, k) * jitter[c * s.firingOffsets.Length + k];
                AddPulse(e, at, g, s.pulseDecay, pulseLen, rate, wrap: true);
            }
        var hiss = NoiseBursts(e, s, ref noise);
        var x = new float[2 * n];
        var h = new float[2 * n];
        e.CopyTo(x, 0); e.CopyTo(x, n);
        hiss.CopyTo(h, 0); hiss.CopyTo(h, n);
        var y = EngineChain(x, h, s, rate);
        var loop = y.AsSpan(n, n).ToArray();
        Normalize(loop, 0.9f);
        return loop;
    }

    /// <summary>
    /// An engine whose speed and strength change over time (start-ups, revs). <paramref name="fundamentalAt"/>
    /// and <paramref name="levelAt"/> are read at each firing; a level of 0 is a missed firing.
    /// </summary>
    public static float[] EngineSweep(EngineSoundSettings s, float seconds, Func<float, float> fundamentalAt, Func<float, float> levelAt, int rate = SampleRate)
    {
        int n = Samples(seconds, rate);
        var e = new float[n];
        var noise = new Noise(s.seed);
        int pulseLen = PulseLength(s, rate);
        double phase = 0; // in cycles
        int cycle = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            double next = phase + Math.Max(0f, fundamentalAt(t)) / rate;
            for (int k = 0; k < s.firingOffsets.Length; k++)
            {
                double fire = cycle + s.firingOffsets[k];
                if (fire >= phase && fire < next)
                {
                    double frac = (fire - phase) / (next - phase);
                    float g = Gain(s.firingGains, k) * (1f + s.jitter * noise.White()) * Math.Max(0f, levelAt(t));
                    if (g > 0) AddPulse(e, i + frac, g, s.pulseDecay, pulseLen, rate, wrap: false);
                }
            }
            phase = next;
            if (phase >= cycle + 1) cycle++;
        }
        var hiss = NoiseBursts(e, s, ref noise);
        var y = EngineChain(e, hiss, s, rate);
        Normalize(y, 0.9f);
        return y;
    }

    private static float Gain(float[] gains, int k) => k < gains.Length ? gains[k] : 1f;

    private static int PulseLength(EngineSoundSettings s, int rate) => (int)(s.pulseDecay * 8 * rate) + 2;

    // A sharp pressure rise, an exponential fall and a small rarefaction behind it.
    private static void AddPulse(float[] e, double at, float gain, float decay, int len, int rate, bool wrap)
    {
        int start = (int)Math.Ceiling(at);
        int n = e.Length;
        for (int j = 0; j < len; j++)
        {
            int idx = start + j;
            float tau = (float)((idx - at) / rate);
            float v = (1f - MathF.Exp(-tau / 0.00025f)) * MathF.Exp(-tau / decay) - 0.35f * MathF.Exp(-tau / (decay * 3f)) * (1f - MathF.Exp(-tau / decay));
            if (wrap) idx %= n; else if (idx >= n) break;
            e[idx] += gain * v;
        }
    }

    // Hiss shaped by the firing energy, so it pulses with the engine instead of hissing steadily.
    private static float[] NoiseBursts(float[] e, EngineSoundSettings s, ref Noise noise)
    {
        var h = new float[e.Length];
        float env = 0;
        // two passes over the envelope so a wrapped loop starts with the right level
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < e.Length; i++)
            {
                float a = MathF.Abs(e[i]);
                env = a > env ? a : env * 0.9985f;
                if (pass == 1) h[i] = noise.White() * env * s.noise;
            }
        return h;
    }

    private static float[] EngineChain(float[] x, float[] hiss, EngineSoundSettings s, int rate)
    {
        var y = new float[x.Length];
        var bands = new Biquad[s.resonances.Length];
        for (int b = 0; b < bands.Length; b++) bands[b] = Biquad.BandPass(s.resonances[b], s.resonanceQ, rate);
        var hissBand = Biquad.BandPass(2400f, 0.7f, rate);
        var lp1 = Biquad.LowPass(s.brightness, 0.707f, rate);
        var lp2 = Biquad.LowPass(s.brightness * 1.5f, 0.707f, rate);
        float norm = 0;
        foreach (var g in s.resonanceGains) norm += g;
        norm = 1f / Math.Max(norm * 0.5f + s.direct, 0.1f);
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i] * s.direct;
            for (int b = 0; b < bands.Length; b++) v += bands[b].Process(x[i]) * Gain(s.resonanceGains, b) * 2f;
            v = v * norm + hissBand.Process(hiss[i]);
            y[i] = v;
        }
        // level before the saturation so drive means the same for any settings
        float p = Peak(y);
        if (p > 1e-9f) Gain(y, 1f / p);
        SoftClip(y, s.drive);
        for (int i = 0; i < y.Length; i++) y[i] = lp2.Process(lp1.Process(y[i]));
        RemoveDc(y, rate);
        return y;
    }

    /// <summary>
    /// The fundamental frequency of a periodic sound, from its normalised autocorrelation, or 0
    /// when nothing repeats. Looks between <paramref name="minHz"/> and <paramref name="maxHz"/> and
    /// prefers the shortest period that repeats nearly as well as the best (no octave errors).
    /// </summary>
    public static float EstimateFundamental(ReadOnlySpan<float> d, int rate, float minHz = 20f, float maxHz = 1000f)
    {
        int minLag = Math.Max(2, (int)(rate / maxHz));
        int maxLag = (int)(rate / minHz);
        // a few periods of the slowest pitch are plenty, and keep this quick on long clips
        int window = Math.Min(d.Length - maxLag - 2, Math.Max(3 * maxLag, rate / 5));
        if (window < maxLag) return 0;
        var r = new float[maxLag + 2];
        double e0 = 0;
        for (int i = 0; i < window; i++) e0 += d[i] * (double)d[i];
        if (e0 <= 1e-12) return 0;
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double c = 0, e1 = 0;
            for (int i = 0; i < window; i++) { c += d[i] * (double)d[i + lag]; e1 += d[i + lag] * (double)d[i + lag]; }
            r[lag] = (float)(c / Math.Sqrt(e0 * Math.Max(e1, 1e-12)));
        }
        int best = minLag;
        for (int lag = minLag; lag <= maxLag; lag++) if (r[lag] > r[best]) best = lag;
        if (r[best] < 0.3f) return 0;
        // the first local peak that is nearly as good as the best is the true period
        for (int lag = minLag; lag < best; lag++)
        {
            if (r[lag] >= 0.9f * r[best] && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { best = lag; break; }
        }
        // parabolic interpolation around the peak
        float a = r[best - 1], b = r[best], c2 = r[best + 1];
        float den = a - 2 * b + c2;
        float shift = Math.Abs(den) > 1e-9f ? 0.5f * (a - c2) / den : 0f;
        return rate / (best + Math.Clamp(shift, -0.5f, 0.5f));
    }
}
