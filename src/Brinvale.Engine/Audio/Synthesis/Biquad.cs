/*
 * Turns a frequency, a Q and a sample rate into five normalised coefficients, then runs samples
 * through them with two delay values per channel. The setters replace only the coefficients, so a
 * running filter can be retuned without losing its state; Reset clears the state alone. Being a
 * mutable struct, each copy carries its own state, so a stream must keep going through the same
 * variable or array element.
 */
namespace Brinvale.Engine;

/// <summary>
/// A second-order filter section (the usual cookbook low-pass, high-pass, band-pass and peaking
/// shapes) in transposed direct form II, with state for a mono or a left/right pair of channels.
/// </summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2;
    /// <summary>
    /// The mono path uses z1 and z2, which are also the left channel's state in ProcessStereo.
    /// </summary>
    private float z1, z2, z1r, z2r;

    public static Biquad LowPass(float cutoff, float q, int sampleRate) { var f = new Biquad(); f.SetLowPass(cutoff, q, sampleRate); return f; }
    public static Biquad HighPass(float cutoff, float q, int sampleRate) { var f = new Biquad(); f.SetHighPass(cutoff, q, sampleRate); return f; }
    public static Biquad BandPass(float centre, float q, int sampleRate) { var f = new Biquad(); f.SetBandPass(centre, q, sampleRate); return f; }
    public static Biquad Peaking(float centre, float q, float gainDb, int sampleRate) { var f = new Biquad(); f.SetPeaking(centre, q, gainDb, sampleRate); return f; }

    public void SetLowPass(float cutoff, float q, int sampleRate)
    {
        Prepare(cutoff, q, sampleRate, out float cos, out float alpha);
        // The numerator and denominator sums are both 2 - 2 * cos, so a constant input passes at
        // unity gain.
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(float cutoff, float q, int sampleRate)
    {
        Prepare(cutoff, q, sampleRate, out float cos, out float alpha);
        Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public void SetBandPass(float centre, float q, int sampleRate)
    {
        Prepare(centre, q, sampleRate, out float cos, out float alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetPeaking(float centre, float q, float gainDb, int sampleRate)
    {
        Prepare(centre, q, sampleRate, out float cos, out float alpha);
        // The centre gain is a squared, hence 40 rather than 20: +6 dB gives a ≈ 1.413 and a gain
        // of about 2.
        float a = MathF.Pow(10, gainDb / 40);
        Set(1 + alpha * a, -2 * cos, 1 - alpha * a, 1 + alpha / a, -2 * cos, 1 - alpha / a);
    }

    private static void Prepare(float f, float q, int sampleRate, out float cos, out float alpha)
    {
        // Staying below half the sample rate (23520 Hz at 48000) keeps the sine, and so alpha,
        // positive; the floor on q avoids dividing by zero.
        f = Math.Clamp(f, 1f, sampleRate * 0.49f);
        float w0 = 2 * MathF.PI * f / sampleRate;
        cos = MathF.Cos(w0);
        alpha = MathF.Sin(w0) / (2 * Math.Max(q, 0.05f));
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        // Dividing by na0 here spares each sample that division.
        b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0; a1 = na1 / na0; a2 = na2 / na0;
    }

    public void Reset() { z1 = z2 = z1r = z2r = 0; }

    /// <summary>Filters one mono sample.</summary>
    public float Process(float x)
    {
        float y = b0 * x + z1;
        // Reads the old z2, so it must run before the next line overwrites it.
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    /// <summary>Filters a mono buffer in place.</summary>
    public void Process(Span<float> mono)
    {
        for (int i = 0; i < mono.Length; i++) mono[i] = Process(mono[i]);
    }

    /// <summary>Filters interleaved stereo in place, each side with its own state.</summary>
    public void ProcessStereo(Span<float> stereo)
    {
        float s1 = z1, s2 = z2, r1 = z1r, r2 = z2r;
        // An odd trailing sample is left unfiltered.
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float x = stereo[i];
            float y = b0 * x + s1;
            s1 = b1 * x - a1 * y + s2;
            s2 = b2 * x - a2 * y;
            stereo[i] = y;
            x = stereo[i + 1];
            y = b0 * x + r1;
            r1 = b1 * x - a1 * y + r2;
            r2 = b2 * x - a2 * y;
            stereo[i + 1] = y;
        }
        // denormals make the filter crawl once the input goes quiet
        z1 = Flush(s1); z2 = Flush(s2); z1r = Flush(r1); z2r = Flush(r2);
    }

    private static float Flush(float v) => MathF.Abs(v) < 1e-20f ? 0f : v;
}
