using Brinvale.Cameras;
using Brinvale.Engine;
using Brinvale.Rider;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>
/// Scene helper: seats a character on a bike at start and hands the view from the walking camera to
/// the chase camera once the rider is on. Every reference is optional; a missing one skips its step.
/// </summary>
public sealed class MotorScript : Behaviour
{
    public MotorBikeController? motorbikeController;
    /// <summary>The rider (a component implementing <see cref="IBikeDriver"/>).</summary>
    public Behaviour? driver;
    /// <summary>The chase camera (implements <see cref="IChaseCamera"/>).</summary>
    public Behaviour? mbcCamera;
    /// <summary>The walking camera (implements <see cref="IWalkingCamera"/>).</summary>
    public Behaviour? tpsCamera;
    /// <summary>The walking panel (implements <see cref="IWalkingPanel"/>).</summary>
    public Behaviour? tpsUIController;

    IBikeDriver? rider;

    protected internal override void Start()
    {
        rider = driver as IBikeDriver;
        if (rider != null && tpsCamera is IWalkingCamera walking)
        {
            walking.SetTarget(rider);
            walking.Blend(true, 0f);
        }
        if (rider != null && motorbikeController != null)
        {
            rider.OnDriveOn += OnDriveOn;
            rider.SetMotorbike(motorbikeController);
            rider.GetInBike();
        }
        if (rider != null && tpsUIController is IWalkingPanel panel) panel.SetTPSController(rider);
    }

    protected internal override void OnDestroy()
    {
        if (rider != null) rider.OnDriveOn -= OnDriveOn;
    }

    void OnDriveOn()
    {
        if (mbcCamera is IChaseCamera chase)
        {
            chase.target = motorbikeController;
            mbcCamera.enabled = true;
            chase.GlideIn(1f, speedPullBack: false);
        }
        if (tpsCamera != null) tpsCamera.enabled = false;
    }
}
