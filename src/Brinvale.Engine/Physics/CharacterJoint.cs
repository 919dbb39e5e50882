using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brinvale.Engine;

/// <summary>An angular limit in degrees (the usual soft-limit record; only the angle is used).</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0; contactDistance = 0; }
}

/// <summary>Spring and damper of a rotation drive; <see cref="maximumForce"/> caps the torque.</summary>
public struct JointDrive
{
    public float positionSpring;
    public float positionDamper;
    public float maximumForce;

    public JointDrive(float spring, float damper, float maximumForce = float.MaxValue)
    {
        positionSpring = spring;
        positionDamper = damper;
        this.maximumForce = maximumForce;
    }
}

/// <summary>
/// A ragdoll joint: a ball and socket between this object's body and <see cref="connectedBody"/> (or the
/// world), with a twist limit about <see cref="axis"/> and a swing cone around it, and a drive that turns
/// the body toward <see cref="targetRotation"/> with a spring and a damper every step (solved implicitly,
/// so stiff springs on light limbs stay stable). Joined bodies do not collide unless
/// <see cref="enableCollision"/> is set.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    private Rigidbody? connected;
    private Vector3 anchorValue;
    private Vector3 connectedAnchorValue;
    private Vector3 axisValue = Vector3.UnitX;
    private Vector3 swingAxisValue = Vector3.UnitY;
    private SoftJointLimit lowTwist = new(-20), highTwist = new(70), swing1 = new(40), swing2 = new(40);
    private bool collide;

    private Rigidbody? own;
    private JBody? builtBody1, builtBody2;
    private BallSocket? socket;
    private TwistAngle? twist;
    private ConeLimit? cone;
    private EllipticalConeLimit? ellipse;
    private bool dirty = true;
    private Quaternion startRelative = Quaternion.Identity; // own rotation in the connected body's frame at build
    private ulong pairKey;

    /// <summary>Rotation the drive turns toward, relative to the pose the joint was built in (identity = that pose).</summary>
    public Quaternion targetRotation { get; set; } = Quaternion.Identity;

    /// <summary>The drive (spring 0 = none).</summary>
    public JointDrive slerpDrive { get; set; }

    public bool autoConfigureConnectedAnchor { get; set; } = true;

    public Rigidbody? connectedBody
    {
        get => connected;
        set { if (connected == value) return; connected = value; dirty = true; }
    }

    /// <summary>Joint point in this object's local frame.</summary>
    public Vector3 anchor
    {
        get => anchorValue;
        set { anchorValue = value; MoveAnchors(); }
    }

    /// <summary>Joint point in the connected body's local frame (world frame without one).</summary>
    public Vector3 connectedAnchor
    {
        get => connectedAnchorValue;
        set { connectedAnchorValue = value; autoConfigureConnectedAnchor = false; MoveAnchors(); }
    }

    /// <summary>Twist axis in this object's local frame.</summary>
    public Vector3 axis { get => axisValue; set { axisValue = value; dirty = true; } }

    public Vector3 swingAxis { get => swingAxisValue; set { swingAxisValue = value; dirty = true; } }

    public SoftJointLimit lowTwistLimit { get => lowTwist; set { lowTwist = value; ApplyLimits(); } }
    public SoftJointLimit highTwistLimit { get => highTwist; set { highTwist = value; ApplyLimits(); } }
    public SoftJointLimit swing1Limit { get => swing1; set { swing1 = value; ApplyLimits(); } }
    public SoftJointLimit swing2Limit { get => swing2; set { swing2 = value; ApplyLimits(); } }

    public bool enableCollision
    {
        get => collide;
        set { if (collide == value) return; collide = value; dirty = true; }
    }

    /// <summary>Aims the drive so this body turns toward <paramref name="worldRotation"/>.</summary>
    public void SetTargetWorldRotation(Quaternion worldRotation)
    {
        var parent = connected != null ? connected.rotation : Quaternion.Identity;
        targetRotation = Quaternion.Normalize(Quaternion.Conjugate(startRelative) * Quaternion.Conjugate(parent) * worldRotation);
    }

    /// <summary>Rebuilds the joint around the bodies' current poses (the new rest pose of the drive).</summary>
    public void Rebuild() => dirty = true;

    /// <summary>Builds the joint at once around the bodies' current poses (limits and drive measured from them).</summary>
    public bool BuildNow()
    {
        var w = PhysicsWorld.Current;
        return w != null && isActiveAndEnabled && Build(w);
    }

    /// <summary>Below this drive error (degrees) a sleeping pair is left asleep instead of woken by the drive.</summary>
    public float sleepTolerance { get; set; } = 3f;

    protected internal override void OnEnable()
    {
        var w = PhysicsWorld.Get();
        if (!w.joints.Contains(this)) w.joints.Add(this);
        dirty = true;
    }

    protected internal override void OnDisable()
    {
        Teardown();
        PhysicsWorld.Current?.joints.Remove(this);
    }

    internal void BodyRemoved(Rigidbody rb)
    {
        if (rb == own || rb == connected) { Teardown(); dirty = true; }
    }

    private void Teardown()
    {
        var w = PhysicsWorld.Current;
        if (w != null)
        {
            var jw = w.JitterWorld;
            foreach (Constraint? c in new Constraint?[] { socket, twist, cone, ellipse })
                if (c != null && c.IsValid) jw.Remove(c);
            if (pairKey != 0 && w.jointPairs.TryGetValue(pairKey, out int n))
            {
                if (n <= 1) w.jointPairs.Remove(pairKey); else w.jointPairs[pairKey] = n - 1;
            }
        }
        socket = null; twist = null; cone = null; ellipse = null;
        builtBody1 = builtBody2 = null;
        pairKey = 0;
    }

    private bool Build(PhysicsWorld w)
    {
        Teardown();
        own = GetComponent<Rigidbody>();
        if (own?.body == null || !own.isActiveAndEnabled) return false;
        if (connected != null && (connected.body == null || !connected.isActiveAndEnabled)) return false;
        own.Flush();
        connected?.Flush();
        var jw = w.JitterWorld;
        var b2 = own.body!;
        var b1 = connected?.body ?? jw.NullBody;
        var t = transform;
        var worldAnchor = t.TransformPoint(anchorValue);
        if (autoConfigureConnectedAnchor)
            connectedAnchorValue = connected != null ? connected.transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        var connectedWorld = connected != null ? connected.transform.TransformPoint(connectedAnchorValue) : connectedAnchorValue;

        socket = jw.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(J.V(worldAnchor));
        socket.Anchor1 = J.V(connectedWorld);

        var rot = own.rotation;
        var twistAxis = MathUtil.SafeNormalize(Vector3.Transform(axisValue, rot));
        if (twistAxis == Vector3.Zero) twistAxis = Vector3.Transform(Vector3.UnitX, rot);
        twist = jw.CreateConstraint<TwistAngle>(b1, b2);
        twist.Initialize(J.V(twistAxis), J.V(twistAxis), TwistLimit());
        BuildSwing(jw, b1, b2, twistAxis, rot);

        var parent = connected != null ? connected.rotation : Quaternion.Identity;
        startRelative = Quaternion.Normalize(Quaternion.Conjugate(parent) * rot);
        builtBody1 = b1;
        builtBody2 = b2;
        if (!collide && connected != null)
        {
            pairKey = PhysicsWorld.PairKey(own.rbId, connected.rbId);
            w.jointPairs[pairKey] = w.jointPairs.TryGetValue(pairKey, out int n) ? n + 1 : 1;
        }
        dirty = false;
        return true;
    }

    private AngularLimit TwistLimit()
    {
        float lo = Math.Clamp(lowTwist.limit, -177f, 177f), hi = Math.Clamp(highTwist.limit, -177f, 177f);
        return AngularLimit.FromDegree(MathF.Min(lo, hi), MathF.Max(lo, hi));
    }

    private AngularLimit SwingLimit()
    {
        // A round cone around the twist axis, as wide as the wider swing.
        float s = Math.Clamp(MathF.Max(MathF.Abs(swing1.limit), MathF.Abs(swing2.limit)), 1f, 177f);
        return AngularLimit.FromDegree(0, s);
    }

    // Swing 1 turns the twist axis about the swing axis, so it moves the axis across it; swing 2 moves it
    // toward the swing axis. An elliptical cone with those two half-angles, a round one if that fails.
    private AngularLimit AlongSwingAxis() { float a = Math.Clamp(MathF.Abs(swing2.limit), 1f, 170f); return AngularLimit.FromDegree(0, a); }
    private AngularLimit AcrossSwingAxis() { float a = Math.Clamp(MathF.Abs(swing1.limit), 1f, 170f); return AngularLimit.FromDegree(0, a); }

    private void BuildSwing(Jitter2.World jw, JBody b1, JBody b2, Vector3 twistAxis, Quaternion rot)
    {
        var reference = MathUtil.SafeNormalize(Vector3.Transform(swingAxisValue, rot));
        reference = MathUtil.SafeNormalize(reference - twistAxis * Vector3.Dot(reference, twistAxis));
        if (reference != Vector3.Zero)
        {
            EllipticalConeLimit? e = null;
            try
            {
                e = jw.CreateConstraint<EllipticalConeLimit>(b1, b2);
                e.Initialize(J.V(twistAxis), J.V(reference), AlongSwingAxis(), AcrossSwingAxis());
                ellipse = e;
                return;
            }
            catch (Exception ex)
            {
                Debug.LogWarning($"CharacterJoint '{name}': round swing cone ({ex.Message})");
                if (e != null && e.IsValid) jw.Remove(e);
            }
        }
        cone = jw.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(J.V(twistAxis), SwingLimit());
    }

    private void ApplyLimits()
    {
        if (twist != null && twist.IsValid) twist.Limit = TwistLimit();
        if (cone != null && cone.IsValid) cone.Limit = SwingLimit();
        if (ellipse != null && ellipse.IsValid) ellipse.SetLimits(AlongSwingAxis(), AcrossSwingAxis());
        Wake();
    }

    private void Wake()
    {
        own?.WakeUp();
        connected?.WakeUp();
    }

    private void MoveAnchors()
    {
        if (socket == null || !socket.IsValid || own?.body == null) return;
        Wake();
        socket.Anchor2 = J.V(transform.TransformPoint(anchorValue));
        var connectedWorld = connected != null ? connected.transform.TransformPoint(connectedAnchorValue) : connectedAnchorValue;
        socket.Anchor1 = J.V(connectedWorld);
    }

    internal void Step(float dt)
    {
        var w = PhysicsWorld.Current;
        if (w == null) return;
        bool stale = socket == null || !socket.IsValid || own?.body != builtBody2
            || (connected?.body ?? w.JitterWorld.NullBody) != builtBody1;
        if ((dirty || stale) && !Build(w)) return;
        Drive(dt);
    }

    /// <summary>
    /// Implicit spring-damper toward the target, solved with the full inertia of both bodies, so it stays
    /// stable for any spring on any limb, thin ones (tiny inertia about their length) included.
    /// </summary>
    private void Drive(float dt)
    {
        var d = slerpDrive;
        float k = MathF.Max(0, d.positionSpring), c = MathF.Max(0, d.positionDamper);
        if ((k <= 0 && c <= 0) || own?.body == null || own.isKinematic) return;
        var parentRot = connected != null ? connected.rotation : Quaternion.Identity;
        var want = Quaternion.Normalize(parentRot * startRelative * targetRotation);
        var err = want * Quaternion.Conjugate(own.rotation);
        if (err.W < 0) err = -err;
        MathUtil.ToAngleAxis(err, out float deg, out var errAxis);
        // A resting pair close to its target stays asleep: the drive would only hold it where it lies.
        if ((k <= 0 || deg < sleepTolerance) && own.IsSleeping() && (connected == null || connected.isKinematic || connected.IsSleeping())) return;
        var theta = deg > 1e-4f ? MathUtil.SafeNormalize(errAxis) * (deg * Mathf.Deg2Rad) : Vector3.Zero;
        bool other = connected != null && !connected.isKinematic;
        var w0 = own.angularVelocity - (connected?.angularVelocity ?? Vector3.Zero);

        // Relative inverse inertia (world), then the implicit step:
        // (I + (dt·c + dt²·k)) ω' = I ω + dt·k·θ, torque = I (ω' − ω) / dt.
        var inv = InverseInertiaWorld(own);
        if (other) inv += InverseInertiaWorld(connected!);
        inv.M44 = 1;
        if (!Matrix4x4.Invert(inv, out var inertia)) return;
        float s = dt * c + dt * dt * k;
        var lhs = inertia;
        lhs.M11 += s; lhs.M22 += s; lhs.M33 += s;
        if (!Matrix4x4.Invert(lhs, out var lhsInv)) return;
        var rhs = Vector3.TransformNormal(w0, inertia) + theta * (dt * k);
        var w1 = Vector3.TransformNormal(rhs, lhsInv);
        var torque = Vector3.TransformNormal(w1 - w0, inertia) / dt;

        float max = d.maximumForce > 0 ? d.maximumForce : float.MaxValue;
        if (torque.LengthSquared() > max * max) torque = torque * (max / torque.Length());
        if (!J.Finite(torque)) return;
        own.AddTorque(torque, ForceMode.Force);
        if (other) connected!.AddTorque(-torque, ForceMode.Force);
    }

    /// <summary>World inverse inertia of a body as a (symmetric) matrix in the upper 3×3.</summary>
    private static Matrix4x4 InverseInertiaWorld(Rigidbody rb)
    {
        var x = rb.ApplyInverseInertiaWorld(Vector3.UnitX);
        var y = rb.ApplyInverseInertiaWorld(Vector3.UnitY);
        var z = rb.ApplyInverseInertiaWorld(Vector3.UnitZ);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 0);
    }
}
