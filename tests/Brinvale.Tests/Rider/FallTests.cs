using Brinvale.Engine;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Rider;

public class FallTests
{
    static FixIK Board(RiderGround g)
    {
        g.rider.SetMotorbike(g.bike);
        g.rider.GetInBike();
        Assert.True(g.host.StepUntil(() => g.bike.isEngineOn, 2000), "never boarded");
        return g.rider;
    }

    [Fact]
    public void JumpButtonThrowsTheRiderOffOnce()
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f));
        var rider = Board(g);
        var panel = MBCUIBuilder.Create();
        panel.SetBike(g.bike);
        int off = 0;
        rider.OnDriveOff += () => off++;
        panel.Jump();
        panel.Jump();
        Assert.Equal(1, off);
        Assert.False(rider.isDriveOn);
        Assert.False(g.bike.isEngineOn);
        Assert.Null(g.bike.rider);
        Assert.Null(GameUtility.GetDriverActor(g.bike));
    }

    // A bike driven into an obstacle throws its rider off (Fall while controlled, Explode while the engine
    // runs); None never does, and nothing happens to a bike nobody rides.
    [Theory]
    [InlineData(ReactType.Fall, true)]
    [InlineData(ReactType.Explode, true)]
    [InlineData(ReactType.None, false)]
    public void ObstacleHitThrowsTheRiderOff(ReactType type, bool falls)
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f));
        var rider = Board(g);
        var wall = new GameObject("obstacle");
        wall.transform.position = new Vector3(0f, 0.6f, 12f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 1.2f, 0.5f);
        wall.AddComponent<BikerReactOnCollision>().reactType = type;
        bool off = false;
        rider.OnDriveOff += () => off = true;
        g.bike.input.gas = 1f;
        g.host.StepSeconds(4f);
        Assert.Equal(falls, off);
        Assert.Equal(!falls, rider.isDriveOn);
    }

    [Fact]
    public void ExplodeWithTheEngineOffDoesNothing()
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f));
        var rider = Board(g);
        g.bike.StopEngine();
        var react = new GameObject("obstacle").AddComponent<BikerReactOnCollision>();
        react.reactType = ReactType.Explode;
        react.React(g.bike);
        Assert.True(rider.isDriveOn);
    }
}

