using Brinvale.Engine;

namespace Brinvale.Vehicle;

/// <summary>
/// A computer rider: boards its bike and writes the bike's commands every frame — steering that pulls the
/// bike back onto the track's centre line a little ahead, throttle or rear brake from a target speed that
/// falls with the steering and rises on climbs. The same law rides the player's bike as the autopilot.
/// </summary>
public sealed class AIController : Behaviour
{
    /// <summary>The rider this controller drives; without one the bike rides itself (tests, the bare autopilot).</summary>
    public Component? controller;
    /// <summary>
    /// Seats the rider on a bike at once (driver or back seat) and has it start the engine; set by the
    /// session, which knows its riders. Without it the engine is started directly.
    /// </summary>
    public Action<MotorBikeController, bool>? seatRider;
    /// <summary>Whether the rider sits on the bike (false once thrown off); without a rider always true.</summary>
    public Func<bool>? isRiderOn;
    /// <summary>Puts a thrown rider back on the seat after the bike was put back on the track.</summary>
    public Action<MotorBikeController>? restoreRider;
    public MotorBikeController? currentBike;
    /// <summary>Finds the bike to board when none is given: the nearest free bike to a point.</summary>
    public Func<Vector3, MotorBikeController?>? findBike;
    /// <summary>Set when the race starts.</summary>
    public bool enableGas;
    /// <summary>When given, read at every step into <see cref="enableGas"/> (the autopilot follows the riding panel's gate).</summary>
    public Func<bool>? gasAllowed;
    /// <summary>Full gas all the way, steering only, and a flight below the line is no loss (GT drops).</summary>
    public bool fullGas;
    public float steerSensitivity = 0.7f;
    public IReadOnlyList<FollowPath>? followPaths;
    public FollowPath? aimPoint;
    public int nextPointIndex;
    public MotorBikeInput? input;
    public bool isDriver = true;
    /// <summary>The rider a passenger sits behind.</summary>
    public Component? companion;
    /// <summary>Raised once the driver is on its bike (the session adds it to the race progress bar).</summary>
    public Action<MotorBikeController>? OnBoarded;

    /// <summary>Look-ahead per km/h of speed: a sixth of a second of travel, whatever the frame rate.</summary>
    public const float LookAheadPerKmh = 10f / 60f;
    /// <summary>Never aim closer than this (at a standstill the look-ahead would be zero).</summary>
    public const float MinLookAhead = 3f;
    /// <summary>
    /// Never aim further than this (reached at 120 km/h): the steady steer a long bend needs comes from the
    /// offset off the line times 1/look-ahead, so at 160 km/h a sixth of a second ahead (27 m) held bends
    /// 3 m wide, into slalom blocks standing 3-4 m aside.
    /// </summary>
    public const float MaxLookAhead = 20f;
    /// <summary>Look-ahead while riding off the grid onto the line: a gentle merge (at 8 m the pack swerved into one another more often).</summary>
    public const float StartLookAhead = 16f;

    /// <summary>
    /// The grid lane: metres aside of the line, kept over the first <see cref="LaneHold"/> metres of the
    /// line and faded out over the next <see cref="LaneFade"/>.
    /// </summary>
    public float lane;
    bool laneTaken;
    /// <summary>
    /// Whether riding off the grid keeps the grid place's lane (a GT deck: the whole field in one row).
    /// On a career grid, two a row and the rows apart, the riders merge onto the middle at walking pace;
    /// held lanes merged later, at speed, and knocked riders off.
    /// </summary>
    public bool keepGridLane;
    public const float MaxLane = 6f, LaneHold = 40f, LaneFade = 120f;

    /// <summary>How much of the grid lane is kept this far along the line.</summary>
    public static float LaneShare(float distance) => Mathf.Clamp01(1f - (distance - LaneHold) / LaneFade);

    /// <summary>Speed a rider keeps up on the landing platform until its middle (km/h), and the braking it plans with there (m/s²).</summary>
    public const float FinishRollKmh = 20f, FinishBraking = 4f;
    /// <summary>Over the speed the deck allows by this much (km/h) the brake goes on whole.</summary>
    public const float HardBrakeKmh = 40f;

    /// <summary>Computer riders roll to the first point on a whiff of throttle; the autopilot does not.</summary>
    public bool creepToFirstPoint = true;

