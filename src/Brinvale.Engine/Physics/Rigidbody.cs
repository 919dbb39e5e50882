using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brinvale.Engine;

/// <summary>
/// A simulated body made of the colliders on its object and its children. The transform follows the
/// body after every physics step; moving the transform from code teleports the body.
/// Forces and impulses are collected and applied in the next step, then linear and angular velocity are
/// multiplied by clamp01(1 − step × drag) (and the angular drag likewise) before the solver runs.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    internal JBody? body;
    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new(4);
    internal bool shapesDirty = true;
    internal int depth;
    internal int rbId;

    /// <summary>Bodies sharing a non-zero group never collide with each other (the parts of one ragdoll).</summary>
    public int collisionGroup { get; set; }
    internal int queryStamp;
    internal int groundedWheels;
    internal Vector3 preVelocity, preAngular; // velocities the solver started from (for contact reports)

    private float massValue = 1f;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private bool kinematic;
    private bool gravity = true;
    private RigidbodyConstraints constraintsValue;
    private CollisionDetectionMode cdMode;
    internal RigidbodyInterpolation interp;

    // Mass properties in the body frame (our transform's rotation, origin at the transform).
    internal Vector3 com;
    internal bool comSet;
    internal JSymmetricMatrix inertia = JSymmetricMatrix.Identity; // about the centre of mass
    internal JSymmetricMatrix invInertia = JSymmetricMatrix.Identity;
    internal bool inertiaSet;

    // Pending for the next step.
    internal Vector3 force, acceleration, torque, angularAcceleration, deltaV, deltaW;
    internal bool pending;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal bool hasMoveRotation;

    // Poses of the transform origin (not the centre of mass), for interpolation and sync.
    internal Vector3 simPos, prevPos;
    internal Quaternion simRot = Quaternion.Identity, prevRot = Quaternion.Identity;
    internal bool interpolatedWritten;
    /// <summary>Centre of mass before the solver, for putting frozen position axes back.</summary>
    internal JVector heldCom;
    internal int seenVersion = -1;
    // Last finite pose, to fall back on when the body's state turns to NaN or infinity.
    internal Vector3 goodPos;
    internal Quaternion goodRot = Quaternion.Identity;
    internal bool nonFiniteReported;

    // ------------------------------------------------------------ settings

    public float mass
    {
        get => massValue;
        set
        {
            float m = MathF.Max(1e-7f, value);
            if (m == massValue) return;
            float ratio = m / massValue;
            massValue = m;
            // A tensor that came from the colliders scales with the mass; one set by hand is kept.
            if (!inertiaSet) inertia = JSymmetricMatrix.Multiply(inertia, ratio);
            ApplyMassProperties();
        }
    }

    public float drag { get => dragValue; set => dragValue = MathF.Max(0, value); }
    public float angularDrag { get => angularDragValue; set => angularDragValue = MathF.Max(0, value); }

    /// <summary>Angular speed limit in radians per second (7 by default, as usual).</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    private float sleepThresholdValue = 0.005f;

    /// <summary>Kinetic energy per kilogram below which the body may fall asleep (0.005 as usual).</summary>
    public float sleepThreshold
    {
        get => sleepThresholdValue;
        set { sleepThresholdValue = MathF.Max(0, value); ApplySleepThreshold(); }
    }

    internal void ApplySleepThreshold()
    {
        if (body == null) return;
        float v = MathF.Sqrt(2f * sleepThresholdValue); // ½v² = threshold
        body.DeactivationThreshold = (v, v);
    }

    public bool useGravity { get => gravity; set => gravity = value; }

    public bool detectCollisions { get; set; } = true;

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            else ApplyMassProperties();
            body.SetActivationState(true);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            constraintsValue = value;
            if (body != null) body.AllowedMotion = ToMotionAxes(value);
        }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => cdMode;
        set
        {
            cdMode = value;
            if (body != null) body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    /// <summary>Interpolate to draw the body smoothly between steps (the transform shows the drawn pose between steps).</summary>
    public RigidbodyInterpolation interpolation
    {
        get => interp;
        set => interp = value;
    }

    // ------------------------------------------------------------ mass properties

    /// <summary>Centre of mass in the object's local frame. Setting it leaves the inertia tensor as it is.</summary>
    public Vector3 centerOfMass
    {
        get { Flush(); return com; }
        set
        {
            Flush();
            comSet = true;
            if (value == com || !J.Finite(value)) return;
            var pos = SimPosition;
            com = value;
            if (body == null) return;
            ShiftShapes();
            body.Position = J.V(pos + Vector3.Transform(com, simRot));
        }
    }

    /// <summary>Lets the colliders define the centre of mass again.</summary>
    public void ResetCenterOfMass()
    {
        comSet = false;
        MarkShapesDirty();
    }

    /// <summary>Principal moments of inertia (kg·m²) along <see cref="inertiaTensorRotation"/>.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            Flush();
            Diagonalize(inertia, out var moments, out _);
            return moments;
        }
        set
        {
            Flush();
            Diagonalize(inertia, out _, out var rot);
            var v = Vector3.Max(value, new Vector3(1e-9f));
            inertia = Compose(v, rot);
            inertiaSet = true;
            ApplyMassProperties();
        }
    }

    /// <summary>Rotation of the principal axes of inertia in the object's local frame.</summary>
    public Quaternion inertiaTensorRotation
    {
        get
        {
            Flush();
            Diagonalize(inertia, out _, out var rot);
            return rot;
        }
        set
        {
            Flush();
            Diagonalize(inertia, out var moments, out _);
            inertia = Compose(moments, Quaternion.Normalize(value));
            inertiaSet = true;
            ApplyMassProperties();
        }
    }

    public void ResetInertiaTensor()
    {
        inertiaSet = false;
        MarkShapesDirty();
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 worldCenterOfMass
    {
        get { Flush(); return body != null ? J.V(body.Position) : transform.TransformPoint(com); }
    }

    // ------------------------------------------------------------ state

    public Vector3 velocity
    {
        get => body != null && (body.IsActive || kinematic) ? J.V(body.Velocity) : Vector3.Zero;
        set
        {
            if (body == null || !J.Finite(value)) return;
            if (kinematic) return;
            body.Velocity = J.V(value);
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second, world frame.</summary>
    public Vector3 angularVelocity
    {
        get => body != null && (body.IsActive || kinematic) ? J.V(body.AngularVelocity) : Vector3.Zero;
        set
        {
            if (body == null || !J.Finite(value)) return;
            if (kinematic) return;
            var w = MathUtil.ClampMagnitude(value, maxAngularVelocity);
            body.AngularVelocity = J.V(w);
            if (w != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>The simulated position of the object (not the drawn, interpolated one).</summary>
    public Vector3 position
    {
        get => body != null ? SimPosition : transform.position;
        set
        {
            if (!J.Finite(value)) return;
            transform.position = value;
            if (body == null) return;
            simPos = prevPos = value;
            body.Position = J.V(value + Vector3.Transform(com, simRot));
            interpolatedWritten = false;
            world?.RecordVersions(this);
        }
    }

    /// <summary>The simulated rotation of the object.</summary>
    public Quaternion rotation
    {
        get => body != null ? J.Q(body.Orientation) : transform.rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (!float.IsFinite(q.W)) return;
            transform.rotation = q;
            if (body == null) return;
            var pos = SimPosition;
            simRot = prevRot = q;
            body.Orientation = J.Q(q);
            body.Position = J.V(pos + Vector3.Transform(com, q));
            interpolatedWritten = false;
            world?.RecordVersions(this);
        }
    }

    internal Vector3 SimPosition
    {
        get
        {
            if (body == null) return transform.position;
            var q = J.Q(body.Orientation);
            return J.V(body.Position) - Vector3.Transform(com, q);
        }
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step (pushing what it meets); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!J.Finite(position)) return;
        if (kinematic && body != null) { movePosition = position; hasMoveTarget = true; return; }
        this.position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (kinematic && body != null) { moveRotation = Quaternion.Normalize(rotation); hasMoveRotation = true; return; }
        this.rotation = rotation;
    }

    public void Sleep()
    {
        if (body == null) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        ClearPending();
        body.SetActivationState(false);
    }

    public void WakeUp() => body?.SetActivationState(true);

    public bool IsSleeping() => body != null && !body.IsActive;

    // ------------------------------------------------------------ forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || kinematic || !J.Finite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: this.force += force; break;
            case ForceMode.Acceleration: acceleration += force; break;
            case ForceMode.Impulse: deltaV += force / massValue; break;
            case ForceMode.VelocityChange: deltaV += force; break;
        }
        pending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null || kinematic || !J.Finite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: this.torque += torque; break;
            case ForceMode.Acceleration: angularAcceleration += torque; break;
            case ForceMode.Impulse: deltaW += ApplyInverseInertiaWorld(torque); break;
            case ForceMode.VelocityChange: deltaW += torque; break;
        }
        pending = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body == null || kinematic || !J.Finite(force) || !J.Finite(position)) return;
        var arm = position - J.V(body.Position);
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return Vector3.Zero;
        return J.V(body.Velocity) + Vector3.Cross(J.V(body.AngularVelocity), worldPoint - J.V(body.Position));
    }

    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(transform.TransformPoint(relativePoint));

    // ------------------------------------------------------------ internals

    internal Vector3 ApplyInverseInertiaWorld(Vector3 v)
    {
        if (body == null) return Vector3.Zero;
        var q = J.Q(body.Orientation);
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var jl = J.V(local);
        var r = JVector.Transform(jl, invInertia);
        return Vector3.Transform(J.V(r), q);
    }

    /// <summary>Effective mass of the body for a push along <paramref name="dir"/> at <paramref name="point"/>.</summary>
    internal float EffectiveMass(Vector3 point, Vector3 dir)
    {
        if (body == null || kinematic) return float.PositiveInfinity;
        var r = point - J.V(body.Position);
        var rn = Vector3.Cross(r, dir);
        var w = ApplyInverseInertiaWorld(rn);
        // Frozen world axes do not turn, so they take none of the push.
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        float inv = 1f / massValue + Vector3.Dot(rn, w);
        return inv > 1e-12f ? 1f / inv : float.PositiveInfinity;
    }

    /// <summary>
    /// Speed change along <paramref name="dirA"/> at <paramref name="pointA"/> for a unit impulse along
    /// <paramref name="dirB"/> at <paramref name="pointB"/> (frozen rotation axes take none of it).
    /// </summary>
    internal float ResponseAlong(Vector3 pointA, Vector3 dirA, Vector3 pointB, Vector3 dirB)
    {
        if (body == null || kinematic) return 0f;
        var c = J.V(body.Position);
        var w = ApplyInverseInertiaWorld(Vector3.Cross(pointB - c, dirB));
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return Vector3.Dot(dirA, dirB) / massValue + Vector3.Dot(dirA, Vector3.Cross(w, pointA - c));
    }

    /// <summary>Velocity of a world point after this step's gravity, forces, impulses and drag.</summary>
    internal Vector3 PredictedPointVelocity(Vector3 point, float dt)
    {
        if (body == null || kinematic) return Vector3.Zero;
        var v = J.V(body.Velocity);
        var w = J.V(body.AngularVelocity);
        if (pending)
        {
            v += deltaV + (force / massValue + acceleration) * dt;
            w += deltaW + (ApplyInverseInertiaWorld(torque) + angularAcceleration) * dt;
        }
        if (gravity) v += Physics.gravity * dt;
        // Drag and the spin limit as the step applies them: a fast bike's angular drag alone takes a
        // fifth of its turn rate per step.
        v *= Mathf.Clamp01(1f - dt * drag);
        w *= Mathf.Clamp01(1f - dt * angularDrag);
        if (w.LengthSquared() > maxAngularVelocity * maxAngularVelocity) w *= maxAngularVelocity / w.Length();
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((constraintsValue & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return v + Vector3.Cross(w, point - J.V(body.Position));
    }

    internal void ClearPending()
    {
        force = acceleration = torque = angularAcceleration = deltaV = deltaW = Vector3.Zero;
        pending = false;
    }

    internal void Flush()
    {
        if (shapesDirty) world?.RebuildBody(this);
    }

    internal void MarkShapesDirty()
    {
        shapesDirty = true;
        world?.MarkDirty(this);
    }

    /// <summary>Moves the convex shapes so the body origin stays at the centre of mass.</summary>
    internal void ShiftShapes()
    {
        var c = J.V(com);
        for (int i = 0; i < colliders.Count; i++)
        {
            var col = colliders[i];
            for (int s = 0; s < col.shapes.Count; s++)
                if (col.shapes[s] is ColliderShape cs) cs.Translation = col.baseTranslations[s] - c;
        }
    }

    internal void ApplyMassProperties()
    {
        if (body == null || kinematic) return;
        var I = inertia;
        if (!JSymmetricMatrix.Inverse(I, out invInertia)) { I = JSymmetricMatrix.Identity; invInertia = I; }
        body.SetMassInertia(in I, massValue, false);
        body.AllowedMotion = ToMotionAxes(constraintsValue);
    }

    /// <summary>
    /// The rotations the solver may use. Frozen positions are not handed to it: a contact whose normal lies
    /// nearly across the free axes (a body held to vertical motion against a wall or another held body) can
    /// only be solved by an unbounded speed along them, and the solver found one (10^15 m/s). The world
    /// holds frozen positions itself, before and after the solver.
    /// </summary>
    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal static JSymmetricMatrix Compose(Vector3 moments, Quaternion rot)
    {
        var R = J.M(rot);
        var D = JSymmetricMatrix.CreateScale(moments.X, moments.Y, moments.Z);
        return JSymmetricMatrix.Transform(D, R);
    }

    /// <summary>Eigen-decomposition of a symmetric 3×3 matrix (Jacobi sweeps).</summary>
    internal static void Diagonalize(in JSymmetricMatrix m, out Vector3 moments, out Quaternion rotation)
    {
        Span<float> a = stackalloc float[9] { m.M11, m.M12, m.M13, m.M12, m.M22, m.M23, m.M13, m.M23, m.M33 };
        Span<float> v = stackalloc float[9] { 1, 0, 0, 0, 1, 0, 0, 0, 1 };
        for (int sweep = 0; sweep < 24; sweep++)
        {
            float off = a[1] * a[1] + a[2] * a[2] + a[5] * a[5];
            if (off < 1e-18f * (a[0] * a[0] + a[4] * a[4] + a[8] * a[8] + 1e-30f)) break;
            for (int p = 0; p < 2; p++)
                for (int q = p + 1; q < 3; q++)
                {
                    float apq = a[p * 3 + q];
                    if (MathF.Abs(apq) < 1e-30f) continue;
                    float app = a[p * 3 + p], aqq = a[q * 3 + q];
                    float theta = (aqq - app) / (2f * apq);
                    float t = MathF.Sign(theta) / (MathF.Abs(theta) + MathF.Sqrt(theta * theta + 1f));
                    if (theta == 0) t = 1f;
                    float c = 1f / MathF.Sqrt(t * t + 1f), s = t * c;
                    for (int k = 0; k < 3; k++)
                    {
                        float akp = a[k * 3 + p], akq = a[k * 3 + q];
                        a[k * 3 + p] = c * akp - s * akq;
                        a[k * 3 + q] = s * akp + c * akq;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        float apk = a[p * 3 + k], aqk = a[q * 3 + k];
                        a[p * 3 + k] = c * apk - s * aqk;
                        a[q * 3 + k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        float vkp = v[k * 3 + p], vkq = v[k * 3 + q];
                        v[k * 3 + p] = c * vkp - s * vkq;
                        v[k * 3 + q] = s * vkp + c * vkq;
                    }
                }
        }
        moments = new Vector3(a[0], a[4], a[8]);
        // Columns of v are the principal axes; make it a proper rotation.
        var x = new Vector3(v[0], v[3], v[6]);
        var y = new Vector3(v[1], v[4], v[7]);
        var z = Vector3.Cross(x, y);
        // Row-vector matrix whose rows are the axes: it maps unit x to x, unit y to y.
        var mat = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(mat));
        if (moments.X == moments.Y && moments.Y == moments.Z) rotation = Quaternion.Identity;
    }

    protected internal override void OnEnable() => PhysicsWorld.Get().AddBody(this);

    protected internal override void OnDisable() => PhysicsWorld.Current?.RemoveBody(this);
}
