using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

public enum SpinType { None = 0, Pitch = 1, Yaw = 2, Roll = 3 }

public enum SpinDirection { Clockwise = 0, CounterClockwise = 1 }

/// <summary>Where a spin lands: the drop plane's pose, its rectangle and the surface under it.</summary>
public interface ISpinLandingZone
{
    bool isActive { get; }
    Transform GetTargetTransf();
    /// <summary>The landing surface, or null when the plane itself is the landing.</summary>
    Collider? againstCollider { get; }
    /// <summary>Whether a world point lies over the rectangle (edges included).</summary>
    bool CheckDropPoint(Vector3 point);
}

/// <summary>One running spin.</summary>
public sealed class SpinInformation
{
    public MotorBikeController? bikeController;
    public float totalAngleRotate;
    public float dropTime;
    public float spinTime;
    public float time;
    public Vector3 targetRight, targetForward, targetUp;
    public Vector3 startEuler, targetEuler, previousEuler;
    public Vector3 startRight, startForward, startUp;
    public Quaternion startRotation, targetRotation;
    /// <summary>The delayed set-up has run.</summary>
    public bool ready;
    /// <summary>The bike has left the ground since the spin started.</summary>
    public bool airborne;
}

/// <summary>
/// A spin volume at a ramp: the player's bike entering it gets its flight predicted to the drop plane,
/// then its rotation steered step by step through whole turns about one axis so that it arrives in the
/// landing orientation when the prediction says it lands, and holds it until the wheels touch.
/// </summary>
public sealed class SpinController : Behaviour
{
    public ISpinLandingZone? dropPlane;
    /// <summary>A collider switched off while a spin runs (the ramp's lip, so the turning bike clears it).</summary>
    public Collider? mainCollider;
    public SpinType spinType = SpinType.Pitch;
    public SpinDirection spinDirection = SpinDirection.Clockwise;
    public float rotateTurnCount = 1f;
    /// <summary>
    /// Added to the predicted flight time. Zero: a spin stretched past the landing would touch down
    /// short of its turn (a fifth of a second is about 20° of a one-turn flip).
    /// </summary>
    public float spinTimeBias;
    public float yawSpinBonusPitch = -20f;
    public AnimationCurve rotateCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float maxPredictTime = 5f;

    public readonly Dictionary<Rigidbody, SpinInformation> rigidBodySpinInformation = new();
    public readonly HashSet<Rigidbody> contactRigidbodies = new();

    /// <summary>Raised when a spin starts (the body, its predicted flight time).</summary>
    public event Action<Rigidbody, float>? OnSpinStartedEvent;
    /// <summary>Raised when a spin ends (the body, whether it ended in the landing orientation, within 10°).</summary>
    public event Action<Rigidbody, bool>? OnSpinEndedEvent;

    readonly List<Rigidbody> snapshot = new();

