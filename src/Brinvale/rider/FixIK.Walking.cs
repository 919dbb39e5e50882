using System.Collections;
using Brinvale.Engine;

namespace Brinvale.Rider;

// Walking on foot, and the automatic walk round a bike to its boarding side.
public sealed partial class FixIK
{
    public float MoveSpeed = 3f;
    public float SprintSpeed = 5.335f;
    public float RotationSmoothTime = 0.12f;
    public float SpeedChangeRate = 10f;
    /// <summary>Kept for the record; walking has no vertical speed.</summary>
    public float Gravity = 2f;
    public bool Grounded = true;
    /// <summary>Kept for the record; the ground sphere sits at the root.</summary>
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.28f;
    public LayerMask GroundLayers;

    public float speed;
    public float animationBlend;
    public float targetRotation;
    public float rotationVelocity;
    public float verticalVelocity;
    public CharacterController? controller;
    public TPSInput input = new();
    public bool isFollowingPath;
    /// <summary>Yaw of the walking camera, added to the stick so it is camera-relative.</summary>
    public float offsetAngle;

    /// <summary>Whether walking runs now; the level session narrows it to its loaded, playing level.</summary>
    public static Func<bool>? walkingAllowed;

    static FixIK() => GameLoop.EngineReset += () => walkingAllowed = null;

    /// <summary>One point of an automatic walk.</summary>
    public struct FollowPath
    {
        public Vector3 position;
        public Vector3 forward;
        public float distanceForward;
    }

    protected internal override void Update()
    {
        if (!isControllerEnabled || isFollowingPath) return;
        if (UserData.current != null && UserData.current.gameState != GameState.GamePlay) return;
        if (walkingAllowed != null && !walkingAllowed()) return;
        Walk(Time.deltaTime);
    }

