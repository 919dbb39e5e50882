using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Cameras;

/// <summary>
/// Keeps the chase camera's pivot out of scenery: each frame a sphere is swept from the bike to where
/// the pivot wants to be, and a hit pulls the pivot in to <see cref="offset"/> in front of it. The
/// sweep runs every frame against every solid collider (not a trigger that reports a physics step
/// late and only the collider that entered last), so the camera is never inside the track for a frame.
/// </summary>
public sealed class CameraCollision : Behaviour
{
    /// <summary>Distance kept in front of an obstacle, metres.</summary>
    public float offset = 0.3f;
    /// <summary>Radius of the swept sphere: the camera's near plane has to clear the surface.</summary>
    public float radius = 0.35f;
    /// <summary>Colliders the sweep tests: everything but riders, bikes and triggers.</summary>
    public int layerMask = ~0;
    /// <summary>Colliders the sweep found in the way this frame (0 or 1).</summary>
    public int isOverlap;
    public Collider? overlapCollider;
    /// <summary>The last pull-in just ended (the pivot went back to its wanted place).</summary>
    public bool triggerExit;
    /// <summary>The pivot's wanted local position and its distance from the rig root.</summary>
    public Vector3 localPosition;
    public float raycastLength;

    /// <summary>How fast a pulled-in camera goes back out once the way is clear: a share of the gap per second, and at least metres per second.</summary>
    public float releaseRate = 4f, releaseSpeed = 1.5f;
    /// <summary>How far from the bike the camera may be this frame: cut at once by an obstacle, eased back out after it.</summary>
    public float reach = float.MaxValue;
    /// <summary>Share of the wanted local position the pivot stands at (the chase camera's room under a steep track's far side).</summary>
    public float scale = 1f;
    /// <summary>
    /// Degrees the pivot is swung up over the bike (toward the rig's up) to see past what blocks its line: a
    /// rim, a curled edge, a wall beside a crashed bike. Keeping its distance beats closing in on the rider.
    /// </summary>
    public float lift;
    public float maxLift = 60f, liftSpeed = 90f;
    const float LiftStep = 15f;
    Quaternion baseLocalRotation = Quaternion.Identity;

    /// <summary>Clearance the camera keeps from any surface after a pull-in, metres.</summary>
    const float ClearRadius = 0.15f;

    protected internal override void Awake()
    {
        layerMask = ~LayerMask.GetMask("Vehicle", "Ragdoll", "Player", "Trigger", "UI", "Ignore Raycast");
        localPosition = transform.localPosition;
        raycastLength = localPosition.Length();
    }

    public void ResetState()
    {
        Release();
        isOverlap = 0;
        triggerExit = false;
        overlapCollider = null;
    }

    /// <summary>Forgets the pull-in and the swing (a new stand behind the bike: the next sweep finds what is in its way).</summary>
    public void Release()
    {
        reach = float.MaxValue;
        lift = 0f;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        baseLocalRotation = r;
        localPosition = p;
        raycastLength = p.Length();
        transform.SetLocalPositionAndRotation(p, r);
    }

