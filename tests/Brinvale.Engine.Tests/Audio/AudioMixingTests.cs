/*
 * Drives the mixer with known clips and compares the captured samples with values worked out by
 * hand: group gain, resampling, distance fade, panning, filtering and Doppler shift. Tests that
 * need sound call Setup, build sources with the AudioTestKit helpers and call Step to have the
 * mixer render. The capture is interleaved stereo at 48000 Hz, so samples[^2] is the last left
 * sample and samples[^1] the last right one. The group lookup and ring buffer tests work without a
 * host.
 */
using static Brinvale.Engine.Tests.Audio.AudioTestKit;

namespace Brinvale.Engine.Tests.Audio;

/// <summary>What the mixer actually outputs, read back through a capture backend.</summary>
public class AudioMixingTests
{
    /// <summary>
    /// Creates the host first and then swaps in the capture backend. A step lasts 1/60 s, which is
    /// 800 frames at 48000 Hz, so 15 steps make 0.25 s. The caller must dispose the host.
    /// </summary>
    private static (HeadlessHost host, CaptureAudioBackend capture) Setup()
    {
        var host = new HeadlessHost(1f / 60f);
        var capture = new CaptureAudioBackend();
        AudioSystem.Use(capture);
        return (host, capture);
    }

    [Fact]
    public void GroupsMultiplyDownTheChain()
    {
        var (host, capture) = Setup();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host when the test ends.
        using var _ = host;
        var mixer = new AudioMixer("m");
        var effect = mixer.CreateGroup("Effect");
        var car = mixer.CreateGroup("Car", effect);
        mixer.ExposeVolume(effect, "EffectVolume");
        mixer.ExposeVolume(car, "CarVolume");
        mixer.master.authoredVolumeDb = -6.0206f; // ×0.5
        Assert.True(mixer.SetFloat("EffectVolume", -6.0206f));
        Assert.True(mixer.SetFloat("CarVolume", -6.0206f));
        var s = Source(Constant(0.8f, 1f));
        s.outputAudioMixerGroup = car;
        host.Step(3);
        Assert.InRange(capture.samples[^1], 0.099f, 0.101f); // 0.8 × 0.5³

        Assert.True(mixer.SetFloat("EffectVolume", -80f)); // a parent at -80 dB silences its children
        host.Step(2);
        // As a plain factor -80 dB is 0.0001 and would leave about 0.00002 here, so the exact zero
        // shows that -80 counts as fully off.
        Assert.Equal(0f, capture.samples[^1]);
        Assert.True(s.isPlaying); // silent, not stopped
        Assert.False(mixer.SetFloat("NoSuchVolume", 0));
    }

