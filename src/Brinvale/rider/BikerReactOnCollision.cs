using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Rider;

public enum ReactType
{
    None = 0,
    Fall = 1,
    Explode = 2,
}

/// <summary>An obstacle that throws the rider off a bike that hits it.</summary>
public sealed class BikerReactOnCollision : Behaviour
{
    public ReactType reactType = ReactType.Fall;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var go = collision.gameObject;
        if (go.tag != "Vehicle") return;
        var bike = go.GetComponent<MotorBikeController>();
        if (bike != null) React(bike);
    }

    /// <summary>What a hit by <paramref name="bike"/> does to its rider.</summary>
    public void React(MotorBikeController bike)
    {
        switch (reactType)
        {
            case ReactType.Fall:
                if (!bike.isControlled) return;
                var rider = GameUtility.GetDriverActor(bike);
                if (rider == null) return;
                // Before the hit: the contact has already slowed the body by now.
                var v = rider.driverAnimationController?.recentVelocity ?? bike.velocity;
                rider.FallOutBike();
                rider.GetRadollController()?.ApplyVelocity(v * 0.5f);
                break;
            case ReactType.Explode:
                if (!bike.isEngineOn) return;
                GameUtility.GetDriverActor(bike)?.FallOutBike();
                break;
        }
    }
}

public static class GameUtility
{
    /// <summary>The rider on a bike (getting on or seated), or null.</summary>
    public static FixIK? GetDriverActor(MotorBikeController? bike)
    {
        if (bike == null) return null;
        var rig = bike.GetComponent<MotorBikeDriverController>();
        if (rig == null || rig.driverTransform == null) return null;
        return rig.driverTransform.GetComponent<FixIK>();
    }
}