    /// <summary>Puts the pivot at its wanted place, or short of the first obstacle between it and <paramref name="targetPosition"/>.</summary>
    /// <param name="up">Which way is clear above the bike when it lies against a surface (the rig's up: inward on a loop).</param>
    public void ExecuteOverlap(Vector3 targetPosition, MotorBikeController? ignore = null, Vector3? up = null)
    {
        if (lift <= 0f) baseLocalRotation = transform.localRotation;
        transform.SetLocalPositionAndRotation(localPosition * scale, baseLocalRotation);
        var d0 = transform.position - targetPosition;
        float len = d0.Length();
        if (len < 1e-4f) return;
        var body = ignore != null ? ignore.targetRigidbody : null;
        var liftAxis = MathUtil.SafeNormalize(Vector3.Cross(d0, up ?? Vector3.UnitY));
        var d = Swung(d0, liftAxis, lift);
        var dir = d / len;
        bool hit = Cast(targetPosition, dir, len + radius, body, out var h);
        float free = hit ? MathF.Min(MathF.Max(h.distance - offset, 0f), len) : len;
        float swung = lift;
        if (liftAxis != Vector3.Zero) Swing(targetPosition, d0, liftAxis, len, hit && free < 0.8f * len, !hit, body);
        if (swung > 0f)
        {
            var swing = MathUtil.AngleAxis(swung, liftAxis);
            transform.SetPositionAndRotation(targetPosition + d, swing * transform.rotation);
        }
        if (hit)
        {
            isOverlap = 1;
            overlapCollider = h.collider;
        }
        else
        {
            triggerExit = isOverlap > 0;
            isOverlap = 0;
            overlapCollider = null;
        }
        // In at once, out gently: a far wall that the line of sight only grazes (a tube's open top, a
        // spinning blade) would otherwise throw the camera in and out frame by frame. Anywhere short of
        // the first obstacle on this frame's line is clear.
        if (free < reach) reach = free;
        else
        {
            float dt = Time.deltaTime;
            reach = MathF.Min(free, reach + MathF.Max((free - reach) * (1f - MathF.Exp(-releaseRate * dt)), releaseSpeed * dt));
        }
        if (reach >= len) return;
        var at = targetPosition + dir * reach;
        // Pulled all the way in, the bike itself may lie against the surface (a fall, a wall ride):
        // step off it along the surface normal, then upwards, until the near plane is clear.
        var away = hit ? h.normal : up ?? Vector3.UnitY;
        for (int i = 0; i < 6 && Physics.CheckSphere(at, ClearRadius, layerMask, QueryTriggerInteraction.Ignore); i++)
            at += (i < 3 ? away : up ?? Vector3.UnitY) * 0.4f;
        transform.position = at;
    }

    static Vector3 Swung(Vector3 offset, Vector3 axis, float degrees) =>
        degrees <= 0f || axis == Vector3.Zero ? offset : Vector3.Transform(offset, MathUtil.AngleAxis(degrees, axis));

    /// <summary>Swings the pivot up a step while its line is blocked and the line a step higher is clear; back down once the lower line is clear.</summary>
    void Swing(Vector3 target, Vector3 offset, Vector3 axis, float len, bool blocked, bool clear, Rigidbody? body)
    {
        float want = lift;
        if (blocked && lift < maxLift)
        {
            float next = MathF.Min(lift + LiftStep, maxLift);
            if (!Cast(target, Vector3.Normalize(Swung(offset, axis, next)), len + radius, body, out var h) || h.distance > 0.9f * len) want = next;
        }
        else if (clear && lift > 0f)
        {
            float next = MathF.Max(lift - LiftStep, 0f);
            if (!Cast(target, Vector3.Normalize(Swung(offset, axis, next)), len + radius, body, out _)) want = next;
        }
        lift = Mathf.MoveTowards(lift, want, liftSpeed * Time.deltaTime);
    }

    /// <summary>The nearest solid hit of a sphere swept along the ray (and of the ray itself), past the bike's own body.</summary>
    bool Cast(Vector3 from, Vector3 dir, float length, Rigidbody? ignore, out RaycastHit best)
    {
        best = default;
        bool any = false;
        // A bike riding against a rim or up the curl of a loop's edge has that wall inside the sphere at its
        // start; a sweep from there reports it at once and would pull the camera onto the rider. Near the
        // bike the sweep narrows to what is clear there (the ray still sees what is straight in the way).
        float r = radius;
        while (r > 0.05f && Physics.CheckSphere(from, r, layerMask, QueryTriggerInteraction.Ignore)) r *= 0.5f;
        // A sphere sweep keeps the near plane clear of surfaces beside the line of sight; a ray sees
        // the surfaces a sweep starts inside (the road right under the bike).
        for (int kind = 0; kind < 2; kind++)
        {
            float start = 0f;
            for (int tries = 0; tries < 3 && start < length; tries++)
            {
                var o = from + dir * start;
                bool got = kind == 0
                    ? Physics.SphereCast(o, r, dir, out var h, length - start, layerMask, QueryTriggerInteraction.Ignore)
                    : Physics.Raycast(o, dir, out h, length - start, layerMask, QueryTriggerInteraction.Ignore);
                if (!got) break;
                if (ignore != null && h.collider.attachedRigidbody == ignore)
                {
                    start += h.distance + 0.05f; // past the bike, look again
                    continue;
                }
                float dist = start + h.distance - (kind == 0 ? 0f : radius);
                if (!any || dist < best.distance)
                {
                    best = h;
                    best.distance = MathF.Max(dist, 0f);
                    any = true;
                }
                break;
            }
        }
        return any;
    }
}
