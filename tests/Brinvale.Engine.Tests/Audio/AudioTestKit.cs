/*
 * Makes clips whose samples are known in advance, sources that play them, and level measurements
 * of the captured output. Clips are mono and last the given seconds, cut down to whole samples.
 */
namespace Brinvale.Engine.Tests.Audio;

internal static class AudioTestKit
{
    public static AudioClip Sine(float hz, float seconds, float amplitude = 0.5f, int rate = 48000)
    {
        var d = new float[(int)(seconds * rate)];
        for (int i = 0; i < d.Length; i++) d[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return AudioClip.FromSamples($"sine{hz}", d, 1, rate);
    }

    public static AudioClip Constant(float value, float seconds, int rate = 48000)
    {
        var d = new float[(int)(seconds * rate)];
        Array.Fill(d, value);
        return AudioClip.FromSamples("dc", d, 1, rate);
    }

    public static AudioSource Source(AudioClip clip, Vector3? position = null, bool play = true)
    {
        var go = new GameObject("src");
        if (position != null) go.transform.position = position.Value;
        var s = go.AddComponent<AudioSource>();
        // Leaves Play below as the one thing that starts the source, so a test passing play: false
        // can set pitch, loop or filters first.
        s.playOnAwake = false;
        s.clip = clip;
        if (play) s.Play();
        return s;
    }

    public static float Rms(ReadOnlySpan<float> d) => Synth.Rms(d);

    /// <summary>RMS of one channel of interleaved stereo, skipping the first frames (gain ramps).</summary>
    public static float ChannelRms(ReadOnlySpan<float> stereo, int channel, int skipFrames = 0)
    {
        double s = 0; int n = 0;
        // Frame f holds its channel at index 2 × f + channel: skipping 100 frames on channel 1
        // starts at 201.
        for (int i = skipFrames * 2 + channel; i < stereo.Length; i += 2) { s += stereo[i] * (double)stereo[i]; n++; }
        // Skipping past the end leaves no samples, and 0 is returned instead of dividing by zero.
        return n == 0 ? 0 : (float)Math.Sqrt(s / n);
    }
}
