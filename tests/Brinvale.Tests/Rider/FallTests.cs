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
