using Brinvale.Demos;
using Stopwatch = System.Diagnostics.Stopwatch;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;

namespace Brinvale.Bench;

/// <summary>
/// The demonstration screen (about 120 UI elements) headless at 1920×1080: one frame's layout,
/// pointer pass and mesh building for every graphic (through a backend that only counts), and the
/// bytes allocated per frame once warm — with the screen animating (gauges, card strip) and with
/// it standing still.
/// </summary>
public sealed class UiBenchmark : IBenchmark
{
    public string Name => "ui";

    private sealed class CountingBackend : IUIBackend
    {
        public long vertices, meshes;
        public IFontProvider? Fonts => null;
        public void Begin(int w, int h) { }
        public void SetClip(bool enabled, Rect r) { }
        public void Draw(UIMesh mesh) { vertices += mesh.vertexCount; meshes++; }
        public void End() { }
        public void Dispose() { }
    }

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        Debug.WriteToConsole = false;
        Measure(frames / 2, still: false, print: false); // warm the JIT so the first figures are not tier-0 code
        Measure(frames, still: false);
        Measure(frames, still: true);
    }

    private static void Measure(int frames, bool still, bool print = true)
    {
        var backend = new CountingBackend();
        var oldFactory = UISystem.BackendFactory;
        UISystem.BackendFactory = () => backend;
        using var host = new HeadlessHost();
        new UiDemo().Build(LaunchOptions.Parse(new[] { "--demo", "ui" }));
        host.StepSeconds(2f);
        if (still) EngineObject.FindObjectOfType<UiDemoScreen>()!.enabled = false;
        var overlay = OverlayPasses.All;
        for (int i = 0; i < 200; i++) { host.Step(); for (int k = 0; k < overlay.Count; k++) overlay[k].DrawOverlay(1920, 1080); }

        backend.vertices = backend.meshes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        double drawTicks = 0;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            long t0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < overlay.Count; k++) overlay[k].DrawOverlay(1920, 1080);
            drawTicks += Stopwatch.GetTimestamp() - t0;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        UISystem.BackendFactory = oldFactory;
        if (!print) return;
        string tag = still ? "still" : "animated";
        Console.WriteLine($"ui_frame_{tag}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"ui_overlay_build_{tag}: {drawTicks / Stopwatch.Frequency * 1e6 / frames:F1} us");
        Console.WriteLine($"ui_alloc_per_frame_{tag}: {(double)bytes / frames:F1} bytes");
        Console.WriteLine($"ui_meshes_per_frame_{tag}: {(double)backend.meshes / frames:F0} meshes");
        Console.WriteLine($"ui_vertices_per_frame_{tag}: {(double)backend.vertices / frames:F0} vertices");
    }
}
