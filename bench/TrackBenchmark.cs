/*
 * Times how long one fixed, hand-written level takes to build headless and how large the result
 * is. Run parses the level once, builds it once untimed to warm up, then nine more times through
 * Measure. Each of those passes makes its own host, times the build and the first step separately,
 * and only then counts meshes and spline length. The printed times are taken from the nine sorted
 * results, while the sizes are those of the last pass.
 */
using System.Diagnostics;
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Bench;

/// <summary>Builds a 2 km level of mixed pieces and reports build time, mesh sizes and collider triangles.</summary>
public sealed class TrackBenchmark : IBenchmark
{
    public string Name => "track";

    /// <summary>About 2 km: ramps, rails, tubes, loops and corkscrews chained end to end.</summary>
    public static LevelFile TwoKilometres()
    {
        var json = """
        {
          "name": "bench2k",
          "start": { "position": [0, 60, 0] },
          "tracks": [
            { "name": "a1", "type": "asphalt", "width": 14, "points": [[0, 60, 20], [0, 60, 60], [0, 45, 140], [0, 30, 230], [10, 28, 320], [40, 28, 400]] },
            { "name": "r1", "type": "rail", "continue": true, "points": [[0, 2, 60], [30, 4, 150], [90, 4, 220], [150, 4, 240]] },
            { "name": "l1", "type": "loop", "continue": true, "radius": 12 },
            { "name": "t1", "type": "tube", "continue": true, "points": [[0, 0, 80], [-30, -2, 180], [-80, -4, 250]] },
            { "name": "s1", "type": "spiral", "continue": true, "radius": 9, "heightFallOff": 4.5, "pointCount": 19 },
            { "name": "a2", "type": "asphalt", "continue": true, "width": 14, "points": [[0, -5, 80], [40, -10, 200], [120, -10, 280], [200, -8, 300]] },
            { "name": "r2", "type": "rail", "continue": true, "points": [[0, 2, 60], [-20, 4, 140], [-60, 4, 200]] },
            { "name": "l2", "type": "loop", "continue": true, "radius": 14 },
            { "name": "a3", "type": "asphalt", "continue": true, "width": 14, "points": [[0, 0, 60], [0, -4, 140], [20, -6, 200]] }
          ]
        }
        """;
        var r = LevelLoader.Parse(json, "bench2k.json");
        // A level that fails to parse stops the benchmark with the loader's message, so the level
        // returned below is the one of a successful parse.
        if (!r.ok) throw new InvalidOperationException(r.error);
        return r.level!;
    }

    public void Run(string[] args)
    {
        // Parsed once and reused by each pass, which keeps JSON parsing out of the build time.
        var level = TwoKilometres();
        // One cold run (shaders, textures, sample meshes), then timed warm runs.
        Measure(level, out _, out _, out _, out _, out _);
        var times = new List<double>();
        var physicsTimes = new List<double>();
        // Overwritten by each pass, not summed, so the values printed are those of the last one.
        long verts = 0, tris = 0, colliderTris = 0; float km = 0;
        for (int i = 0; i < 9; i++)
        {
            var (build, phys) = Measure(level, out verts, out tris, out colliderTris, out km, out _);
            times.Add(build); physicsTimes.Add(phys);
        }
        // Once sorted, index 0 is the minimum and Count / 2 the median: with nine entries that is
        // index 4, with four smaller and four larger. One slow pass therefore hardly moves the
        // result.
        times.Sort(); physicsTimes.Sort();
        Console.WriteLine($"track length: {km:F2} km");
        Console.WriteLine($"build time: {times[times.Count / 2]:F1} ms (median of {times.Count}, min {times[0]:F1})");
        Console.WriteLine($"collider set-up (first physics step): {physicsTimes[physicsTimes.Count / 2]:F1} ms");
        Console.WriteLine($"render vertices: {verts}");
        Console.WriteLine($"render triangles: {tris}");
        Console.WriteLine($"collider triangles: {colliderTris}");
    }

    private static (double build, double physics) Measure(LevelFile level, out long verts, out long tris, out long colliderTris, out float km, out int chunks)
    {
        using var host = new HeadlessHost();
        var sw = Stopwatch.StartNew();
        var root = LevelBuilder.Build(level);
        double build = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        // The figure covers the whole first step, not only the colliders, because the watch
        // restarts just before it.
        host.Step();
        double physics = sw.Elapsed.TotalMilliseconds;
        // Counting starts after both times are read, so walking the hierarchy costs the figures
        // nothing. A mesh shared by two filters counts twice.
        verts = 0; tris = 0; colliderTris = 0; chunks = 0;
        foreach (var f in root.GetComponentsInChildren<MeshFilter>())
        {
            if (f.sharedMesh == null) continue;
            verts += f.sharedMesh.vertexCount;
            tris += f.sharedMesh.triangleCount;
        }
        foreach (var c in root.GetComponentsInChildren<MeshCollider>())
            if (c.sharedMesh != null) colliderTris += c.sharedMesh.triangleCount;
        var content = root.GetComponent<TrackLevel>()!;
        // The lengths of the splines are summed and divided by 1000, so 2000 units print as 2.00
        // km.
        km = content.splines.Sum(s => s.CalculateLength()) / 1000f;
        return (build, physics);
    }
}
