/*
 * Builds, measures and blends rotations and vectors on the System.Numerics types, then adds
 * short-named members to those types through extension blocks. Angles cross the public methods in
 * degrees and become radians only for the trigonometry inside. Several methods test for near-zero
 * lengths before dividing and return a neutral result such as identity, zero or the input. Nothing
 * is stored here: SmoothDamp's velocity belongs to the caller, who must hand the same variable
 * back on each step.
 */
namespace Brinvale.Engine;

/// <summary>
/// Quaternion and vector helpers in the game's left-handed frame (x right, y up, z forward, degrees).
/// The formulas are the plain ones; <c>a * b</c> applies b first.
/// </summary>
public static class MathUtil
{
    /// <summary>Rotation of z degrees about z, then x about x, then y about y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles (z-x-y order) of a rotation, each in 0..360.</summary>
    public static Vector3 ToEulerAngles(Quaternion q)
    {
        // The angles are read off the rotated axes: f is (sin y cos x, -sin x, cos y cos x), while
        // r.Y and u.Y are sin z and cos z times cos x.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float x, y, z;
        // Rounding can push the value slightly past 1, where Asin would return NaN.
        float sinX = Mathf.Clamp(-f.Y, -1f, 1f);
        // Within about 0.26 degrees of straight up or down, cos x is almost 0 and the y and z
        // turns share one axis. They cannot be told apart, so z is set to 0 and y takes the whole
        // turn.
        if (MathF.Abs(sinX) > 0.99999f)
        {
            x = MathF.Asin(sinX);
            z = 0f;
            // With z at 0 the rotated right vector is (cos y, 0, -sin y).
            y = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        // Wrapping means a pitch of -30 is reported as 330; use Signed180 to get -30 back.
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -90 stays -90 here and becomes 270 on the next
        // line.
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle plus 360 can round to 360 itself; folding the last 0.0001 degrees
        // to 0 keeps the result below 360.
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    /// <summary>Angle in 0..360 mapped to −180..180.</summary>
    public static float Signed180(float a)
    {
        a = Wrap360(a);
        // 270 becomes -90, while 180 itself stays positive.
        return a > 180f ? a - 360f : a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
    }

    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        // q and -q are the same rotation; picking the one with W >= 0 keeps the angle at 180 or
        // less. A 270 degree turn about up comes back as 90 about down.
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        degrees = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * Mathf.Rad2Deg;
        // This is the sine of half the angle. Near zero there is no meaningful axis, so x is
        // returned instead of dividing by it.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        axis = s < 1e-6f ? Vector3.UnitX : new Vector3(q.X / s, q.Y / s, q.Z / s);
    }

    /// <summary>Rotation whose forward (+z) looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        // Up cross forward gives right in this frame: y cross z is x. It still needs normalising
        // because up may have any length or tilt.
        var x = Vector3.Cross(up, z);
        // Also catches a zero up vector, which leaves the cross product just as empty.
        if (x.LengthSquared() < 1e-10f)
        {
            // forward parallel to up: pick any perpendicular right vector
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }
        x = Vector3.Normalize(x);
        // Already unit length, since z and x are perpendicular units; this replaces the caller's
        // up with one square to forward.
        var y = Vector3.Cross(z, x);
        // The axes go in as rows because System.Numerics transforms row vectors; as columns they
        // would describe the inverse rotation.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        // Directions less than about 0.08 degrees apart count as equal.
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite vectors the cross product vanishes and gives no axis, so a half turn about
        // any perpendicular is used. The second cross product covers a lying along x.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin θ and W is 1 + cos θ, which normalises to the
        // half-angle sine and cosine without trigonometry. At 90 degrees both parts are 1 and
        // become 0.707.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Angle between two rotations in degrees (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The dot product is the cosine of half the angle, hence the doubling below; Abs makes q
        // and -q count as the same rotation.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Rotations less than about 0.16 degrees apart report exactly 0, which RotateTowards
        // relies on to snap to its target.
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    /// <summary>Turns unit vector <paramref name="a"/> towards unit vector <paramref name="b"/> by the share t (0..1) of the angle between them.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // The part of b perpendicular to a; with a it spans the plane of the turn. This holds only
        // if a is unit length.
        var rel = b - a * dot;
        // With almost no turn or no usable perpendicular, normalising rel would be unstable, so a
        // straight blend is used.
        if (theta < 1e-5f || rel.LengthSquared() < 1e-10f) return Vector3.Lerp(a, b, t);
        return a * MathF.Cos(theta) + Vector3.Normalize(rel) * MathF.Sin(theta);
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        // Converts the step into a share of the remaining angle: 30 of 90 degrees gives t = 1/3.
        // The cap at 1 prevents overshoot.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float d = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(d) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from <paramref name="from"/> to <paramref name="to"/> about <paramref name="axis"/>, in degrees (positive is clockwise looking down the axis in the left-handed frame).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        var c = Vector3.Cross(from, to);
        // Only the sign of the dot product matters, so axis need not be unit length. From z to x
        // about y gives +90.
        return Vector3.Dot(axis, c) < 0 ? -a : a;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        // Without a usable normal v is returned whole, while Project returns zero, so the two
        // results still add up to v.
        if (sq < 1e-15f) return v;
        // Dividing by the squared length lets normal have any length: v (3, 4, 0) with normal (0,
        // 2, 0) removes 8 / 4 times the normal, leaving (3, 0, 0).
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < 1e-15f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // Comparing squares avoids the root for vectors within the limit. (3, 4, 0) with max 2 is
        // scaled by 0.4 to (1.2, 1.6, 0).
        return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // Returns the target itself on the last step, so callers can compare for equality and the
        // move never passes it.
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        // Clamp the whole vector's change by max speed, as a single spring.
        var change = current - target;
        // The furthest the target may lie ahead: speed 10 with smoothTime 0.5 allows 5 units. An
        // infinite speed makes the test below false, so the target stays as given.
        float maxChange = maxSpeed * MathF.Max(0.0001f, smoothTime);
        if (change.LengthSquared() > maxChange * maxChange) target = current - Vector3.Normalize(change) * maxChange;
        // The limit was already applied to the whole vector, so each axis runs unlimited; separate
        // limits per axis would bend the path.
        var r = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, float.PositiveInfinity, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, float.PositiveInfinity, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, float.PositiveInfinity, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>
    /// Advances by the current frame's Time.deltaTime, so a second call in the same frame moves a
    /// second step.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, Time.deltaTime);

    public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
}

/// <summary>Short names the game code reads well with: <c>v.magnitude</c>, <c>v.normalized</c>, <c>Vector3.up</c> and friends.</summary>
public static class VectorExtensions
{
    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        public Vector3 normalized => MathUtil.SafeNormalize(v);
        // Returns a new vector and leaves v as it was, so the result must be assigned.
        public Vector3 WithX(float x) => new(x, v.Y, v.Z);
        public Vector3 WithY(float y) => new(v.X, y, v.Z);
        public Vector3 WithZ(float z) => new(v.X, v.Y, z);
    }

    /// <summary>
    /// With no receiver name, these members attach to the type itself and are written Vector3.up.
    /// </summary>
    extension(Vector3)
    {
        public static Vector3 up => Vector3.UnitY;
        public static Vector3 down => -Vector3.UnitY;
        public static Vector3 right => Vector3.UnitX;
        public static Vector3 left => -Vector3.UnitX;
        public static Vector3 forward => Vector3.UnitZ;
        public static Vector3 back => -Vector3.UnitZ;
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        // The squared cutoff 1e-10 matches the 1e-5 length used by SafeNormalize, so 2D and 3D
        // vectors become zero at the same size.
        public Vector2 normalized => v.LengthSquared() > 1e-10f ? Vector2.Normalize(v) : Vector2.Zero;
    }

    extension(Quaternion q)
    {
        // Recomputed from the quaternion on each read, so the angles can differ from those passed
        // to Euler while describing the same rotation.
        public Vector3 eulerAngles => MathUtil.ToEulerAngles(q);
    }

    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;
    }
}