    [Theory]
    [InlineData(22050, 1)]
    [InlineData(48000, 2)]
    [InlineData(11025, 2)]
    public void ClipsOfAnyRateAndLayoutPlayAtTheirOwnSpeedAndSides(int rate, int channels)
    {
        var (host, capture) = Setup();
        using var _ = host;
        // 441 Hz on the left (and on a mono clip's both sides), silence on a stereo clip's right
        int n = rate / 2;
        // Half a second of frames. Only index i * channels is written, so in a stereo clip the
        // odd, right-hand samples keep their initial zero.
        var d = new float[n * channels];
        for (int i = 0; i < n; i++) d[i * channels] = 0.4f * MathF.Sin(2 * MathF.PI * 441 * i / rate);
        var s = Source(AudioClip.FromSamples("tone", d, channels, rate));
        host.Step(15); // 0.25 s
        float f = Synth.EstimateFundamental(capture.Channel(0), 48000, 100, 2000);
        // One percent either side of 441 Hz. If the clip's own rate were ignored, the 22050 Hz
        // clip would run 48000 / 22050 times too fast and read about 960 Hz.
        Assert.InRange(f, 436.6f, 445.4f);
        Assert.InRange(s.time, 0.24f, 0.26f);
        float right = ChannelRms(capture.samples, 1);
        if (channels == 2) Assert.Equal(0f, right);
        else Assert.InRange(right, 0.27f, 0.29f); // 0.4 / √2
        // 31 steps in all make 0.517 s, just past the end of the 0.5 s clip.
        host.Step(16);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PitchedSoundsResampleCleanly()
    {
        var (host, capture) = Setup();
        using var _ = host;
        // a bright 4 kHz tone at pitch 1.5 must come out as a clean 6 kHz tone: straight-line
        // interpolation leaves an error of about 2.4 % of the signal here, the cubic one far less
        var s = Source(Sine(4000f, 2f, amplitude: 0.5f), play: false);
        // Set before Play so that output frame n matches clip position 1.5 × n from the very first
        // frame, which the ideal below relies on.
        s.pitch = 1.5f;
        s.Play();
        host.Step(10);
        var left = capture.Channel(0);
        double err = 0, sig = 0;
        // Leaves out the first 100 frames, about 2 ms, so that a gain ramp at the start is not
        // counted as error.
        for (int n = 100; n < left.Length; n++)
        {
            // The clip's sine evaluated at the exact fractional position. At n = 8 the position is
            // 12, and 4000 × 12 / 48000 is one whole cycle; 8 output frames per cycle is 6 kHz.
            float ideal = 0.5f * MathF.Sin((float)(2 * Math.PI * 4000.0 * (n * 1.5) / 48000.0));
            err += (left[n] - ideal) * (double)(left[n] - ideal);
            sig += ideal * (double)ideal;
        }
        // Both sums cover the same frames, so the root of their quotient is the error relative to
        // the signal: at most 0.5 %, well under what straight-line interpolation would leave.
        Assert.True(Math.Sqrt(err / sig) < 0.005, $"relative error {Math.Sqrt(err / sig):0.0000}");
    }

    [Fact]
    public void FindMatchingGroupsGivesTheGroupThenItsChildren()
    {
        var mixer = new AudioMixer("m");
        var music = mixer.CreateGroup("Music");
        var effect = mixer.CreateGroup("Effect");
        var car = mixer.CreateGroup("Car", effect);
        var env = mixer.CreateGroup("Environment", effect);
        var ui = mixer.CreateGroup("UI");
        Assert.Equal(new[] { effect, car, env }, mixer.FindMatchingGroups("Master/Effect"));
        Assert.Equal(new[] { car }, mixer.FindMatchingGroups("Master/Effect/Car"));
        // A path may begin below the root: "Effect/Car" finds the same group as the full path from
        // Master.
        Assert.Equal(new[] { car }, mixer.FindMatchingGroups("Effect/Car"));
        Assert.Equal(new[] { mixer.master, music, effect, car, env, ui }, mixer.FindMatchingGroups("Master"));
        Assert.Empty(mixer.FindMatchingGroups("Master/Eff")); // whole names only
    }

    /// <summary>
    /// With distances 5 and 50, the logarithmic gain is 5 / distance: 5 / 10 = 0.5 and 5 / 50 =
    /// 0.1, with 1 inside the minimum. The linear gain is 1 - (27.5 - 5) / (50 - 5) = 0.5, and it
    /// reaches 0 at the maximum.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 50f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 200f, 0.1f)] // held beyond the maximum distance
    [InlineData(AudioRolloffMode.Linear, 27.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 60f, 0f)]
    public void ThreeDSourcesFadeWithDistanceFromTheListener(AudioRolloffMode mode, float distance, float expected)
    {
        var (host, capture) = Setup();
        using var _ = host;
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.transform.position = new Vector3(3, 1, 7);
        // Placed relative to ears that are away from the origin, so a gain computed from the world
        // origin would give the wrong level.
        var s = Source(Constant(0.5f, 2f), ears.transform.position + new Vector3(0, 0, distance));
        s.spatialBlend = 1f;
        s.minDistance = 5f;
        s.maxDistance = 50f;
        s.rolloffMode = mode;
        s.dopplerLevel = 0;
        host.Step(4);
        Assert.InRange(capture.samples[^1], 0.5f * expected - 0.002f, 0.5f * expected + 0.002f);
        Assert.Equal(capture.samples[^1], capture.samples[^2]); // straight ahead: centred
    }

    [Fact]
    public void ASourceOnTheListenersRightIsLouderOnTheRight()
    {
        var (host, capture) = Setup();
        using var _ = host;
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.transform.rotation = MathUtil.Euler(0, 90, 0); // facing +x: its right is -z
        var s = Source(Constant(0.5f, 2f), new Vector3(0, 0, -3));
        s.spatialBlend = 1f;
        // At 3 m the source is inside the minimum distance and does not fade, so the difference
        // between the sides comes from panning alone.
        s.minDistance = 5f;
        host.Step(3);
        float left = capture.samples[^2], right = capture.samples[^1];
        Assert.True(right > 0.45f && left < 0.2f, $"L {left} R {right}");
    }

    /// <summary>
    /// The second value is a ceiling for the tone below the 2000 Hz cutoff and a floor for the tone
    /// above it; the branch at the end picks which.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.02f)]   // well below the cutoff: two octaves × 12 dB down and more
    [InlineData(8000f, 0.9f)]   // well above: through
    public void HighPassFilterCutsBelowItsCutoff(float toneHz, float minOrMaxRatio)
    {
        var (host, capture) = Setup();
        using var _ = host;
        var s = Source(Sine(toneHz, 2f), play: false);
        var hp = s.gameObject.AddComponent<AudioHighPassFilter>();
        hp.cutoffFrequency = 2000f;
        hp.highpassResonanceQ = 1f;
        s.Play();
        host.Step(20);
        // Measures the second half only, once the filter has settled. A sine of amplitude 0.5 has
        // an RMS of 0.5 / √2, so the quotient is the filter's gain.
        float ratio = ChannelRms(capture.samples, 0, capture.frames / 2) / (0.5f / MathF.Sqrt(2));
        if (toneHz < 2000f) Assert.True(ratio < minOrMaxRatio, $"ratio {ratio}");
        else Assert.True(ratio > minOrMaxRatio, $"ratio {ratio}");
    }

    [Fact]
    public void ResonanceRaisesTheLevelAtTheCutoff()
    {
        // Opens its own host and capture for every q, so one measurement leaves nothing in the
        // next. The tone is quiet because a Q of 4 lifts 0.1 to about 0.4, still below full scale.
        float AtCutoff(float q)
        {
            var (host, capture) = Setup();
            using var _ = host;
            var s = Source(Sine(1000f, 1f, amplitude: 0.1f), play: false);
            var hp = s.gameObject.AddComponent<AudioHighPassFilter>();
            hp.cutoffFrequency = 1000f;
            hp.highpassResonanceQ = q;
            s.Play();
            host.Step(20);
            return ChannelRms(capture.samples, 0, capture.frames / 2) / (0.1f / MathF.Sqrt(2));
        }
        Assert.InRange(AtCutoff(1f), 0.95f, 1.05f); // Q × input at the cutoff
        Assert.InRange(AtCutoff(4f), 3.8f, 4.2f);
    }

    /// <summary>
    /// The level scales the speed before the ratio is taken: 0.5 × 34.3 = 17.15 m/s, and level 0
    /// leaves the pitch alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 34.3f, 343f / (343f - 34.3f))] // approaching at a tenth of the speed of sound
    [InlineData(1f, -34.3f, 343f / (343f + 34.3f))] // receding
    [InlineData(0.5f, 34.3f, 343f / (343f - 17.15f))]
    [InlineData(0f, 34.3f, 1f)]
    public void DopplerShiftsThePitchOfMovingSources(float level, float approachSpeed, float expectedRatio)
    {
        var (host, capture) = Setup();
        using var _ = host;
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(Sine(400f, 10f), new Vector3(0, 0, 200));
        s.spatialBlend = 1f;
        // Ninety moves cover about 51 m, so the source stays between roughly 148 and 252 m, far
        // inside this minimum.
        s.minDistance = 1000f; // no fading, only pitch
        s.maxDistance = 2000f;
        s.dopplerLevel = level;
        host.Step(1);
        // move at a steady speed until the smoothed velocity has settled, then measure
        for (int i = 0; i < 60; i++) { s.transform.position -= new Vector3(0, 0, approachSpeed / 60f); host.Step(1); }
        // Drops the settling time from the capture. The source must keep moving while it is
        // measured, since the shift depends on its current speed.
        capture.Clear();
        for (int i = 0; i < 30; i++) { s.transform.position -= new Vector3(0, 0, approachSpeed / 60f); host.Step(1); }
        float f = Synth.EstimateFundamental(capture.Channel(0), 48000, 100, 2000);
        Assert.InRange(f / 400f, expectedRatio * 0.99f, expectedRatio * 1.01f);
    }

    [Fact]
    public void ASourceAtANaNPositionGoesQuietWithoutSpoilingTheMix()
    {
        var (host, capture) = Setup();
        using var _ = host;
        new GameObject("ears").AddComponent<AudioListener>();
        var broken = Source(Constant(0.3f, 2f), new Vector3(0, 0, 3));
        broken.spatialBlend = 1f;
        var fine = Source(Constant(0.2f, 2f));
        host.Step(2);
        // One NaN sample from this source would turn the sum into NaN and take the other source
        // down with it.
        broken.transform.position = new Vector3(float.NaN, 0, 0);
        host.Step(3);
        // A NaN kept in a smoothed gain or velocity would outlast the bad position, so the level
        // at the end also proves that the state recovers.
        broken.transform.position = new Vector3(0, 0, 3); // back to sanity: heard again
        host.Step(3);
        foreach (var v in capture.samples) Assert.True(float.IsFinite(v));
        Assert.InRange(capture.samples[^1], 0.299f, 0.301f); // 0.3 at 3 m (a third) + 0.2
        Assert.True(broken.isPlaying);
    }

    [Fact]
    public void RingBufferHandsFramesOverInOrderAndFillsGapsWithSilence()
    {
        var ring = new AudioRingBuffer(4);
        // Sizes and results count stereo frames, not floats: these six floats are three frames.
        Assert.Equal(3, ring.Write(new float[] { 1, 1, 2, 2, 3, 3 }));
        var out1 = new float[4];
        ring.Read(out1);
        Assert.Equal(new float[] { 1, 1, 2, 2 }, out1);
        Assert.Equal(3, ring.Write(new float[] { 4, 4, 5, 5, 6, 6, 7, 7 })); // room for 3 (one still queued)
        // Asks for five frames while four are queued, so the last one is zero-filled and counted
        // as a single underrun. Frame 7 was turned away by the full buffer above.
        var out2 = new float[10];
        Assert.Equal(4, ring.Read(out2));
        Assert.Equal(new float[] { 3, 3, 4, 4, 5, 5, 6, 6, 0, 0 }, out2); // wrapped, then silence
        Assert.Equal(1, ring.underrunFrames);
    }
}
