using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

public static class MotorbikeUtility
{
    /// <summary>
    /// Sets a bike down so that both tyres (suspension fully extended) touch the ground at
    /// <paramref name="position"/>, facing <paramref name="direction"/>; unequal wheels pitch the bike.
    /// </summary>
    public static void Place(MotorBikeController bike, Vector3 position, Vector3 direction, Vector3 up)
    {
        var t = bike.transform;
        var fw = bike.frontWheelCollider;
        var rw = bike.rearWheelCollider;
        if (fw == null || rw == null) return;

        var f = ContactPoint(t, fw);
        var r = ContactPoint(t, rw);
        // A heading along the up axis (or none) has no rotation to look along: a NaN rotation here put a
        // bike and its rider's capsules at NaN, and the physics step threw every step after.
        var side = Vector3.Cross(direction, up);
        if (!(side.LengthSquared() > 1e-6f))
        {
            direction = MathUtil.ProjectOnPlane(t.forward, up);
            if (!(direction.LengthSquared() > 1e-6f)) direction = MathUtil.ProjectOnPlane(Vector3.UnitZ, up);
            if (!(direction.LengthSquared() > 1e-6f)) direction = Vector3.UnitX;
            direction = Vector3.Normalize(direction);
        }
        float angle = 180f - MathF.Atan2(r.Y - f.Y, r.Z - f.Z) * 57.29578f;
        var rotation = MathUtil.AngleAxis(angle, Vector3.Cross(direction, up)) * MathUtil.LookRotation(direction, up);

        t.rotation = rotation;
        var m = t.TransformPoint((f + r) * 0.5f);
        t.position += position - m;

        var rb = bike.targetRigidbody ?? bike.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.position = t.position;
            rb.rotation = t.rotation;
        }
    }

    /// <summary>Tyre contact point in bike space with the suspension fully extended.</summary>
    static Vector3 ContactPoint(Transform bike, WheelCollider wheel)
    {
        var p = bike.InverseTransformPoint(wheel.transform.TransformPoint(wheel.center));
        return p - new Vector3(0f, wheel.radius + wheel.suspensionDistance, 0f);
    }
}
