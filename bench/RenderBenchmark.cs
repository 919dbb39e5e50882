using Brinvale.Demos;
using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Stopwatch = System.Diagnostics.Stopwatch;
using Brinvale.Engine;
using Brinvale.Engine.Platform;
using Brinvale.Engine.Rendering;

namespace Brinvale.Bench;

/// <summary>
/// The render demo in a 1280×720 window on the virtual screen (software GL), the camera circling
/// it, for 600 measured frames after a warm-up, without a frame-rate cap: median and 95th
/// percentile frame time, draw calls and triangles per frame, and bytes allocated per frame by the
/// render path and by the whole frame. Without a display it re-runs itself under xvfb-run.
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    public void Run(string[] args)
    {
        bool headless = args.Contains("--null-device"); // the CPU side alone, nothing drawn
        args = args.Where(a => a != "--null-device").ToArray();
        if (!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Relaunch(args);
            return;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        if (args.Length > 0) Console.WriteLine($"render_switches: {string.Join(' ', args)}");
        if (!int.TryParse(args.FirstOrDefault(), out _)) frames = 600;
        Debug.WriteToConsole = false;
        GameLoop.Reset(null);
        int si = Array.IndexOf(args, "--size");
        int bw = 1280, bh = 720;
        if (si >= 0 && si + 1 < args.Length && args[si + 1].Split('x') is [var ws, var hs]) { bw = int.Parse(ws); bh = int.Parse(hs); }
        using var window = headless ? null : new RaylibWindow("Brinvale render bench", bw, bh, false, vsync: false);
        if (window != null) window.TargetFrameRate = 0;
        // "--reference" brackets the measured frames with raw Raylib frames before and after, so a
        // machine whose speed drifts during the run is judged against the mean of the two.
        bool reference = args.Contains("--reference") && window != null;
        var before = reference ? ReferenceFrame.Measure(Math.Max(120, frames / 2)) : default;
        // "--demo NAME" measures another demo scene as it comes (its own camera); the default is the render demo.
        int di = Array.IndexOf(args, "--demo");
        string? demo = di >= 0 && di + 1 < args.Length ? args[di + 1] : null;
        if (args.Contains("--home"))
        {
            // The home scene as a player sees it after a level: menu up, garage turning, no loading cover.
            demo = "home";
            var dataDir = Path.Combine(Path.GetTempPath(), "brinvale-bench-" + Environment.ProcessId);
            Application.persistentDataPath = dataDir;
            Brinvale.UI.Home.HomeSceneController.playSceneLoaded = true;
            GameStartup.Initialize(LaunchOptions.Parse(new[] { "--data-dir", dataDir }));
        }
        else if (demo != null)
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "brinvale-bench-" + Environment.ProcessId);
            Application.persistentDataPath = dataDir;
            // "--level NAME" goes through to the demo (the test track with another level file).
            int li = Array.IndexOf(args, "--level");
            var launch = new List<string> { "--demo", demo, "--data-dir", dataDir };
            if (li >= 0 && li + 1 < args.Length) launch.AddRange(new[] { "--level", args[li + 1] });
            // "--quality NAME" picks the graphics preset the game would run with.
            int qi = Array.IndexOf(args, "--quality");
            if (qi >= 0 && qi + 1 < args.Length) launch.AddRange(new[] { "--quality", args[qi + 1] });
            GameStartup.Initialize(LaunchOptions.Parse(launch.ToArray()));
        }
        else RenderDemo.BuildScene();
        RenderSystem.Ensure();
        // "--cubes N" / "--merged N": N small boxes as separate renderers or as one mesh (draw-call cost).
        int ci = Array.IndexOf(args, "--cubes"), mi = Array.IndexOf(args, "--merged");
        if (ci >= 0 || mi >= 0)
        {
            int n = int.Parse(args[(ci >= 0 ? ci : mi) + 1]);
            var box = MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f));
            var shader = Shader.Find(args.Contains("--unlit") ? "Unlit/Color" : "Standard")!;
            if (args.Contains("--bare"))
                shader = new Shader("bench/bare", new ShaderPass(
                    "#version 330\nin vec3 vertexPosition;\nuniform mat4 u_Model;\nuniform mat4 u_ViewProj;\nvoid main() { gl_Position = vec4(vertexPosition, 1.0) * u_Model * u_ViewProj; }",
                    "#version 330\nout vec4 fragColor;\nvoid main() { fragColor = vec4(1.0, 0.5, 0.2, 1.0); }"));
            var mat = new Material(shader) { color = new Color(0.9f, 0.4f, 0.2f) };
            var parts = new List<(Mesh, Matrix4x4)>();
            for (int i = 0; i < n; i++)
            {
                var p = new Vector3((i % 20) * 1.2f - 12f, 0.5f + (i / 400) * 1.2f, ((i / 20) % 20) * 1.2f - 6f);
                if (ci >= 0)
                {
                    var go = new GameObject("cube");
                    go.transform.position = p;
                    go.AddComponent<MeshFilter>().sharedMesh = box;
                    go.AddComponent<MeshRenderer>().sharedMaterial = mat;
                }
                else parts.Add((box, Matrix4x4.CreateTranslation(p)));
            }
            if (mi >= 0)
            {
                var go = new GameObject("merged");
                go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Merge(parts);
                go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            }
        }
        for (int i = 0; i < 3; i++) GameLoop.Frame(1f / 60f); // let the scene make its camera
        // "--race": four bikes with riders moving along the track in view, their shadows redrawn each frame.
        var race = args.Contains("--race") ? RacePack.Create() : null;
        // Switches to see what each part costs (after the scene and the race pack exist).
        if (args.Contains("--no-shadows")) QualitySettings.shadows = ShadowQuality.Disable;
        if (args.Contains("--no-sky")) RenderSettings.skybox = null;
        if (args.Contains("--no-shadow-cache")) RenderSystem.cacheStaticShadows = false;
        if (args.Contains("--no-fog")) RenderSettings.fog = false;
        if (args.Contains("--empty")) foreach (var r in EngineObject.FindObjectsOfType<Renderer>()) r.enabled = false;
        if (args.Contains("--no-skinned")) foreach (var r in EngineObject.FindObjectsOfType<SkinnedMeshRenderer>()) r.forceRenderingOff = true;
        if (args.Contains("--no-particles")) foreach (var ps in EngineObject.FindObjectsOfType<ParticleSystem>()) ps.gameObject.SetActive(false);
        int dd = Array.IndexOf(args, "--draw-distance");
        if (dd >= 0 && dd + 1 < args.Length)
            Brinvale.Cameras.GraphicsQuality.Apply(Brinvale.Cameras.GraphicsQuality.current with { drawDistance = float.Parse(args[dd + 1], System.Globalization.CultureInfo.InvariantCulture) });
        int rs = Array.IndexOf(args, "--render-scale");
        if (rs >= 0 && rs + 1 < args.Length) QualitySettings.renderScale = float.Parse(args[rs + 1], System.Globalization.CultureInfo.InvariantCulture);
        if (args.Contains("--no-ui")) foreach (var c in EngineObject.FindObjectsOfType<Brinvale.Engine.UI.Canvas>()) c.enabled = false;
        if (args.Contains("--no-text")) foreach (var t in EngineObject.FindObjectsOfType<Brinvale.Engine.UI.Text>()) t.enabled = false;
        var cam = Camera.main!.transform;
        // "--bare-shader": everything drawn with a position-only shader (how much the shading inputs cost).
        if (args.Contains("--bare-shader"))
        {
            var bare = new Shader("bench/bare", new ShaderPass(
                "#version 330\nin vec3 vertexPosition;\nuniform mat4 u_Model;\nuniform mat4 u_ViewProj;\nvoid main() { gl_Position = vec4(vertexPosition, 1.0) * u_Model * u_ViewProj; }",
                "#version 330\nout vec4 fragColor;\nvoid main() { fragColor = vec4(0.8, 0.5, 0.3, 1.0); }"));
            foreach (var c in Camera.allCameras) c.SetReplacementShader(bare, "");
        }
        if (args.Contains("--list-bikes") && race != null)
        {
            foreach (var r in EngineObject.FindObjectsOfType<Renderer>())
            {
                var root = r.transform.root.name;
                if (!root.Contains("bike", StringComparison.OrdinalIgnoreCase) && !root.Contains("rider", StringComparison.OrdinalIgnoreCase) && !root.Contains("Stand", StringComparison.OrdinalIgnoreCase)) continue;
                var mf = r.GetComponent<MeshFilter>();
                Console.WriteLine($"caster {root}/{r.gameObject.name} {r.GetType().Name} shadow={r.shadowCastingMode} tris={(mf?.sharedMesh != null ? mf.sharedMesh.triangleCount : -1)} size={r.bounds.size}");
            }
        }
        var target = RenderDemo.CameraTarget;
        var offset = RenderDemo.CameraPosition - target;
        float angle = 0;

        bool listAllocs = args.Contains("--list-allocs"); // each measured frame that allocated, and how much
        if (listAllocs) FrameProbe.enabled = true;
        var times = new double[frames];
        long renderBytes = 0, frameBytes = 0;
        long drawCalls = 0, tris = 0, shadowDraws = 0;
        double renderMs = 0;
        var sw = new Stopwatch();
        // "--ab NAME": a setting switched off and on in alternate blocks of 20 frames, both halves measured in
        // the same minute (a loaded machine drifts too much between runs to compare two of them).
        int abi = Array.IndexOf(args, "--ab");
        Action<bool>? ab = abi >= 0 && abi + 1 < args.Length ? AbSwitch(args[abi + 1]) : null;
        var abTimes = new[] { new List<double>(), new List<double>() };
        // With "--reference", 5 raw Raylib frames after every 20 measured ones: the ratio to these is the one that
        // holds on a loaded machine (the bracketing before/after references can each land in another minute).
        using var interleaved = reference ? new ReferenceFrame.Interleaved() : null;
        var interleavedTimes = new List<double>();
        for (int i = -180; i < frames; i++)
        {
            angle += 0.4f;
            int abSide = ((i + 180) / 20) & 1;
            if (ab != null && (i + 180) % 20 == 0) ab(abSide == 1);
            if (demo == null)
            {
                var o = Vector3.Transform(offset, MathUtil.AngleAxis(MathF.Sin(angle * Mathf.Deg2Rad) * 35f, Vector3.UnitY));
                cam.position = target + o;
                cam.rotation = MathUtil.LookRotation(-o, Vector3.UnitY);
            }
            if (interleaved != null && i >= 0 && i % 20 == 0)
                for (int k = 0; k < 5; k++) { double t = interleaved.Frame(); if (k > 0) interleavedTimes.Add(t); }
            race?.Move(1f / 60f);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            GameLoop.Frame(1f / 60f);
            sw.Stop();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            if (i < 0) continue; // warm-up: shaders, uploads, pools, particle buffers growing to their steady count
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (ab != null && (i + 180) % 20 >= 3) abTimes[abSide].Add(times[i]); // a block's first frames settle
            frameBytes += b1 - b0;
            if (listAllocs && b1 > b0)
            {
                Console.WriteLine($"render_alloc_frame: {i} {b1 - b0} bytes (render path {RenderSystem.lastRenderBytes})");
                foreach (var (type, phase, bytes, _) in FrameProbe.frame)
                    if (bytes > 0) Console.WriteLine($"render_alloc_in: {type}.{phase} {bytes} bytes");
            }
            renderBytes += RenderSystem.lastRenderBytes;
            renderMs += RenderSystem.lastRenderMilliseconds;
            drawCalls += Graphics.device.lastFrameDrawCalls;
            tris += Graphics.device.lastFrameTriangles;
            shadowDraws += RenderSystem.lastShadowDraws;
        }
        Array.Sort(times);
        double median = times[frames / 2], p95 = times[(int)(frames * 0.95)];
        Console.WriteLine($"render_frames: {frames} frames at {Screen.width}x{Screen.height}{(headless ? " (null device)" : "")}");
        Console.WriteLine($"render_frame_median: {median:F2} ms");
        Console.WriteLine($"render_frame_p95: {p95:F2} ms");
        Console.WriteLine($"render_fps_median: {1000 / median:F1} fps");
        Console.WriteLine($"render_cpu_render_path: {renderMs / frames:F2} ms");
        Console.WriteLine($"render_draw_calls: {(double)drawCalls / frames:F1} per frame");
        Console.WriteLine($"render_shadow_caster_draws: {(double)shadowDraws / frames:F1} per frame");
        Console.WriteLine($"render_triangles: {(double)tris / frames:F0} per frame");
        Console.WriteLine($"render_alloc_render_path: {(double)renderBytes / frames:F1} bytes per frame");
        Console.WriteLine($"render_alloc_whole_frame: {(double)frameBytes / frames:F1} bytes per frame");
        if (race != null) Console.WriteLine($"render_race: {race.count} bikes with riders in view");
        if (ab != null)
        {
            double Med(List<double> l) { l.Sort(); return l.Count == 0 ? 0 : l[l.Count / 2]; }
            double off = Med(abTimes[0]), on = Med(abTimes[1]);
            Console.WriteLine($"render_ab: {args[abi + 1]} off {off:F2} ms, on {on:F2} ms (on/off {on / Math.Max(off, 1e-6):F3})");
        }
        if (demo != null) Console.WriteLine($"render_quality: {Brinvale.Cameras.GraphicsQuality.current.preset} (render scale {QualitySettings.renderScale:F2}, shadows {QualitySettings.shadows} {QualitySettings.ShadowMapSize}px to {QualitySettings.shadowDistance:F0} m)");
        // "--reference": a raw Raylib frame of the same kind of load, measured now in the same window.
        if (reference)
        {
            var after = ReferenceFrame.Measure(Math.Max(120, frames / 2));
            double refMedian = (before.median + after.median) / 2;
            Console.WriteLine($"render_reference_median: {refMedian:F2} ms (before {before.median:F2}, after {after.median:F2}; {after.triangles} lit triangles in 140 draws, Lambert and fog)");
            Console.WriteLine($"render_reference_p95: {(before.p95 + after.p95) / 2:F2} ms");
            Console.WriteLine($"render_ratio_to_reference: {median / refMedian:F2}");
            Console.WriteLine($"render_ratio_to_reference_p95: {p95 / refMedian:F2}");
            interleavedTimes.Sort();
            double inter = interleavedTimes[interleavedTimes.Count / 2];
            Console.WriteLine($"render_reference_interleaved_median: {inter:F2} ms ({interleavedTimes.Count} frames between the measured ones)");
            Console.WriteLine($"render_ratio_to_interleaved_reference: {median / inter:F2}");
            Console.WriteLine($"render_ratio_to_interleaved_reference_p95: {p95 / inter:F2}");
        }
    }

    /// <summary>The settings "--ab" can switch: shadow-redraw, shadow-cache, shadow-sampling, shadows, vertex-lighting, sky, ui, scale:S.</summary>
    private static Action<bool> AbSwitch(string name)
    {
        var shadows = QualitySettings.shadows;
        float scale = QualitySettings.renderScale;
        return name switch
        {
            "shadow-redraw" => on => RenderSystem.redrawFewStillCasters = on,
            "shadow-cache" => on => RenderSystem.cacheStaticShadows = on,
            "shadow-sampling" => on => RenderSystem.sampleShadows = on,
            "shadows" => on => QualitySettings.shadows = on ? shadows : ShadowQuality.Disable,
            "vertex-lighting" => on => QualitySettings.vertexLighting = on,
            "sky" => on => QualitySettings.skybox = on,
            "ui" => on => { foreach (var c in EngineObject.FindObjectsOfType<Brinvale.Engine.UI.Canvas>(true)) c.enabled = on; },
            _ when name.StartsWith("scale:") => on => QualitySettings.renderScale = on ? float.Parse(name[6..], System.Globalization.CultureInfo.InvariantCulture) : scale,
            _ => throw new ArgumentException($"--ab {name}: not a switch the benchmark knows"),
        };
    }

    private static void Relaunch(string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", typeof(RenderBenchmark).Assembly.Location, "render" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"render benchmark under xvfb-run exited with {p.ExitCode}");
    }
}