    void Walk(float dt)
    {
        if (!GroundCheck())
        {
            ForceActiveRagdoll(controller != null ? controller.velocity : Vector3.Zero);
            return;
        }

        bool hasInput = input.move.LengthSquared() >= 1e-10f;
        float targetSpeed = !hasInput ? 0f : input.sprint ? SprintSpeed : MoveSpeed;
        var v = controller != null ? controller.velocity : Vector3.Zero;
        float current = new Vector3(v.X, 0f, v.Z).Length();
        float magnitude = input.analogMovement ? input.move.Length() : 1f;

        if (MathF.Abs(current - targetSpeed) > 0.1f)
            speed = Mathf.Lerp(current, targetSpeed * magnitude, dt * SpeedChangeRate);
        else
            speed = targetSpeed;
        animationBlend = Mathf.Lerp(animationBlend, targetSpeed, dt * SpeedChangeRate);

        if (hasInput)
        {
            targetRotation = MathF.Atan2(input.move.X, input.move.Y) * Mathf.Rad2Deg + offsetAngle;
            float yaw = Mathf.SmoothDampAngle(transform.eulerAngles.Y, targetRotation, ref rotationVelocity, RotationSmoothTime, float.PositiveInfinity, dt);
            transform.rotation = MathUtil.Euler(0f, yaw, 0f);
        }

        var direction = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, targetRotation, 0f));
        var motion = direction * (speed * dt);
        if (controller != null && controller.isActiveAndEnabled) controller.Move(motion);
        else transform.position += motion;

        SetLocomotion(animationBlend, magnitude);
    }

    /// <summary>A sphere at the feet against the walkable layers, triggers ignored.</summary>
    bool GroundCheck()
    {
        Grounded = Physics.CheckSphere(transform.position, GroundedRadius, GroundLayers, QueryTriggerInteraction.Ignore);
        return Grounded;
    }

    /// <summary>Walks by himself round the bike set with <see cref="SetMotorbike"/> to its boarding side, then gets on.</summary>
    public void GetInBike()
    {
        if (isEnteringBike || isDriveOn || motorbikeController == null) return;
        SetControllerEnabled(false);
        isEnteringBike = true;
        var points = BoardingRoute(motorbikeController.transform, BoardingSpot(), transform.position, out var facing);
        MovePath(points, facing, EnterBike);
    }

    /// <summary>Where the rider stands to get on: beside the hip target, at the height of the bike's tyre contacts.</summary>
    public Vector3 BoardingSpot()
    {
        var bike = motorbikeController!;
        var bt = bike.transform;
        var hip = driverAnimationController?.hipTarget != null ? driverAnimationController.hipTarget.position : bt.position;
        var s = hip + bt.right * enterBikeOffset;
        s.Y = bike.GetGroundedPosition().Y;
        return s;
    }

    /// <summary>
    /// The corners to walk round so the rider arrives on the bike's left side: none when already left of
    /// it, the rear-left corner from behind, the front-left from ahead, and from the right side round the
    /// nearer right corner and then the left corner of the same end. The boarding spot is always last.
    /// </summary>
    public static List<Vector3> BoardingRoute(Transform bike, Vector3 spot, Vector3 rider, out Vector3 facing)
    {
        float h = rider.Y;
        Vector3 P(float x, float z)
        {
            var w = bike.TransformPoint(new Vector3(x, 0f, z));
            w.Y = h;
            return w;
        }
        var f = bike.forward;
        var r = bike.right;
        var a = P(-1.15f, -1.85f);
        var b = P(-1.15f, 1.85f);
        var c = P(1.15f, 1.85f);
        var e = P(1.15f, -1.85f);
        var w = P(-0.3f, -1f);
        var n = P(-0.3f, 1f);
        var route = new List<Vector3>(3);
        if (Vector3.Dot(r, (w + n) * 0.5f - rider) > 0f) { }
        else if (Vector3.Dot(f, w - rider) > 0f) route.Add(a);
        else if (Vector3.Dot(f, n - rider) < 0f) route.Add(b);
        else if (Vector3.Distance(rider, c) < Vector3.Distance(rider, e)) { route.Add(c); route.Add(b); }
        else { route.Add(e); route.Add(a); }
        route.Add(spot);
        facing = Vector3.Transform(f, MathUtil.AngleAxis(55f, bike.up));
        return route;
    }

    /// <summary>Walks along <paramref name="points"/>, ends facing <paramref name="targetDirection"/> and runs <paramref name="onReachedTarget"/>.</summary>
    public Coroutine MovePath(IReadOnlyList<Vector3> points, Vector3 targetDirection, Action? onReachedTarget)
    {
        var records = BuildWalk(transform.position, points, targetDirection);
        isFollowingPath = true;
        return StartCoroutine(PathWalk(records, onReachedTarget));
    }

    /// <summary>
    /// The walk list: from where the rider stands through the given points, then — so he always comes in
    /// straight and slows down facing the right way — a point 2.5 m short of the last along the last leg
    /// (when that leg is longer), a point 1.5 m behind the last against the final facing, and the last.
    /// </summary>
    public static FollowPath[] BuildWalk(Vector3 from, IReadOnlyList<Vector3> points, Vector3 facing)
    {
        var list = new List<Vector3> { from };
        if (points.Count == 0) points = new[] { from };
        var last = points[^1];
        var before = points.Count >= 2 ? points[^2] : from;
        for (int i = 0; i < points.Count - 1; i++) list.Add(points[i]);
        if ((before - last).Length() > 2.5f) list.Add(last + Vector3.Normalize(before - last) * 2.5f);
        var d = MathUtil.SafeNormalize(facing);
        list.Add(last - d * 1.5f);
        list.Add(last);

        var records = new FollowPath[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            records[i].position = list[i];
            if (i + 1 < list.Count)
            {
                var seg = list[i + 1] - list[i];
                records[i].distanceForward = seg.Length();
                records[i].forward = MathUtil.SafeNormalize(seg);
            }
            else records[i].forward = i > 0 ? records[i - 1].forward : d;
        }
        // A zero-length leg keeps the heading of the one before it.
        for (int i = 1; i < records.Length; i++)
            if (records[i].forward == Vector3.Zero) records[i].forward = records[i - 1].forward;
        return records;
    }

    IEnumerator PathWalk(FollowPath[] path, Action? onReachedTarget)
    {
        int index = 0;
        float carrot = 1.5f;
        float walkSpeed = 0f;
        bool atEnd = false, slowing = false;
        float yawVelocity = 0f;

        while (!slowing)
        {
            float dt = Time.deltaTime;
            walkSpeed = MathF.Min(4f, walkSpeed + dt * 6f);
            var target = path[index].position + path[index].forward * carrot;
            var flat = Flat(target - transform.position);
            float close = Mathf.InverseLerp(2.25f, 1.5f, flat.Length());
            if (!atEnd)
            {
                carrot += Mathf.Lerp(0f, walkSpeed * 2f, close) * dt;
                while (carrot > path[index].distanceForward)
                {
                    if (index + 1 < path.Length)
                    {
                        carrot -= path[index].distanceForward;
                        index++;
                    }
                    else
                    {
                        carrot = path[index].distanceForward;
                        atEnd = true;
                        break;
                    }
                }
                target = path[index].position + path[index].forward * carrot;
            }
            else if ((target - transform.position).Length() <= 1.25f) slowing = true;

            var toTarget = Flat(target - transform.position);
            if (toTarget.LengthSquared() > 1e-8f)
            {
                float wantYaw = MathF.Atan2(toTarget.X, toTarget.Z) * Mathf.Rad2Deg;
                float yaw = Mathf.SmoothDampAngle(transform.eulerAngles.Y, wantYaw, ref yawVelocity, Mathf.Lerp(0.3f, 0.1f, walkSpeed / 4f), float.PositiveInfinity, dt);
                transform.rotation = MathUtil.Euler(0f, yaw, 0f);
            }
            if (!slowing)
            {
                var fwd = transform.forward;
                var step = fwd * (walkSpeed * dt);
                // Height follows the path's legs (the boarding spot may sit a little above or below).
                var p = transform.position + step;
                p.Y = HeightOnPath(path, index, p);
                transform.position = p;
            }
            SetLocomotion(walkSpeed, 1f);
            yield return null;
        }

        var goal = path[^1].position;
        var velocity = transform.forward * walkSpeed;
        float lastYaw = MathF.Atan2(path[^1].forward.X, path[^1].forward.Z) * Mathf.Rad2Deg;
        while (walkSpeed > 0.1f)
        {
            float dt = Time.deltaTime;
            if (dt <= 0f) { yield return null; continue; }
            float yaw = Mathf.SmoothDampAngle(transform.eulerAngles.Y, lastYaw, ref yawVelocity, 0.2f, float.PositiveInfinity, dt);
            transform.rotation = MathUtil.Euler(0f, yaw, 0f);
            var before = transform.position;
            transform.position = MathUtil.SmoothDamp(before, goal, ref velocity, 0.125f, 4f, dt);
            walkSpeed = (transform.position - before).Length() / dt;
            SetLocomotion(walkSpeed, 1f);
            yield return null;
        }

        transform.SetPositionAndRotation(goal, MathUtil.Euler(0f, lastYaw, 0f));
        SetLocomotion(0f, 1f);
        isFollowingPath = false;
        onReachedTarget?.Invoke();
    }

    static float HeightOnPath(FollowPath[] path, int index, Vector3 p)
    {
        var a = path[index];
        if (a.distanceForward <= 1e-4f) return a.position.Y;
        var b = path[Math.Min(index + 1, path.Length - 1)];
        float t = Mathf.Clamp01(Vector3.Dot(p - a.position, a.forward) / a.distanceForward);
        return Mathf.Lerp(a.position.Y, b.position.Y, t);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