public class RagdollFallTests
{
    // An obstacle hit fast hands the rider to his ragdoll: the bodies leave with the bike's speed, the
    // rider root travels with the hips, and with the level's setting (first damaging contact kills) the
    // rider dies exactly once.
    [Fact]
    public void ObstacleHitHandsOverToTheRagdollAndDiesOnce()
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f), animated: true);
        var rider = g.rider;
        var rc = rider.CreateRagdollInstance()!;
        Assert.NotNull(rc);
        Assert.False(rc.isActive);
        rc.fallLite!.instantKillOnCollision = true;
        int died = 0;
        rc.fallLite.OnDie += () => died++;
        rider.SetMotorbike(g.bike);
        rider.GetInBike();
        Assert.True(g.host.StepUntil(() => g.bike.isEngineOn, 2000), "never boarded");

        var wall = new GameObject("obstacle");
        wall.transform.position = new Vector3(0f, 0.6f, 25f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 1.2f, 0.5f);
        wall.AddComponent<BikerReactOnCollision>();
        g.bike.input.gas = 1f;
        float speedAtHit = 0f;
        Assert.True(g.host.StepUntil(() => { if (rider.isDriveOn) speedAtHit = g.bike.speed; return !rider.isDriveOn; }, 600), "never thrown off");
        Assert.True(rc.isActive);
        var hips = rc.hipsBody!;
        // Thrown on with the bike's speed (plus half of it again from the obstacle), not dropped dead.
        Assert.True(hips.velocity.Length() > speedAtHit / 3.6f * 0.9f, $"hips at {hips.velocity.Length():F1} m/s after a {speedAtHit:F0} km/h hit");
        g.host.StepSeconds(4f);
        Assert.Equal(1, died);
        Assert.False(rc.fallLite.isAlive);
        // The rider's root went along with the body.
        Assert.True(Vector3.Distance(rider.transform.position + Vector3.UnitY * rc.fallLite.hipLocalHeight, hips.position) < 0.05f);
        foreach (var b in rc.bodies) Assert.True(float.IsFinite(b.position.X) && float.IsFinite(b.position.Y) && float.IsFinite(b.position.Z));
    }

    [Fact]
    public void JumpOffLeavesAsARagdollThatCanBePutBackOnTheBike()
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f), animated: true);
        var rider = g.rider;
        rider.SetMotorbike(g.bike);
        rider.GetInBike();
        Assert.True(g.host.StepUntil(() => g.bike.isEngineOn, 2000), "never boarded");
        g.bike.input.gas = 1f;
        g.host.StepSeconds(2f);
        rider.FallOutBike();
        var rc = rider.GetRadollController();
        Assert.NotNull(rc);
        Assert.True(rc!.isActive);
        Assert.Equal(CollisionDetectionMode.Continuous, rc.hipsBody!.collisionDetectionMode);
        g.host.StepSeconds(2f);
        Assert.True(rc.hipsBody.position.Y < 1.2f, "ragdoll never came down");

        // Put back: a fresh ragdoll, the rider on the seat.
        rider.DestroyRagdollInstance();
        rider.RestoreDriverState(g.bike);
        g.host.Step(3);
        Assert.True(rider.isDriveOn);
        Assert.Null(rider.GetRadollController());
        Assert.Same(rider, GameUtility.GetDriverActor(g.bike));
    }
    // A rider who jumps off at speed leaves his bike with the hop up and to the left: his limbs start inside
    // the bike, and neither its body nor its wheels' rays push them out (the wheels used to stand on his
    // legs, lift the bike and bat him about, differently from one run to the next). Once he is clear the
    // bike collides with him again.
    [Fact]
    public void AJumpOffClearsTheBikeWithTheHopAndTheBikeRollsOnUndisturbed()
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f), animated: true);
        var rider = g.rider;
        rider.SetMotorbike(g.bike);
        rider.GetInBike();
        Assert.True(g.host.StepUntil(() => g.bike.isEngineOn, 2000), "never boarded");
        g.bike.input.gas = 1f;
        g.host.StepSeconds(2f);
        float rideHeight = g.bike.transform.position.Y;
        var body = g.bike.targetRigidbody!;
        rider.FallOutBike();
        var rc = rider.GetRadollController()!;
        Assert.Same(body, rc.passingThrough);
        g.host.StepSeconds(0.3f);
        var v = rc.hipsBody!.velocity;
        Assert.True(MathF.Abs(v.X + FixIK.LeaveHop.X) < 0.3f, $"hips leave sideways at {v.X:F2} m/s");
        Assert.True(v.Z > 15f, $"hips slowed to {v.Z:F1} m/s beside the bike");
        Assert.True(MathF.Abs(g.bike.transform.position.Y - rideHeight) < 0.02f, $"bike lifted from {rideHeight:F2} to {g.bike.transform.position.Y:F2} m");
        Assert.True(g.bike.transform.up.Y > 0.99f, "bike knocked over");
        Assert.True(g.host.StepUntil(() => rc.passingThrough == null, 100), "never cleared the bike");
        Assert.Equal(0, body.collisionGroup);
    }
    // A limp body put away while its rider is alive (put back on the bike after a respawn) stops screaming:
    // its sources are off with it, and every scream was a warning in the log.
    [Fact]
    public void ARagdollPutAwayStopsScreaming()
    {
        using var g = new RiderGround(new Vector3(-1.5f, 0f, 0f), animated: true);
        var rider = g.rider;
        rider.SetMotorbike(g.bike);
        rider.GetInBike();
        Assert.True(g.host.StepUntil(() => g.bike.isEngineOn, 2000), "never boarded");
        rider.FallOutBike();
        var rc = rider.GetRadollController()!;
        g.host.StepSeconds(1.5f);
        var warnings = new List<string>();
        void Hear(LogLevel level, string m) { if (level == LogLevel.Warning) warnings.Add(m); }
        Debug.LogMessageReceived += Hear;
        try
        {
            rc.SetActive(false);
            rider.RestoreDriverState(g.bike);
            g.host.StepSeconds(5f);
        }
        finally { Debug.LogMessageReceived -= Hear; }
        Assert.True(rc.fallLite!.isAlive);
        Assert.Empty(warnings);
    }
}
