/*
 * Builds small scenes in a headless host, steps them at 0.02 s per frame and compares the reported
 * contacts, triggers and ray hits with what the geometry demands. Recorder turns engine callbacks
 * into an ordered list of strings, so one assertion can check kind, order and count together. Ramp
 * builds a curved triangle mesh whose heights come from RampHeight, and the ray test calls
 * RampHeight again to work out the expected surface. The host has to exist before the objects and
 * queries that use it, and moves made by code are followed by steps before the log is read.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using static Brinvale.Engine.Tests.Physics.RigidbodyTests;
using PhysicsApi = Brinvale.Engine.Physics;

namespace Brinvale.Engine.Tests.Physics;

public class ContactAndQueryTests
{
    /// <summary>
    /// The log keeps arrival order, while the velocity, normal and collider name hold only the
    /// latest collision enter. Exits leave those three untouched, so they can still be read after
    /// contact ends.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        public Vector3 lastRelativeVelocity, lastNormal;
        public string? lastOther;
        protected internal override void OnTriggerEnter(Collider other) => log.Add("enter:" + other.name);
        protected internal override void OnTriggerExit(Collider other) => log.Add("exit:" + other.name);
        protected internal override void OnCollisionEnter(Collision c)
        {
            log.Add("hit:" + c.gameObject.name);
            lastRelativeVelocity = c.relativeVelocity;
            // A report without contact points stores a zero normal, which then fails the direction
            // assertions instead of throwing on GetContact(0).
            lastNormal = c.contactCount > 0 ? c.GetContact(0).normal : Vector3.Zero;
            // The collider's name can differ from the object logged above: for a body with a child
            // collider, the log gets the body's object ("ball") and this field the child
            // ("shell").
            lastOther = c.collider.name;
        }
        protected internal override void OnCollisionExit(Collision c) => log.Add("unhit:" + c.gameObject.name);
    }

    [Fact]
    public void TriggerCrossedByATwoColliderBodyReportsOneEnterAndOneExit()
    {
        using var host = new HeadlessHost(0.02f);
        var gate = new GameObject("gate");
        gate.transform.position = new Vector3(0, 0, 10);
        var trigger = gate.AddComponent<BoxCollider>();
        // One metre thick around z = 10, so the trigger fills z 9.5 to 10.5.
        trigger.size = new Vector3(6, 6, 1);
        trigger.isTrigger = true;
        var gateLog = gate.AddComponent<Recorder>();
        gateLog.enabled = false; // switched-off components still hear about overlaps

        var bike = new GameObject("bike");
        bike.tag = "Vehicle";
        var rb = bike.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var front = new GameObject("front");
        front.transform.SetParent(bike.transform, false);
        // The spheres cover 0.2 to 1.0 m ahead of the bike's origin and the same behind it. The
        // front one is in the gate for bike z 8.5 to 10.3 and the rear one for 9.7 to 11.5. The
        // two overlaps share a stretch, so a report per collider would show up as a second enter.
        front.transform.localPosition = new Vector3(0, 0, 0.6f);
        front.AddComponent<SphereCollider>().radius = 0.4f;
        var rear = new GameObject("rear");
        rear.transform.SetParent(bike.transform, false);
        rear.transform.localPosition = new Vector3(0, 0, -0.6f);
        rear.AddComponent<SphereCollider>().radius = 0.4f;
        var bikeLog = bike.AddComponent<Recorder>();

        host.Step();
        rb.velocity = new Vector3(0, 0, 10);
        host.StepSeconds(2.5f); // passes z = 10 and leaves it
        Assert.True(rb.position.Z > 15);
        // Only the prefix is matched, because the gate is told the name of a collider and this
        // test does not settle whether that is "front" or "rear".
        Assert.Single(gateLog.log, s => s.StartsWith("enter:"));
        Assert.Single(gateLog.log, s => s.StartsWith("exit:"));
        Assert.Equal(new[] { "enter:gate", "exit:gate" }, bikeLog.log);

        // A disabled trigger reports nothing.
        gateLog.log.Clear();
        trigger.enabled = false;
        // The velocity is still set, so from z = 5 the bike crosses the gate's place a second
        // time. It was already outside when the trigger was disabled, so no earlier overlap is
        // left to end.
        rb.position = new Vector3(0, 0, 5);
        host.StepSeconds(1.5f);
        Assert.Empty(gateLog.log);
    }

    [Fact]
    public void ATriggerMovedByCodeWithoutABodyReportsWhatItEntersAndLeaves()
    {
        using var host = new HeadlessHost(0.02f);
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 1, 5);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 2, 0.5f);
        var probe = new GameObject("probe");
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        sphere.isTrigger = true;
        var log = probe.AddComponent<Recorder>();
        // The sphere of radius 0.3 touches the wall (z 4.75 to 5.25) while its centre is between
        // 4.45 and 5.55, about steps 45 to 55 of 101. Neither object has a Rigidbody, so the
        // overlap must be found from the transform writes alone.
        for (int i = 0; i <= 100; i++)
        {
            probe.transform.position = new Vector3(0, 1, i * 0.1f); // through the wall and out
            host.Step();
        }
        Assert.Equal(new[] { "enter:wall", "exit:wall" }, log.log);
    }

    [Fact]
    public void CollisionsReachTheColliderAndTheBodyWithRelativeVelocityAndNormals()
    {
        using var host = new HeadlessHost(0.02f);
        var ground = Ground();
        var groundLog = ground.AddComponent<Recorder>();
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 5, 0);
        var rb = ball.AddComponent<Rigidbody>();
        var child = new GameObject("shell");
        child.transform.SetParent(ball.transform, false);
        // The only collider sits on a child, which lets the test tell apart the object that owns
        // the body and the one that owns the shape.
        child.AddComponent<SphereCollider>().radius = 0.5f;
        var bodyLog = ball.AddComponent<Recorder>();
        var childLog = child.AddComponent<Recorder>();
        // Stopping at the first report keeps the impact values and leaves one entry in each log.
        // The 4.5 m fall lasts about 0.96 s, or 48 steps.
        host.StepUntil(() => bodyLog.log.Count > 0, 200);
        Assert.Equal(new[] { "hit:ground" }, bodyLog.log);
        Assert.Equal(new[] { "hit:ground" }, childLog.log);
        Assert.Equal(new[] { "hit:ball" }, groundLog.log);
        // Falling about 4.5 m: roughly 9 m/s of approach, seen from the ball as the ground coming up.
        Assert.True(bodyLog.lastRelativeVelocity.Y > 7f, $"relative velocity {bodyLog.lastRelativeVelocity}");
        Assert.True(bodyLog.lastNormal.Y > 0.9f, $"normal {bodyLog.lastNormal}");
        // Both sides get the normal from their own point of view: up for the ball, down for the
        // ground.
        Assert.True(groundLog.lastNormal.Y < -0.9f);
        Assert.Equal("shell", groundLog.lastOther);

        // Lifting it off ends the contact once.
        host.StepSeconds(1);
        // Zero velocity matters here: three steps from rest drop the ball only about 2 cm from y =
        // 20, so a second hit cannot join the log. The second of resting before this also shows
        // that a lasting contact is not reported again.
        rb.position = new Vector3(0, 20, 0);
        rb.velocity = Vector3.Zero;
        host.Step(3);
        Assert.True(new[] { "hit:ground", "unhit:ground" }.SequenceEqual(bodyLog.log), string.Join(",", bodyLog.log));
    }

    [Fact]
    public void LayerMasksAndTheCollisionMatrixExcludeWhatTheyShould()
    {
        using var host = new HeadlessHost(0.02f);
        int track = LayerMask.NameToLayer("Track");
        int water = LayerMask.NameToLayer("Water");
        int ground = LayerMask.NameToLayer("Ground");
        // The indexes are used as shift counts below, so they must be valid before any mask is
        // built from them.
        Assert.True(track > 0 && water > 0 && ground > 0);
        // A mask has one bit per layer index; layers 4 and 8, for example, would give 16 + 256 =
        // 272.
        Assert.Equal((1 << track) | (1 << water), LayerMask.GetMask("Track", "Water"));

        var floor = Ground();
        floor.layer = ground;
        var slab = new GameObject("slab");
        slab.layer = track;
        slab.transform.position = new Vector3(0, 5, 0);
        slab.AddComponent<BoxCollider>().size = new Vector3(4, 0.5f, 4);
        var sea = new GameObject("sea");
        sea.layer = water;
        sea.transform.position = new Vector3(0, 8, 0);
        var seaCol = sea.AddComponent<BoxCollider>();
        seaCol.size = new Vector3(4, 0.5f, 4);
        seaCol.isTrigger = true;

        var down = new Vector3(0, -1, 0);
        var from = new Vector3(0, 20, 0);
        // The ray starts at y = 20 and meets the sea's top at 8.25, the slab's at 5.25 and the
        // ground's at 0. Each row names the nearest one left after the mask and the trigger
        // setting have filtered them, with null for no hit.
        var cases = new (int mask, QueryTriggerInteraction q, string? expected)[]
        {
            (PhysicsApi.AllLayers, QueryTriggerInteraction.Collide, "sea"),
            (PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore, "slab"),
            (LayerMask.GetMask("Ground"), QueryTriggerInteraction.Collide, "ground"),
            (LayerMask.GetMask("Track", "Ground"), QueryTriggerInteraction.Collide, "slab"),
            (LayerMask.GetMask("Water"), QueryTriggerInteraction.Ignore, null),
            (0, QueryTriggerInteraction.Collide, null),
        };
        foreach (var (mask, q, expected) in cases)
        {
            bool hit = PhysicsApi.Raycast(from, down, out var info, 100, mask, q);
            Assert.Equal(expected != null, hit);
            if (expected != null) Assert.Equal(expected, info.collider.name);
        }
        Assert.Equal(3, PhysicsApi.RaycastAll(from, down, 100, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide).Length);
        // Comparing sequences also pins the order, nearest first.
        Assert.Equal(new[] { "slab", "ground" }, PhysicsApi.RaycastAll(from, down, 100, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore).Select(h => h.collider.name));

        // A box on a layer that ignores Track falls through the slab and lands on the ground.
        int vehicle = LayerMask.NameToLayer("Vehicle");
        PhysicsApi.IgnoreLayerCollision(vehicle, track);
        // Read back with the arguments swapped, because the pair has no direction.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(track, vehicle));
        var ghost = Box("ghost", new Vector3(0, 7, 0), Vector3.One);
        // The layer is changed after Box has added the collider, so the new value must still count
        // when the steps run.
        ghost.gameObject.layer = vehicle;
        // It covers x 0.75 to 1.25 and the ghost x -0.5 to 0.5, so they fall side by side over the
        // slab without touching. This one stays on the slab at 5.25 + 0.25 = 5.5, while the ghost
        // reaches the ground and rests at 0.5.
        var solid = Box("solid", new Vector3(1, 7, 0), new Vector3(0.5f, 0.5f, 0.5f));
        host.StepSeconds(3);
        Assert.Equal(0.5f, ghost.position.Y, 1);
        Assert.Equal(5.5f, solid.position.Y, 1);
    }

    /// <summary>
    /// Makes (segmentsAlong + 1) × (segmentsAcross + 1) vertices, centred on x = 0, and two
    /// triangles per quad: 200 by 20 segments give 4221 vertices and 8000 triangles. Both counts
    /// must be at least 1, since they are divisors.
    /// </summary>
    internal static Mesh Ramp(int segmentsAlong, int segmentsAcross, float length, float width, float rise)
    {
        // A ramp over z = 0..length rising to 'rise', a grid of quads; front faces up.
        var verts = new List<Vector3>();
        for (int i = 0; i <= segmentsAlong; i++)
            for (int j = 0; j <= segmentsAcross; j++)
            {
                float z = length * i / segmentsAlong, x = -width / 2 + width * j / segmentsAcross;
                verts.Add(new Vector3(x, RampHeight(z, length, rise), z));
            }
        var tris = new List<int>();
        int row = segmentsAcross + 1;
        for (int i = 0; i < segmentsAlong; i++)
            for (int j = 0; j < segmentsAcross; j++)
            {
                // Vertices are stored row after row along z, so adding 1 moves across and adding
                // row moves along. With 4 segments across, row is 5, and quad i = 1, j = 2 has
                // corners 7, 8, 12 and 13.
                int a = i * row + j, b = a + 1, c = a + row, d = c + 1;
                // (b−a)×(c−a) must point up: a→c→b and b→c→d.
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = new Mesh("ramp") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
        return mesh;
    }

    /// <summary>
    /// The clamp keeps the height at 0 before the ramp and at 'rise' past its end. Halfway along a
    /// ramp of length 40 and rise 6, t is 0.5 and the height 1.5.
    /// </summary>
    internal static float RampHeight(float z, float length, float rise)
    {
        float t = Math.Clamp(z / length, 0, 1);
        return rise * t * t; // a curved kicker
    }

    [Fact]
    public void RayAgainstATriangleMeshRampFindsTheSurfaceWithinAMillimetre()
    {
        using var host = new HeadlessHost(0.02f);
        var ramp = new GameObject("ramp");
        ramp.layer = LayerMask.NameToLayer("Track");
        ramp.transform.position = new Vector3(3, 1, -2);
        var mc = ramp.AddComponent<MeshCollider>();
        mc.sharedMesh = Ramp(200, 20, 40, 8, 6); // 8000 triangles
        // A fixed seed repeats the same 50 positions, so a failure can be reproduced.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            // x stays within ±3.9, just inside the ramp's edges at ±4.
            float z = (float)rng.NextDouble() * 40, x = (float)rng.NextDouble() * 7.8f - 3.9f;
            var from = new Vector3(3 + x, 50, -2 + z);
            Assert.True(PhysicsApi.Raycast(from, new Vector3(0, -1, 0), out var hit, 100, LayerMask.GetMask("Track")));
            // Exact surface: the ramp is piecewise linear between the grid rows.
            float z0 = MathF.Floor(z / 0.2f) * 0.2f, z1 = z0 + 0.2f;
            float h0 = RampHeight(z0, 40, 6), h1 = RampHeight(z1, 40, 6);
            // The leading 1 is the ramp object's own height. For z = 1.3 the rows are 1.2 and 1.4
            // with heights 0.0054 and 0.00735, so the surface is at about 1.0064. x plays no part,
            // because height varies only along z.
            float expected = 1 + h0 + (h1 - h0) * (z - z0) / 0.2f;
            Assert.True(MathF.Abs(hit.point.Y - expected) < 1e-3f, $"at z {z}: {hit.point.Y} vs {expected}");
            // The steepest slope, at the far end, is 2 × 6 / 40 = 0.3, which gives a normal Y of
            // about 0.96.
            Assert.True(hit.normal.Y > 0.8f);
            Assert.Same(mc, hit.collider);
            Assert.InRange(hit.triangleIndex, 0, 7999);
            // The collider's own ray test must agree with the scene query.
            Assert.True(mc.Raycast(new Ray(from, new Vector3(0, -1, 0)), out var own, 100));
            Assert.Equal(hit.point.Y, own.point.Y, 4);
        }
        // One-sided: a ray from below passes through.
        Assert.False(PhysicsApi.Raycast(new Vector3(3, -5, 10), new Vector3(0, 1, 0), out _, 100, LayerMask.GetMask("Track")));
        // Too short a ray misses.
        Assert.False(PhysicsApi.Raycast(new Vector3(3, 50, 0), new Vector3(0, -1, 0), out _, 10, PhysicsApi.AllLayers));
    }

    [Theory]
    [InlineData(0f, 0.5f)]   // on the shared diagonal
    [InlineData(-1f, 0.5f)]  // on the outer edge
    [InlineData(1f, 1f)]     // on a corner
    [InlineData(0.3f, 0.2f)] // inside
    public void RaysAlongTriangleEdgesStillHit(float x, float z)
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("strip");
        // Two triangles cover x -1 to 1 and z 0 to 1. They share the edge from (-1, 1) to (1, 0),
        // which passes through x = 0, z = 0.5, the first case.
        go.AddComponent<MeshCollider>().sharedMesh = new Mesh("strip")
        {
            Vertices = new[] { new Vector3(-1, 0, 0), new Vector3(-1, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 0, 1) },
            Triangles = new[] { 0, 1, 2, 2, 1, 3 },
        };
        Assert.True(PhysicsApi.Raycast(new Vector3(x, 1, z), new Vector3(0, -1, 0), out var hit, 5));
        Assert.Equal(0f, hit.point.Y, 4);
        Assert.Equal(1f, hit.distance, 4);
        // One centimetre past the edge must miss, so any tolerance for edge hits has to stay
        // smaller than that.
        Assert.False(PhysicsApi.Raycast(new Vector3(1.01f, 1, 0.5f), new Vector3(0, -1, 0), out _, 5));
    }

    [Fact]
    public void DynamicBodiesRestOnATriangleMesh()
    {
        using var host = new HeadlessHost(0.02f);
        var ramp = new GameObject("ramp");
        // A rise of 1 mm over 40 m is flat for this purpose. The cells are 2 m square, so the
        // crate and the ball both come down over a grid vertex where several triangles meet.
        ramp.AddComponent<MeshCollider>().sharedMesh = Ramp(20, 4, 40, 8, 0.001f);
        var box = Box("crate", new Vector3(0, 2, 20), new Vector3(1, 1, 1));
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(2, 2, 20);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        var ballBody = ball.AddComponent<Rigidbody>();
        var log = ball.AddComponent<Recorder>();
        host.StepSeconds(3);
        Assert.Equal(0.5f, box.position.Y, 1);
        Assert.Equal(0.3f, ballBody.position.Y, 1);
        Assert.Equal(new[] { "hit:ramp" }, log.log); // one report for the mesh, however many triangles it touched
        Assert.True(log.lastNormal.Y > 0.9f);
    }
}
