/*
 * Checks CharacterController movement and the sphere queries of the physics API in small scenes
 * built from boxes. Block and Walker set up the scenery and the capsule, while Ground and Box come
 * from RigidbodyTests. The movement tests call Move and then step the host in every frame, and
 * compare the position and contact state with the geometry; the query test asks about its scene
 * without stepping.
 */
using Brinvale.Engine;
using static Brinvale.Engine.Tests.Physics.RigidbodyTests;
using PhysicsApi = Brinvale.Engine.Physics;

namespace Brinvale.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private sealed class HitLog : Behaviour
    {
        /// <summary>
        /// A set, because the same collider is likely to be reported in many frames and only its
        /// name matters.
        /// </summary>
        public readonly HashSet<string> names = new();
        protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => names.Add(hit.collider.name);
    }

    /// <summary>
    /// Has a collider but no Rigidbody, so it serves as fixed scenery; size is the full extent, and
    /// a missing rotation means upright.
    /// </summary>
    private static GameObject Block(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static CharacterController Walker(Vector3 feet)
    {
        var go = new GameObject("walker");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.3f;
        cc.height = 1.8f;
        // Half the 1.8 height, which puts the bottom of the capsule at the transform position. The
        // tests can therefore read that position as the feet.
        cc.center = new Vector3(0, 0.9f, 0);
        return cc;
    }

    [Fact]
    public void WalksUpAThirtyDegreeSlopeStopsAtAWallSlidesAlongItAndStaysGrounded()
    {
        using var host = new HeadlessHost(1f / 60f);
        Ground();
        // A 30° ramp rising along +z from z = 2.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30 * Mathf.Deg2Rad);
        var lowEnd = new Vector3(0, 0, 2);
        // The vector (0, 0.1, -5) is the middle of the ramp's low top edge in its own space.
        // Subtracting it after rotation places that edge exactly at lowEnd.
        var centre = lowEnd - Vector3.Transform(new Vector3(0, 0.1f, -5), q);
        Block("ramp", centre, new Vector3(6, 0.2f, 10), q);
        // A wall standing on the ramp, across it at z = 6.
        float tan30 = MathF.Tan(30 * Mathf.Deg2Rad);
        // At z = 6 the ramp surface is 4 · tan 30° ≈ 2.31 high. The wall spans 2 either side of
        // its centre, so its foot lies 1 below the surface and leaves no gap; its near face is at
        // 6.25 - 0.25 = 6.
        Block("wall", new Vector3(0, 4 * tan30 + 1, 6.25f), new Vector3(8, 4, 0.5f));

        var cc = Walker(new Vector3(0, 0.01f, 0));
        var log = cc.gameObject.AddComponent<HitLog>();
        host.Step();
        float dt = 1f / 60f;
        float Surface(float z) => z <= 2 ? 0 : (z - 2) * tan30;
        // A round bottom touches a slope beside its lowest point, so the feet hover above the
        // surface: 0.3 · (1 / cos 30° - 1) ≈ 0.046.
        float capsuleLift = 0.3f * (1 / MathF.Cos(30 * Mathf.Deg2Rad) - 1);

        bool onSlope = false;
        // Asks for 240 · 0.05 = 12 m in total, far more than the way to the wall, so the walk ends
        // pressed against it.
        for (int i = 0; i < 240; i++)
        {
            cc.Move(new Vector3(0, 0, 3 * dt));
            host.Step();
            // Move is given no downward part, so staying grounded on the slope must come from the
            // controller.
            Assert.True(cc.isGrounded, $"frame {i}: not grounded at {cc.transform.position}");
            var p = cc.transform.position;
            // Leaves out the foot of the ramp and the contact with the wall, where the height
            // formula need not hold.
            if (p.Z > 3 && p.Z < 5.5f)
            {
                onSlope = true;
                Assert.True(MathF.Abs(p.Y - Surface(p.Z) - capsuleLift) < 0.05f, $"feet {p.Y} over surface {Surface(p.Z)} at z {p.Z}");
            }
        }
        Assert.True(onSlope);
        var atWall = cc.transform.position;
        Assert.InRange(atWall.Z, 6 - 0.3f - 0.05f, 6 - 0.3f + 0.001f); // stopped by the wall face at z = 6
        Assert.Contains("wall", log.names);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        // The velocity must reflect the blocked motion, not the 3 m/s asked for.
        Assert.True(MathF.Abs(cc.velocity.Z) < 0.1f, $"velocity {cc.velocity}");

        // Pushing diagonally into the wall slides along it.
        for (int i = 0; i < 60; i++)
        {
            cc.Move(new Vector3(2 * dt, 0, 2 * dt));
            host.Step();
            Assert.True(cc.isGrounded);
        }
        var slid = cc.transform.position;
        // One second at 2 m/s asks for 2 m sideways; 1.5 m leaves room for loss along the wall.
        Assert.True(slid.X - atWall.X > 1.5f, $"slid {slid.X - atWall.X}");
        Assert.True(MathF.Abs(slid.Z - atWall.Z) < 0.02f);
        Assert.True(MathF.Abs(slid.Y - atWall.Y) < 0.02f);
    }

    [Fact]
    public void ACapsuleParentedToABodyStaysOutOfItsMass()
    {
        using var host = new HeadlessHost(0.02f);
        var bike = Box("bike", new Vector3(0, 5, 0), new Vector3(0.4f, 0.4f, 1.6f), mass: 200);
        host.Step();
        var com = bike.worldCenterOfMass;
        var inertia = bike.inertiaTensor;
        var rider = Walker(new Vector3(0, 8, -2));
        rider.transform.SetParent(bike.transform, true); // boarding, capsule still on
        host.Step(2);
        // The bike is falling freely, so the tolerance allows for the drop over two frames. The
        // rider's capsule is over 4 m away, so counting it in the mass would show up in the centre
        // or the inertia.
        Assert.True(Vector3.Distance(com, bike.worldCenterOfMass) < 0.05f);
        Assert.True(Vector3.Distance(inertia, bike.inertiaTensor) < 1e-2f);
        Assert.Null(rider.attachedRigidbody);
    }

    [Fact]
    public void StepsOntoLowLedgesButNotHighOnes()
    {
        using var host = new HeadlessHost(1f / 60f);
        Ground();
        Block("curb", new Vector3(-2, 0.1f, 3), new Vector3(2, 0.2f, 2));
        Block("crate", new Vector3(2, 0.5f, 3), new Vector3(2, 1f, 2));
        var low = Walker(new Vector3(-2, 0.01f, 0));
        var high = Walker(new Vector3(2, 0.01f, 0));
        host.Step();
        // 60 moves of 0.05 bring the low walker to z = 3, the middle of the curb; the near faces
        // of both blocks are at z = 2.
        for (int i = 0; i < 60; i++)
        {
            low.Move(new Vector3(0, 0, 0.05f));
            high.Move(new Vector3(0, 0, 0.05f));
            host.Step();
        }
        // The starting height of 0.01 plus the curb's 0.2.
        Assert.Equal(0.21f, low.transform.position.Y, 2);
        Assert.Equal(3f, low.transform.position.Z, 2);
        Assert.True(low.isGrounded);
        // And walks down off its far side, staying on the ground.
        for (int i = 0; i < 30; i++) { low.Move(new Vector3(0, 0, 0.05f)); host.Step(); Assert.True(low.isGrounded); }
        Assert.Equal(0.01f, low.transform.position.Y, 2);
        // The crate holds the capsule's centre one radius, 0.3, before its face; 0.01 is slack.
        Assert.True(high.transform.position.Z < 2 - 0.29f);
        Assert.Equal(0f, high.transform.position.Y, 1);
    }

    [Fact]
    public void SphereQueriesFindWhatTheyTouch()
    {
        using var host = new HeadlessHost(0.02f);
        Ground();
        Block("pillar", new Vector3(0, 1, 5), new Vector3(1, 2, 1));
        var zone = Block("zone", new Vector3(0, 1, -5), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;

        Assert.True(PhysicsApi.SphereCast(new Vector3(0, 1, 0), 0.25f, Vector3.UnitZ, out var hit, 10));
        Assert.Equal("pillar", hit.collider.name);
        // The distance is how far the sphere's centre travels: the face at 4.5 less the radius.
        // That 4.25 is also why the cast limited to 4 below must miss.
        Assert.Equal(4.5f - 0.25f, hit.distance, 2);
        Assert.Equal(4.5f, hit.point.Z, 2);
        Assert.True(hit.normal.Z < -0.99f, $"normal {hit.normal}");
        Assert.False(PhysicsApi.SphereCast(new Vector3(0, 1, 0), 0.25f, Vector3.UnitZ, out _, 4));
        // Casting from inside the pillar ignores it.
        Assert.False(PhysicsApi.SphereCast(new Vector3(0, 1, 5), 0.25f, Vector3.UnitX, out _, 10));

        // The sphere reaches z = 4.6, past the face at 4.5; from 4.2 it reaches only 4.4.
        Assert.True(PhysicsApi.CheckSphere(new Vector3(0, 1, 4.4f), 0.2f));
        Assert.False(PhysicsApi.CheckSphere(new Vector3(0, 1, 4.2f), 0.2f));
        Assert.True(PhysicsApi.CheckSphere(new Vector3(0, 0.1f, 0), 0.28f)); // the ground
        // The sphere lies wholly inside the trigger zone and clear of the ground, so the answer
        // depends on the trigger setting alone.
        Assert.False(PhysicsApi.CheckSphere(new Vector3(0, 1, -5), 0.3f, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.True(PhysicsApi.CheckSphere(new Vector3(0, 1, -5), 0.3f, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide));
        var names = PhysicsApi.OverlapSphere(new Vector3(0, 0.5f, 4), 1f).Select(c => c.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "ground", "pillar" }, names);
        // Two colliders touch this sphere, but the buffer has one slot, so the returned count must
        // stop at its length.
        var buffer = new Collider[1];
        Assert.Equal(1, PhysicsApi.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 4), 1f, buffer));

        // The closest point on a box from outside is on its face; from inside it is the point itself.
        var pillar = GameObject.Find("pillar")!.GetComponent<BoxCollider>()!;
        var cp = pillar.ClosestPoint(new Vector3(0, 1, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 4.5f), cp) < 0.01f, $"closest {cp}");
        Assert.Equal(new Vector3(0, 1, 5), pillar.ClosestPoint(new Vector3(0, 1, 5)));
        Assert.True(pillar.bounds.Contains(new Vector3(0.4f, 1.9f, 5.4f)));
    }
}
