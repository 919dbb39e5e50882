using Brinvale.Content;
using Brinvale.Content.Bikes;
using Brinvale.Engine;
using Brinvale.Engine.Splines;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Race;

/// <summary>Computer riders on their bikes: the steering law, the target speed, being put back on the track.</summary>
public class AIControllerTests
{
    static MotorBikeController Bike(string address, Vector3 at, Vector3 heading)
    {
        var bike = BikeBuilder.Build(BikeSpecs.Find(address)!).GetComponent<MotorBikeController>()!;
        bike.Initialize();
        MotorbikeUtility.Place(bike, at, heading, Vector3.UnitY);
        return bike;
    }

    static AIController Rider(MotorBikeController bike, IReadOnlyList<FollowPath> path, string name = "ai")
    {
        var ai = new GameObject(name).AddComponent<AIController>();
        ai.currentBike = bike;
        ai.followPaths = path;
        return ai;
    }

    static void Floor(float size = 900f)
    {
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
    }

    /// <summary>An S-bend on flat ground, turned to a heading: 50 m straight, a long bend right, then left.</summary>
    static List<FollowPath> SBend(float heading)
    {
        var turn = MathUtil.Euler(0, heading, 0);
        Vector3[] local = [new(0, 0, 0), new(0, 0, 50), new(8, 0, 110), new(26, 0, 170), new(34, 0, 230), new(26, 0, 290), new(10, 0, 350), new(6, 0, 400)];
        var go = new GameObject("sbend");
        var spline = go.AddComponent<SplineComputer>();
        spline.SetPoints(local.Select(p => new SplinePoint(Vector3.Transform(p, turn), Vector3.UnitY)).ToArray());
        return FollowPath.Build([spline], null);
    }

    /// <summary>Distance from a point to the line (nearest segment).</summary>
    static float Off(IReadOnlyList<FollowPath> path, Vector3 p)
    {
        int k = MotorBikeController.NearestSegment(path, p, Vector3.Zero);
        var s = path[k];
        var on = s.position + s.forward * Mathf.Clamp(Vector3.Dot(p - s.position, s.forward), 0, s.distanceForward);
        var d = p - on;
        d.Y = 0;
        return d.Length();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(135f)]
    [InlineData(180f)]
    [InlineData(-60f)]
    public void RiderFollowsTheLineTheSameWayInEveryHeading(float heading)
    {
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var path = SBend(heading);
        var bike = Bike("bike_1", path[0].position - path[0].forward * 6f, path[0].forward);
        var ai = Rider(bike, path);
        host.Step(90); // engine start
        ai.enableGas = true;
        float worst = 0, fastest = 0;
        for (int i = 0; i < 60 * 20 && ai.nextPointIndex < path.Count - 2; i++)
        {
            host.Step();
            if (ai.nextPointIndex > 0) worst = MathF.Max(worst, Off(path, bike.transform.position));
            fastest = MathF.Max(fastest, bike.speed);
        }
        Assert.True(ai.nextPointIndex >= path.Count - 2, $"heading {heading}: stopped at point {ai.nextPointIndex} of {path.Count}");
        Assert.True(worst < 5f, $"heading {heading}: {worst:F2} m off the line");
        Assert.True(fastest > 90f, $"heading {heading}: only {fastest:F0} km/h");
    }

    [Fact]
    public void AtSpeedALongBendIsHeldCloseToTheLine()
    {
        // 400 m of straight to get up to speed, then a long gentle bend (radius 700 m) of the kind slalom
        // blocks stand beside, 3-4 m off the line: at 150+ km/h the rider keeps within 2.3 m of it (2.18 m steered
        // once a frame from the drawn pose, 2.22 m once a step from the simulated one).
        using var host = new HeadlessHost(1f / 60f);
        Floor(3000f);
        var points = new List<Vector3>();
        for (int i = 0; i <= 8; i++) points.Add(new Vector3(0, 0, i * 50f));
        const float r = 700f;
        for (int i = 1; i <= 12; i++)
        {
            float a = i * 50f / r;
            points.Add(new Vector3(r - r * MathF.Cos(a), 0, 400f + r * MathF.Sin(a)));
        }
        var go = new GameObject("bend");
        var spline = go.AddComponent<SplineComputer>();
        spline.SetPoints(points.Select(p => new SplinePoint(p, Vector3.UnitY)).ToArray());
        var path = FollowPath.Build([spline], null);
        var bike = Bike("bike_1", path[0].position - path[0].forward * 6f, path[0].forward);
        var ai = Rider(bike, path);
        host.Step(90);
        ai.enableGas = true;
        float worst = 0, fastest = 0;
        for (int i = 0; i < 60 * 40 && ai.nextPointIndex < path.Count - 2; i++)
        {
            host.Step();
            var at = bike.transform.position;
            if (at.Z > 480f && bike.speed > 150f)
            {
                worst = MathF.Max(worst, Off(path, at));
                fastest = MathF.Max(fastest, bike.speed);
            }
        }
        Assert.True(fastest > 150f, $"only {fastest:F0} km/h in the bend");
        Assert.True(worst < 2.3f, $"{worst:F2} m off the line in the bend at speed");
    }

