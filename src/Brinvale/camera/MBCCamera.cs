using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.UI;
using Brinvale.Vehicle;

namespace Brinvale.Cameras;

/// <summary>Limits of a dragged look angle, degrees.</summary>
public struct FloatRange
{
    public float min, max;
    public FloatRange(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>
/// The chase camera. Its own transform is the rig root: it sits on the bike and turns with the look
/// direction; the child pivot sits behind and above at (side, height, −distance) looking back at the
/// root, and the rendering camera takes the pivot's pose every frame. The look follows the bike's
/// velocity with damping, a dragged finger looks around and springs back, the view pitches with speed
/// and slope, pulls back with speed and nitro, and the pivot never goes through scenery.
/// </summary>
public sealed partial class MBCCamera : Behaviour, IChaseCamera, IRideCameraModes
{
    public Transform? cameraPivotTransform;
    /// <summary>The rendering camera: the pivot's first child, or any camera that takes the pivot's pose.</summary>
    public Transform? cameraTransform;
    public ParticleSystem? windParticleSystem;
    public CameraCollision? cameraCollision;
    public bool collisionEnabled = true;
    public float rotationDamping = 3f;
    public float defaultDistance = 6f, side, defaultHeight = 3f;
    public FloatRange onAirClampPitch = new(-35f, 50f), underWaterClampPitch = new(-20f, 20f);
    public bool blendSpeed = true;
    public float minBlendSpeed = 40f, maxBlendSpeed = 260f;
    /// <summary>Pull-back factor by normalised speed: up to 60 % further away at top speed.</summary>
    public AnimationCurve blendSpeedCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 0.6f);
    public MotorBikeController? target { get; set; }
    public bool applyGroundedNormal;
    public Vector3 currentForward = Vector3.UnitZ, targetForward = Vector3.UnitZ;
    public float addedLookPitch, addedLookYaw;
    public float speedLookPitch, targetSpeedLookPitch;
    public bool isOnAir = true;
    public Vector3 groundedNormal = Vector3.UnitY;
    public float upOffset = 0.5f;
    public float distance = 6f, height = 3f;
    public bool rotateForward = true;
    public float nitroBlendMultiplier = 1.3f;
    public bool entered;
    public float blendSpeedAngle;
    public Quaternion blendSpeedEndRotation = Quaternion.Identity;
    public bool isWindAvailable;
    public float maxTargetSpeedLookPitch = 15f;
    public float targetSpeedLookPitchPositiveFactor = 3f, targetSpeedLookPitchNegativeFactor = 1f;

    /// <summary>The other two ride cameras the mode cycle switches to (on the rendering camera).</summary>
    public FirstPersonCamera? firstPersonCamera;
    public BackCamera? backCamera;
    /// <summary>The session's chase position, which the mode cycle comes back to.</summary>
    public float chaseDistance = 6f, chaseHeight = 3f;

    /// <summary>Look degrees per dragged pixel and second.</summary>
    public const float DragRate = 10f;

    Tween? blendTween, tweenMaxLookPitch;
    readonly Dictionary<int, Vector2> previousTouchPoints = new();
    readonly List<int> endedFingers = new(4);
    Vector3 cameraPreviousPosition;

    public CurrentCamera mode { get; private set; } = CurrentCamera.ThirdPerson;

    protected internal override void Awake()
    {
        cameraPivotTransform ??= transform.childCount > 0 ? transform.GetChild(0) : null;
        if (cameraPivotTransform != null)
        {
            cameraCollision ??= cameraPivotTransform.GetComponent<CameraCollision>();
            if (cameraTransform == null && cameraPivotTransform.childCount > 0) cameraTransform = cameraPivotTransform.GetChild(0);
        }
        distance = defaultDistance;
        height = defaultHeight;
    }

    protected internal override void OnEnable()
    {
        // The chase camera drives the view alone.
        if (firstPersonCamera != null) firstPersonCamera.enabled = false;
        if (backCamera != null) backCamera.enabled = false;
    }

    protected internal override void OnDisable()
    {
        blendTween?.Kill();
        blendTween = null;
        distance = defaultDistance;
        StopWind();
    }

    // ---------------------------------------------------------------- interface

    public void SetTarget(MotorBikeController? bike) => target = bike;

    public void SetCameraPosition(float s, float h, float d)
    {
        defaultDistance = d;
        side = s;
        defaultHeight = h;
        if (cameraPivotTransform == null) return;
        cameraPivotTransform.localPosition = new Vector3(s, h, -d);
        cameraPivotTransform.localRotation = LookRot(new Vector3(-s, -h, d));
    }

    public void SetDistance(float d) => SetPivot(side, defaultHeight, defaultDistance = d);
    public void SetSide(float s) => SetPivot(side = s, defaultHeight, defaultDistance);
    public void SetHeight(float h) => SetPivot(side, defaultHeight = h, defaultDistance);

    void SetPivot(float s, float h, float d)
    {
        if (cameraPivotTransform != null) cameraPivotTransform.localPosition = new Vector3(s, h, -d);
    }

    public void ResetState()
    {
        addedLookPitch = addedLookYaw = speedLookPitch = 0f;
        cameraCollision?.ResetState();
        isOnAir = true;
        ResetRideUp();
    }

    public void ResetState(float d, float s, float h)
    {
        ResetState();
        chaseDistance = d;
        chaseHeight = h;
        SetCameraPosition(s, h, d);
    }

    public void ResetRotation() => addedLookPitch = addedLookYaw = speedLookPitch = 0f;

    public void ResetSpeedBlend()
    {
        entered = false;
        distance = defaultDistance;
        height = defaultHeight;
    }

    /// <summary>Snaps behind the bike looking along <paramref name="forward"/>; the pull-back runs when asked.</summary>
    public void Blend(Vector3 forward, bool enableBlendSpeed)
    {
        blendTween?.Kill();
        blendTween = null;
        currentForward = MathUtil.SafeNormalize(forward) is var f && f != Vector3.Zero ? f : Vector3.UnitZ;
        targetForward = currentForward;
        PlaceRoot();
        transform.rotation = RigLook(currentForward);
        var end = new Vector3(side, defaultHeight, -defaultDistance);
        blendSpeedEndRotation = LookRot(new Vector3(-side, -defaultHeight, defaultDistance));
        if (cameraCollision != null)
        {
            cameraCollision.SetLocalPositionAndRotation(end, blendSpeedEndRotation);
            cameraCollision.Release(); // a new stand: the next sweep finds what is in its way
        }
        else if (cameraPivotTransform != null) cameraPivotTransform.SetLocalPositionAndRotation(end, blendSpeedEndRotation);
        entered = enableBlendSpeed;
        ApplyToCamera();
    }

    /// <summary>Glides from the present view to the rest pose behind the bike; <paramref name="enteringBike"/> starts the pull-back at the end.</summary>
    public void Blend(float duration, bool enteringBike)
    {
        var pivot = cameraPivotTransform;
        if (pivot == null) return;
        blendTween?.Kill();
        blendTween = null;
        pivot.GetPositionAndRotation(out var worldPos, out var worldRot);
        PlaceRoot();
        var pf = pivot.forward;
        currentForward = MathUtil.SafeNormalize(new Vector3(pf.X, 0f, pf.Z)) is var f && f != Vector3.Zero ? f : currentForward;
        targetForward = currentForward;
        addedLookPitch = addedLookYaw = 0f;
        transform.rotation = LookRot(currentForward);
        pivot.SetPositionAndRotation(worldPos, worldRot); // the picture does not jump
        var startPos = pivot.localPosition;
        var startRot = pivot.localRotation;
        var endPos = new Vector3(side, defaultHeight, -defaultDistance);
        var endRot = LookRot(new Vector3(-side, -defaultHeight, defaultDistance));
        blendSpeedEndRotation = endRot;
        if (duration <= 0f)
        {
            SetPivotLocal(endPos, endRot);
            ApplyToCamera();
            return;
        }
        blendTween = Tween.Float(0f, 1f, duration, t => SetPivotLocal(SlerpPosition(startPos, endPos, t), Quaternion.Slerp(startRot, endRot, t)))
            .SetEase(Ease.Linear)
            .OnComplete(() =>
            {
                blendTween = null;
                if (enteringBike) entered = true;
            });
    }

    /// <summary>The session's hand-over: a glide (or a snap when 0 s) behind the bike, then the speed pull-back when asked.</summary>
    public void GlideIn(float duration, bool speedPullBack)
    {
        ResetSpeedBlend();
        if (duration > 0f) Blend(duration, enteringBike: speedPullBack);
        else Blend(target != null ? Heading(target) : currentForward, speedPullBack);
    }

    public void SetMaxTargetLookPitch(float value)
    {
        tweenMaxLookPitch?.Kill();
        tweenMaxLookPitch = null;
        maxTargetSpeedLookPitch = value;
    }

    public void TweenPitch(float value)
    {
        tweenMaxLookPitch?.Kill();
        tweenMaxLookPitch = Tween.Float(maxTargetSpeedLookPitch, value, 2f, v => maxTargetSpeedLookPitch = v);
    }

    public void ApplyGroundedNormal(bool flag)
    {
        if (applyGroundedNormal && !flag && cameraPivotTransform != null)
        {
            cameraPivotTransform.localPosition = new Vector3(side, defaultHeight, -defaultDistance);
            cameraPivotTransform.localRotation = LookRot(new Vector3(-side, -defaultHeight, defaultDistance));
        }
        applyGroundedNormal = flag;
    }

    public bool IsGroundedNormalApplied() => applyGroundedNormal;

    public void TriggerUnderWater(bool flag) => isOnAir = !flag;

    /// <summary>The camera button's cycle: third person → first person → back → side → high angle → top-down → third person.</summary>
    public static CurrentCamera Next(CurrentCamera mode) => mode switch
    {
        CurrentCamera.ThirdPerson => CurrentCamera.FirstPerson,
        CurrentCamera.FirstPerson => CurrentCamera.Back,
        CurrentCamera.Back => CurrentCamera.Side,
        CurrentCamera.Side => CurrentCamera.HighAngle,
        CurrentCamera.HighAngle => CurrentCamera.TopDown,
        _ => CurrentCamera.ThirdPerson,
    };

    /// <summary>Goes to the next mode of the cycle (the camera button when no session handles it).</summary>
    public void NextMode()
    {
        if (target == null) return;
        SetMode(Next(mode), target, Heading(target));
    }

    /// <summary>Takes a mode of the cycle: which of the three cameras drives the view, and how the chase camera stands.</summary>
    public void SetMode(CurrentCamera next, MotorBikeController bike, Vector3 spawnForward)
    {
        mode = next;
        target = bike;
        var fp = firstPersonCamera;
        var back = backCamera;
        switch (next)
        {
            case CurrentCamera.FirstPerson:
                enabled = false;
                if (back != null) back.enabled = false;
                if (fp != null)
                {
                    fp.bikeIK = RideCameraRig.DriverOf(bike);
                    fp.enabled = true;
                }
                break;
            case CurrentCamera.Back:
                enabled = false;
                if (fp != null) fp.enabled = false;
                if (back != null)
                {
                    back.bikeTransform = bike.transform;
                    back.actorHeadTransform = RideCameraRig.HeadOf(bike);
                    back.enabled = true;
                }
                break;
            case CurrentCamera.Side:
                blendSpeed = false;
                defaultHeight = 3f;
                defaultDistance = 6f;
                ResetSpeedBlend();
                rotateForward = false;
                enabled = true;
                Blend(Vector3.Transform(spawnForward, MathUtil.AngleAxis(-90f, Vector3.UnitY)), false);
                break;
            case CurrentCamera.HighAngle:
                defaultHeight = 10f;
                defaultDistance = 10f;
                ResetSpeedBlend();
                blendSpeed = false;
                rotateForward = true;
                enabled = true;
                Blend(spawnForward, false);
                break;
            case CurrentCamera.TopDown:
                defaultHeight = 20f;
                defaultDistance = 0f;
                ResetSpeedBlend();
                rotateForward = true;
                enabled = true;
                Blend(spawnForward, false);
                break;
            default:
                blendSpeed = true;
                rotateForward = true;
                defaultHeight = chaseHeight;
                defaultDistance = chaseDistance;
                ResetSpeedBlend();
                enabled = true;
                Blend(spawnForward, false);
                break;
        }
    }

    // ---------------------------------------------------------------- frame

    MobileMotionBlur? blur;
    bool blurLooked, tiltApplied;

    protected internal override void LateUpdate()
    {
        var bike = target;
        if (!blurLooked && cameraTransform != null) { blur = cameraTransform.GetComponent<MobileMotionBlur>(); blurLooked = true; }
        if (blur != null) blur.keepSharp = bike; // the bike and rider stay out of the motion blur
        if (bike == null || cameraPivotTransform == null) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) { ApplyToCamera(); return; }
        bool dragging = Drag(dt);
        UpdateRideUp(bike, dt, bike.speed / 3.6f);
        var up = rideUp;

        var v = bike.targetRigidbody != null ? bike.targetRigidbody.velocity : Vector3.Zero;
        float a = bike.speed / 3.6f;
        bool turn = false;
        bool windWanted = false;
        if (isOnAir && a > 2f)
        {
            targetForward = Vector3.Normalize(v.LengthSquared() > 1e-8f ? v : bike.transform.forward);
            turn = true;
            Wind(a);
            windWanted = a > 12f;
        }
        else if (!isOnAir && a > 0.1f)
        {
            var r = Flat(bike.transform.right - v, out _);
            targetForward = MathUtil.SafeNormalize(r + up * 0.5f);
            turn = true;
        }
        if (!windWanted) StopWind();

        if (rotateForward && turn)
        {
            float b = 1f - MathF.Exp(-dt * rotationDamping * (1f + 2f * Mathf.InverseLerp(3f, 95f, a)));
            if (!dragging)
            {
                addedLookYaw = Mathf.LerpAngle(addedLookYaw, 0f, b);
                addedLookPitch = Mathf.LerpAngle(addedLookPitch, 0f, b);
                float c = 0f;
                if (!applyGroundedNormal)
                {
                    // Climb and fall against the surface ridden (the world's up on gentle ground): a loop is no climb.
                    float ty = Vector3.Dot(targetForward, surfaceUp);
                    float g = ty > 0f ? ty * targetSpeedLookPitchPositiveFactor : -ty * targetSpeedLookPitchNegativeFactor;
                    c = (0.5f * Mathf.InverseLerp(5f, 40f, a) + g) * maxTargetSpeedLookPitch;
                }
                targetSpeedLookPitch = c;
                speedLookPitch = Mathf.Lerp(speedLookPitch, c, 5f * dt);
            }
            var flat = SlerpDirection(Flat(currentForward, out float cy), Flat(targetForward, out float ty2), b);
            // The vertical part of the look is held in [−0.75, −0.0001] itself (not only its target), so a
            // steep fall cannot turn the view past looking down at 37°, and the view never looks up.
            float y = Mathf.Lerp(cy, Math.Clamp(ty2, -0.75f, -0.0001f), b);
            y = Math.Clamp(y, -0.75f, -0.0001f);
            var fwd = MathUtil.SafeNormalize(flat + up * y);
            if (fwd != Vector3.Zero) currentForward = fwd;
        }

        var axis = MathUtil.SafeNormalize(Vector3.Cross(currentForward, up));
        var pitchRot = axis == Vector3.Zero ? Quaternion.Identity : MathUtil.AngleAxis(speedLookPitch - addedLookPitch, axis);
        var look = Vector3.Transform(Vector3.Transform(currentForward, pitchRot), MathUtil.AngleAxis(addedLookYaw, up));
        PlaceRoot();
        transform.rotation = RigLook(look);
        if (applyGroundedNormal)
            SetPivotLocal(new Vector3(side, groundedNormal.Y * defaultHeight, -defaultDistance), LookRot(new Vector3(-side, -groundedNormal.Y * defaultHeight, defaultDistance)));

        if (entered && blendSpeed)
            SpeedPullBack(bike, axis == Vector3.Zero ? currentForward : Vector3.Transform(currentForward, MathUtil.AngleAxis(speedLookPitch, axis)));
        if (collisionEnabled && cameraCollision != null)
        {
            UpdateCeiling(cameraCollision, dt);
            cameraCollision.ExecuteOverlap(transform.position, bike, rideUp);
        }
        ApplyToCamera();
    }

