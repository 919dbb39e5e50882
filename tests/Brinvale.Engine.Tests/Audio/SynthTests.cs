/*
 * Tests the synthesised engine loops, the pitch estimator, the saw oscillator and the clip cache.
 * The estimator is the measuring tool for the engine tests, so it has its own test against a tone
 * of known pitch. Most tests work on plain sample arrays; only the mixed engine test needs a host
 * and a capture backend. The cache is static, so its tests use keys of their own, as a known key
 * would return an earlier clip.
 */
using static Brinvale.Engine.Tests.Audio.AudioTestKit;

namespace Brinvale.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(80f)]
    [InlineData(140f)]
    public void EngineLoopSoundsAtTheFundamentalAskedFor(float hz)
    {
        // The loop is 1.5 s long, so whole cycles lie 0.667 Hz apart. 45 Hz would need 67.5
        // cycles, and 67 or 68 give 44.67 or 45.33 Hz, still within one percent.
        var loop = Synth.EngineLoop(new EngineSoundSettings { fundamental = hz, seed = 7 }, 1.5f, out float used);
        Assert.InRange(used, hz * 0.99f, hz * 1.01f); // a whole number of cycles in the loop
        float measured = Synth.EstimateFundamental(loop, Synth.SampleRate, 15, 600);
        Assert.InRange(measured, hz * 0.98f, hz * 1.02f);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(1f)]
    [InlineData(1.4f)]
    [InlineData(1.8f)]
    public void MixedEngineFollowsTheSourcePitch(float pitch)
    {
        using var host = new HeadlessHost(1f / 60f);
        var capture = new CaptureAudioBackend();
        AudioSystem.Use(capture);
        var data = Synth.EngineLoop(new EngineSoundSettings { fundamental = 50f, seed = 3 }, 1f, out float f0);
        var s = Source(Synth.ToClip("engine", data), play: false);
        s.loop = true;
        s.pitch = pitch;
        s.Play();
        host.Step(40);
        // Drops the first third of 0.667 s. The lowest case, 50 × 0.6 = 30 Hz, still has about 13
        // cycles left to measure.
        float measured = Synth.EstimateFundamental(capture.Channel(0).AsSpan(capture.frames / 3), 48000, 15, 600);
        Assert.InRange(measured, f0 * pitch * 0.98f, f0 * pitch * 1.02f);
    }

    [Fact]
    public void EngineLoopJoinsWithoutAClick()
    {
        var loop = Synth.EngineLoop(new EngineSoundSettings { fundamental = 43f }, 1f, out _);
        float maxStep = 0;
        for (int i = 1; i < loop.Length; i++) maxStep = Math.Max(maxStep, MathF.Abs(loop[i] - loop[i - 1]));
        // When the loop repeats, the last sample is followed by the first. That step passes
        // unheard if it is no larger than one the waveform already makes elsewhere.
        float seam = MathF.Abs(loop[0] - loop[^1]);
        Assert.True(seam <= maxStep, $"seam {seam} vs largest step inside {maxStep}");
    }

    [Fact]
    public void EstimatorFindsThePeriodNotAMultipleOfIt()
    {
        // a tone with a strong second harmonic and a weak fundamental still reads as the fundamental
        var d = new float[24000];
        // The tone repeats at 110 Hz. The search range also holds 220 Hz, the louder harmonic, and
        // 55 Hz, where two periods match just as well, so both wrong answers are within reach.
        for (int i = 0; i < d.Length; i++)
        {
            float t = i / 48000f;
            d[i] = 0.3f * MathF.Sin(2 * MathF.PI * 110 * t) + 0.7f * MathF.Sin(2 * MathF.PI * 220 * t);
        }
        Assert.InRange(Synth.EstimateFundamental(d, 48000, 40, 1000), 109f, 111f);
        Assert.Equal(0f, Synth.EstimateFundamental(new float[24000], 48000)); // silence has none
    }

    [Fact]
    public void CacheBuildsEachClipOnce()
    {
        int builds = 0;
        AudioClip Build() { builds++; return Synth.ToClip("x", new float[10]); }
        var a = Synth.Cached("test-cache-once", Build);
        var b = Synth.Cached("test-cache-once", Build);
        Assert.Same(a, b);
        Assert.Equal(1, builds);
    }

    // A clip being made on a worker thread is built once for everyone who asks, and holds up no other clip.
    [Fact]
    public async Task ABackgroundBuildIsSharedAndBlocksNoOtherClip()
    {
        int builds = 0;
        using var gate = new ManualResetEventSlim(false);
        // Stays blocked until the gate opens, which keeps the build under way while other clips
        // are asked for. The time limit stops a failure from hanging the run, and the count is
        // interlocked because builds may run on several threads.
        AudioClip Slow() { Interlocked.Increment(ref builds); gate.Wait(TimeSpan.FromSeconds(30)); return Synth.ToClip("slow", new float[10]); }
        var making = Synth.CachedAsync("test-cache-slow", Slow);
        // Waits until the worker is really inside Slow. Otherwise the other clip could be fetched
        // before the slow build began, which would prove nothing.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref builds) == 1, TimeSpan.FromSeconds(30)));
        var other = Synth.Cached("test-cache-other", () => Synth.ToClip("other", new float[10])); // not behind the slow one
        Assert.Equal("other", other.name);
        Assert.False(making.IsCompleted);
        // May ask before or after the gate opens; either way it must get the same clip, and a
        // second run of Slow would raise the count to 2.
        var waiter = Task.Run(() => Synth.Cached("test-cache-slow", Slow)); // waits for the build under way
        gate.Set();
        var made = await making;
        Assert.Same(made, await waiter);
        Assert.Same(made, await Synth.CachedAsync("test-cache-slow", Slow));
        Assert.Equal(1, builds);
    }

    [Fact]
    public void SawOscillatorIsBandLimited()
    {
        // a naive saw at 5 kHz folds energy below 1 kHz; the polyBLEP one folds well under half as much
        float Aliased(bool bandLimited)
        {
            var osc = new Oscillator(Waveform.Saw);
            var d = new float[48000];
            float phase = 0;
            for (int i = 0; i < d.Length; i++)
            {
                if (bandLimited) d[i] = osc.Next(4973f);
                else { d[i] = 2 * phase - 1; phase = (phase + 4973f / 48000f) % 1f; }
            }
            var lp = Biquad.LowPass(800f, 0.707f, 48000);
            lp.Process(d);
            // Skips the first 0.1 s, while the filter settles.
            return Synth.Rms(d.AsSpan(4800));
        }
        Assert.True(Aliased(true) < 0.5f * Aliased(false), $"band-limited {Aliased(true)} naive {Aliased(false)}");
    }
}