    [Fact]
    public void BeforeTheFirstPointTheRiderCreepsOnAWhiffOfGasWithoutSteering()
    {
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var path = SBend(30f);
        // Far behind the first point and turned away from the line.
        var bike = Bike("bike_1", path[0].position - path[0].forward * 60f, Vector3.Transform(path[0].forward, MathUtil.Euler(0, 20, 0)));
        var ai = Rider(bike, path);
        host.Step(90);
        ai.enableGas = true;
        host.Step(60);
        Assert.Equal(0, ai.nextPointIndex);
        Assert.Equal(0.1f, ai.input!.gas);
        Assert.Equal(0f, ai.input.steer);
        Assert.Equal(0f, bike.GetProgress());
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void RidingOffAtGoOpensTheThrottleAndHeadsForTheFirstPoint(float turnedAway)
    {
        // The race's riders do not creep: from 30 m behind the first point and turned away from it, the
        // throttle opens as a held button does and the steering turns the bike towards the point.
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var path = SBend(30f);
        var start = path[0].position - path[0].forward * 30f;
        var bike = Bike("bike_1", start, Vector3.Transform(path[0].forward, MathUtil.Euler(0, turnedAway, 0)));
        var ai = Rider(bike, path);
        ai.creepToFirstPoint = false;
        host.Step(90);
        ai.enableGas = true;
        host.Step(30);
        Assert.True(ai.input!.gas > 0.5f, $"gas {ai.input.gas}");
        Assert.True(MathF.Sign(ai.input.steer) == -MathF.Sign(turnedAway), $"steer {ai.input.steer} turned {turnedAway}");
        int frames = 0;
        while (ai.nextPointIndex == 0 && frames++ < 60 * 10) host.Step();
        // 30 m at full throttle take about three seconds; creeping on a whiff of gas takes far longer.
        Assert.True(frames < 60 * 4, $"first point reached after {frames / 60f:F1} s");
        Assert.True(ai.nextPointIndex > 0);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(-5f, false)]
    [InlineData(5f, true)]
    [InlineData(-5f, true)]
    public void FromAGridPlaceOffTheCentreTheRiderRunsAlongTheLineNotOnADiagonal(float aside, bool keepGridLane)
    {
        // 30 m behind the first point and 5 m aside, facing along the track: it runs along the line, not on a
        // diagonal (which took bikes over the side of a GT drop) — on the line by its first point, or, keeping
        // its grid lane (a GT deck, where four side by side merging at once met), in its lane, and where a
        // rider started on the middle rides once the lane has faded out.
        var (offLine, offLane, lane, end) = RideOffTheGrid(aside, keepGridLane);
        if (!keepGridLane)
        {
            Assert.Equal(0f, lane);
            Assert.True(offLine < 0.8f, $"{offLine:F2} m off the line over its first 20 m");
            return;
        }
        Assert.Equal(aside, lane, 1);
        Assert.True(offLane < 0.8f, $"{offLane:F2} m off its lane over the first 20 m of the line");
        var (_, _, _, middle) = RideOffTheGrid(0f, true);
        Assert.True(Vector3.Distance(end, middle) < 1f, $"{Vector3.Distance(end, middle):F1} m from where a rider started on the middle rides, past the lane's fade");
    }

    /// <summary>
    /// Rides off from 30 m behind the first point, <paramref name="aside"/> of the line: its worst miss of the
    /// line and of its lane over the line's first 20 m, its lane, and where it is sideways of the line 200 m along.
    /// </summary>
    static (float offLine, float offLane, float lane, Vector3 end) RideOffTheGrid(float aside, bool keepGridLane)
    {
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var path = SBend(0f);
        var right = Vector3.Cross(Vector3.UnitY, path[0].forward);
        var bike = Bike("bike_1", path[0].position - path[0].forward * 30f + right * aside, path[0].forward);
        var ai = Rider(bike, path);
        ai.creepToFirstPoint = false;
        ai.keepGridLane = keepGridLane;
        host.Step(90);
        ai.enableGas = true;
        float Along() => Vector3.Dot(bike.transform.position - path[0].position, path[0].forward);
        for (int i = 0; i < 60 * 8 && Along() < 0f; i++) host.Step();
        float offLine = 0f, offLane = 0f;
        for (int i = 0; i < 60 * 4 && Along() < 20f; i++)
        {
            float side = Vector3.Dot(bike.transform.position - path[0].position, right);
            offLine = MathF.Max(offLine, MathF.Abs(side));
            offLane = MathF.Max(offLane, MathF.Abs(side - aside));
            host.Step();
        }
        // On the far side of the fade, at the same point of the line.
        int k = path.FindIndex(p => p.distanceFromStart > AIController.LaneHold + AIController.LaneFade + 40f);
        for (int i = 0; i < 60 * 20 && ai.nextPointIndex <= k; i++) host.Step();
        var at = path[k];
        var d = bike.transform.position - at.position;
        return (offLine, offLane, ai.lane, d - at.forward * Vector3.Dot(d, at.forward));
    }

    [Fact]
    public void BehindTheStartOfItsSegmentTheRiderStillAimsAlongTheLine()
    {
        // Aiming at the second point from 12 m behind the first (as after being put back on the grid), on
        // the line: the steering stays small (the overshoot push to the side pulled it off the deck).
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var path = SBend(0f);
        var bike = Bike("bike_1", path[0].position - path[0].forward * 12f, path[0].forward);
        var ai = Rider(bike, path);
        ai.creepToFirstPoint = false;
        host.Step(90);
        ai.nextPointIndex = 1;
        ai.input!.gas = 0.5f;
        ai.Drive(1f / 60f);
        Assert.Equal(1, ai.nextPointIndex);
        Assert.True(MathF.Abs(ai.input.steer) < 0.1f, $"steer {ai.input.steer}");
    }

    [Theory]
    [InlineData(0f, 180f)]   // straight running
    [InlineData(1f, 50f)]    // full lock
    public void TargetSpeedFallsWithTheSteering(float steer, float expected)
    {
        // Level ground: gas while below the target, rear brake above it.
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        // A straight line; a rider far to its side with a sharp steering gain steers at full lock.
        var go = new GameObject("line");
        var spline = go.AddComponent<SplineComputer>();
        spline.SetPoints([new(new Vector3(0, 0, 0), Vector3.UnitY), new(new Vector3(0, 0, 200), Vector3.UnitY)]);
        var path = FollowPath.Build([spline], null);
        float side = steer > 0 ? 10f : 0f;
        var bike = Bike("bike_1", new Vector3(side, 0, 5), Vector3.UnitZ);
        var ai = Rider(bike, path);
        ai.steerSensitivity = steer > 0 ? 50f : 0.7f;
        host.Step(90);
        ai.enableGas = true;
        ai.nextPointIndex = 1;
        var rb = bike.targetRigidbody!;
        foreach (float kmh in new[] { expected - 5f, expected + 5f })
        {
            rb.position = new Vector3(side, rb.position.Y, 5);
            rb.rotation = Quaternion.Identity;
            rb.velocity = Vector3.UnitZ * kmh / 3.6f;
            bike.speed = kmh;
            ai.nextPointIndex = 1;
            ai.input!.gas = 0; ai.input.rearBrake = 0;
            ai.Drive(1f / 60f);
            Assert.Equal(steer, MathF.Abs(ai.input.steer), 1);
            if (kmh < expected) Assert.True(ai.input.gas > 0.1f && ai.input.rearBrake == 0, $"{kmh} km/h: gas {ai.input.gas}, rear {ai.input.rearBrake}");
            else Assert.True(ai.input.gas == 0 && ai.input.rearBrake > 0, $"{kmh} km/h: gas {ai.input.gas}, rear {ai.input.rearBrake}");
        }
    }

    [Theory]
    [InlineData(97f, 5f)]    // knocked down to a crawl just before the end (career 4: it stood there 90 s)
    [InlineData(60f, 130f)]  // arriving at race speed
    public void AtTheTracksEndTheRiderStopsOnTheLandingDeckNotShortOfIt(float from, float kmh)
    {
        // The line ends 100 m on; the landing deck's middle lies 30 m beyond. A rider arriving slowly used to
        // brake from the track's end and stand at the deck's edge, short of the finish.
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var go = new GameObject("line");
        var spline = go.AddComponent<SplineComputer>();
        spline.SetPoints([new(new Vector3(0, 0, 0), Vector3.UnitY), new(new Vector3(0, 0, 100), Vector3.UnitY)]);
        var path = FollowPath.Build([spline], new Vector3(0, 0, 130));
        var bike = Bike("bike_1", new Vector3(0, 0, from), Vector3.UnitZ);
        var ai = Rider(bike, path);
        host.Step(90);
        ai.enableGas = true;
        // Riding along the line, aiming at the next point.
        ai.nextPointIndex = path.FindIndex(p => p.position.Z > from + 1f);
        bike.targetRigidbody!.velocity = Vector3.UnitZ * kmh / 3.6f;
        host.Step();
        // Rolling until it has stood for a second.
        float stood = 0f;
        for (int i = 0; i < 60 * 30 && stood < 1f; i++)
        {
            host.Step();
            stood = ai.aimPoint?.isLastPoint == true && bike.speed <= 2f ? stood + 1f / 60f : 0f;
        }
        float z = bike.transform.position.Z;
        Assert.True(ai.aimPoint!.isLastPoint, "never reached the track's end");
        Assert.True(bike.speed <= 2f, $"still riding at {bike.speed:F1} km/h at {bike.transform.position.Z:F1} m");
        // On the deck (it runs from 100 m to 160 m), past its edge.
        Assert.True(z > 110f && z < 160f, $"stopped at {z:F1} m");
    }

    [Fact]
    public void StuckRiderIsPutBackAheadOfWhereItStoppedFacingAlongTheTrack()
    {
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var path = SBend(70f);
        var bike = Bike("bike_1", path[0].position - path[0].forward * 4f, path[0].forward);
        bike.stuckTimeThreshold = 1f;
        var ai = Rider(bike, path);
        int stuck = 0;
        bike.OnStuckEvent += () => { stuck++; ai.PutBackOnTrack(); };
        // A wall across the line 30 m on.
        var wallAt = path[8];
        var wall = new GameObject("wall");
        wall.transform.SetPositionAndRotation(wallAt.position + Vector3.UnitY * 1.5f, wallAt.rotation);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 3f, 0.6f);
        host.Step(90);
        ai.enableGas = true;
        Vector3 stoppedAt = default;
        bool wasStuck = false;
        for (int i = 0; i < 60 * 20 && stuck == 0; i++)
        {
            stoppedAt = bike.transform.position;
            host.Step();
            wasStuck = stuck > 0;
        }
        Assert.True(wasStuck, "never reported stuck at the wall");
        float Along(Vector3 p) => Vector3.Dot(p - path[0].position, path[0].forward);
        float before = Along(stoppedAt);
        Assert.True(before < Along(wallAt.position), "went through the wall");
        host.Step(80); // dropped onto the track and held still for a second
        float after = Along(bike.transform.position);
        Assert.True(after > Along(wallAt.position) + 2f, $"put back at {after:F1} m, the wall is at {Along(wallAt.position):F1} m and it stopped at {before:F1} m");
        Assert.True(Vector3.Dot(bike.transform.forward, path[ai.nextPointIndex - 1].forward) > 0.95f, "not facing along the track");
        Assert.True(bike.transform.up.Y > 0.95f, "not upright");
        host.Step(60);
        Assert.True(bike.speed > 5f, "does not ride on");
    }