    /// <summary>Marks the ridden bike as a computer's (checkpoints ignore it); off for the autopilot on the player's bike.</summary>
    public bool marksBikeAsComputer = true;
    /// <summary>On its bike (drivers) or behind its companion (passengers).</summary>
    public bool boarded { get; private set; }

    protected internal override void Start() => Board();

    protected internal override void OnEnable()
    {
        if (started) Board();
    }

    /// <summary>Gets on the bike (once): the nearest free one unless the session gave one.</summary>
    public void Board()
    {
        if (boarded) return;
        var from = controller != null ? controller.transform.position : transform.position;
        if (!isDriver)
        {
            // A passenger sits behind its companion on the companion's bike.
            currentBike ??= findBike?.Invoke(companion != null ? companion.transform.position : from);
            if (currentBike == null) return;
            boarded = true;
            seatRider?.Invoke(currentBike, true);
            return;
        }
        currentBike ??= findBike?.Invoke(from);
        if (currentBike == null || followPaths == null) return;
        boarded = true;
        var bike = currentBike;
        if (marksBikeAsComputer) bike.isAIControlled = true;
        bike.enabled = true;
        bike.Initialize();
        // Seated at once (no walk round the bike); the rider starts the engine when on.
        if (seatRider != null) seatRider(bike, false);
        else bike.StartEngine();
        bike.SetTrack(followPaths);
        input = bike.input;
        OnBoarded?.Invoke(bike);
        input.Reset();
        nextPointIndex = 0;
        aimPoint = followPaths.Count > 0 ? followPaths[0] : null;
    }

    // The law writes the commands the bike reads in its physics step, once per step: run once a frame,
    // a slow frame held one steer for several steps and the ride changed with the frame rate.
    protected internal override void FixedUpdate()
    {
        if (!isDriver || !boarded) return;
        if (gasAllowed != null) enableGas = gasAllowed();
        if (enableGas) Drive(Time.fixedDeltaTime);
        else WarmUp();
    }

    protected internal override void LateUpdate()
    {
        // Where the seated rider sits on the bike, taken while the bike stands (then the rider, glued to the
        // seat once a frame, and the bike agree whichever of the two moved first this frame).
        var bike = currentBike;
        if (bike == null || controller == null || (isRiderOn != null && !isRiderOn())) { hasSeat = false; return; }
        if (bike.speed > 1f) return;
        seatLocal = bike.transform.InverseTransformPoint(controller.transform.position);
        hasSeat = seatLocal.LengthSquared() < 9f;
    }

    Vector3 seatLocal;
    bool hasSeat;

    readonly MotorBikeInput warmUpInput = new();

    /// <summary>
    /// Before "GO" the law runs on a throwaway input, so its code is compiled and warm when the race
    /// starts (no stutter at "GO"); the bike and the rider's own count are left as they were.
    /// </summary>
    void WarmUp()
    {
        var real = input;
        int index = nextPointIndex;
        var aim = aimPoint;
        float off = offTrackFor, still = noProgressFor;
        int passed = lastPassed;
        input = warmUpInput;
        int saved = Math.Max(index, 1);
        nextPointIndex = followPaths != null && followPaths.Count > 1 ? Math.Min(saved, followPaths.Count - 1) : 0;
        Drive(Time.deltaTime);
        input = real;
        nextPointIndex = index;
        aimPoint = aim;
        offTrackFor = off;
        noProgressFor = still;
        lastPassed = passed;
    }

