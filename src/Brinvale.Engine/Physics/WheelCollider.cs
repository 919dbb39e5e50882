namespace Brinvale.Engine;

/// <summary>
/// A raycast-suspension wheel on a rigid body (on the body's object or a child of it).
/// Each physics step a ray from the wheel's mount runs down its local up axis over
/// <see cref="suspensionDistance"/> + <see cref="radius"/>; the spring pushes with
/// spring × (compression − targetPosition × suspensionDistance) + damper × compression speed, and the tyre
/// turns its forward slip (wheel surface speed against ground speed) and sideways slip (the slip angle) into
/// forces through the two friction curves times stiffness times the suspension load. Both act at the contact
/// raised by <see cref="forceAppPointDistance"/>. The wheel spins from motor and brake torque and the ground's
/// reaction. Forces never exceed what would stop the slip within the step, so light bodies stay calm.
/// Past full travel a bump stop holds the body up as a solid contact would.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    /// <summary>Below this ground speed slips are measured against it, so a wheel at rest reads small slips.</summary>
    private const float SlipSpeedFloor = 0.5f;
    /// <summary>Share of the bump stop's overlap pushed out per step.</summary>
    private const float BumpStopRecovery = 0.4f;
    /// <summary>Overlap left in place so a loaded stop rests on the ground instead of flickering on and off.</summary>
    private const float BumpStopSlop = 0.005f;

    public float radius = 0.5f;
    public float suspensionDistance = 0.3f;
    public JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    public float forceAppPointDistance;
    public float mass = 20f;
    /// <summary>Torque per rad/s that slows a free-spinning wheel.</summary>
    public float wheelDampingRate = 0.25f;
    public WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Mount point of the suspension in the wheel object's local frame.</summary>
    public Vector3 center;
    public float motorTorque;
    public float brakeTorque;
    /// <summary>Steer angle in degrees about the wheel's up axis (positive turns right).</summary>
    public float steerAngle;

    private float omega;          // rad/s
    private float spinDegrees;
    private bool grounded;
    private WheelHit hit;
    private float compression;
    private Rigidbody? body;
    private StopContact stop;
    private float stopForce;
    /// <summary>Last step's pushes on the body by kind and where they acted (diagnostics: the yaw bench).</summary>
    internal Vector3 lastSuspensionForce, lastDriveForce, lastSideForce, lastForcePoint, lastStopForce, lastStopPoint;

    /// <summary>This step's bump stop: where and along what it pushes, and how far past full travel the wheel is (less than nothing: the travel left).</summary>
    private struct StopContact
    {
        public bool active;
        public Vector3 point, dir;
        public Vector3 groundVelocity;
        public float overTravel, curving;
    }

    /// <summary>Most wheels on one body solved together (a bike has two, a car four).</summary>
    private const int MaxWheelsPerBody = 8;
    private const int StopIterations = 8;
    /// <summary>Smallest cosine between the wheel's axis and the ground counted (about 72°): steeper is a wall.</summary>
    private const float MinFacing = 0.3f;
    /// <summary>Normals turned more than this (about 6°) in a step are an edge or a new surface, not a curve.</summary>
    private const float MaxCurveTurnCos = 0.9945f;

    public bool isGrounded => grounded;

    /// <summary>How far the suspension is pushed in, 0 (hanging free) to <see cref="suspensionDistance"/>.</summary>
    public float compressionDistance => compression;

    /// <summary>Wheel speed in revolutions per minute (positive rolling forward).</summary>
    public float rpm => omega * 60f / (2f * MathF.PI);

    /// <summary>Share of the body's weight on this wheel, from the last suspension force.</summary>
    public float sprungMass => grounded ? hit.force / MathF.Max(1e-3f, Physics.gravity.Length()) : 0f;

    public Rigidbody? attachedRigidbody => isActiveAndEnabled ? body ??= FindBody() : null;

    /// <summary>The ground contact of the last step; false (and an empty hit) when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>Where to draw the wheel: on the suspension, steered and spun.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        transform.GetPositionAndRotation(out var p, out var r);
        var up = Vector3.Transform(Vector3.UnitY, r);
        var top = p + Vector3.Transform(center, r);
        pos = top - up * (suspensionDistance - compression);
        quat = r * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * Mathf.Deg2Rad)
                 * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinDegrees * Mathf.Deg2Rad);
    }

    /// <summary>Sets the wheel's spin directly (for resets); the next step continues from it.</summary>
    public void ResetSpin() { omega = 0; }

    private Rigidbody? FindBody()
    {
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.isActiveAndEnabled) return rb;
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        var w = PhysicsWorld.Get();
        if (!w.wheels.Contains(this)) w.wheels.Add(this);
        body = null;
    }

    protected internal override void OnDisable()
    {
        PhysicsWorld.Current?.wheels.Remove(this);
        grounded = false;
        compression = 0;
        body = null;
    }

    /// <summary>Finds the body and counts this wheel on it when it touched ground last step.</summary>
    internal void Prepare()
    {
        if (body == null || !body.isActiveAndEnabled || body.body == null) body = FindBody();
        if (body != null && grounded) body.groundedWheels++;
    }

    /// <summary>
    /// Bump stops: past full travel the suspension is solid. Without it the spring tops out
    /// (spring × travel) and heavy loads (a loop's bottom, a hard landing) sink the body until the ray's
    /// origin passes the surface and the wheel loses the ground. The stopped wheels of one body are solved
    /// together, like contacts: each takes the closing speed the step would end with and pushes the
    /// overlap out over a few steps, never pulling.
    /// </summary>
    internal static void SolveBumpStops(List<WheelCollider> wheels, float dt, Vector3 gravity)
    {
        Span<int> group = stackalloc int[MaxWheelsPerBody];
        Span<float> target = stackalloc float[MaxWheelsPerBody];
        Span<float> impulse = stackalloc float[MaxWheelsPerBody];
        for (int i = 0; i < wheels.Count; i++)
        {
            var wi = wheels[i];
            var rb = wi.body;
            if (!wi.stop.active || rb?.body == null) continue;
            // Only the first stopped wheel of a body gathers and solves its group.
            bool first = true;
            for (int k = 0; k < i && first; k++) if (wheels[k].stop.active && wheels[k].body == rb) first = false;
            if (!first) continue;

            int n = 0;
            for (int k = i; k < wheels.Count && n < MaxWheelsPerBody; k++)
                if (wheels[k].body == rb && wheels[k].grounded) group[n++] = k;
            SquareStopsAcross(wheels, group[..n], rb);
            for (int a = 0; a < n; a++)
            {
                var s = wheels[group[a]].stop;
                impulse[a] = 0;
                // The closing speed this step will end with (springs, tyres, gravity and the game's pushes
                // included), plus how much faster the ground turns into the wheel on a concave curve, plus
                // a share of the overlap past full travel or less what is left of the travel.
                target[a] = s.active
                    ? -Vector3.Dot(rb.PredictedPointVelocity(s.point, dt) - s.groundVelocity, s.dir) + s.curving
                      + (s.overTravel > 0 ? BumpStopRecovery * MathF.Max(0, s.overTravel - BumpStopSlop) : s.overTravel) / dt
                    : 0;
            }
            for (int it = 0; it < StopIterations; it++)
                for (int a = 0; a < n; a++)
                {
                    var s = wheels[group[a]].stop;
                    if (!s.active) continue;
                    float kaa = rb.ResponseAlong(s.point, s.dir, s.point, s.dir);
                    if (!(kaa > 1e-9f)) continue;
                    float left = target[a];
                    for (int b = 0; b < n; b++)
                    {
                        var o = wheels[group[b]].stop;
                        if (o.active && impulse[b] != 0) left -= rb.ResponseAlong(s.point, s.dir, o.point, o.dir) * impulse[b];
                    }
                    impulse[a] = MathF.Max(0, impulse[a] + left / kaa);
                }
            for (int a = 0; a < n; a++)
            {
                var w = wheels[group[a]];
                if (!w.stop.active) continue;
                float f = impulse[a] / dt;
                w.stopForce = float.IsFinite(f) ? f : 0;
                if (w.stopForce <= 0) continue;
                rb.AddForceAtPosition(w.stop.dir * w.stopForce, w.stop.point, ForceMode.Force);
                w.lastStopForce = w.stop.dir * w.stopForce;
                w.lastStopPoint = w.stop.point;
                w.hit.force += w.stopForce;
            }
        }
    }

    /// <summary>Effective mass of this wheel's share of its body against a loose body pushed back along the same line.</summary>
    private static float PairMass(float own, Rigidbody? loose, Vector3 point, Vector3 dir, int wheels)
    {
        if (loose == null) return own;
        float inv = (float.IsFinite(own) && own > 0 ? 1f / own : 0f) + wheels / MathF.Max(loose.EffectiveMass(point, dir), 1e-6f);
        return inv > 1e-12f ? 1f / inv : float.PositiveInfinity;
    }

    /// <summary>
    /// On ground that twists along the bike (a corkscrew, a loop that shifts sideways) the front and rear
    /// normals lean to opposite sides, and stops pushing along them turn the body's nose: under a loop's many g
    /// a degree of twist is a strong turn, which the tyres only meet once the wheels slide sideways, so the bike
    /// swings steadily off its line. A tyre that grips carries that sideways share itself: the stops push
    /// along their normals less the part across the body that differs from the wheels' mean.
    /// </summary>
    private static void SquareStopsAcross(List<WheelCollider> wheels, ReadOnlySpan<int> group, Rigidbody rb)
    {
        if (group.Length < 2) return;
        var mean = Vector3.Zero;
        for (int a = 0; a < group.Length; a++) if (wheels[group[a]].stop.active) mean += wheels[group[a]].stop.dir;
        mean = MathUtil.SafeNormalize(mean);
        if (mean == Vector3.Zero) return;
        var across = Vector3.Transform(Vector3.UnitX, rb.rotation);
        for (int a = 0; a < group.Length; a++)
        {
            var w = wheels[group[a]];
            if (!w.stop.active) continue;
            var d = MathUtil.SafeNormalize(w.stop.dir - across * Vector3.Dot(w.stop.dir - mean, across));
            if (d != Vector3.Zero) w.stop.dir = d;
        }
    }

    internal void Step(float dt)
    {
        var rb = body;
        float r = MathF.Max(1e-3f, radius);
        float inertia = MathF.Max(1e-4f, 0.5f * MathF.Max(mass, 1e-3f) * r * r);
        transform.GetPositionAndRotation(out var pos, out var rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var steer = Quaternion.CreateFromAxisAngle(up, steerAngle * Mathf.Deg2Rad);
        var forward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rot), steer);
        var top = pos + Vector3.Transform(center, rot);
        float travel = MathF.Max(0, suspensionDistance);
        var world = PhysicsWorld.Current;

        grounded = false;
        if (rb?.body != null && world != null && !rb.isKinematic
            && world.Raycast(top, -up, travel + r, Physics.GetLayerCollisionMask(gameObject.layer), false, rb, out var ray))
        {
            grounded = true;
            compression = Math.Clamp(travel + r - ray.distance, 0, travel);
            // The mesh's smooth normal, not the facet's: at speed a wheel crosses one facet edge in one step and two
            // in the next, and a facet normal turning in steps of a degree or two read as the ground jolting at the
            // wheel by a metre a second, so the bump stops kicked the front and the rear wheel by turns.
            var n = ray.collider is MeshCollider mc && ray.triangleIndex >= 0 ? mc.SmoothNormal(ray.triangleIndex, ray.point, ray.normal) : ray.normal;
            var groundBody = ray.collider.attachedRigidbody;
            var groundVel = groundBody != null && !groundBody.isKinematic ? groundBody.GetPointVelocity(ray.point) : Vector3.Zero;
            var v = rb.GetPointVelocity(ray.point) - groundVel;

            // Suspension along the wheel's up axis.
            // How fast the ray shortens: the contact's speed into the ground over the ray's slant to it.
            // Along the wheel's own axis instead, a fast bike pitched a few degrees against the ground (a
            // loop's curve, a slope's foot) would read metres per second of compression it does not have.
            float facing = Vector3.Dot(up, n);
            float compressionSpeed = -Vector3.Dot(v, n) / MathF.Max(facing, MinFacing);
            var spring = suspensionSpring;
            float springForce = spring.spring * (compression - Math.Clamp(spring.targetPosition, 0, 1) * travel);
            // Wheels on one body share its mass; each stop limit below counts only its share.
            int wheelsDown = Math.Max(1, rb.groundedWheels);
            float share = 1f / wheelsDown;
            // A loose body under the wheel (another bike, a thrown rider's limb) takes the opposite push, so
            // every limit below is the pair's: sized for the bike alone, a step's push on a half-kilo hand
            // flung it hundreds of times faster than the slip it was meant to stop, the next step pushed back
            // harder, and a limb caught between two bikes pumped them up to absurd speeds. All the body's
            // wheels may stand on the same one.
            var loose = groundBody != null && !groundBody.isKinematic && groundBody.body != null ? groundBody : null;
            float mUp = PairMass(rb.EffectiveMass(ray.point, up) * share, loose, ray.point, up, wheelsDown);
            // Implicit damping: a stiff damper on a light body slows it instead of flipping it.
            float damperForce = float.IsFinite(mUp)
                ? spring.damper * compressionSpeed / (1f + MathF.Max(0, spring.damper) * dt / MathF.Max(mUp, 1e-6f))
                : spring.damper * compressionSpeed;
            float load = MathF.Max(0, springForce + damperForce);
            // On a loose body the stiff spring is too stiff for a light one: push no harder than would stop
            // the two closing and take up the compression within the step.
            if (loose != null && float.IsFinite(mUp))
                load = MathF.Min(load, mUp * (MathF.Max(0, compressionSpeed) + compression / dt) / dt);

            // The stop pushes too where the step would take the wheel past full travel (solved with the body's
            // other wheels after all have stepped), like a speculative contact: it may close what is left of
            // the travel within the step but not pass it. Engaged only once past full travel, it threw the
            // body clear each step under a loop's many g and missed the next, so the load swung from one
            // wheel to the other every step. The tyre grips with last step's stop force.
            float overTravel = r - ray.distance;
            var app0 = ray.point + up * forceAppPointDistance;
            // The ground's normal turned since the last step: on a loop's curve it turns as much again by the
            // next one, and the ground comes at the wheel by half of that over the step.
            float curving = 0;
            if (hit.hitCollider == ray.collider && Vector3.Dot(hit.normal, n) > MaxCurveTurnCos)
                curving = 0.5f * MathF.Max(0, -Vector3.Dot(v, n - hit.normal));
            // The stop pushes like a contact, along the ground's normal.
            stop = new StopContact { active = true, point = app0, dir = n, overTravel = overTravel * MathF.Max(facing, MinFacing), groundVelocity = groundVel, curving = curving };
            float grip = load + stopForce;

            // Contact frame on the ground.
            var fwd = MathUtil.SafeNormalize(forward - n * Vector3.Dot(forward, n));
            if (fwd == Vector3.Zero) fwd = MathUtil.SafeNormalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n));
            var side = MathUtil.SafeNormalize(Vector3.Cross(n, fwd));
            float vLong = Vector3.Dot(v, fwd);
            float vLat = Vector3.Dot(v, side);

            omega += motorTorque / inertia * dt;

            float slipBase = MathF.Max(MathF.Abs(vLong), SlipSpeedFloor);
            float slipVelocity = omega * r - vLong;
            float forwardSlip = slipVelocity / slipBase;
            float sidewaysSlip = MathF.Atan2(vLat, slipBase);

            var app = ray.point + up * forceAppPointDistance;
            float mFwd = PairMass(rb.EffectiveMass(app, fwd) * share, loose, ray.point, fwd, wheelsDown);
            float mSide = PairMass(rb.EffectiveMass(app, side) * share, loose, ray.point, side, wheelsDown);

            // Longitudinal: the curve's force, but no more than would match wheel and ground speed this step.
            float fxCurve = forwardFriction.Evaluate(forwardSlip) * MathF.Max(0, forwardFriction.stiffness) * grip;
            float invFwd = (float.IsFinite(mFwd) ? 1f / mFwd : 0f) + r * r / inertia;
            float fxStop = MathF.Abs(slipVelocity) / (dt * invFwd);
            float fx = MathF.Sign(slipVelocity) * MathF.Min(fxCurve, fxStop);

            // Lateral: the curve's force, but no more than would stop the sideways slide this step.
            float fyCurve = sidewaysFriction.Evaluate(sidewaysSlip) * MathF.Max(0, sidewaysFriction.stiffness) * grip;
            float fyStop = float.IsFinite(mSide) ? MathF.Abs(vLat) * mSide / dt : float.MaxValue;
            float fy = -MathF.Sign(vLat) * MathF.Min(fyCurve, fyStop);

            var total = up * load + fwd * fx + side * fy;
            lastSuspensionForce = up * load; lastDriveForce = fwd * fx; lastSideForce = side * fy; lastForcePoint = app; lastStopForce = Vector3.Zero;
            if (J.Finite(total))
            {
                rb.AddForceAtPosition(total, app, ForceMode.Force);
                if (groundBody != null && !groundBody.isKinematic) groundBody.AddForceAtPosition(-total, ray.point, ForceMode.Force);
            }
            omega -= fx * r / inertia * dt;

            hit = new WheelHit
            {
                point = ray.point,
                normal = n,
                forwardDir = fwd,
                sidewaysDir = side,
                force = load,
                forwardSlip = forwardSlip,
                sidewaysSlip = sidewaysSlip,
                hitCollider = ray.collider,
            };
        }
        else
        {
            compression = 0;
            omega += motorTorque / inertia * dt;
            hit = default;
            lastSuspensionForce = lastDriveForce = lastSideForce = lastStopForce = Vector3.Zero;
            stop = default;
            stopForce = 0;
        }

        // Brakes hold the wheel, never turn it backwards.
        float brakeStep = MathF.Max(0, brakeTorque) / inertia * dt;
        if (!(MathF.Abs(omega) > brakeStep)) omega = 0;
        else omega -= MathF.Sign(omega) * brakeStep;
        omega /= 1f + MathF.Max(0, wheelDampingRate) * dt / inertia;
        if (!float.IsFinite(omega)) omega = 0;
        spinDegrees = MathUtil.Wrap360(spinDegrees + omega * dt * Mathf.Rad2Deg);
    }
}