    [Fact]
    public void ARiderThatGetsNowhereIsPutBackWithinTenSecondsThoughItNeverReadsAsStuck()
    {
        // Career 25: fallen back from a loop, a rider milled about at its foot at 5-15 km/h for 20 s; never
        // below 1 km/h, so never stuck, and within the track's bounds. Here a wall holds it (nobody listens
        // to the stuck notice): having passed no point for six seconds it is put back beyond the wall.
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var path = SBend(0f);
        var bike = Bike("bike_1", path[0].position + path[0].forward * 2f, path[0].forward);
        var ai = Rider(bike, path);
        var wallAt = path[8];
        var wall = new GameObject("wall");
        wall.transform.SetPositionAndRotation(wallAt.position + Vector3.UnitY * 1.5f, wallAt.rotation);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 3f, 0.6f);
        host.Step(90);
        ai.enableGas = true;
        float t = 0f;
        while (ai.putBacks == 0 && t < 12f) { host.Step(); t += 1f / 60f; }
        Assert.Equal(1, ai.putBacks);
        Assert.InRange(t, 6f, 10f);
        host.Step(120);
        Assert.True(Vector3.Dot(bike.transform.position - wallAt.position, wallAt.forward) > 2f, "not beyond the wall");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABikeThrownFarAboveTheTrackIsPutBack(bool fullGas)
    {
        // Career 29: a pile-up at 170 km/h threw a bike 3.6·10¹² m up. Above the line reads as a jump, so it
        // was never put back and did not finish.
        using var host = new HeadlessHost(1f / 60f);
        Floor();
        var path = SBend(0f);
        var bike = Bike("bike_1", path[2].position, path[2].forward);
        var ai = Rider(bike, path);
        ai.fullGas = fullGas;
        host.Step(90);
        ai.enableGas = true;
        ai.nextPointIndex = 3;
        host.Step(30);
        bike.targetRigidbody!.position += Vector3.UnitY * 5000f;
        host.Step(60 * 3);
        Assert.Equal(1, ai.putBacks);
        Assert.True(bike.transform.position.Y < 10f, $"still {bike.transform.position.Y:F0} m up");
    }

