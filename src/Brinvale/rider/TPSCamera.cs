using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Rider;

/// <summary>
/// The walking camera: a boom on a rig that follows the rider's "c" point; a finger (or the mouse)
/// dragged over the open screen turns it, and it pulls in rather than go through walls or the ground.
/// The rider walks relative to its yaw.
/// </summary>
public sealed class TPSCamera : Behaviour, IWalkingCamera
{
    public const int NoFinger = 8943257;

    public Transform? cameraTransform;
    public float distance = 3.6f;
    public float side = 0.45f;
    public float height = 0.35f;
    public Vector2 clampPitchOnAir = new(-35f, 60f);
    public Vector2 clampPitchUnderWater = new(-60f, 60f);
    public float addedLookPitch = 12f;
    public float addedLookYaw;
    public int lookFingerId = NoFinger;
    public Vector2 previousTouchPosition;
    public FixIK? tpsController;
    public Transform? target;
    public Transform? cachedTransform;
    public bool isOnAir = true;
    Tween? blendTween;

    /// <summary>What the boom may not pass through.</summary>
    public LayerMask collisionLayers = LayerMask.GetMask("Default", "Track", "Ground", "Obstacle");
    /// <summary>Gap kept between the camera and a wall it was pulled in by.</summary>
    public float collisionRadius = 0.2f;
    /// <summary>Drag turn rate: degrees per pixel per second of frame time.</summary>
    public float dragSensitivity = 20f;
    /// <summary>Right-stick turn rate (degrees per second at full tilt).</summary>
    public float stickTurnRate = 160f;

    protected internal override void Awake()
    {
        cachedTransform = transform;
        if (cameraTransform == null && transform.childCount > 0) cameraTransform = transform.GetChild(0);
    }

    public void SetTarget(IBikeDriver rider) => SetTarget(rider as FixIK ?? (rider as Component)?.GetComponent<FixIK>());

    /// <summary>Follows the rider's child "c" (or the rider himself).</summary>
    public void SetTarget(FixIK? rider)
    {
        tpsController = rider;
        target = rider == null ? null : rider.transform.FindDeep("c") ?? rider.transform;
    }

    public void ResetState() => isOnAir = true;

    public void ResetState(float distance, float side, float height)
    {
        ResetState();
        SetCameraPosition(side, height, distance);
    }

    public void TriggerUnderWater(bool flag) => isOnAir = !flag;

    public void SetCameraPosition(float side, float height, float distance)
    {
        this.side = side;
        this.height = height;
        this.distance = distance;
        if (cameraTransform == null) return;
        cameraTransform.SetLocalPositionAndRotation(BoomLocal(), BoomRotation());
        Collide();
    }

    Vector3 BoomLocal() => new(side, height, -distance);

    Quaternion BoomRotation() => MathUtil.LookRotation(new Vector3(-side, -height, distance));

    /// <summary>Turns to look along <paramref name="lookForward"/> and moves the camera behind the target, at once or over <paramref name="duration"/>.</summary>
    public void Blend(Vector3 lookForward, float duration)
    {
        blendTween?.Kill();
        blendTween = null;
        if (lookForward.LengthSquared() > 1e-8f)
        {
            var d = Vector3.Normalize(lookForward);
            addedLookYaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
            addedLookPitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * Mathf.Rad2Deg;
        }
        if (target == null || cameraTransform == null) return;
        cameraTransform.GetPositionAndRotation(out var worldPos, out var worldRot);
        transform.SetPositionAndRotation(target.position, MathUtil.Euler(addedLookPitch, addedLookYaw, 0f));
        if (duration <= 0f)
        {
            cameraTransform.SetLocalPositionAndRotation(BoomLocal(), BoomRotation());
            Collide();
            return;
        }
        cameraTransform.SetPositionAndRotation(worldPos, worldRot);
        var fromPos = cameraTransform.localPosition;
        var fromRot = cameraTransform.localRotation;
        blendTween = Tween.Float(0f, 1f, duration, t =>
        {
            if (cameraTransform == null) return;
            var to = BoomLocal();
            var flatFrom = new Vector3(fromPos.X, 0f, fromPos.Z);
            var flatTo = new Vector3(to.X, 0f, to.Z);
            var flat = Slerp(flatFrom, flatTo, t);
            cameraTransform.localPosition = new Vector3(flat.X, Mathf.Lerp(fromPos.Y, to.Y, t), flat.Z);
            cameraTransform.localRotation = Quaternion.Slerp(fromRot, BoomRotation(), t);
        }).SetTarget(this);
    }