    /// <summary>One frame of the driving law with frame time <paramref name="dt"/>.</summary>
    public void Drive(float dt)
    {
        var bike = currentBike;
        var path = followPaths;
        if (bike == null || input == null || path == null || path.Count == 0) return;
        var bikeT = bike.transform;
        var p = RiderPosition(bikeT);
        var bikePos = bikeT.position;
        var bikeFwd = bikeT.forward;

        // Advance to the next point once it is beside or behind the bike and near.
        while (nextPointIndex < path.Count - 1)
        {
            var next = path[nextPointIndex].position;
            if (Vector3.Dot(bikeFwd, next - bikePos) > 0f || Vector3.DistanceSquared(p, next) > MotorBikeController.PassDistance * MotorBikeController.PassDistance) break;
            nextPointIndex++;
        }
        var aim = aimPoint = path[nextPointIndex];
        if (aim.isLastPoint && !fullGas)
        {
            // Onto the landing platform: brake to a stop by its middle (the brake turns into reverse at a
            // standstill). Braking from the track's end whatever the speed left a slow rider standing at the
            // deck's edge, short of the finish, where nothing puts a rider back.
            input.rearBrake = 0f;
            float left = aim.distanceForward - Vector3.Dot(bikePos - aim.position, aim.forward);
            float arrive = left > 0f ? MathF.Max(FinishRollKmh, MathF.Sqrt(2f * FinishBraking * left) * 3.6f) : 0f;
            // Heading for the deck's middle. A knock near the end can leave the bike facing back down the track:
            // it rode back the way it came, and turning round on the road pinned it against the barrier. It
            // stops and is put back at the track's end instead.
            var toEnd = bikeT.InverseTransformPoint(aim.position + aim.forward * aim.distanceForward);
            input.steer = toEnd.Z > 0f ? Mathf.Clamp(toEnd.X / MathF.Max(toEnd.Length(), MaxLookAhead) * steerSensitivity, -1f, 1f) : 0f;
            if (toEnd.Z <= 0f && left > 0f)
            {
                arrive = 0f;
                // On the deck it is over the line already: it just stops. In the air past the track's end it
                // is on its way to the deck (a GT drop's flight, flipping through a spin), and has finished
                // once over the line: neither is put back.
                bool flying = !bike.isWheelGrounded && (isRiderOn == null || isRiderOn()) && PastTheEnd(bikePos, aim);
                if (!finished && !flying && !OnTheDeck(bikePos, aim)) offTrackFor += dt;
                if (offTrackFor >= offTrackTime)
                {
                    offTrackFor = 0f;
                    if (OnLost != null) OnLost();
                    else PutBackOnTrack();
                }
            }
            else offTrackFor = 0f;
            if (bike.speed < arrive)
            {
                input.brake = 0f;
                input.gas = Mathf.Min(input.gas + dt, 1f);
                return;
            }
            input.gas = 0f;
            // Far too fast for what is left of the deck: the whole brake at once (squeezed on over a second
            // from race speed, riders ran off the deck's far end after the line).
            input.brake = bike.speed <= 3f ? 0f : bike.speed > arrive + HardBrakeKmh ? 1f : Mathf.Min(input.brake + dt, 1f);
            input.rearBrake = bike.speed > arrive + HardBrakeKmh ? 1f : 0f;
            return;
        }
        // Rolling off the start line on a whiff of throttle; from the first point on the throttle opens
        // a little more every frame (as a held gas button does) up to the target speed.
        if (nextPointIndex == 0)
        {
            if (creepToFirstPoint)
            {
                input.gas = 0.1f;
                return;
            }
            // Riding off as a player does: throttle opening from "GO", along the line the track starts along
            // (creeping there cost seconds whenever a bike stood further back). The aim runs along that line,
            // not straight at the first point: from a grid place off the centre the diagonal took bikes over
            // the side of a GT drop whose first point lies past the deck's edge. On a GT deck each rider
            // keeps the lane of its grid place for a while: four side by side merging onto the middle at
            // once met there, and on GT 10 the knock sent a bike over the side of the drop.
            var f0 = aim.forward;
            if (!laneTaken)
            {
                laneTaken = true;
                lane = keepGridLane ? Mathf.Clamp(Vector3.Dot(p - aim.position, aim.right), -MaxLane, MaxLane) : 0f;
            }
            float lookOff = MathF.Max(bike.speed * LookAheadPerKmh, StartLookAhead);
            var onAxis = aim.position + f0 * (Vector3.Dot(p - aim.position, f0) + lookOff) + aim.right * lane;
            var toAxis = bikeT.InverseTransformPoint(onAxis);
            input.steer = Mathf.Clamp(toAxis.X / lookOff * steerSensitivity, -1f, 1f);
            input.gas = Mathf.Min(MathF.Max(input.gas, 0.1f) + dt, 1f);
            input.rearBrake = 0f;
            return;
        }
        input.gas = MathF.Max(input.gas, 0.1f);
        if (WatchForNoProgress(bike.isWheelGrounded, dt)) return;

        var prev = path[nextPointIndex - 1];
        float len = MathF.Max(prev.distanceForward, 1e-3f);
        var f = prev.forward;
        // Slope of the segment: its climb (or drop) over its length.
        float slope = Mathf.Clamp(f.Y, -1f, 1f);
        float sign = slope >= 0f ? 1f : -1f;
        // Speed a body would gain dropping the segment's height per metre run: √(2 g |sin slope|).
        float g = MathF.Abs(Physics.gravity.Y);
        float vSlope = MathF.Sqrt(2f * g * MathF.Abs(slope));

        float along = Vector3.Dot(p - prev.position, f);
        float t = along / len;
        var onLine = prev.position + (aim.position - prev.position) * Mathf.Clamp01(t);
        float look = Mathf.Clamp(bike.speed * LookAheadPerKmh, MinLookAhead, MaxLookAhead);

        // Offset from the line in the track's own frame: its along-track part (past the point) pushes the aim aside.
        var frame = MathUtil.Slerp(prev.rotation, aim.rotation, t);
        var o = Vector3.Transform(p - onLine, Quaternion.Inverse(frame));
        var ahead = prev.position + f * (along + look);
        var aheadFrame = MathUtil.Slerp(prev.rotation, aim.rotation, (along + look) / len);
        // Only overshooting the point pushes the aim aside; still short of the segment (just put back behind
        // its start) the aim stays on the line, or it pulled the bike off the side of the deck.
        var aheadRight = Vector3.Transform(Vector3.UnitX, aheadFrame);
        var target = ahead + (MathF.Max(o.Z, 0f) + lane * LaneShare(prev.distanceFromStart + along + look)) * aheadRight;

        if (!fullGas || bike.isWheelGrounded || !(o.Y < offTrackAbove)) WatchForOffTrack(o, dt);

        var local = bikeT.InverseTransformPoint(target);
        // Stronger on climbs and drops (loops), where the bike turns slower for the same steer.
        float m = 1f + MathF.Abs(slope);
        float steer = Mathf.Clamp(local.X * m / look * steerSensitivity, -1f, 1f);
        // Bars straight in the air (over a gap, off a kicker): steering there leans the bike, and it lands
        // rolled with its front wheel turned and is thrown down.
        if (!bike.isWheelGrounded && o.Y > 1f) steer = 0f;
        input.steer = steer;

        if (fullGas)
        {
            input.gas = Mathf.Min(input.gas + dt, 1f);
            input.rearBrake = 0f;
            return;
        }
        float wanted = Mathf.Lerp(50f, 180f, Mathf.InverseLerp(1f, 0f, MathF.Abs(steer)));
        wanted = MathF.Min(wanted, BendSpeed(path, nextPointIndex, bike.speed));
        float threshold = wanted + 10f * sign * vSlope;
        if (bike.speed < threshold)
        {
            input.gas = Mathf.Min(input.gas + dt, 1f);
            input.rearBrake = 0f;
        }
        else
        {
            input.gas = 0f;
            input.rearBrake = Mathf.Min(input.rearBrake + dt, 1f);
        }
    }

