using Brinvale.Engine;
using Brinvale.Rider;

namespace Brinvale.Tests.Rider;

public class WalkingTests
{
    static Transform BikeFacingZ()
    {
        var t = new GameObject("bike").transform;
        t.position = Vector3.Zero;
        return t;
    }

    // Which corners the rider walks round, by where he starts relative to a bike at the origin facing +z.
    [Theory]
    [InlineData(-2f, 0f, "")]            // left of the bike: straight to the spot
    [InlineData(0.5f, -6f, "A")]         // behind: rear-left corner
    [InlineData(0.5f, 6f, "B")]          // ahead: front-left corner
    [InlineData(2f, 0.6f, "CB")]         // right side, nearer the front: round the front
    [InlineData(2f, -0.6f, "EA")]        // right side, nearer the rear: round the back
    public void BoardingRouteGoesRoundToTheLeftSide(float x, float z, string corners)
    {
        using var host = new HeadlessHost(0.02f);
        var bike = BikeFacingZ();
        var spot = new Vector3(-0.55f, 0f, -0.3f);
        var route = FixIK.BoardingRoute(bike, spot, new Vector3(x, 0f, z), out var facing);
        var names = new Dictionary<string, Vector3>
        {
            ["A"] = new(-1.15f, 0f, -1.85f), ["B"] = new(-1.15f, 0f, 1.85f),
            ["C"] = new(1.15f, 0f, 1.85f), ["E"] = new(1.15f, 0f, -1.85f),
        };
        Assert.Equal(corners.Length + 1, route.Count);
        for (int i = 0; i < corners.Length; i++)
            Assert.True(Vector3.Distance(names[corners[i].ToString()], route[i]) < 1e-4f, $"point {i}: {route[i]}");
        Assert.Equal(spot, route[^1]);
        // Final facing: forward turned 55° to the right, towards the bike from its left side.
        Assert.True(MathF.Abs(MathF.Atan2(facing.X, facing.Z) * Mathf.Rad2Deg - 55f) < 1e-3f);
    }

    [Theory]
    [InlineData(2.4f, 3)]   // last leg within 2.5 m: start, behind-the-spot, spot
    [InlineData(6f, 4)]     // longer: an approach point 2.5 m short of the spot is added
    public void WalkListAddsAnApproachPointOnlyForALongLastLeg(float legLength, int records)
    {
        var from = new Vector3(0f, 0f, -legLength);
        var walk = FixIK.BuildWalk(from, new[] { Vector3.Zero }, Vector3.UnitX);
        Assert.Equal(records, walk.Length);
        Assert.Equal(Vector3.Zero, walk[^1].position);
        Assert.Equal(new Vector3(-1.5f, 0f, 0f), walk[^2].position);
        Assert.Equal(0f, walk[^1].distanceForward);
    }

    // The walking rider reaches the boarding spot from behind and from in front, faces the bike and gets on.
    [Theory]
    [InlineData(0.6f, -7f)]
    [InlineData(0.4f, 7f)]
    [InlineData(3f, 0.2f)]
    public void WalkToTheBikeEndsOnTheBoardingSideAndBoards(float x, float z)
    {
        using var g = new RiderGround(new Vector3(x, 0f, z));
        g.rider.SetMotorbike(g.bike);
        var spot = g.rider.BoardingSpot();
        bool boarded = false;
        var at = Vector3.Zero;
        float yaw = 0f;
        g.rider.OnDriveOn += () => { boarded = true; at = g.rider.transform.position; yaw = g.rider.transform.eulerAngles.Y; };
        g.rider.GetInBike();
        Assert.False(g.rider.isControllerEnabled);
        // Walking round, he never passes through the bike (its length with the wheels, a body width either side).
        float worst = float.PositiveInfinity;
        Assert.True(g.host.StepUntil(() =>
        {
            var local = g.bike.transform.InverseTransformPoint(g.rider.transform.position);
            if (MathF.Abs(local.Z) < 1.1f) worst = MathF.Min(worst, MathF.Abs(local.X));
            return boarded;
        }, 1500), "never reached the bike");
        Assert.True(worst > 0.45f, $"came within {worst} m of the bike's centre line");
        Assert.True(Vector3.Distance(at, spot) < 0.01f, $"stopped at {at}, spot {spot}");
        Assert.True(spot.X < -0.4f, "boarding spot not on the left");
        Assert.InRange(Mathf.DeltaAngle(yaw, 55f), -0.5f, 0.5f);
        Assert.True(g.host.StepUntil(() => g.bike.isEngineOn, 400), "engine never started");
        Assert.True(g.rider.isSeated);
        Assert.False(g.rider.enabled);
    }

    [Fact]
    public void WalkingFollowsTheStickRelativeToTheCameraAndRunsWithSprint()
    {
        using var g = new RiderGround(new Vector3(10f, 0f, 0f));
        g.rider.offsetAngle = 90f; // camera looking along +x
        g.rider.input.move = new Vector2(0f, 1f);
        g.host.StepSeconds(2f);
        var v = g.rider.controller!.velocity;
        Assert.InRange(v.X, 2.9f, 3.1f);
        Assert.InRange(MathF.Abs(v.Z), 0f, 0.05f);
        Assert.InRange(g.rider.transform.eulerAngles.Y, 89f, 91f);

        g.rider.input.sprint = true;
        g.host.StepSeconds(1f);
        Assert.InRange(g.rider.controller.velocity.Length(), 5.2f, 5.45f);

        // No input: he keeps his heading and stops.
        g.rider.input.move = new Vector2(1e-6f, 0f);
        g.host.StepSeconds(1f);
        Assert.True(g.rider.controller.velocity.Length() < 0.05f);
        Assert.InRange(g.rider.transform.eulerAngles.Y, 89f, 91f);
    }

