/*
 * Checks that bodies and colliders can be destroyed, switched off, moved and reparented between
 * steps or inside a callback, and that the simulation and the ray and sphere queries agree with
 * the new state. SelfDestruct destroys its object from within a contact report, while Counter on
 * the ground shows that the other side is still told. Hierarchy changes are followed by a step
 * before the results are read.
 */
using Brinvale.Engine;
using static Brinvale.Engine.Tests.Physics.RigidbodyTests;
using PhysicsApi = Brinvale.Engine.Physics;

namespace Brinvale.Engine.Tests.Physics;

public class PhysicsLifecycleTests
{
    private sealed class SelfDestruct : Behaviour
    {
        public int hits;
        protected internal override void OnCollisionEnter(Collision collision)
        {
            hits++;
            EngineObject.Destroy(gameObject);
        }
    }

    private sealed class Counter : Behaviour
    {
        public int enters;
        protected internal override void OnCollisionEnter(Collision collision) => enters++;
    }

    [Fact]
    public void DestroyingABodyInsideItsOwnContactReportIsSafe()
    {
        using var host = new HeadlessHost(0.02f);
        var ground = Ground();
        var groundCounter = ground.AddComponent<Counter>();
        var doomed = Box("doomed", new Vector3(0, 2, 0), Vector3.One);
        var sd = doomed.gameObject.AddComponent<SelfDestruct>();
        var other = Box("other", new Vector3(3, 2, 0), Vector3.One);
        host.StepSeconds(2);
        // The box is gone after its first landing, so a second report would mean that it was still
        // being simulated.
        Assert.Equal(1, sd.hits);
        // The variable still holds a reference; the comparison is true because a destroyed object
        // counts as equal to null.
        Assert.True(doomed == null);
        Assert.Equal(2, groundCounter.enters); // the ground heard both landings
        Assert.Equal(0.5f, other.position.Y, 1);
        // The destroyed box answers no more queries.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, PhysicsApi.AllLayers));
        Assert.Equal("ground", hit.collider.name);
    }

    [Fact]
    public void DeactivatedBodiesStopAndComeBackWhereTheirTransformIs()
    {
        using var host = new HeadlessHost(0.02f);
        var rb = Box("b", new Vector3(0, 10, 0), Vector3.One);
        host.StepSeconds(0.5f);
        float y = rb.position.Y;
        Assert.True(y < 10);
        rb.gameObject.SetActive(false);
        host.StepSeconds(0.5f);
        Assert.Equal(y, rb.transform.position.Y, 4);
        Assert.False(PhysicsApi.CheckSphere(rb.transform.position, 0.2f, PhysicsApi.AllLayers));
        // Moved while inactive, so the body must take its pose from the transform when it returns,
        // not from where it stopped.
        rb.transform.position = new Vector3(5, 20, 0);
        rb.gameObject.SetActive(true);
        host.Step();
        // One step from rest drops it only about 4 mm, well inside the 0.1 m allowed.
        Assert.True(MathF.Abs(rb.position.X - 5) < 1e-4f && rb.position.Y > 19.9f);
        Assert.True(PhysicsApi.CheckSphere(rb.position, 0.2f, PhysicsApi.AllLayers));
    }

    [Fact]
    public void CollidersJoinAndLeaveBodiesAsTheHierarchyChanges()
    {
        using var host = new HeadlessHost(0.02f);
        // Without gravity the body stays at y = 5, so the rays below know where to look.
        Brinvale.Engine.Physics.gravity = Vector3.Zero;
        var rb = Box("body", new Vector3(0, 5, 0), Vector3.One, mass: 4);
        host.Step();
        var com = rb.worldCenterOfMass;

        // A static collider put under the body becomes part of it: it moves with the body and shifts the centre.
        var extra = new GameObject("extra");
        extra.transform.position = new Vector3(2, 5, 0);
        extra.AddComponent<BoxCollider>().size = Vector3.One;
        host.Step();
        // Passing true keeps the world position, so the collider stays at x = 2 beside the body.
        extra.transform.SetParent(rb.transform, true);
        host.Step();
        // Two equal boxes at x = 0 and x = 2 balance near x = 1 if they weigh the same, well
        // beyond the 0.5 asked for.
        Assert.True(rb.worldCenterOfMass.X > com.X + 0.5f, $"centre {rb.worldCenterOfMass}");
        rb.velocity = new Vector3(0, 0, 1);
        host.StepSeconds(1);
        Assert.Equal(1f, extra.transform.position.Z, 2);
        Assert.True(PhysicsApi.Raycast(new Vector3(2, 10, 1), -Vector3.UnitY, out var hit, 20, PhysicsApi.AllLayers));
        Assert.Equal("extra", hit.collider.name);
        Assert.Same(rb, hit.rigidbody);

        // Removing the body leaves the colliders behind as static geometry.
        EngineObject.Destroy(rb);
        host.Step();
        Assert.True(PhysicsApi.Raycast(new Vector3(2, 10, 1), -Vector3.UnitY, out hit, 20, PhysicsApi.AllLayers));
        Assert.Null(hit.rigidbody);
        float z = extra.transform.position.Z;
        // At the earlier 1 m/s this would carry the collider another 0.5 m, so an unchanged z
        // shows that the motion ended with the body.
        host.StepSeconds(0.5f);
        Assert.Equal(z, extra.transform.position.Z, 4);
    }
}
