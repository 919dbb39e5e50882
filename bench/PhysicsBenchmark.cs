/*
 * Builds the whole world in code, lets it settle, then times one physics step per loop pass. Run
 * sets up the track, bikes, walkers, boxes and gates, steps the host through a warm-up, and only
 * then takes the baselines for time, bytes and collections that the printed figures are measured
 * against. The nested behaviours keep the load going without input: they push the bikes, turn the
 * walkers and count gate entries during the host's steps. Height is the one definition of the
 * road's surface, used for the mesh and for placing objects on it.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Bench;

/// <summary>
/// Cost of one fixed physics step in a race-sized world: 4 bodies on two wheel colliders each driving
/// along a static triangle-mesh track of 52,000 triangles, 4 walking character capsules, 12 small dynamic
/// boxes resting on the track and 100 trigger volumes the bodies cross, plus the bytes allocated per step
/// once warm. Prints the step time (mean, median and 99th percentile), the frame time around it, and the
/// one-off cost of building the track collider.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Assigned right after AddComponent and before the first host step, since FixedUpdate uses
        /// it without a null check.
        /// </summary>
        public WheelCollider rear = null!;
        protected internal override void FixedUpdate() => rear.motorTorque = 120;
    }

    private sealed class Walker : Behaviour
    {
        public CharacterController cc = null!;
        public float phase;
        protected internal override void FixedUpdate()
        {
            // The heading turns 0.3 radians a second, so at 3 m/s the requested path is a circle
            // of 10 m radius, taking about 21 s a lap.
            phase += Time.deltaTime * 0.3f;
            var dir = new Vector3(MathF.Sin(phase), 0, MathF.Cos(phase));
            cc.Move(dir * (3f * Time.deltaTime));
        }
    }

    private sealed class TriggerCounter : Behaviour
    {
        /// <summary>
        /// Shared by all gates and not reset after the warm-up, so the printed count includes
        /// entries made while the world settled.
        /// </summary>
        public static int enters;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
    }

    public void Run(string[] args)
    {
        // A missing or unparsable count falls back to 3000.
        int steps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
        Debug.WriteToConsole = false;
        // With the frame as long as the fixed step, each host step runs one physics step, so every
        // loop pass yields one sample.
        using var host = new HeadlessHost(Time.fixedDeltaTime);
        Engine.Physics.gravity = new Vector3(0, -9.8f, 0);

        // 26 quads across by 1000 rows, two triangles each, gives 52,000 triangles on a road 2000
        // m long.
        var mesh = TrackMesh(26, 1000, 2f, 12f, out int triangles);
        var track = new GameObject("track");
        track.layer = LayerMask.NameToLayer("Track");
        long t0 = Stopwatch.GetTimestamp();
        track.AddComponent<MeshCollider>().sharedMesh = mesh;
        double buildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // Once more with everything compiled, as a level loading its second piece would see it.
        var again = new GameObject("track-copy");
        // Far below the road, whose height stays within 2.5 m of zero, so the copy does not
        // overlap it.
        again.transform.position = new Vector3(0, -500, 0);
        t0 = Stopwatch.GetTimestamp();
        var copy = again.AddComponent<MeshCollider>();
        copy.sharedMesh = mesh;
        double warmBuildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        var bikes = new List<Rigidbody>();
        // All four share the height at z = 20, as the road differs by only about 0.05 m up to z =
        // 26. The tyres' lowest points lie 0.52 m below the origin, so the bikes start clear and
        // drop on.
        for (int i = 0; i < 4; i++) bikes.Add(Bike(new Vector3(-4.5f + 3 * i, Height(20) + 1.0f, 20 + 2 * i)));
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("walker" + i);
            go.transform.position = new Vector3(-4 + 2.6f * i, Height(60) + 0.05f, 60);
            var cc = go.AddComponent<CharacterController>();
            cc.radius = 0.3f;
            cc.height = 1.8f;
            cc.center = new Vector3(0, 0.9f, 0);
            go.AddComponent<Walker>().cc = cc;
        }
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject("box" + i);
            // Integer division makes rows of four: box 7 is in row 1, column 3, at z = 93 and x =
            // 4.5.
            float z = 90 + 3 * (i / 4);
            go.transform.position = new Vector3(-4.5f + 3 * (i % 4), Height(z) + 0.3f, z);
            go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
            go.AddComponent<Rigidbody>().mass = 5;
        }
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("gate" + i);
            // Gates stand every 9 m from z = 30 to 921, each as wide as the road with its bottom
            // at road height.
            float z = 30 + 9 * i;
            go.transform.position = new Vector3(0, Height(z) + 2, z);
            var c = go.AddComponent<BoxCollider>();
            c.size = new Vector3(12, 4, 1);
            c.isTrigger = true;
            go.AddComponent<TriggerCounter>();
        }

        var world = PhysicsWorld.Get();
        host.Step(500); // warm up: bodies settle, pools and lists reach their size
        // Allocated before the byte counter is read, so the array does not count towards bytes per
        // step.
        var samples = new double[steps];
        double jitterMs = 0;
        long jitterBytesBefore = world.JitterAllocatedBytes;
        long frameTicks = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < steps; i++)
        {
            // Times the whole frame, scripts included, while LastStepTicks below covers the
            // physics step alone.
            long f0 = Stopwatch.GetTimestamp();
            host.Step();
            frameTicks += Stopwatch.GetTimestamp() - f0;
            samples[i] = world.LastStepTicks * 1000.0 / Stopwatch.Frequency;
            jitterMs += world.LastJitterTicks * 1000.0 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        long jitterBytes = world.JitterAllocatedBytes - jitterBytesBefore;
        int collections = GC.CollectionCount(0) - gen0;
        // Sorting lets the percentiles be read by index: with 3000 samples the median is entry
        // 1500 and the 99th percentile entry 2970.
        Array.Sort(samples);
        double mean = samples.Average();
        // Averages the bikes' speeds at the final step, not over the run.
        float speed = bikes.Count > 0 ? bikes.Average(b => b.velocity.Length()) : 0;

        Console.WriteLine($"physics_track_triangles: {triangles} triangles");
        Console.WriteLine($"physics_track_collider_build_first: {buildMs:F1} ms");
        Console.WriteLine($"physics_track_collider_build_warm: {warmBuildMs:F1} ms");
        Console.WriteLine($"physics_step_mean: {mean:F3} ms");
        Console.WriteLine($"physics_step_median: {samples[steps / 2]:F3} ms");
        Console.WriteLine($"physics_step_p99: {samples[(int)(steps * 0.99)]:F3} ms");
        Console.WriteLine($"physics_step_jitter_solver_mean: {jitterMs / steps:F3} ms");
        Console.WriteLine($"physics_frame_with_movers_mean: {frameTicks * 1000.0 / Stopwatch.Frequency / steps:F3} ms");
        Console.WriteLine($"physics_alloc_per_step: {(double)bytes / steps:F1} bytes");
        Console.WriteLine($"physics_alloc_per_step_inside_jitter: {(double)jitterBytes / steps:F1} bytes");
        Console.WriteLine($"physics_gen0_collections: {collections} collections");
        Console.WriteLine($"physics_bikes_mean_speed: {speed:F1} m/s");
        Console.WriteLine($"physics_trigger_enters: {TriggerCounter.enters} enters");
    }

    /// <summary>
    /// Two sine waves, about 314 m and 57 m long.
    /// </summary>
    private static float Height(float z) => 2f * MathF.Sin(z * 0.02f) + 0.5f * MathF.Sin(z * 0.11f);

    /// <summary>A 12 m wide undulating road, <paramref name="rows"/> segments long, as one mesh.</summary>
    private static Mesh TrackMesh(int across, int rows, float segment, float width, out int triangles)
    {
        var verts = new Vector3[(rows + 1) * (across + 1)];
        for (int i = 0; i <= rows; i++)
            for (int j = 0; j <= across; j++)
            {
                float z = i * segment, x = -width / 2 + width * j / across;
                verts[i * (across + 1) + j] = new Vector3(x, Height(z), z);
            }
        var tris = new int[rows * across * 6];
        int k = 0, row = across + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < across; j++)
            {
                // Corners of one quad, with c and d one row further on. For 26 across, i = 1 and j
                // = 0 give 27, 28, 54 and 55. Both triangles keep the same winding, so the surface
                // faces up throughout; swapping two indices would flip a face.
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        triangles = tris.Length / 3;
        return new Mesh("bench-track") { Vertices = verts, Triangles = tris };
    }

    private static Rigidbody Bike(Vector3 at)
    {
        var go = new GameObject("bike");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.5f, 1.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 200;
        // Leaves pitch as the only free rotation, so the bike stays upright and pointed along the
        // track with no balancing or steering code.
        rb.constraints = RigidbodyConstraints.FreezeRotationZ | RigidbodyConstraints.FreezeRotationY;
        WheelCollider Wheel(float z)
        {
            var w = new GameObject("wheel");
            w.transform.SetParent(go.transform, false);
            w.transform.localPosition = new Vector3(0, -0.2f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.32f;
            wc.suspensionDistance = 0.2f;
            return wc;
        }
        Wheel(0.7f);
        // Only the wheel behind the centre gets torque; the front one rolls freely.
        go.AddComponent<Driver>().rear = Wheel(-0.7f);
        return rb;
    }
}
