using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

/// <summary>
/// A trigger that pushes a body tagged "Player" sideways (or ahead) and then turns it, step by step, about
/// one of its own axes through whole turns until its predicted landing, so it comes down upright and
/// aligned with <see cref="targetDirectionTransform"/>. The roll and yaw variants differ only in their axes.
/// </summary>
public abstract class RotateTrigger : Behaviour
{
    public AnimationCurve rotateCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Transform? targetDirectionTransform;
    public float bonusForceMagnitude = 100f;
    public ForceMode forceMode = ForceMode.Acceleration;
    public float totalAngleRotate = 360f;
    public float previousAngle, moveTime, rotateTime, time;
    public Vector3 startDirection, endDirection, force;
    public Rigidbody? target;
    public bool predicted, targetControlled;
    public float previousAngularDrag;
    /// <summary>The predicted flight, for drawing.</summary>
    public readonly List<Vector3> points = new();

    int stepsSinceEntry = -1;

    /// <summary>The trigger's own push axis.</summary>
    protected abstract Vector3 PushAxis { get; }
    /// <summary>The body axis it spins about.</summary>
    protected abstract Vector3 SpinAxis(Rigidbody body);
    /// <summary>The angle that the whole-turn correction counts from.</summary>
    protected abstract float TurnOffset(Rigidbody body);
    protected abstract Vector3 EndDirection();

    protected internal override void Start() => force = PushAxis * bonusForceMagnitude;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null || !other.CompareTag("Player") || targetControlled || stepsSinceEntry >= 0) return;
        target = body;
        previousAngularDrag = body.angularDrag;
        body.AddForce(force, forceMode);
        body.angularDrag = 0f;
        stepsSinceEntry = 0;
    }

    protected internal override void FixedUpdate()
    {
        var body = target;
        if (body == null) return;
        if (!targetControlled)
        {
            // Two physics steps after the push the scripted turn takes over.
            if (stepsSinceEntry < 0 || ++stepsSinceEntry < 2) return;
            targetControlled = true;
            predicted = false;
            time = 0f;
        }
        float dt = Time.fixedDeltaTime;
        if (!predicted) Predict(body, dt);

        time += dt;
        float s = Mathf.Clamp01(time / rotateTime);
        float c = rotateCurve.Evaluate(s);
        var d = Vector3.Normalize(MathUtil.Slerp(startDirection, endDirection, s));
        var axis = SpinAxis(body);
        var rotation = MathUtil.FromToRotation(axis, d) * MathUtil.AngleAxis(c * totalAngleRotate - previousAngle, axis) * body.rotation;
        body.MoveRotation(rotation);
        body.angularVelocity = Vector3.Zero;
        previousAngle = c * totalAngleRotate;
        if (time > moveTime)
        {
            targetControlled = false;
            body.angularDrag = previousAngularDrag;
            target = null;
            stepsSinceEntry = -1;
        }
    }

    void Predict(Rigidbody body, float dt)
    {
        float k = Mathf.Clamp01(1f - dt * body.drag);
        var p = body.position;
        var v = body.velocity;
        var g = Physics.gravity;
        points.Clear();
        moveTime = 10f;
        int steps = (int)(10f / dt);
        for (int i = 1; i <= steps; i++)
        {
            p += dt * k * v;
            if (p.Y < 0.5f)
            {
                moveTime = dt * i;
                break;
            }
            points.Add(p);
            v = k * v + dt * g;
        }
        rotateTime = MathF.Max(dt, moveTime - 0.1f);
        body.angularVelocity = Vector3.Zero;
        // Whole turns from where the body stands now, so it comes out upright.
        float a = totalAngleRotate + TurnOffset(body);
        float r = a - MathF.Truncate(a / 360f) * 360f;
        totalAngleRotate += totalAngleRotate > 0f ? 360f - r : -(r + 360f);
        previousAngle = 0f;
        startDirection = SpinAxis(body);
        endDirection = EndDirection();
        predicted = true;
    }

}

/// <summary>Pushes along its right axis and rolls the body about its forward axis.</summary>
public sealed class RotateTriggerRoll : RotateTrigger
{
    protected override Vector3 PushAxis => transform.right;
    protected override Vector3 SpinAxis(Rigidbody body) => Vector3.Transform(Vector3.UnitZ, body.rotation);
    protected override float TurnOffset(Rigidbody body) => MathUtil.ToEulerAngles(body.rotation).Z;
    protected override Vector3 EndDirection() => targetDirectionTransform != null ? targetDirectionTransform.forward : transform.forward;
}

/// <summary>Pushes along its forward axis and yaws the body about its up axis.</summary>
public sealed class RotateTriggerYaw : RotateTrigger
{
    protected override Vector3 PushAxis => transform.forward;
    protected override Vector3 SpinAxis(Rigidbody body) => Vector3.Transform(Vector3.UnitY, body.rotation);
    protected override float TurnOffset(Rigidbody body)
    {
        var v = body.velocity;
        var f = Vector3.Transform(Vector3.UnitZ, body.rotation);
        return v.LengthSquared() > 1e-6f ? MathUtil.Angle(v, f) : 0f;
    }
    protected override Vector3 EndDirection() => targetDirectionTransform != null ? targetDirectionTransform.up : transform.up;
}
