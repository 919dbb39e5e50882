using Brinvale.Cameras;
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Cameras;

/// <summary>The chase camera on a real bike in the level scene.</summary>
public class ChaseCameraTests
{
    static (TrackGamePlay session, MBCCamera chase, MotorBikeController bike) Ride(HeadlessHost host, string level)
    {
        Input.Backend = new ScriptedInput();
        var session = TestData.OpenLevel(host, level, "bike_1")!;
        var chase = (MBCCamera)session.chaseCamera!;
        return (session, chase, session.player!);
    }

    [Fact]
    public void CameraButtonCyclesTheSixModesInOrder()
    {
        var order = new List<CurrentCamera>();
        var m = CurrentCamera.ThirdPerson;
        for (int i = 0; i < 6; i++) order.Add(m = MBCCamera.Next(m));
        Assert.Equal(new[] { CurrentCamera.FirstPerson, CurrentCamera.Back, CurrentCamera.Side, CurrentCamera.HighAngle, CurrentCamera.TopDown, CurrentCamera.ThirdPerson }, order);
    }

    // Each mode of the cycle: which camera drives the view, and where the chase camera stands.
    [Theory]
    [InlineData(CurrentCamera.FirstPerson, "first", 0f, 0f)]
    [InlineData(CurrentCamera.Back, "back", 0f, 0f)]
    [InlineData(CurrentCamera.Side, "chase", 6f, 3f)]
    [InlineData(CurrentCamera.HighAngle, "chase", 10f, 10f)]
    [InlineData(CurrentCamera.TopDown, "chase", 0f, 20f)]
    [InlineData(CurrentCamera.ThirdPerson, "chase", 6f, 3f)]
    public void EachModeDrivesTheViewFromItsCamera(CurrentCamera mode, string driver, float distance, float height)
    {
        using var host = new HeadlessHost(0.02f);
        var (_, chase, bike) = Ride(host, "testground");
        host.Step(60);
        var m = CurrentCamera.ThirdPerson;
        while (m != mode)
        {
            m = MBCCamera.Next(m);
            chase.SetMode(m, bike, Vector3.UnitZ);
        }
        if (mode == CurrentCamera.ThirdPerson)
            for (int i = 0; i < 6; i++) chase.SetMode(m = MBCCamera.Next(m), bike, Vector3.UnitZ);
        host.Step(30);
        Assert.Equal(driver == "chase", chase.enabled);
        Assert.Equal(driver == "first", chase.firstPersonCamera!.enabled);
        Assert.Equal(driver == "back", chase.backCamera!.enabled);
        var cam = chase.cameraTransform!;
        var b = bike.transform.position;
        if (driver != "chase")
        {
            // Close to the rider: the eyes looking ahead, or just behind the head looking back.
            Assert.InRange(Vector3.Distance(cam.position, b), 0.3f, 3f);
            float along = Vector3.Dot(cam.forward, bike.transform.forward);
            Assert.True(driver == "first" ? along > 0.5f : along < -0.9f, $"{driver} camera looks along {along:F2} of the bike");
            return;
        }
        Assert.Equal(distance, chase.defaultDistance);
        Assert.Equal(height, chase.defaultHeight);
        var rel = cam.position - (b + Vector3.UnitY * chase.upOffset);
        Assert.Equal(height, rel.Y, 0.3f);
        float flat = new Vector2(rel.X, rel.Z).Length();
        Assert.Equal(distance, flat, 0.3f);
        if (mode == CurrentCamera.Side) Assert.True(MathF.Abs(rel.X) > 5f && MathF.Abs(rel.Z) < 1f, $"side view from {rel}");
        else if (distance > 0) Assert.True(rel.Z < -distance * 0.9f, $"behind the bike: {rel}");
        // Always looking at the bike.
        var toBike = Vector3.Normalize(b + Vector3.UnitY * chase.upOffset - cam.position);
        Assert.True(Vector3.Dot(cam.forward, toBike) > 0.98f, $"looks {cam.forward} while the bike is {toBike}");
    }