    [Fact]
    public void WalkingOffAnEdgeGoesLimp()
    {
        using var g = new RiderGround(new Vector3(98f, 0f, 0f));
        g.rider.offsetAngle = 90f;
        g.rider.input.move = new Vector2(0f, 1f);
        bool limp = false;
        g.rider.OnWentLimp += _ => limp = true;
        Assert.True(g.host.StepUntil(() => limp, 300));
        Assert.False(g.rider.Grounded);
        Assert.False(g.rider.enabled);
    }

    [Theory]
    [InlineData(7f, true)]
    [InlineData(7.01f, false)]
    public void FinderCountsABikeUpToSevenMetres(float distance, bool found)
    {
        using var g = new RiderGround(new Vector3(-distance, 0f, 0f));
        // The distance is to the bike's position; put the rider exactly that far from it.
        g.rider.transform.position = g.bike.transform.position + new Vector3(-distance, 0f, 0f);
        var bike = HelpCharacterFindBike.FindClosest(g.camera, g.rider.transform.position, new[] { g.bike }, out _);
        Assert.Equal(found, bike != null);
    }

    [Fact]
    public void FinderShowsTheGetOnButtonOnlyWhileABikeIsClose()
    {
        using var g = new RiderGround(new Vector3(-20f, 0f, 0f));
        var panel = TPSUIController.Create();
        panel.SetTPSController(g.rider);
        var finder = new GameObject("finder").AddComponent<HelpCharacterFindBike>();
        finder.camera = g.camera;
        finder.tpsController = g.rider;
        finder.tpsUIController = panel;
        finder.bikeControllers.Add(g.bike);
        g.host.Step();
        Assert.False(panel.isEnterBikeActive);
        // Far from the bike a hint says where to go and with which keys; it fades out as GET ON comes up.
        panel.UpdateWalkHint(1f);
        Assert.Equal(1f, panel.walkHint!.alpha);
        Assert.Equal(TPSUIController.WalkHintTitle, panel.walkHint.GetComponentInChildren<Brinvale.Engine.UI.Text>()!.text);
        Assert.Equal(TPSUIController.WalkKeysKeyboard, panel.walkHintKeys!.text);
        g.rider.transform.position = new Vector3(-3f, 0f, 0f);
        g.host.Step();
        Assert.True(panel.isEnterBikeActive);
        Assert.Same(g.bike, finder.GetClosestBike());
        panel.UpdateWalkHint(0.1f);
        Assert.InRange(panel.walkHint.alpha, 0.01f, 0.99f); // fading, not snapped
        panel.UpdateWalkHint(1f);
        Assert.Equal(0f, panel.walkHint.alpha);

        FixIK? asked = null;
        panel.OnTpsControllerTryEnterBike += r => asked = r;
        panel.EnterCar();
        Assert.Same(g.rider, asked);

        // Behind the camera it is not on screen.
        g.camera.transform.position = new Vector3(0f, 2f, 4f);
        g.camera.transform.LookAt(new Vector3(0f, 2f, 10f));
        g.host.Step();
        Assert.False(panel.isEnterBikeActive);
    }

    [Fact]
    public void BotsTakeTheNearestBikeNobodyElseHas()
    {
        using var host = new HeadlessHost(0.02f);
        var finder = new GameObject("finder").AddComponent<HelpCharacterFindBike>();
        var bikes = Enumerable.Range(0, 3).Select(i =>
        {
            var b = new GameObject("b" + i).AddComponent<Brinvale.Vehicle.MotorBikeController>();
            b.transform.position = new Vector3(i * 5f, 0f, 0f);
            return b;
        }).ToList();
        finder.bikeControllers.AddRange(bikes);
        finder.closestBike = bikes[0]; // the player's
        var bots = Enumerable.Range(0, 2).Select(i => RiderSpawner.Spawn(null, new Vector3(0.5f, 0f, 1f), 0f, "bot" + i)).ToList();
        finder.botsTPSController.AddRange(bots);
        finder.FindBotsClosestBike();
        Assert.Same(bikes[1], finder.GetClosestBike(bots[0]));
        Assert.Same(bikes[2], finder.GetClosestBike(bots[1]));
    }

    [Theory]
    [InlineData(370f, 10f)]
    [InlineData(-370f, -10f)]
    [InlineData(45f, 45f)]
    public void CameraPitchIsWrappedOnceBeforeClamping(float pitch, float wrapped) =>
        Assert.Equal(wrapped, TPSCamera.WrapPitch(pitch), 3);
}

public class PushTests
{
    // Walking into a loose crate shoves it along; a kinematic one stays put.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WalkingIntoALooseBodyPushesIt(bool kinematic, bool moves)
    {
        using var g = new RiderGround(new Vector3(20f, 0f, 0f));
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(20f, 0.3f, 2f);
        crate.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        var body = crate.AddComponent<Rigidbody>();
        body.mass = 5f;
        body.isKinematic = kinematic;
        g.host.Step(10);
        var start = crate.transform.position;
        g.rider.input.move = new Vector2(0f, 1f);
        g.host.StepSeconds(1.5f);
        Assert.Equal(moves, crate.transform.position.Z - start.Z > 0.2f);
    }
}
