/*
 * Synthesises the game's clips in code instead of loading recordings. A public member asks Synth
 * for a clip under a string key and hands over the builder that makes it. The builders mix
 * oscillators, filtered noise and decaying envelopes into float buffers, shape the level and wrap
 * the result as a clip; the engine loops are rendered from a voice's settings instead. Noise seeds
 * are constants or derived from an index, so variants differ by design and not by chance.
 * PrepareInBackground requests clips early, and the music also has task-returning members for
 * callers that must not wait.
 */
using Brinvale.Engine;

namespace Brinvale;

/// <summary>
/// Every sound of the game, synthesized on first use and cached for the rest of the process.
/// The engine loops are tuned to the bike's crossfade (idle pitch 1 + 0.8r, high pitch 0.8r):
/// the high loop sits 3.5× above the idle loop so both sing the same note halfway up the revs.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// Sample index divided by this gives seconds, and the filters are tuned with it, so it has to
    /// stay the rate at which Synth sizes its buffers.
    /// </summary>
    private const int Rate = Synth.SampleRate;

    /// <summary>Idle loop fundamental and high loop fundamental, Hz (engine cycles per second).</summary>
    public const float IdleFundamental = 38f, HighFundamental = IdleFundamental * 3.5f;

    public static AudioClip Click => Synth.Cached("sounds/ui/click", BuildClick);
    public static AudioClip PopupShow => Synth.Cached("sounds/ui/popup", BuildPopup);

    public static AudioClip EngineIdle => Synth.Cached("sounds/bike/engine_idle", () => Synth.ToClip("EngineIdle", Balanced(Synth.EngineLoop(IdleVoice(), 2f, out _))));
    public static AudioClip EngineHigh => Synth.Cached("sounds/bike/engine_high", () => Synth.ToClip("EngineHigh", Balanced(Synth.EngineLoop(HighVoice(), 1.5f, out _))));

    // engine loops are dense; at full peak they would bury the music, so they share its loudness instead
    private static float[] Balanced(float[] loop)
    {
        // This changes the array in place; Balanced returns the same array only so that it can sit
        // inside the ToClip call.
        Synth.NormalizeRms(loop, 0.2f);
        return loop;
    }
    public static AudioClip EngineStart => Synth.Cached("sounds/bike/engine_start", BuildEngineStart);
    public static AudioClip Skid => Synth.Cached("sounds/bike/skid", BuildSkid);

    /// <summary>Ragdoll impacts: 0 and 1 light, 2 and 3 strong.</summary>
    public static AudioClip[] Impacts => new[] { Impact(0), Impact(1), Impact(2), Impact(3) };
    public static AudioClip Impact(int i) => Synth.Cached($"sounds/rider/impact{i}", () => BuildImpact(i));

    /// <summary>Rider screams while falling.</summary>
    public static AudioClip[] Screams => new[] { Scream(0), Scream(1), Scream(2), Scream(3) };
    /// <summary>
    /// The index must not be negative, because BuildScream picks the vowel with a plain remainder.
    /// An index of 4 or more reuses a vowel, but with a longer and higher scream.
    /// </summary>
    public static AudioClip Scream(int i) => Synth.Cached($"sounds/rider/scream{i}", () => BuildScream(i));

    /// <summary>Music loops: 0 and 1 for levels, 2 for the home scene.</summary>
    public static AudioClip MusicLoop(int i) => Synth.Cached($"sounds/music/{i}", () => BuildMusic(((i % 3) + 3) % 3));
    public static AudioClip[] LevelMusic => new[] { MusicLoop(0), MusicLoop(1) };
    public static AudioClip[] HomeMusic => new[] { MusicLoop(2) };

    /// <summary>A music loop made on a worker thread (a quarter of a second of synthesis each).</summary>
    public static Task<AudioClip> MusicLoopAsync(int i) => Synth.CachedAsync($"sounds/music/{i}", () => BuildMusic(((i % 3) + 3) % 3));
    /// <summary>
    /// Reading this property requests both loops and wraps the tasks in a new array. The keys are
    /// those of MusicLoop, so a change to one key must be made in the other as well.
    /// </summary>
    public static Task<AudioClip>[] LevelMusicAsync => new[] { MusicLoopAsync(0), MusicLoopAsync(1) };
    public static Task<AudioClip>[] HomeMusicAsync => new[] { MusicLoopAsync(2) };

    /// <summary>
    /// Starts making, on worker threads, the music and the sounds every level uses, so neither the home
    /// scene nor the first level spends its load synthesising them. Safe to call more than once.
    /// </summary>
    public static void PrepareInBackground()
    {
        // Reading the property is what starts the work; the tasks are dropped because later
        // callers ask again by key.
        _ = HomeMusicAsync;
        _ = LevelMusicAsync;
        // These builders run synchronously, so they are put on one worker, which goes through them
        // one after another instead of holding up the caller.
        Task.Run(() =>
        {
            _ = Click; _ = PopupShow;
            _ = Win; _ = Wasted; _ = Firework; _ = Booster; _ = Break;
            _ = Impacts; _ = Screams;
        });
    }

    public static AudioClip Win => Synth.Cached("sounds/level/win", BuildWin);
    public static AudioClip Wasted => Synth.Cached("sounds/level/wasted", BuildWasted);
    public static AudioClip Firework => Synth.Cached("sounds/level/firework", BuildFirework);
    public static AudioClip Booster => Synth.Cached("sounds/level/booster", BuildBooster);
    public static AudioClip Break => Synth.Cached("sounds/level/break", BuildBreak);

    // ---------------------------------------------------------------- interface

    private static AudioClip BuildClick()
    {
        var d = Synth.Buffer(0.045f);
        var noise = new Noise(17);
        var hp = Biquad.HighPass(3000f, 0.8f, Rate);
        for (int i = 0; i < d.Length; i++)
        {
            // Three layers die away at different speeds: the tick in 4 ms, the lower body in 9 ms
            // and the noise snap in 1.2 ms, so the click starts bright and ends dull.
            float t = (float)i / Rate;
            float tick = MathF.Sin(2 * MathF.PI * 2300f * t) * MathF.Exp(-t / 0.004f);
            float body = MathF.Sin(2 * MathF.PI * 950f * t) * MathF.Exp(-t / 0.009f) * 0.6f;
            float snap = hp.Process(noise.White()) * MathF.Exp(-t / 0.0012f) * 0.5f;
            d[i] = tick + body + snap;
        }
        Synth.FadeOut(d, 96);
        Synth.Normalize(d, 0.7f);
        return Synth.ToClip("Click", d);
    }

    private static AudioClip BuildPopup()
    {
        var d = Synth.Buffer(0.32f);
        // Adds into the shared buffer instead of overwriting it, because the second tone starts at
        // 0.07 s while the first lasts until 0.16 s. The bounds test drops whatever would run past
        // the end.
        void Tone(float start, float hz, float len, float gain)
        {
            int at = Synth.Samples(start);
            for (int i = 0; i < Synth.Samples(len) && at + i < d.Length; i++)
            {
                float t = (float)i / Rate;
                // The pitch starts 4 percent sharp (784 Hz begins near 815 Hz) and settles within
                // a few hundredths of a second, which gives the note a soft chirp. The overtone
                // below does not glide.
                float glide = 1f + 0.04f * MathF.Exp(-t / 0.02f);
                float env = Synth.Percussive(t, 0.006f, len * 0.35f);
                float v = MathF.Sin(2 * MathF.PI * hz * glide * t) + 0.25f * MathF.Sin(2 * MathF.PI * hz * 2 * t);
                d[at + i] += v * env * gain;
            }
        }
        Tone(0f, 784f, 0.16f, 0.8f);     // G5
        Tone(0.07f, 1175f, 0.24f, 1f);   // D6
        Synth.FadeOut(d, 480);
        Synth.Normalize(d, 0.6f);
        return Synth.ToClip("PopupShow", d);
    }

    // ---------------------------------------------------------------- the bike

    /// <summary>A deep V-twin at tick-over.</summary>
    public static EngineSoundSettings IdleVoice() => new()
    {
        fundamental = IdleFundamental,
        firingOffsets = new[] { 0f, 0.375f },
        firingGains = new[] { 1f, 0.78f },
        pulseDecay = 0.004f,
        resonances = new[] { 115f, 360f, 980f },
        resonanceGains = new[] { 1f, 0.6f, 0.25f },
        resonanceQ = 2.4f,
        direct = 0.3f,
        noise = 0.1f,
        drive = 1.8f,
        brightness = 2600f,
        jitter = 0.1f,
        seed = 21,
    };

    /// <summary>The same engine near the limiter: shorter, brighter pulses and more grit.</summary>
    public static EngineSoundSettings HighVoice() => new()
    {
        fundamental = HighFundamental,
        firingOffsets = new[] { 0f, 0.375f },
        firingGains = new[] { 1f, 0.85f },
        pulseDecay = 0.0022f,
        resonances = new[] { 210f, 640f, 1750f },
        resonanceGains = new[] { 0.9f, 0.7f, 0.35f },
        resonanceQ = 2f,
        direct = 0.4f,
        noise = 0.2f,
        drive = 2.6f,
        brightness = 5200f,
        jitter = 0.05f,
        seed = 22,
    };

    /// <summary>
    /// Layers a starter motor over an engine sweep. Speed and Level are functions of time in
    /// seconds that EngineSweep uses to drive the voice. The pieces of Speed meet at 0.5 s: the
    /// climb ends at 38 × 2.1 = 79.8, and the decay begins at 38 + 41.8 = 79.8. By 0.7 s it is down
    /// to about 42.5.
    /// </summary>
    private static AudioClip BuildEngineStart()
    {
        const float length = 1.35f;
        // starter motor cranks (a few weak firings), the engine catches, blips and is back at idle speed
        // by 0.7 s, when the bike brings its idle loop in, then fades under it
        float Speed(float t) =>
            t < 0.35f ? 7f + 6f * t :
            t < 0.5f ? Mathf.Lerp(9f, IdleFundamental * 2.1f, (t - 0.35f) / 0.15f) :
            IdleFundamental + (IdleFundamental * 1.1f) * MathF.Exp(-(t - 0.5f) / 0.09f);
        // While cranking, only the step where (int)(t * 11) is 1 sounds, from about 0.09 to 0.18
        // s, at 0.35. From 0.35 s the level starts at 0.5 and reaches full at 0.475 s.
        float Level(float t) => t < 0.35f ? (((int)(t * 11) % 3 == 1) ? 0.35f : 0f) : Math.Min(1f, 0.5f + (t - 0.35f) * 4f);
        var voice = IdleVoice();
        // IdleVoice returns a new object on each call, so changing the seed here leaves the idle
        // loop's voice alone.
        voice.seed = 23;
        var d = Synth.EngineSweep(voice, length, Speed, Level);
        var starter = new Oscillator(Waveform.Saw);
        var whine = new Oscillator(Waveform.Sine);
        var lp = Biquad.LowPass(1800f, 0.8f, Rate);
        var noise = new Noise(24);
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / Rate;
            // The starter's envelope falls from 1 at 0.35 s to 0 at 0.47 s. Going on would make it
            // negative and bring the starter back inverted, so this limit must move together with
            // the 0.12 s fade.
            if (t > 0.47f) break;
            float spin = 70f + 60f * MathF.Min(1, t / 0.15f);
            // Swings between 0.1 and 1 nine times a second. It scales both the saw's pitch and the
            // final loudness, so the motor slows and weakens in the same moment.
            float chug = 0.55f + 0.45f * MathF.Sin(2 * MathF.PI * 9f * t); // compressions load the starter
            float env = Math.Min(1f, t / 0.02f) * (t > 0.35f ? 1f - (t - 0.35f) / 0.12f : 1f);
            float v = lp.Process(starter.Next(spin * chug + 20f) * 0.6f + whine.Next(spin * 9f) * 0.25f + noise.White() * 0.1f);
            d[i] += v * env * chug * 0.45f;
        }
        // The fade covers 0.85 s to the end, after the revs have settled, so the idle loop can
        // take over beneath it.
        Synth.FadeOut(d, Synth.Samples(0.5f));
        // The same RMS target as the engine loops, so the handover does not jump in loudness. It
        // runs after the fade because the fade lowers the average.
        Synth.NormalizeRms(d, 0.2f);
        return Synth.ToClip("EngineStart", d);
    }

    private static AudioClip BuildSkid()
    {
        const float seconds = 2.4f;
        var d = Synth.Buffer(seconds);
        var noise = new Noise(31);
        var squeal = new Biquad();
        var rumble = Biquad.BandPass(260f, 1.2f, Rate);
        var tone = new Oscillator(Waveform.Triangle);
        var drift = OnePole.WithCutoff(1.5f, Rate);
        var wobble = OnePole.WithCutoff(6f, Rate);
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / Rate;
            // Low-passing white noise at such a low cutoff leaves very little of it, hence the
            // large factors before the filters. The slow drift moves the squeal's centre and the
            // faster one shakes its pitch and loudness.
            float slow = drift.LowPass(noise.White() * 40f);           // the rubber grabs and lets go
            float fast = wobble.LowPass(noise.White() * 25f);
            float centre = 1750f + 260f * MathF.Sin(2 * MathF.PI * 0.7f * t) + 400f * slow;
            // Retuning the filter on every sample would be costly, so it happens on every
            // sixteenth. Index 0 is included, which gives the empty filter its coefficients before
            // the first Process call.
            if ((i & 15) == 0) squeal.SetBandPass(centre, 7f, Rate);
            float hiss = squeal.Process(noise.White()) * 2.2f;
            // The whistle follows the squeal's centre at 0.62 of its frequency, about 1085 Hz when
            // the centre is 1750 Hz, so both layers bend together.
            float sing = tone.Next(centre * 0.62f * (1f + 0.02f * fast)) * (0.35f + 0.25f * fast);
            float grind = rumble.Process(noise.Brown()) * 0.6f;
            d[i] = hiss + sing + grind;
        }
        Synth.SoftClip(d, 1.3f);
        // The 0.7 Hz sweep makes 1.68 turns in 2.4 s, so the end does not match the start by
        // itself and the 0.3 s overlap has to hide the join. The level is set afterwards, on the
        // returned loop.
        var loop = Synth.MakeSeamlessLoop(d, Synth.Samples(0.3f));
        Synth.Normalize(loop, 0.8f);
        return Synth.ToClip("Skid", loop);
    }

    // ---------------------------------------------------------------- the rider

    private static AudioClip BuildImpact(int i)
    {
        bool strong = i >= 2;
        float len = strong ? 0.8f : 0.4f;
        var d = Synth.Buffer(len);
        var noise = new Noise((uint)(41 + i));
        var thud = Biquad.LowPass(strong ? 1400f : 1000f, 0.8f, Rate);
        var crunch = Biquad.BandPass(strong ? 700f : 900f, 1.5f, Rate);
        // Light hits start at 170 and 195 Hz and fall towards 62 Hz; strong ones start at 140 and
        // 150 Hz and fall towards 38 Hz, which makes them sound heavier.
        float start = strong ? 120f + 10f * i : 170f + 25f * i, end = strong ? 38f : 62f;
        float tau = strong ? 0.16f : 0.07f;
        double phase = 0;
        for (int k = 0; k < d.Length; k++)
        {
            float t = (float)k / Rate;
            float f = end + (start - end) * MathF.Exp(-t / 0.04f);
            // Phase is summed in cycles because the frequency changes on each sample; multiplying
            // the current frequency by the time would bend the pitch wrongly. It is a double so
            // that many tiny steps add up accurately.
            phase += f / Rate;
            float body = MathF.Sin(2 * MathF.PI * (float)phase) * MathF.Exp(-t / tau);
            float hit = thud.Process(noise.White()) * MathF.Exp(-t / (strong ? 0.05f : 0.025f)) * 1.4f;
            float bits = strong ? crunch.Process(noise.White()) * MathF.Exp(-t / 0.09f) * (0.6f + 0.4f * MathF.Sin(t * 210f)) : 0f;
            d[k] = body + hit + bits;
        }
        Synth.SoftClip(d, strong ? 2.2f : 1.4f);
        Synth.FadeOut(d, 480);
        // The different peaks keep strong impacts louder than light ones after levelling.
        Synth.Normalize(d, strong ? 0.95f : 0.75f);
        return Synth.ToClip($"Impact{i}", d);
    }

    /// <summary>
    /// Centre frequencies of the three band-pass filters that turn the raw saw into a vowel, one
    /// row per scream, chosen by index modulo the row count.
    /// </summary>
    private static readonly (float f1, float f2, float f3)[] Vowels =
    {
        (800f, 1150f, 2900f), // "aa"
        (550f, 950f, 2500f),  // "oh"
        (700f, 1700f, 2600f), // "ae"
        (850f, 1250f, 2800f), // a wider "aa"
    };

    private static AudioClip BuildScream(int i)
    {
        // Each index lengthens the scream by 0.15 s and raises its base pitch by 35 Hz: index 0
        // lasts 1 s at 230 Hz, index 3 lasts 1.45 s at 335 Hz.
        float len = 1.0f + 0.15f * i;
        var d = Synth.Buffer(len);
        var noise = new Noise((uint)(51 + i));
        var glottis = new Oscillator(Waveform.Saw);
        var (f1, f2, f3) = Vowels[i % Vowels.Length];
        var b1 = Biquad.BandPass(f1, 6f, Rate);
        var b2 = Biquad.BandPass(f2, 8f, Rate);
        var b3 = Biquad.BandPass(f3, 10f, Rate);
        var tilt = OnePole.WithCutoff(2500f, Rate);
        float basePitch = 230f + 35f * i;
        var jitter = OnePole.WithCutoff(12f, Rate);
        for (int k = 0; k < d.Length; k++)
        {
            // u is the progress from 0 to 1. The contour peaks near u = 0.31 at about 1.32 times
            // the base pitch and ends at 0.7 times. The cap on u * 1.6 stops the sine at half a
            // turn, so it adds nothing after u = 0.625.
            float t = (float)k / Rate, u = t / len;
            // a yell that cracks upward, holds, then falls away as breath runs out
            float contour = 1f + 0.35f * MathF.Sin(MathF.PI * Math.Min(1f, u * 1.6f)) - 0.3f * u * u;
            float vibrato = 1f + 0.03f * MathF.Sin(2 * MathF.PI * 5.5f * t) + 0.02f * jitter.LowPass(noise.White() * 6f);
            float src = glottis.Next(basePitch * contour * vibrato) + noise.White() * 0.15f;
            // The three filters run side by side on the same source sample, and the higher ones
            // are mixed in more quietly.
            float v = b1.Process(src) * 1f + b2.Process(src) * 0.7f + b3.Process(src) * 0.35f;
            v = tilt.LowPass(v) * 0.6f + v * 0.4f;
            // Rises over 50 ms and falls in a straight line to zero over the last 30 percent, so
            // no separate fade is needed.
            float env = Math.Min(1f, t / 0.05f) * (u > 0.7f ? 1f - (u - 0.7f) / 0.3f : 1f);
            d[k] = v * env;
        }
        Synth.SoftClip(d, 1.5f);
        Synth.Normalize(d, 0.8f);
        return Synth.ToClip($"Scream{i}", d);
    }

    // ---------------------------------------------------------------- music

    private static AudioClip BuildMusic(int track)
    {
        // (bpm, chords as MIDI roots with minor/major flags)
        float bpm = track switch { 0 => 128f, 1 => 140f, _ => 100f };
        // The first number of each chord must be its root, since the bass and the top arpeggio
        // note are built on it. Tracks 0 and 1 need at least three notes per chord for the pad and
        // arpeggio.
        int[][] chords = track switch
        {
            0 => new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } }, // Am F C G
            1 => new[] { new[] { 52, 55, 59 }, new[] { 48, 52, 55 }, new[] { 50, 54, 57 }, new[] { 47, 50, 54 } }, // Em C D Bm
            _ => new[] { new[] { 50, 53, 57, 60 }, new[] { 55, 59, 62, 65 }, new[] { 48, 52, 55, 59 }, new[] { 57, 60, 64, 67 } }, // Dm7 G7 Cmaj7 Am7
        };
        // The four chords repeat every four bars, so a bar count that is not a multiple of four
        // would loop in mid-progression.
        int bars = 8;
        float beat = 60f / bpm;
        // At 128 bpm a beat is 0.46875 s, so 32 beats give a loop of 15 s. The buffers get 2 s
        // more, so that notes near the end can ring past the loop point until FoldLoop deals with
        // that tail.
        int loopLen = Synth.Samples(bars * 4 * beat);
        var l = new float[loopLen + Synth.Samples(2f)];
        var r = new float[l.Length];
        int S(float beats) => Synth.Samples(beats * beat);
        bool chill = track == 2;

        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            float b0 = bar * 4;
            for (int q = 0; q < 4; q++)
            {
                if (!chill || q % 2 == 0) { Synth.Kick(l, S(b0 + q), 0.9f); Synth.Kick(r, S(b0 + q), 0.9f); }
                // The snare falls on the second and fourth beats. Left and right use different
                // seeds, so their noise differs and sounds wide, while the identical kicks stay in
                // the centre.
                if (q % 2 == 1) { Synth.Snare(l, S(b0 + q), chill ? 0.35f : 0.5f, seed: (uint)(bar * 4 + q + 1)); Synth.Snare(r, S(b0 + q), chill ? 0.35f : 0.5f, seed: (uint)(bar * 4 + q + 101)); }
            }
            for (int e = 0; e < 8; e++)
            {
                bool open = e % 2 == 1 && !chill;
                float hat = open ? 0.22f : 0.14f;
                // The louder copy sits left for two eighths and right for the next two, with a
                // half-volume copy opposite. The seeds differ per side and per hit, so the hats do
                // not repeat exactly.
                Synth.HiHat(e % 4 < 2 ? l : r, S(b0 + e * 0.5f), hat, open ? 0.09f : 0.025f, seed: (uint)(bar * 8 + e + 7));
                Synth.HiHat(e % 4 < 2 ? r : l, S(b0 + e * 0.5f), hat * 0.5f, open ? 0.09f : 0.025f, seed: (uint)(bar * 8 + e + 77));
            }
            // bass: driving eighths, octave jump on the off-beats
            for (int e = 0; e < 8; e++)
            {
                // Two octaves below the root, with off-beats one octave higher in the driving
                // tracks: root 57 gives 33 and then 45. The chill track skips the off-beats and so
                // plays quarter notes.
                int note = chord[0] - 24 + (chill ? 0 : e % 2 == 1 ? 12 : 0);
                if (chill && e % 2 == 1) continue;
                float len = chill ? beat * 0.9f : beat * 0.42f;
                var wave = chill ? Waveform.Triangle : Waveform.Saw;
                Synth.Note(l, S(b0 + e * 0.5f), Synth.MidiToFrequency(note), len, wave, 0.5f, decay: 0.15f, sustain: 0.5f, release: 0.05f, cutoff: 180f, cutoffEnv: 900f);
                Synth.Note(r, S(b0 + e * 0.5f), Synth.MidiToFrequency(note), len, wave, 0.5f, decay: 0.15f, sustain: 0.5f, release: 0.05f, cutoff: 180f, cutoffEnv: 900f);
            }
            if (chill)
            {
                // electric piano chords on 1 and the and-of-2
                foreach (float at in new[] { 0f, 1.5f })
                    for (int n = 0; n < chord.Length; n++)
                    {
                        float f = Synth.MidiToFrequency(chord[n] + 12);
                        // Alternate chord notes lean to opposite sides at twice the volume of the
                        // other side, which spreads the chord without leaving a side empty.
                        Synth.Keys(n % 2 == 0 ? l : r, S(b0 + at), f, beat * 1.2f, 0.16f);
                        Synth.Keys(n % 2 == 0 ? r : l, S(b0 + at), f, beat * 1.2f, 0.08f);
                    }
            }
            else
            {
                // pad under everything, detuned wider on one side
                for (int n = 0; n < 3; n++)
                {
                    float f = Synth.MidiToFrequency(chord[n]);
                    Synth.Note(l, S(b0), f, beat * 3.8f, Waveform.Saw, 0.07f, attack: 0.25f, decay: 0.5f, sustain: 0.8f, release: 0.4f, cutoff: 700f, cutoffEnv: 500f, detune: 0.004f);
                    Synth.Note(r, S(b0), f, beat * 3.8f, Waveform.Saw, 0.07f, attack: 0.25f, decay: 0.5f, sustain: 0.8f, release: 0.4f, cutoff: 700f, cutoffEnv: 500f, detune: -0.006f);
                }
                // plucked arpeggio in sixteenths, up and down the chord
                int[] pattern = { 0, 1, 2, 3, 2, 1, 0, 2 };
                for (int s = 0; s < 16; s++)
                {
                    int idx = pattern[s % pattern.Length];
                    int note = idx == 3 ? chord[0] + 24 : chord[idx] + 12;
                    float gain = s % 4 == 0 ? 0.32f : 0.22f;
                    var side = s % 2 == 0 ? l : r;
                    Synth.Pluck(side, S(b0 + s * 0.25f), Synth.MidiToFrequency(note), beat * 0.7f, gain, seed: (uint)(bar * 16 + s + 3));
                    // a quiet echo on the other side three sixteenths later
                    Synth.Pluck(side == l ? r : l, S(b0 + s * 0.25f + 0.75f), Synth.MidiToFrequency(note), beat * 0.5f, gain * 0.35f, seed: (uint)(bar * 16 + s + 503));
                }
            }
        }
        var left = Synth.FoldLoop(l, loopLen);
        var right = Synth.FoldLoop(r, loopLen);
        // Both sides are scaled by the louder one's peak; levelling each by its own peak would
        // shift the stereo balance.
        float peak = Math.Max(Synth.Peak(left), Synth.Peak(right));
        Synth.Gain(left, 0.85f / peak);
        Synth.Gain(right, 0.85f / peak);
        return Synth.ToStereoClip($"Music{track}", left, right);
    }

    // ---------------------------------------------------------------- level events

    private static AudioClip BuildWin()
    {
        var d = Synth.Buffer(2.2f);
        int[] notes = { 72, 76, 79, 84 }; // C E G C rising
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Synth.MidiToFrequency(notes[i]);
            // The first three notes last 0.14 s but start 0.12 s apart, so they overlap slightly.
            // The last starts at 0.36 s, together with the kick, and is held for 1.2 s.
            float len = i == notes.Length - 1 ? 1.2f : 0.14f;
            Synth.Note(d, Synth.Samples(i * 0.12f), f, len, Waveform.Square, 0.25f, decay: 0.3f, sustain: 0.5f, release: 0.5f, cutoff: 1500f, cutoffEnv: 3000f, detune: 0.003f);
            Synth.Keys(d, Synth.Samples(i * 0.12f), f * 2, len, 0.12f);
        }
        Synth.Kick(d, Synth.Samples(0.36f), 0.5f);
        Synth.FadeOut(d, Synth.Samples(0.3f));
        Synth.Normalize(d, 0.8f);
        return Synth.ToClip("Win", d);
    }

    private static AudioClip BuildWasted()
    {
        var d = Synth.Buffer(2.6f);
        Synth.Kick(d, 0, 1f, 90f, 28f, 0.6f);
        var noise = new Noise(61);
        var lp = Biquad.LowPass(500f, 0.7f, Rate);
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / Rate;
            // Adds to the buffer because the kick is already in it. Soft clipping comes later,
            // once the falling tone is in too, so the layers are squeezed together.
            d[i] += lp.Process(noise.White()) * MathF.Exp(-t / 0.5f) * 0.5f;
        }
        // a slow falling tone: everything winding down
        Synth.Note(d, Synth.Samples(0.05f), 110f, 1.6f, Waveform.Saw, 0.3f, attack: 0.05f, decay: 1f, sustain: 0.4f, release: 0.8f, cutoff: 300f, cutoffEnv: 800f, detune: 0.01f);
        Synth.SoftClip(d, 1.5f);
        Synth.FadeOut(d, Synth.Samples(0.5f));
        Synth.Normalize(d, 0.85f);
        return Synth.ToClip("Wasted", d);
    }

    private static AudioClip BuildFirework()
    {
        var d = Synth.Buffer(1.6f);
        var noise = new Noise(71);
        // the launch whistle, the bang, then crackles
        var whistle = new Oscillator(Waveform.Sine);
        // The whistle climbs from 1200 to 2040 Hz and stops at 0.35 s, exactly where the bang
        // begins; the two times must be changed together.
        for (int i = 0; i < Synth.Samples(0.35f); i++)
        {
            float t = (float)i / Rate;
            d[i] += whistle.Next(1200f + 2400f * t) * 0.15f * Math.Min(1, t / 0.05f);
        }
        int bang = Synth.Samples(0.35f);
        Synth.Kick(d, bang, 0.9f, 120f, 40f, 0.2f);
        var hp = Biquad.HighPass(1500f, 0.7f, Rate);
        for (int c = 0; c < 40; c++)
        {
            // The same noise source draws each crackle's time and gain and then its samples, so
            // adding or reordering draws changes the crackles that follow.
            int at = bang + Synth.Samples(0.05f + noise.Value() * 1.0f);
            float g = 0.2f + 0.3f * noise.Value();
            // After 200 samples the decay is down to e^-5, under 1 percent, so stopping there is
            // not heard. The second test keeps late crackles inside the buffer.
            for (int k = 0; k < 200 && at + k < d.Length; k++) d[at + k] += hp.Process(noise.White()) * MathF.Exp(-k / 40f) * g;
        }
        Synth.FadeOut(d, Synth.Samples(0.2f));
        Synth.Normalize(d, 0.8f);
        return Synth.ToClip("Firework", d);
    }

    private static AudioClip BuildBooster()
    {
        var d = Synth.Buffer(0.9f);
        var noise = new Noise(81);
        var bp = new Biquad();
        var tone = new Oscillator(Waveform.Saw);
        var lp = Biquad.LowPass(2500f, 0.7f, Rate);
        for (int i = 0; i < d.Length; i++)
        {
            // The divisor must equal the buffer length, so that u reaches 1 at the end and the
            // envelope below closes to zero without a separate fade.
            float t = (float)i / Rate, u = t / 0.9f;
            // Squaring u makes the sweep start slowly and then rush upward: 400 Hz at the start,
            // 1400 Hz halfway and 4400 Hz at the end. Index 0 tunes the empty filter before its
            // first use.
            if ((i & 15) == 0) bp.SetBandPass(400f + 4000f * u * u, 2f, Rate);
            float env = Math.Min(1f, t / 0.05f) * (1f - u);
            d[i] = (bp.Process(noise.White()) * 1.5f + lp.Process(tone.Next(90f + 200f * u)) * 0.3f) * env;
        }
        Synth.Normalize(d, 0.8f);
        return Synth.ToClip("Booster", d);
    }

    private static AudioClip BuildBreak()
    {
        var d = Synth.Buffer(1.1f);
        var noise = new Noise(91);
        Synth.Kick(d, 0, 0.8f, 140f, 50f, 0.12f);
        var bp = Biquad.BandPass(1800f, 1.2f, Rate);
        for (int i = 0; i < d.Length; i++)
        {
            float t = (float)i / Rate;
            d[i] += bp.Process(noise.White()) * MathF.Exp(-t / 0.08f) * 1.2f;
        }
        // debris: small knocks scattering and thinning out
        for (int k = 0; k < 18; k++)
        {
            // The power above 1 pulls the knocks towards the start: a draw of 0.5 becomes about
            // 0.33 and lands near 0.35 s instead of 0.5 s.
            float at = 0.05f + MathF.Pow(noise.Value(), 1.6f) * 0.9f;
            Synth.Kick(d, Synth.Samples(at), 0.15f + 0.2f * noise.Value(), 900f + 900f * noise.Value(), 300f, 0.015f);
        }
        // Clipping changes the peak, so the level is set last.
        Synth.SoftClip(d, 1.6f);
        Synth.FadeOut(d, Synth.Samples(0.1f));
        Synth.Normalize(d, 0.85f);
        return Synth.ToClip("Break", d);
    }
}