    [Fact]
    public void LookFollowsTheVelocityAndFreezesWhenSlow()
    {
        using var host = new HeadlessHost(0.02f);
        var (session, chase, bike) = Ride(host, "testground");
        host.StepUntil(() => bike.isEngineOn, 300);
        session.panel!.SetGas(true);
        host.StepUntil(() => bike.speed > 60f, 600);
        session.panel.SetSteerRight(true);
        host.Step(60);
        session.panel.SetSteerRight(false);
        host.Step(60);
        var v = Vector3.Normalize(bike.targetRigidbody!.velocity with { Y = 0 });
        var f = Vector3.Normalize(chase.currentForward with { Y = 0 });
        Assert.True(Vector3.Dot(v, f) > 0.97f, $"look {f} while riding {v}");
        Assert.InRange(chase.currentForward.Y, -0.75f, 0f); // flat while the pull-back steers the rig
        // Camera behind the bike along its path.
        var rel = chase.cameraTransform!.position - bike.transform.position;
        Assert.True(Vector3.Dot(rel, v) < -chase.defaultDistance * 0.8f);

        // Standing still: the look direction no longer turns (the pull-back, which steers the rig itself, off).
        chase.ResetSpeedBlend();
        session.panel.SetGas(false);
        bike.ClearVelocity();
        bike.targetRigidbody.isKinematic = true;
        host.Step(5);
        var frozen = chase.currentForward;
        bike.transform.rotation = MathUtil.Euler(0, 90, 0) * bike.transform.rotation;
        host.Step(30);
        Assert.Equal(frozen, chase.currentForward);
    }

