namespace Brinvale.Engine;

/// <summary>Simple instruments that add a note or a hit into a mono buffer at a sample offset.</summary>
public static partial class Synth
{
    /// <summary>A kick drum: a sine that sweeps down from <paramref name="startHz"/> to <paramref name="endHz"/>, with a click.</summary>
    public static void Kick(Span<float> dst, int at, float gain = 1f, float startHz = 150f, float endHz = 45f, float decay = 0.25f, int rate = SampleRate)
    {
        int n = Samples(decay * 4, rate);
        double phase = 0;
        for (int i = 0; i < n && at + i < dst.Length; i++)
        {
            if (at + i < 0) continue;
            float t = (float)i / rate;
            float f = endHz + (startHz - endHz) * MathF.Exp(-t / 0.03f);
            phase += f / rate;
            float body = MathF.Sin(2 * MathF.PI * (float)phase) * MathF.Exp(-t / decay);
            float click = MathF.Exp(-t / 0.002f) * 0.3f;
            dst[at + i] += (body + click) * gain;
        }
    }

    /// <summary>A snare: a short tonal body and a band of noise.</summary>
    public static void Snare(Span<float> dst, int at, float gain = 1f, float decay = 0.12f, uint seed = 11, int rate = SampleRate)
    {
        var noise = new Noise(seed);
        var bp = Biquad.BandPass(3200f, 0.6f, rate);
        int n = Samples(decay * 5, rate);
        for (int i = 0; i < n && at + i < dst.Length; i++)
        {
            float t = (float)i / rate;
            float body = MathF.Sin(2 * MathF.PI * 190f * t) * MathF.Exp(-t / 0.05f) * 0.5f;
            float rattle = bp.Process(noise.White()) * MathF.Exp(-t / decay) * 1.6f;
            if (at + i >= 0) dst[at + i] += (body + rattle) * gain;
        }
    }

    /// <summary>A hi-hat: high-passed noise with a short (closed) or long (open) decay.</summary>
    public static void HiHat(Span<float> dst, int at, float gain = 1f, float decay = 0.03f, uint seed = 5, int rate = SampleRate)
    {
        var noise = new Noise(seed);
        var hp = Biquad.HighPass(7000f, 0.9f, rate);
        int n = Samples(decay * 6, rate);
        for (int i = 0; i < n && at + i < dst.Length; i++)
        {
            float t = (float)i / rate;
            float v = hp.Process(noise.White()) * MathF.Exp(-t / decay);
            if (at + i >= 0) dst[at + i] += v * gain;
        }
    }

    /// <summary>A plucked string (Karplus-Strong): bright at the start, mellowing as it rings.</summary>
    public static void Pluck(Span<float> dst, int at, float frequency, float seconds, float gain = 1f, float damping = 0.996f, uint seed = 3, int rate = SampleRate)
    {
        int period = Math.Max(2, (int)MathF.Round(rate / frequency));
        var line = new float[period];
        var noise = new Noise(seed);
        var lp = OnePole.WithCutoff(frequency * 6, rate);
        for (int i = 0; i < period; i++) line[i] = lp.LowPass(noise.White());
        int n = Samples(seconds, rate);
        int release = Math.Min(n, Samples(0.02f, rate));
        float prev = 0;
        for (int i = 0; i < n && at + i < dst.Length; i++)
        {
            int k = i % period;
            float v = line[k];
            line[k] = damping * 0.5f * (v + prev);
            prev = v;
            float env = i > n - release ? (float)(n - i) / release : 1f;
            if (at + i >= 0) dst[at + i] += v * gain * env;
        }
    }

    /// <summary>A synth note: oscillator through a low-pass whose cutoff opens with the attack and closes with the decay.</summary>
    public static void Note(Span<float> dst, int at, float frequency, float seconds, Waveform wave = Waveform.Saw, float gain = 1f,
        float attack = 0.005f, float decay = 0.2f, float sustain = 0.6f, float release = 0.1f,
        float cutoff = 2000f, float cutoffEnv = 2000f, float detune = 0f, int rate = SampleRate)
    {
        var o1 = new Oscillator(wave);
        var o2 = new Oscillator(wave, 0.37f);
        var lp = new Biquad();
        int n = Samples(seconds + release, rate);
        for (int i = 0; i < n && at + i < dst.Length; i++)
        {
            float t = (float)i / rate;
            float env = Adsr(t, attack, decay, sustain, release, seconds);
            if ((i & 31) == 0) lp.SetLowPass(Math.Clamp(cutoff + cutoffEnv * env, 40f, rate * 0.45f), 0.9f, rate);
            float v = o1.Next(frequency, rate);
            if (detune != 0) v = 0.5f * (v + o2.Next(frequency * (1 + detune), rate));
            v = lp.Process(v) * env;
            if (at + i >= 0) dst[at + i] += v * gain;
        }
    }

    /// <summary>A soft bell-like electric-piano tone (two-operator FM).</summary>
    public static void Keys(Span<float> dst, int at, float frequency, float seconds, float gain = 1f, int rate = SampleRate)
    {
        int n = Samples(seconds + 0.3f, rate);
        for (int i = 0; i < n && at + i < dst.Length; i++)
        {
            float t = (float)i / rate;
            float index = 1.6f * MathF.Exp(-t / 0.25f);
            float mod = MathF.Sin(2 * MathF.PI * frequency * 2f * t) * index;
            float env = Adsr(t, 0.004f, 0.8f, 0.35f, 0.3f, seconds);
            float v = MathF.Sin(2 * MathF.PI * frequency * t + mod) * env;
            if (at + i >= 0) dst[at + i] += v * gain;
        }
    }

    /// <summary>
    /// Folds everything past <paramref name="loopLength"/> back onto the start, so the tails of the last
    /// notes ring into the first bar when the music loops.
    /// </summary>
    public static float[] FoldLoop(ReadOnlySpan<float> d, int loopLength)
    {
        var r = new float[loopLength];
        for (int i = 0; i < d.Length; i++) r[i % loopLength] += d[i];
        return r;
    }
}
