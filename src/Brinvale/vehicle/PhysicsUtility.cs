using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

/// <summary>Small wheel-collider helpers: friction curves are value records, so a stiffness change is read, patch, write back.</summary>
public static class PhysicsUtility
{
    public static void SetForwardFrictionStiffness(WheelCollider wheel, float stiffness)
    {
        var curve = wheel.forwardFriction;
        curve.stiffness = stiffness;
        wheel.forwardFriction = curve;
    }

    public static void SetSidewayFrictionStiffness(WheelCollider wheel, float stiffness)
    {
        var curve = wheel.sidewaysFriction;
        curve.stiffness = stiffness;
        wheel.sidewaysFriction = curve;
    }

    public static void SetFrictionStiffness(WheelCollider wheel, float forwardStiffness, float sidewayStiffness)
    {
        SetForwardFrictionStiffness(wheel, forwardStiffness);
        SetSidewayFrictionStiffness(wheel, sidewayStiffness);
    }

    /// <summary>
    /// Sets (scaled by <paramref name="mul"/>) the angular velocity that turns the body into
    /// <paramref name="targetRotation"/> in one fiftieth of a second.
    /// </summary>
    public static void ApplyTorqueToDesiredRotation(Rigidbody body, Quaternion targetRotation, float mul)
    {
        var q = ShortestRotation(targetRotation, body.rotation);
        MathUtil.ToAngleAxis(q, out float degrees, out var axis);
        if (!float.IsFinite(degrees) || axis.LengthSquared() < 1e-12f) { degrees = 0f; axis = Vector3.UnitY; }
        var w = axis * (degrees * Mathf.Deg2Rad * 50f);
        body.AddTorque((w - body.angularVelocity) * mul, ForceMode.VelocityChange);
    }

    /// <summary>a × inverse(b), with b's sign picked so the turn is the short way round.</summary>
    public static Quaternion ShortestRotation(Quaternion a, Quaternion b)
    {
        if (Quaternion.Dot(a, b) < 0f) b = new Quaternion(-b.X, -b.Y, -b.Z, -b.W);
        return a * Quaternion.Inverse(b);
    }

    public static MotorBikeController.WheelFrictionStiffness GetFrictionStiffness(WheelCollider wheel) =>
        new() { forwardStiffness = wheel.forwardFriction.stiffness, sidewayStiffness = wheel.sidewaysFriction.stiffness };
}