    public SpinController() => enabled = false;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || contactRigidbodies.Contains(body)) return;
        var bike = body.GetComponent<MotorBikeController>();
        // Only the player's own bike spins: a rider on it who is not the computer.
        if (bike == null || bike.rider == null || bike.isAIControlled) return;
        contactRigidbodies.Add(body);
        StartWithTarget(body);
    }

    /// <summary>Predicts the flight and starts a spin; nothing happens when it misses the drop plane.</summary>
    public bool StartWithTarget(Rigidbody target)
    {
        if (dropPlane == null || !dropPlane.isActive) return false;
        float dropTime = PredictDropPosition(target, maxPredictTime, out var landing);
        if (dropTime < 0f) return false;
        if (mainCollider != null) mainCollider.enabled = false;
        var bike = target.GetComponent<MotorBikeController>();
        var info = new SpinInformation { bikeController = bike, dropTime = dropTime, targetRotation = landing };
        rigidBodySpinInformation[target] = info;
        if (bike != null) bike.isSpinning = true;
        OnSpinStartedEvent?.Invoke(target, dropTime);
        // The set-up runs in the next physics step.
        enabled = true;
        return true;
    }

    void SetUp(Rigidbody body, SpinInformation info)
    {
        info.totalAngleRotate = rotateTurnCount * 360f * (spinDirection == SpinDirection.Clockwise ? 1f : -1f);
        body.angularVelocity = Vector3.Zero;
        // One step of the flight has passed since the prediction.
        info.spinTime = MathF.Max(Time.fixedDeltaTime, info.dropTime + spinTimeBias - Time.fixedDeltaTime);
        info.startEuler = info.previousEuler = Signed(MathUtil.ToEulerAngles(body.rotation));
        info.targetEuler = info.startEuler + new Vector3(info.totalAngleRotate);
        info.startRotation = body.rotation;
        info.startRight = Vector3.Transform(Vector3.UnitX, body.rotation);
        info.startForward = Vector3.Transform(Vector3.UnitZ, body.rotation);
        info.startUp = Vector3.Transform(Vector3.UnitY, body.rotation);
        info.targetRight = Vector3.Transform(Vector3.UnitX, info.targetRotation);
        info.targetForward = Vector3.Transform(Vector3.UnitZ, info.targetRotation);
        info.targetUp = Vector3.Transform(Vector3.UnitY, info.targetRotation);
        info.time = 0f;
        info.ready = true;
    }

    static Vector3 Signed(Vector3 e) => new(Signed(e.X), Signed(e.Y), Signed(e.Z));

    static float Signed(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        else if (a <= -180f) a += 360f;
        return a;
    }

    protected internal override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        snapshot.Clear();
        snapshot.AddRange(rigidBodySpinInformation.Keys);
        foreach (var body in snapshot)
        {
            var info = rigidBodySpinInformation[body];
            if (!info.ready)
            {
                SetUp(body, info);
                continue;
            }
            var bike = info.bikeController;
            bool spinning = bike == null || bike.isSpinning;
            // A bike that enters the volume still on the lip ends its spin at the landing, not there.
            if (bike != null && !bike.isWheelGrounded) info.airborne = true;
            if ((bike != null && bike.isWheelGrounded && info.airborne) || !spinning)
            {
                EndSpin(body, info);
                continue;
            }
            info.time += dt;
            float s = Mathf.Clamp01(info.time / info.spinTime);
            // Past the predicted landing the landing orientation is held until the wheels touch.
            var wanted = s < 1f ? WantedRotation(info, s, body.rotation) : info.targetRotation;
            PhysicsUtility.ApplyTorqueToDesiredRotation(body, wanted, 1f);
        }
    }

    /// <summary>The rotation wanted at spin progress <paramref name="s"/> (0..1 of the flight).</summary>
    internal Quaternion WantedRotation(SpinInformation info, float s, Quaternion current)
    {
        float c = rotateCurve.Evaluate(s);
        switch (spinType)
        {
            case SpinType.Pitch:
            {
                var axis = Vector3.Normalize(MathUtil.Slerp(info.startRight, info.targetRight, s));
                float angle = Mathf.Lerp(info.startEuler.X, info.targetEuler.X, c) - info.previousEuler.X;
                return MathUtil.AngleAxis(angle, axis) * MathUtil.Slerp(info.startRotation, info.targetRotation, s);
            }
            case SpinType.Yaw:
            {
                var axis = Vector3.Normalize(MathUtil.Slerp(info.startUp, info.targetUp, s));
                float angle = Mathf.Lerp(info.startEuler.Y, info.targetEuler.Y, c) - info.previousEuler.Y;
                var wanted = MathUtil.AngleAxis(angle, axis) * MathUtil.Slerp(info.startRotation, info.targetRotation, s);
                float u = 2f * s - 1f;
                var right = Vector3.Transform(Vector3.UnitX, wanted);
                return MathUtil.AngleAxis((1f - u * u) * yawSpinBonusPitch, right) * wanted;
            }
            case SpinType.Roll:
            {
                var axis = Vector3.Normalize(MathUtil.Slerp(info.startForward, info.targetForward, s));
                float angle = Mathf.Lerp(info.startEuler.Z, info.targetEuler.Z, c) - info.previousEuler.Z;
                return MathUtil.AngleAxis(angle, axis) * MathUtil.Slerp(info.startRotation, info.targetRotation, s);
            }
            default:
                return current;
        }
    }


    void EndSpin(Rigidbody body, SpinInformation info)
    {
        enabled = false;
        bool landed = false;
        var bike = info.bikeController;
        if (bike != null)
        {
            // Ended on the wheels or by the drop target just over the landing: in the landing orientation?
            landed = MathUtil.Angle(body.rotation, info.targetRotation) < 10f;
            bike.isSpinning = false;
        }
        if (mainCollider != null) mainCollider.enabled = true;
        contactRigidbodies.Remove(body);
        rigidBodySpinInformation.Remove(body);
        OnSpinEndedEvent?.Invoke(body, landed);
    }

    /// <summary>
    /// Steps the body's flight forward (gravity, then the bike's speed-dependent drag, as the physics
    /// step applies them) until it crosses the drop plane's rectangle, then on to the landing surface
    /// under it. Returns the flight time (−1 when nothing is met within <paramref name="maxTime"/>) and
    /// the landing orientation: along the plane's forward, upright on the surface.
    /// </summary>
    public float PredictDropPosition(Rigidbody body, float maxTime, out Quaternion landing)
    {
        landing = Quaternion.Identity;
        if (dropPlane == null) return -1f;
        float dt = Time.fixedDeltaTime;
        var g = Physics.gravity;
        var plane = dropPlane.GetTargetTransf();
        var up = plane.up;
        var p = body.position;
        var v = body.velocity;
        float t = 0f;
        bool crossed = false;
        var surface = dropPlane.againstCollider;
        while (t <= maxTime)
        {
            t += dt;
            v += g * dt;
            v *= Mathf.Clamp01(1f - dt * (v.Length() * 3.6f / 756f + 0.08f));
            var step = v * dt;
            var next = p + step;
            if (crossed)
            {
                float len = step.Length();
                if (surface != null && len > 1e-6f && surface.Raycast(new Ray(p, step / len), out var hit, len))
                {
                    landing = MathUtil.LookRotation(MathUtil.ProjectOnPlane(plane.forward, hit.normal), hit.normal);
                    return t;
                }
            }
            else if (Vector3.Dot(up, next - plane.position) < 0f && dropPlane.CheckDropPoint(next))
            {
                if (surface == null)
                {
                    landing = plane.rotation;
                    return t;
                }
                crossed = true;
            }
            p = next;
        }
        return -1f;
    }
}