    /// <summary>Where the rider is: on the seat, or the bike itself when it rides alone.</summary>
    /// <remarks>
    /// On the seat it is taken from the bike's simulated pose: the rider's own transform is glued to the
    /// drawn bike once a frame and lags the step by up to a frame (metres at race speed on a slow machine).
    /// </remarks>
    Vector3 RiderPosition(Transform bikeT)
    {
        if (controller == null || (isRiderOn != null && !isRiderOn())) return bikeT.position;
        return hasSeat ? bikeT.TransformPoint(seatLocal) : controller.transform.position;
    }

    /// <summary>Sideways grip the riders count on in bends, m/s².</summary>
    public float cornerGrip = 8f;
    /// <summary>Seconds of travel ahead in which a bend slows the rider.</summary>
    public float bendLookTime = 1.5f;

    /// <summary>Fastest speed (km/h) for the sharpest bend in the next stretch: braking before it, not in it.</summary>
    float BendSpeed(IReadOnlyList<FollowPath> path, int from, float kmh)
    {
        float reach = kmh / 3.6f * bendLookTime + 10f;
        float start = path[from].distanceFromStart, sharpest = 0f;
        for (int i = from; i < path.Count && path[i].distanceFromStart - start < reach; i++)
            sharpest = MathF.Max(sharpest, path[i].turn);
        return sharpest > 1e-4f ? MathF.Sqrt(cornerGrip / sharpest) * 3.6f : float.MaxValue;
    }

