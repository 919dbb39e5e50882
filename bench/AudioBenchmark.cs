using Stopwatch = System.Diagnostics.Stopwatch;
using Brinvale.Engine;

namespace Brinvale.Bench;

/// <summary>
/// The software mixer in a busy race: 8 bikes each with three engine loops and a skid loop (3D,
/// Doppler, on the Car channel, two with a high-pass), stereo music, a moving listener and a click
/// one-shot every 10 frames. Reports the mixer's time per 60 fps frame and the bytes it allocates
/// per frame once warm (the whole frame's bytes are shown too, for the loop around it).
/// </summary>
public sealed class AudioBenchmark : IBenchmark
{
    public string Name => "audio";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        Debug.WriteToConsole = false;
        using var host = new HeadlessHost(1f / 60f);
        var system = AudioSystem.Use(new SilentAudioBackend());
        var listener = new GameObject("camera").AddComponent<AudioListener>();
        var bikes = new List<Transform>();
        var idle = GameSounds.EngineIdle;
        var high = GameSounds.EngineHigh;
        var start = GameSounds.EngineStart;
        var skid = GameSounds.Skid;
        var sources = new List<AudioSource>();
        for (int b = 0; b < 8; b++)
        {
            var bike = new GameObject("bike" + b);
            bike.transform.position = new Vector3(b * 6 - 20, 0, b * 9);
            bikes.Add(bike.transform);
            foreach (var (clip, name) in new[] { (start, "EngineStart"), (idle, "EngineIdle"), (high, "EngineHigh"), (skid, "Skid") })
            {
                var s = Brinvale.CreateAudioSource.NewAudioSource(bike, name, 5, 50, 0.7f, clip, true);
                Brinvale.AudioUtility.SetAudioGroup(s, Brinvale.AudioGroup.Car);
                s.Play();
                sources.Add(s);
            }
            if (b < 2) Brinvale.CreateAudioSource.NewHighPassFilter(sources[^1], 800f, 2f);
        }
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.clip = Brinvale.GameSounds.MusicLoop(0);
        music.loop = true;
        Brinvale.AudioUtility.SetAudioGroup(music, Brinvale.AudioGroup.Music);
        music.Play();
        var ui = new GameObject("ui").AddComponent<AudioSource>();
        var click = Brinvale.GameSounds.Click;

        int frame = 0;
        void Animate()
        {
            frame++;
            float t = frame / 60f;
            listener.transform.position = new Vector3(MathF.Sin(t) * 10, 3, t * 20);
            for (int b = 0; b < bikes.Count; b++)
            {
                bikes[b].position = new Vector3(b * 6 - 20 + MathF.Sin(t * 0.7f + b) * 4, 0, t * 20 + b * 9);
                float r = 0.5f + 0.5f * MathF.Sin(t * 1.3f + b);
                sources[b * 4 + 1].pitch = 1 + 0.8f * r;
                sources[b * 4 + 2].pitch = 0.8f * r;
                sources[b * 4 + 3].volume = r;
            }
            if (frame % 10 == 0) ui.PlayOneShot(click);
        }

        for (int i = 0; i < 2000; i++) { Animate(); host.Step(); } // warm up (and let the JIT settle)

        // the mixer alone: its share of each frame, and what it allocates
        double mixTicks = 0;
        long mixBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            Animate();
            host.Step();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            system.LateFrame(); // one more frame's worth of mixing, measured on its own
            mixTicks += Stopwatch.GetTimestamp() - t0;
            mixBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        long whole0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { Animate(); host.Step(); }
        sw.Stop();
        long wholeBytes = GC.GetAllocatedBytesForCurrentThread() - whole0;

        double mixUs = mixTicks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"audio_sources: {sources.Count + 2} sources");
        Console.WriteLine($"audio_mix_per_frame: {mixUs:F1} us");
        Console.WriteLine($"audio_mix_share_of_60fps_frame: {mixUs / 16666.7 * 100:F2} %");
        Console.WriteLine($"audio_mix_alloc_per_frame: {(double)mixBytes / frames:F1} bytes");
        Console.WriteLine($"audio_whole_frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"audio_whole_frame_alloc: {(double)wholeBytes / frames:F1} bytes");
    }
}