    // Two fingers dragging over the open screen both turn the look; it springs back only once both are up.
    [Fact]
    public void DraggedLookAddsEveryFingerAndSpringsBackWhenAllLift()
    {
        using var host = new HeadlessHost(0.02f);
        var (session, chase, bike) = Ride(host, "testground");
        host.StepUntil(() => bike.isEngineOn, 300);
        session.panel!.SetGas(true);
        host.StepUntil(() => bike.speed > 40f, 600);
        var keys = Input.Scripted!;
        var a = new Vector2(500, 300);
        var b = new Vector2(800, 300);
        keys.TouchDown(3, a);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            keys.TouchDown(3, a + new Vector2(10 * i, 0));
            host.Step();
        }
        float one = chase.addedLookYaw;
        Assert.True(one > 0.5f, $"one finger turned the look by {one:F2}°");
        keys.TouchDown(4, b);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            keys.TouchDown(3, a + new Vector2(100 + 10 * i, 0));
            keys.TouchDown(4, b + new Vector2(10 * i, 0));
            host.Step();
        }
        float two = chase.addedLookYaw - one;
        Assert.True(two > one * 1.6f, $"two fingers turned it by {two:F2}° against {one:F2}° for one");
        keys.TouchUp(3);
        host.Step(20);
        Assert.True(chase.addedLookYaw >= one + two - 0.01f, "sprang back while a finger still dragged");
        keys.TouchUp(4);
        host.Step(60);
        Assert.True(MathF.Abs(chase.addedLookYaw) < (one + two) * 0.2f, $"look still turned {chase.addedLookYaw:F2}° after both lifted");
    }

    [Fact]
    public void PullBackGrowsWithSpeed()
    {
        using var host = new HeadlessHost(0.02f);
        var (session, chase, bike) = Ride(host, "testground");
        host.StepUntil(() => bike.isEngineOn, 300);
        Assert.True(chase.entered);
        session.panel!.SetGas(true);
        host.StepUntil(() => bike.speed > 150f, 2000);
        host.Step(100);
        Assert.True(chase.distance > chase.defaultDistance * 1.15f, $"distance {chase.distance} at {bike.speed:F0} km/h");
    }

    // Through the loop, the tube and the corkscrew the camera never sits inside the track, in the chase
    // modes that stand back from the bike. Behind the bike nothing is in the way there any more; from straight
    // above, the tube's wall is, and the camera is pulled in. The high angle sees past it now that the bike
    // keeps its line through the loop and rides the tube's wall round from its left side.
    [Theory]
    [InlineData(CurrentCamera.ThirdPerson, false)]
    [InlineData(CurrentCamera.HighAngle, false)]
    [InlineData(CurrentCamera.TopDown, true)]
    public void CameraStaysOutOfTheTrackThroughLoopTubeAndCorkscrew(CurrentCamera mode, bool somethingInTheWay)
    {
        using var host = new HeadlessHost(0.02f);
        Input.Backend = new ScriptedInput();
        Input.Scripted!.Press(KeyCode.W);
        var session = TestData.OpenLevel(host, "showcase", "bike_1")!;
        var bike = session.player!;
        var chase = (MBCCamera)session.chaseCamera!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        var line = new Brinvale.Track.TrackRideLine(content.splines);
        int mask = chase.cameraCollision!.layerMask;
        var seen = new HashSet<string>();
        int pulledIn = 0;
        for (int i = 0; i < 50 * 40; i++)
        {
            int steer = line.Update(bike.transform);
            if (Brinvale.Track.LevelRide.RiddenStraight(content.file!.tracks[line.trackIndex].type)) steer = 0; // hands off: the bike rides up the tube's wall
            if (steer > 0) Input.Scripted.Press(KeyCode.D); else Input.Scripted.Release(KeyCode.D);
            if (steer < 0) Input.Scripted.Press(KeyCode.A); else Input.Scripted.Release(KeyCode.A);
            host.Step();
            if (i == 100) for (var m = CurrentCamera.ThirdPerson; m != mode;) chase.SetMode(m = MBCCamera.Next(m), bike, Vector3.UnitZ);
            var cam = chase.cameraTransform!.position;
            var inside = Physics.OverlapSphere(cam, 0.1f, mask, QueryTriggerInteraction.Ignore);
            Assert.True(inside.Length == 0,
                $"camera inside {string.Join(", ", inside.Select(c => c.name + "/" + c.GetType().Name + "/" + c.gameObject.layer))} on '{line.current.name}' at {line.percent:P0} (frame {i}), cam {cam}, bike {bike.transform.position}, overlap {chase.cameraCollision.isOverlap}");
            if (chase.cameraCollision.isOverlap > 0) pulledIn++;
            seen.Add(line.current.name);
            if (line.current.name == "finale") break;
        }
        Assert.Contains("loop", seen);
        Assert.Contains("tube", seen);
        Assert.Contains("corkscrew", seen);
        if (somethingInTheWay) Assert.True(pulledIn > 0, "never pulled in (nothing was in the way)");
    }

    // A low wall between the bike and the camera: the camera swings up over it and keeps its distance,
    // instead of closing in on the rider's back (and it is never inside the wall).
    [Fact]
    public void CameraSwingsOverALowWallInsteadOfClosingIn()
    {
        using var host = new HeadlessHost(0.02f);
        var (_, chase, bike) = Ride(host, "testground");
        host.Step(60);
        chase.ResetSpeedBlend();
        chase.Blend(bike.transform.forward with { Y = 0 }, false);
        host.Step(5);
        var free = Vector3.Distance(chase.cameraTransform!.position, chase.transform.position);
        var wall = new GameObject("low wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 2.5f, 0.4f);
        var back = -Vector3.Normalize(chase.currentForward with { Y = 0 });
        wall.transform.SetPositionAndRotation(bike.transform.position + back * 3f + Vector3.UnitY * 1.25f, MBCCamera.LookRot(back));
        host.Step();
        float first = Vector3.Distance(chase.cameraTransform.position, chase.transform.position);
        Assert.True(first < free - 1f, $"the wall did not pull the camera in ({first:F2} m of {free:F2})");
        host.Step(60);
        var cam = chase.cameraTransform.position;
        float d = Vector3.Distance(cam, chase.transform.position);
        Assert.True(d > free - 0.5f, $"camera {d:F2} m from the rig after the wall, {free:F2} without it");
        Assert.True(cam.Y > wall.transform.position.Y + 1.25f, $"camera at {cam.Y:F2} m, not over the wall");
        Assert.Empty(Physics.OverlapSphere(cam, 0.1f, chase.cameraCollision!.layerMask, QueryTriggerInteraction.Ignore));
    }

    // Riding a loop, a tube or a corkscrew the player sees his rider from behind and the track ahead of
    // him: the camera keeps its distance on the track's open side (it used to end up outside the loop,
    // pulled in against the rider's back), nothing stands between it and the rider or the track 15 m
    // ahead, and it neither jumps nor whips round from one frame to the next.
    [Theory]
    [InlineData("showcase", "loop,tube,corkscrew")]
    [InlineData("career_06", "loop_1")]
    [InlineData("career_10", "cork_2")]
    public void ChaseViewShowsTheRiderAndTheTrackAheadThroughLoopsTubesAndCorkscrews(string level, string pieces)
    {
        using var host = new HeadlessHost(0.02f);
        Input.Backend = new ScriptedInput();
        Input.Scripted!.Press(KeyCode.W);
        var session = TestData.OpenLevel(host, level, "bike_1")!;
        var bike = session.player!;
        var chase = (MBCCamera)session.chaseCamera!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        var line = new Brinvale.Track.TrackRideLine(content.splines);
        int mask = chase.cameraCollision!.layerMask;
        var body = bike.targetRigidbody;
        var wanted = pieces.Split(',');
        int last = wanted.Max(p => content.splines.FindIndex(s => s.name == p));
        Assert.True(last >= 0, $"no piece {pieces} in {level}");
        var checkedFrames = wanted.ToDictionary(p => p, _ => 0);
        var cam = chase.cameraTransform!;
        Vector3 prevRel = default, prevFwd = default;
        int grounded = 0;
        bool Hidden(Vector3 from, Vector3 to)
        {
            var d = to - from;
            float len = d.Length();
            foreach (var h in Physics.RaycastAll(from, d / len, len - 0.3f, mask, QueryTriggerInteraction.Ignore))
                if (h.collider.attachedRigidbody != body) return true; // the bike itself may stand in front of the track
            return false;
        }
        for (int i = 0; i < 50 * 90 && line.trackIndex <= last; i++)
        {
            int steer = line.Update(bike.transform);
            if (Brinvale.Track.LevelRide.RiddenStraight(content.file!.tracks[line.trackIndex].type)) steer = 0; // hands off, as a player rides them
            if (steer > 0) Input.Scripted.Press(KeyCode.D); else Input.Scripted.Release(KeyCode.D);
            if (steer < 0) Input.Scripted.Press(KeyCode.A); else Input.Scripted.Release(KeyCode.A);
            host.Step();
            grounded = bike.isFrontWheelGrounded || bike.isRearWheelGrounded ? grounded + 1 : 0;
            var c = cam.position;
            var rel = c - bike.transform.position;
            var fwd = cam.forward;
            string piece = line.current.name;
            // Judged while the bike rides the piece (not flying across a tube after a jump off its wall).
            if (checkedFrames.ContainsKey(piece) && grounded > 25 && i > 0)
            {
                string at = $"on '{piece}' at {line.percent:P0} (frame {i}, {bike.speed:F0} km/h)";
                var rider = bike.transform.position + bike.transform.up * 1.2f;
                float d = Vector3.Distance(c, rider);
                Assert.True(d > 4f, $"camera {d:F2} m from the rider {at}");
                Assert.False(Hidden(c, rider), $"rider hidden from the camera {at}");
                var ahead = line.current.Evaluate(line.current.Travel(line.percent, 15f));
                Assert.False(Hidden(c, ahead.position + ahead.up), $"track 15 m ahead hidden from the camera {at}");
                float jump = Vector3.Distance(rel, prevRel);
                Assert.True(jump < 2f, $"camera jumped {jump:F2} m against the bike in one frame {at}");
                float turn = MathUtil.Angle(fwd, prevFwd);
                Assert.True(turn < 12f, $"view turned {turn:F1}° in one frame {at}");
                checkedFrames[piece]++;
            }
            prevRel = rel;
            prevFwd = fwd;
        }
        foreach (var (p, n) in checkedFrames) Assert.True(n > 40, $"only {n} frames judged on '{p}'");
    }
}