    /// <summary>Further aside of the line than this (metres), this far below it or this far above it counts as off the track.</summary>
    public float offTrackSide = 12f, offTrackBelow = 5f, offTrackAbove = 150f;
    /// <summary>Seconds off the track before the bike is put back.</summary>
    public float offTrackTime = 1.5f;
    float offTrackFor;

    /// <summary>
    /// A bike that left the track (over a barrier, out of a loop) and rides on below it never stops, so the
    /// stuck notice would never come: put it back once it has been off for a while. Above the line is a jump.
    /// </summary>
    void WatchForOffTrack(Vector3 offset, float dt)
    {
        // Far above it is no jump: a pile-up once threw a bike 10^12 m up, where nothing else ever noticed it.
        bool off = MathF.Abs(offset.X) > offTrackSide || offset.Y < -offTrackBelow || !(offset.Y < offTrackAbove);
        offTrackFor = off ? offTrackFor + dt : 0f;
        if (offTrackFor < offTrackTime) return;
        offTrackFor = 0f;
        if (OnLost != null) OnLost();
        else PutBackOnTrack();
    }

    /// <summary>Seconds without passing a point of the line before the bike is put back.</summary>
    public float noProgressTime = 6f;
    float noProgressFor;
    int lastPassed;

    /// <summary>
    /// A bike that keeps moving without getting anywhere (milling about at walking pace at the foot of a loop
    /// it fell back from, leaning on a rim) never reads as stuck and may stay within the track's bounds: put it
    /// back once it has passed no point of the line for a while. True when it was put back this frame.
    /// </summary>
    bool WatchForNoProgress(bool grounded, float dt)
    {
        if (nextPointIndex != lastPassed)
        {
            lastPassed = nextPointIndex;
            noProgressFor = 0f;
            return false;
        }
        // A fall breaks the watch: the riderless bike lying still through the crash screen (a wait in real
        // time, so a varying number of steps) must not count against the ride after the put-back.
        if (isRiderOn != null && !isRiderOn()) { noProgressFor = 0f; return false; }
        // A long flight (a GT drop takes seconds) passes no point either: only time on the wheels counts.
        if (grounded) noProgressFor += dt;
        if (noProgressFor < noProgressTime) return false;
        noProgressFor = 0f;
        if (OnLost != null) OnLost();
        else PutBackOnTrack();
        return true;
    }

    /// <summary>What the session bound to the bike's stuck notice for this rider (kept so it can be unbound).</summary>
    public Action? StuckHandler;

    /// <summary>Aims again from where the bike's own count stands (after the session moved the bike).</summary>
    public void SyncWithBike()
    {
        var bike = currentBike;
        var path = followPaths;
        if (bike == null || path == null || path.Count == 0) return;
        nextPointIndex = Math.Clamp(bike.nextPointIndex, 0, path.Count - 1);
        aimPoint = path[nextPointIndex];
        offTrackFor = 0f;
        noProgressFor = 0f;
        // Back on the grid the rider takes the lane of the place it stands in; elsewhere it rides the middle.
        lane = 0f;
        laneTaken = false;
        input?.Reset();
    }

    /// <summary>Raised when the bike has left the track for good; the session puts it back (without one the rider does it itself).</summary>
    public Action? OnLost;

    /// <summary>How far ahead of where it stopped a stuck bike is put back, metres (past whatever stopped it).</summary>
    public float putBackAhead = 10f;

    /// <summary>
    /// Puts a stuck bike back on the track ahead of where it stopped: 5 units above the first point at least
    /// <see cref="putBackAhead"/> further on that a standing bike can start from (level enough, not upside
    /// down in a loop), facing along the track, engine started and held still for a second. Nothing
    /// happens to a rider already on the landing deck (seated, past the track's end, at its height).
    /// </summary>
    public bool PutBackOnTrack()
    {
        var bike = currentBike;
        if (bike == null || !TakePutBackPoint(out var point, out var heading)) return false;
        bike.ClearVelocity();
        MotorbikeUtility.Place(bike, point + Vector3.UnitY * 5f, heading, Vector3.UnitY);
        // A rider thrown off gets back on the seat.
        if (isRiderOn != null && !isRiderOn()) restoreRider?.Invoke(bike);
        bike.StartEngine();
        if (holding != null) StopCoroutine(holding);
        holding = StartCoroutine(HoldStill(bike, 1f));
        return true;
    }

