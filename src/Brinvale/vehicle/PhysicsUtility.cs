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

    public static MotorBikeController.WheelFrictionStiffness GetFrictionStiffness(WheelCollider wheel) =>
        new() { forwardStiffness = wheel.forwardFriction.stiffness, sidewayStiffness = wheel.sidewaysFriction.stiffness };
}
