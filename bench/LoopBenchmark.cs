using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using Brinvale.Engine;

namespace Brinvale.Bench;

/// <summary>
/// Cost of one engine frame with 2,000 live components, each with an update, an after-update and a
/// fixed step (the frame time equals the fixed step, so every frame runs exactly one), plus the bytes
/// the loop allocates per frame once warm. A second run adds 200 tweens and 200 routines that wait a
/// frame, to show those stay allocation-free too.
/// </summary>
public sealed class LoopBenchmark : IBenchmark
{
    public string Name => "loop";

    private sealed class Worker : Behaviour
    {
        public float acc;
        protected internal override void FixedUpdate() => acc += 1f;
        protected internal override void Update() => acc += Time.deltaTime;
        protected internal override void LateUpdate() => acc *= 0.999f;

        public IEnumerator Tick()
        {
            while (true) { acc += 0.5f; yield return null; }
        }
    }

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 20000;
        Debug.WriteToConsole = false;
        var (us, bytes, fixedSteps) = Measure(frames, extras: false);
        Console.WriteLine($"loop_frame_2000_components: {us:F1} us");
        Console.WriteLine($"loop_alloc_per_frame: {bytes:F1} bytes");
        Console.WriteLine($"loop_fixed_steps_per_frame: {fixedSteps:F2} steps");
        var (us2, bytes2, _) = Measure(frames, extras: true);
        Console.WriteLine($"loop_frame_with_200_tweens_200_routines: {us2:F1} us");
        Console.WriteLine($"loop_alloc_per_frame_with_tweens_routines: {bytes2:F1} bytes");
    }

    private static (double us, double bytesPerFrame, double fixedPerFrame) Measure(int frames, bool extras)
    {
        using var host = new HeadlessHost(0.02f);
        var workers = new List<Worker>();
        for (int i = 0; i < 2000; i++)
        {
            // A realistic spread: 500 objects with 4 components each.
            if (i % 4 == 0) new GameObject("w" + i);
            var go = new GameObject("w" + i);
            workers.Add(go.AddComponent<Worker>());
        }
        if (extras)
        {
            for (int i = 0; i < 200; i++)
            {
                var t = workers[i].transform;
                t.TweenLocalPosition(new Vector3(i, 1, 0), 1.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                workers[i + 200].StartCoroutine(workers[i + 200].Tick());
            }
        }
        host.Step(300); // warm up: starts, JIT, list growth
        double fixedBefore = Time.fixedTimeAsDouble;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) GameLoop.Frame(0.02f);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double fixedSteps = (Time.fixedTimeAsDouble - fixedBefore) / Time.fixedDeltaTime / frames;
        float sink = 0;
        foreach (var w in workers) sink += w.acc;
        if (float.IsNaN(sink)) Console.WriteLine("unexpected");
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / frames, (double)allocated / frames, fixedSteps);
    }
}
