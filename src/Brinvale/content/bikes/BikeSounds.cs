/*
 * Synthesizes the bikes' audio as sample buffers, brings each to a set loudness and wraps it as a
 * clip. Each public method goes through Synth.Cached with a text key, and the lambda does the
 * building. The engine sounds share Voice, which turns the cylinder count into a firing pattern,
 * and differ in pitch and seed; the skid takes no bike at all. Engine keys hold only the address,
 * not tone or cylinders, so bikes that should sound different need different addresses.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Content.Bikes;

/// <summary>Synthesized engine start, idle and high loops per bike, and the shared tyre screech.</summary>
public static class BikeSounds
{
    /// <summary>
    /// Offsets and gains pair up by index, so keep the two arrays equal in length. Each call
    /// returns fresh settings, which lets High alter its copy.
    /// </summary>
    static EngineSoundSettings Voice(BikeSpec spec, float fundamental, uint seed)
    {
        var s = new EngineSoundSettings { fundamental = fundamental, seed = seed };
        switch (spec.cylinders)
        {
            case 1:
                s.firingOffsets = [0f];
                s.firingGains = [1f];
                s.resonances = [120f, 380f, 1000f];
                s.noise = 0.18f;
                s.drive = 2.0f;
                break;
            case 2:
                // Gaps of 0.375 and 0.625 of the cycle give the twin an uneven beat. The settings
                // not set here keep their defaults.
                s.firingOffsets = [0f, 0.375f];
                s.firingGains = [1f, 0.8f];
                break;
            case 3:
                s.firingOffsets = [0f, 1f / 3f, 2f / 3f];
                s.firingGains = [1f, 0.9f, 0.85f];
                s.resonances = [170f, 520f, 1400f];
                break;
            // Four cylinders, and any count without a case of its own, fire at even quarters.
            default:
                s.firingOffsets = [0f, 0.25f, 0.5f, 0.75f];
                s.firingGains = [1f, 0.9f, 0.95f, 0.85f];
                s.resonances = [200f, 640f, 1800f];
                s.brightness = 4800f;
                s.direct = 0.25f;
                break;
        }
        return s;
    }

    public static AudioClip Idle(BikeSpec spec) => Synth.Cached($"{spec.address}/idle", () =>
    {
        var loop = Synth.EngineLoop(Voice(spec, spec.engineTone * 0.5f, 11), 1.2f, out _);
        Synth.NormalizeRms(loop, 0.2f);
        return Synth.ToClip($"{spec.address}_idle", loop);
    });

    public static AudioClip High(BikeSpec spec) => Synth.Cached($"{spec.address}/high", () =>
    {
        // 2.2 times the tone is 4.4 times the idle pitch: a tone of 48 gives 105.6 here against 24
        // in Idle.
        var voice = Voice(spec, spec.engineTone * 2.2f, 23);
        voice.brightness *= 1.3f;
        voice.noise *= 1.4f;
        var loop = Synth.EngineLoop(voice, 1.2f, out _);
        Synth.NormalizeRms(loop, 0.2f);
        return Synth.ToClip($"{spec.address}_high", loop);
    });

    /// <summary>A starter whine, a few missed firings, then a blip of the throttle settling to idle.</summary>
    public static AudioClip Start(BikeSpec spec) => Synth.Cached($"{spec.address}/start", () =>
    {
        float idle = spec.engineTone * 0.5f;
        var voice = Voice(spec, idle, 37);
        // The first function is pitch, the second gain. With a tone of 48, pitch cranks from 6 to
        // 12, jumps to 24, climbs to 76.8 by t = 0.7 and is back at 24 by 1.3, where Clamp01 holds
        // it at the pitch Idle uses. Gain is silent up to 0.2, then 0.3, then full from 0.35.
        var engine = Synth.EngineSweep(voice, 1.6f,
            t => t < 0.35f ? Mathf.Lerp(6f, 12f, t / 0.35f) : t < 0.7f ? Mathf.Lerp(idle, idle * 3.2f, (t - 0.35f) / 0.35f) : Mathf.Lerp(idle * 3.2f, idle, Mathf.Clamp01((t - 0.7f) / 0.6f)),
            t => t < 0.35f ? (t > 0.2f ? 0.3f : 0f) : 1f);
        // starter motor: a rising whine under the first third
        int rate = Synth.SampleRate;
        double phase = 0;
        for (int i = 0; i < engine.Length && i < (int)(0.4f * rate); i++)
        {
            float t = (float)i / rate;
            // Phase is summed in cycles, so the wave stays continuous while the pitch rises from
            // 180 to 236 Hz.
            phase += (180f + 140f * t) / rate;
            // Fades in over 0.05 s and out from 0.3 to 0.4 s, so the whine has no clicks at its
            // ends.
            float env = Mathf.Clamp01(t / 0.05f) * Mathf.Clamp01((0.4f - t) / 0.1f);
            engine[i] += 0.25f * env * MathF.Sin((float)(phase * 2 * Math.PI)) * (0.6f + 0.4f * MathF.Sin((float)(phase * 0.25 * Math.PI)));
        }
        Synth.FadeOut(engine, rate / 5);
        Synth.NormalizeRms(engine, 0.2f);
        return Synth.ToClip($"{spec.address}_start", engine);
    });

    /// <summary>Tyre screech: band-passed noise with a wavering squeal on top, seamless.</summary>
    public static AudioClip Skid() => Synth.Cached("bike/skid", () =>
    {
        int rate = Synth.SampleRate;
        var d = Synth.Buffer(1.5f, rate);
        var noise = new Noise(91);
        var band = Biquad.BandPass(1900f, 3f, rate);
        var band2 = Biquad.BandPass(3100f, 6f, rate);
        double phase = 0;
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / rate;
            float n = noise.White();
            // The filters carry state from sample to sample, so samples must be processed in
            // order.
            float hiss = band.Process(n) * 0.8f + band2.Process(n) * 0.5f;
            // Two wobbles move the squeal between 1120 and 1380 Hz.
            phase += (1250f + 90f * MathF.Sin(t * 2f * MathF.PI * 5.3f) + 40f * MathF.Sin(t * 2f * MathF.PI * 11.7f)) / rate;
            float squeal = 0.35f * MathF.Sin((float)(phase * 2 * Math.PI)) + 0.12f * MathF.Sin((float)(phase * 4 * Math.PI));
            d[i] = hiss + squeal * (0.7f + 0.3f * MathF.Sin(t * 2f * MathF.PI * 3.1f));
        }
        // The wobbles do not complete whole cycles in 1.5 s (5.3 Hz gives 7.95), so the raw ends
        // would not meet. Loudness is set afterwards, on the finished loop.
        var loop = Synth.MakeSeamlessLoop(d, rate / 10);
        Synth.NormalizeRms(loop, 0.16f);
        return Synth.ToClip("bike_skid", loop);
    });
}