    /// <param name="baseLook">The look of this frame without the dragged offsets.</param>
    void SpeedPullBack(MotorBikeController bike, Vector3 baseLook)
    {
        var bt = bike.transform;
        // The bike's pitch against the surface it rides (the world's up on gentle ground): a loop is no climb.
        float pitch = (MathUtil.Angle(bt.forward, surfaceUp) - 90f) * -Mathf.Deg2Rad;
        blendSpeedAngle = Mathf.MoveTowards(blendSpeedAngle, pitch, 0.05f);
        float n = Mathf.InverseLerp(minBlendSpeed, maxBlendSpeed, bike.speed);
        float k = blendSpeedCurve.Evaluate(n);
        bool nitro = bike.isInNitro;
        float nitroK = nitro ? nitroBlendMultiplier : 1f;
        float step = nitro ? 0.1f : 0.05f;
        distance = Mathf.MoveTowards(distance, defaultDistance * (k + 1f) * nitroK, step);
        if (bike.isSpinning) height += 0.02f;
        else height = Mathf.MoveTowards(height, defaultHeight * (k * nitroK + 1f - 1.5f * blendSpeedAngle), step);
        PlaceRoot();
        // The rig follows the pivot's own heading; the dragged look is laid over it, not fed back into
        // it (which would spin the rig while a finger holds still), and it springs back as in a plain ride.
        var up = rideUp;
        var pf = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, cameraPivotTransform!.localRotation), RigLook(baseLook));
        var flat = MathUtil.SafeNormalize(Flat(pf, out _));
        if (flat != Vector3.Zero) currentForward = flat;
        var axis = MathUtil.SafeNormalize(Vector3.Cross(currentForward, up));
        var pitched = axis == Vector3.Zero ? currentForward : Vector3.Transform(currentForward, MathUtil.AngleAxis(-addedLookPitch, axis));
        transform.rotation = RigLook(Vector3.Transform(pitched, MathUtil.AngleAxis(addedLookYaw, up)));
        blendSpeedEndRotation = MathUtil.RotateTowards(blendSpeedEndRotation, LookRot(new Vector3(-side, -height, distance)), 0.35f);
        SetPivotLocal(new Vector3(side, height, -distance), blendSpeedEndRotation);
    }

    /// <summary>Fingers dragged over the open screen turn the look; true while any finger drags.</summary>
    bool Drag(float dt)
    {
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (!EventSystem.IsPointerOverUI(t.fingerId)) previousTouchPoints[t.fingerId] = t.position;
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (previousTouchPoints.TryGetValue(t.fingerId, out var old))
                    {
                        var d = t.position - old;
                        var range = isOnAir ? onAirClampPitch : underWaterClampPitch;
                        addedLookYaw += dt * d.X * DragRate;
                        addedLookPitch = Math.Clamp(addedLookPitch - dt * d.Y * DragRate, range.min, range.max);
                        previousTouchPoints[t.fingerId] = t.position;
                    }
                    break;
                default: // ended, and cancelled like ended
                    previousTouchPoints.Remove(t.fingerId);
                    break;
            }
        }
        // A finger the input no longer reports has lifted.
        if (previousTouchPoints.Count > 0)
        {
            endedFingers.Clear();
            foreach (var id in previousTouchPoints.Keys)
            {
                bool seen = false;
                for (int i = 0; i < n && !seen; i++) seen = Input.GetTouch(i).fingerId == id;
                if (!seen) endedFingers.Add(id);
            }
            foreach (var id in endedFingers) previousTouchPoints.Remove(id);
        }
        return previousTouchPoints.Count > 0;
    }

    void Wind(float a)
    {
        var w = windParticleSystem;
        if (w == null) return;
        if (!isWindAvailable)
        {
            w.Play();
            isWindAvailable = true;
        }
        else
        {
            var cam = cameraTransform != null ? cameraTransform.position : transform.position;
            // At least one streak a frame, more the faster the camera moves.
            int count = Math.Max((int)MathF.Floor(2f * Vector3.Distance(cam, cameraPreviousPosition)), 1);
            w.Emit(count);
            w.transform.SetPositionAndRotation(target!.transform.position + targetForward * 15f, LookRot(targetForward));
        }
        cameraPreviousPosition = cameraTransform != null ? cameraTransform.position : transform.position;
    }

    void StopWind()
    {
        if (!isWindAvailable) return;
        windParticleSystem?.Stop();
        isWindAvailable = false;
    }

    // ---------------------------------------------------------------- helpers

    void PlaceRoot()
    {
        if (target != null) transform.position = target.transform.position + rideUp * upOffset;
    }

    void SetPivotLocal(Vector3 p, Quaternion r)
    {
        if (cameraCollision != null) cameraCollision.SetLocalPositionAndRotation(p, r);
        else cameraPivotTransform?.SetLocalPositionAndRotation(p, r);
    }

    /// <summary>The rendering camera takes the pivot's pose (a child of the pivot keeps its place), tilted up into a rising curve.</summary>
    void ApplyToCamera()
    {
        var cam = cameraTransform;
        var pivot = cameraPivotTransform;
        if (cam == null || pivot == null) return;
        var tilt = curveLookUp > 0f ? MathUtil.AngleAxis(-curveLookUp, Vector3.UnitX) : Quaternion.Identity;
        if (cam.parent == pivot)
        {
            if (curveLookUp > 0f || tiltApplied) cam.localRotation = tilt;
            tiltApplied = curveLookUp > 0f;
            return;
        }
        pivot.GetPositionAndRotation(out var p, out var r);
        cam.SetPositionAndRotation(p, r * tilt);
    }

    static Vector3 Heading(MotorBikeController bike)
    {
        var f = bike.transform.forward;
        var flat = MathUtil.SafeNormalize(new Vector3(f.X, 0f, f.Z));
        return flat == Vector3.Zero ? Vector3.UnitZ : flat;
    }

    /// <summary>Look rotation with the world up; straight up or down keeps the rig's forward as the top of the picture.</summary>
    internal static Quaternion LookRot(Vector3 forward) => LookRot(forward, Vector3.UnitY);

    /// <summary>Spherical interpolation of two directions (lengths interpolated linearly).</summary>
    internal static Vector3 SlerpDirection(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        return MathUtil.Slerp(a / la, b / lb, t) * Mathf.Lerp(la, lb, t);
    }

    internal static Vector3 SlerpPosition(Vector3 a, Vector3 b, float t) => SlerpDirection(a, b, t);
}