    [Fact]
    public void FourRidersRideTheShowcaseThroughRailLoopTubeAndCorkscrewToTheFinish()
    {
        using var host = new HeadlessHost(1f / 60f);
        var level = LevelLoader.LoadByName("showcase").level!;
        var content = LevelBuilder.Build(level).GetComponent<TrackLevel>()!;
        var path = FollowPath.Build(content.splines, content.landingPlatform!.transform.position);
        string[] bikes = ["bike_1", "bike_5", "bike_9", "bike_13"];
        var riders = new List<AIController>();
        var putBacks = new int[4];
        for (int i = 0; i < 4; i++)
        {
            var at = content.spawnPosition!.position + new Vector3((i % 2) * 5 - 2.5f, 0, -(i / 2) * 6);
            var ai = Rider(Bike(bikes[i], at, Vector3.UnitZ), path, "ai" + i);
            // Real riders, seated through the rider component (it starts the engine once on).
            var rider = Brinvale.Rider.RiderSpawner.Spawn(null, at + new Vector3(-1.5f, 0, 0), 0f, "rider" + i);
            ai.controller = rider;
            ai.seatRider = (b, back) =>
            {
                rider.isAI = true;
                rider.SetControllerEnabled(false);
                rider.SetMotorbike(b);
                rider.EnterBike();
            };
            ai.isRiderOn = () => rider.isDriveOn;
            ai.restoreRider = b => { rider.RestoreDriverState(b); };
            int k = i;
            ai.currentBike!.OnStuckEvent += () => { putBacks[k]++; ai.PutBackOnTrack(); };
            riders.Add(ai);
        }
        host.Step(90);
        foreach (var r in riders) r.enableGas = true;
        var finished = new float[4];
        var box = content.finishVolume!;
        for (int f = 0; f < 60 * 90 && finished.Any(t => t == 0); f++)
        {
            host.Step();
            for (int i = 0; i < 4; i++)
            {
                var d = box.transform.InverseTransformPoint(riders[i].currentBike!.transform.position) - box.center;
                if (finished[i] == 0 && MathF.Abs(d.X) <= box.size.X / 2 && MathF.Abs(d.Y) <= box.size.Y / 2 && MathF.Abs(d.Z) <= box.size.Z / 2)
                    finished[i] = Time.time;
            }
        }
        Assert.All(finished, t => Assert.True(t > 0, "a rider never reached the finish: " + string.Join(", ", riders.Select(r => $"{r.name} at point {r.nextPointIndex}/{path.Count}"))));
        Assert.All(riders, r => Assert.True(r.currentBike!.GetProgress() > 0.95f));
        Assert.True(putBacks.Sum() <= 2, $"put back {putBacks.Sum()} times");
        Assert.All(riders, r => Assert.True(r.isRiderOn!(), $"{r.name}'s rider is off the bike"));
    }
}