    /// <summary>The hand-over seam: look along the rider's facing (true) or keep the view's yaw.</summary>
    public void Blend(bool lookForward, float duration) =>
        Blend(lookForward && target != null ? (tpsController != null ? tpsController.transform.forward : target.forward) : transform.forward, duration);

    protected internal override void OnDisable()
    {
        blendTween?.Kill();
        blendTween = null;
    }

    protected internal override void LateUpdate()
    {
        float dt = Time.deltaTime;
        Look(dt);
        addedLookPitch = WrapPitch(addedLookPitch);
        var clamp = isOnAir ? clampPitchOnAir : clampPitchUnderWater;
        addedLookPitch = Math.Clamp(addedLookPitch, clamp.X, clamp.Y);
        if (target != null) transform.SetPositionAndRotation(target.position, MathUtil.Euler(addedLookPitch, addedLookYaw, 0f));
        if (blendTween == null || !blendTween.isActive)
        {
            blendTween = null;
            if (cameraTransform != null) cameraTransform.SetLocalPositionAndRotation(BoomLocal(), BoomRotation());
            Collide();
        }
        if (tpsController != null) tpsController.offsetAngle = (cameraTransform ?? transform).eulerAngles.Y;
    }

    /// <summary>A pitch wrapped once into −360..360 (370 becomes 10).</summary>
    public static float WrapPitch(float pitch)
    {
        if (pitch < -360f) pitch += 360f;
        if (pitch > 360f) pitch -= 360f;
        return pitch;
    }

    void Look(float dt)
    {
        int count = Input.touchCount;
        if (count == 0) lookFingerId = NoFinger;
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == TouchPhase.Began)
            {
                if (!TouchUtility.TouchedUI(t.fingerId))
                {
                    lookFingerId = t.fingerId;
                    previousTouchPosition = t.position;
                }
            }
            else if (t.fingerId == lookFingerId)
            {
                var delta = t.position - previousTouchPosition;
                // Screen y grows upwards: dragging up looks up.
                addedLookPitch -= delta.Y * dragSensitivity * dt;
                addedLookYaw += delta.X * dragSensitivity * dt;
                previousTouchPosition = t.position;
                if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) lookFingerId = NoFinger;
            }
        }
        if (Input.gamepadConnected)
        {
            float rx = Input.GetGamepadAxis(GamepadAxis.RightX), ry = Input.GetGamepadAxis(GamepadAxis.RightY);
            if (MathF.Abs(rx) > 0.15f) addedLookYaw += rx * stickTurnRate * dt;
            if (MathF.Abs(ry) > 0.15f) addedLookPitch += ry * stickTurnRate * 0.6f * dt;
        }
    }

    /// <summary>Pulls the camera in along the boom so nothing stands between it and the target.</summary>
    void Collide()
    {
        if (cameraTransform == null || target == null) return;
        var from = target.position;
        var to = cameraTransform.position;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-4f) return;
        var dir = d / len;
        if (Physics.SphereCast(from, collisionRadius, dir, out var hit, len, collisionLayers, QueryTriggerInteraction.Ignore))
            cameraTransform.position = from + dir * MathF.Max(0.3f, hit.distance);
    }

    static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-4f) return Vector3.Lerp(a, b, t);
        var dir = (MathF.Sin((1 - t) * angle) * na + MathF.Sin(t * angle) * nb) / MathF.Sin(angle);
        return dir * Mathf.Lerp(la, lb, t);
    }
}