    /// <summary>
    /// Where a stuck bike goes back on the track (the first standable point at least <see cref="putBackAhead"/>
    /// beyond where it stopped) and which way it faces; the rider and its bike then aim and count from there.
    /// Past the last point that is the track's end. False for a rider on the landing deck (nothing is moved then).
    /// </summary>
    public bool TakePutBackPoint(out Vector3 point, out Vector3 heading)
    {
        point = heading = default;
        var bike = currentBike;
        var path = followPaths;
        if (bike == null || path == null || path.Count == 0 || aimPoint == null) return false;
        // Over the line it has nothing left to ride for: put back up a GT drop after landing, it flew off
        // again, and riders put back on one spot at once met inside each other.
        if (finished) return false;
        var at = bike.transform.position;
        // Thrown off or fallen off the track's end, a rider aiming at the last point was left where it lay and
        // never finished; only one that is on the deck stays where it is.
        if (aimPoint.isLastPoint && (isRiderOn == null || isRiderOn()) && OnTheDeck(at, aimPoint)) return false;
        // Where it stopped along the line: from the last point it passed (it may lie off the track), never
        // beyond the line's end.
        var from = path[Math.Max(nextPointIndex - 1, 0)];
        float stopped = MathF.Min(from.distanceFromStart + Mathf.Clamp(Vector3.Dot(at - from.position, from.forward), 0f, MotorBikeController.PassDistance), FollowPath.TotalDistance(path));
        int i = Math.Max(nextPointIndex, 1);
        while (i < path.Count - 1 && (path[i].distanceFromStart < stopped + putBackAhead || !Standable(path[i]))) i++;
        var p = path[i];
        // Past the track's end (off a GT drop's lip, over the side of the deck) it goes on to the deck, not
        // back up to the lip it came off.
        bool toDeck = p.isLastPoint && PastTheEnd(at, p);
        point = toDeck ? DeckPoint(p) : p.position;
        heading = toDeck ? FlatForward(p.forward) : p.forward;
        // Each rider its own place across the track: two put back at one point at once stood inside each other.
        point += (toDeck ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, heading)) : p.right) * putBackSide;
        putBacks++;
        Debug.Log(toDeck
            ? $"{name}: put back on the landing deck ({stopped:F0} m along, past the track's end)"
            : $"{name}: put back on the track {p.distanceFromStart - stopped:F0} m ahead of where it stopped ({stopped:F0} m along)");
        nextPointIndex = i;
        aimPoint = p;
        offTrackFor = 0f;
        noProgressFor = 0f;
        lane = 0f;
        bike.ResetTrackOnRespawn(point, heading);
        input?.Reset();
        return true;
    }

    Coroutine? holding;
    /// <summary>How often this rider was put back on the track.</summary>
    public int putBacks;

    /// <summary>Sideways offset (metres, along the track's right) where this rider is put back.</summary>
    public float putBackSide;

    /// <summary>Over the finish line: never put back again.</summary>
    public bool finished;

    /// <summary>Where the line ends beyond its last point: the landing deck's middle.</summary>
    static Vector3 DeckPoint(FollowPath last) => last.position + last.forward * last.distanceForward;

    /// <summary>Beyond the last point along the track's heading (the drop from a GT lip ahead does not count).</summary>
    static bool PastTheEnd(Vector3 p, FollowPath last) => Vector3.Dot(p - last.position, FlatForward(last.forward)) > -1f;

    static Vector3 FlatForward(Vector3 f)
    {
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    /// <summary>Past the track's end and at its height, or at the deck's (a GT deck lies far below the lip): on the landing deck that follows it.</summary>
    static bool OnTheDeck(Vector3 p, FollowPath last) =>
        Vector3.Dot(p - last.position, last.forward) > -1f
        && (MathF.Abs(p.Y - last.position.Y) < 3f || MathF.Abs(p.Y - DeckPoint(last).Y) < 3f);

    static bool Standable(FollowPath p) => p.up.Y > 0.85f && p.forward.Y > -0.5f && p.forward.Y < 0.35f;

    /// <summary>Engine state cleared and the bike free to move only up and down for a while (it settles onto the track).</summary>
    static System.Collections.IEnumerator HoldStill(MotorBikeController bike, float duration)
    {
        bike.ClearVelocity();
        bike.ClearEngine();
        var rb = bike.targetRigidbody;
        if (rb != null) rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        yield return new WaitForSeconds(duration);
        if (rb != null) rb.constraints = RigidbodyConstraints.None;
    }
}
