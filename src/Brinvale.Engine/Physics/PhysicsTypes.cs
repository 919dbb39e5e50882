namespace Brinvale.Engine;

/// <summary>How a force passed to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons, integrated over the step (mass matters).</summary>
    Force = 0,
    /// <summary>Metres per second squared, integrated over the step (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse = 1,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>World-axis freezes of a rigid body's motion.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode { Discrete = 0, Continuous = 1, ContinuousDynamic = 2, ContinuousSpeculative = 3 }

/// <summary>Whether the drawn pose of a body is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation { None = 0, Interpolate = 1 }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>Which sides of a character capsule touched something during a move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

public enum PhysicsMaterialCombine { Average = 0, Minimum = 2, Multiply = 1, Maximum = 3 }

/// <summary>
/// Surface friction and bounce of a collider. The solver keeps one friction and one bounce per body, so a
/// body uses the material of its first solid collider, <see cref="dynamicFriction"/> and
/// <see cref="bounciness"/>; the static friction and the combine modes are kept for callers but not used.
/// </summary>
public sealed class PhysicsMaterial
{
    public string name;
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicsMaterialCombine frictionCombine = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine bounceCombine = PhysicsMaterialCombine.Average;

    public PhysicsMaterial(string name = "material") { this.name = name; }

    /// <summary>Shortcut for both friction coefficients.</summary>
    public float friction
    {
        get => dynamicFriction;
        set { dynamicFriction = value; staticFriction = value; }
    }
}

/// <summary>What a query hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    internal Collider? hitCollider;
    /// <summary>Index of the hit triangle in the mesh's triangle list (mesh colliders), or -1.</summary>
    public int triangleIndex;

    public readonly Collider collider => hitCollider!;
    public readonly Rigidbody? rigidbody => hitCollider?.attachedRigidbody;
    public readonly Transform? transform => hitCollider != null ? (hitCollider.attachedRigidbody?.transform ?? hitCollider.transform) : null;
    public readonly GameObject? gameObject => hitCollider?.gameObject;

    public override readonly string ToString() => $"RaycastHit({hitCollider?.name}, point {point}, normal {normal}, distance {distance})";
}

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Unit normal pointing from the other collider toward this one.</summary>
    public Vector3 normal;
    public float separation;
    internal Collider? self, other;
    public readonly Collider thisCollider => self!;
    public readonly Collider otherCollider => other!;
}

/// <summary>
/// A contact as seen by one side. The object is reused between steps: read it inside the
/// callback, do not keep it.
/// </summary>
public sealed class Collision
{
    internal Collider? self, other;
    internal ContactPoint[] points = new ContactPoint[8];
    internal int count;

    /// <summary>The other collider.</summary>
    public Collider collider => other!;
    public Rigidbody? rigidbody => other?.attachedRigidbody;
    /// <summary>The other side's body object when it has a body (a compound body reports as one), else its collider's object.</summary>
    public GameObject gameObject => rigidbody?.gameObject ?? other!.gameObject;
    public Transform transform => rigidbody?.transform ?? other!.transform;
    /// <summary>Velocity of the other side minus velocity of this side, at the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied in the last step.</summary>
    public Vector3 impulse { get; internal set; }
    public int contactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the contacts into <paramref name="buffer"/>; returns how many.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(points, buffer, n);
        return n;
    }

    /// <summary>A fresh array of the contacts (allocates; prefer <see cref="GetContact"/>).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var a = new ContactPoint[count];
            Array.Copy(points, a, count);
            return a;
        }
    }

    internal void AddPoint(in ContactPoint p)
    {
        if (count == points.Length) return;
        points[count++] = p;
    }
}

/// <summary>Reported to components on a character capsule for each collider it hits while moving.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller { get; internal set; } = null!;
    public Collider collider { get; internal set; } = null!;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public Vector3 moveDirection { get; internal set; }
    public float moveLength { get; internal set; }
}

/// <summary>Suspension spring of a wheel.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    /// <summary>Rest point of the suspension: 0 fully extended, 1 fully compressed.</summary>
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre friction against slip: rises from 0 to the extremum, falls to the asymptote and stays there;
/// the result is scaled by <see cref="stiffness"/>.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    /// <summary>Friction coefficient (before stiffness) at a slip magnitude.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (s <= extremumSlip)
        {
            if (extremumSlip <= 0) return extremumValue;
            // A smooth rise (Hermite with zero end slope) so the force does not kink at the extremum.
            float t = s / extremumSlip;
            return extremumValue * t * (2f - t);
        }
        if (s >= asymptoteSlip || asymptoteSlip <= extremumSlip) return asymptoteValue;
        float u = (s - extremumSlip) / (asymptoteSlip - extremumSlip);
        u = u * u * (3f - 2f * u);
        return extremumValue + (asymptoteValue - extremumValue) * u;
    }
}

/// <summary>The ground contact of a wheel in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    /// <summary>Suspension force along the suspension axis, in newtons.</summary>
    public float force;
    /// <summary>(wheel surface speed − ground speed) over the ground speed: −1 for a locked wheel, positive under traction.</summary>
    public float forwardSlip;
    /// <summary>Slip angle of the tyre in radians (positive when the contact slides to the right).</summary>
    public float sidewaysSlip;
    internal Collider? hitCollider;
    public readonly Collider collider => hitCollider!;
}
