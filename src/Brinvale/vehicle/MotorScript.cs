using Brinvale.Engine;

namespace Brinvale.Vehicle;

/// <summary>What a scene's rider offers for being put on a bike (the rider component implements it).</summary>
public interface IBikeDriver : IBikeRider
{
    Transform transform { get; }
    /// <summary>Remembers the bike to get on.</summary>
    void SetMotorbike(MotorBikeController bike);
    /// <summary>Walks to the bike set with <see cref="SetMotorbike"/> and gets on.</summary>
    void GetInBike();
    /// <summary>Raised when the rider is active on the bike.</summary>
    event Action? OnDriveOn;
}

/// <summary>The walking (third-person) camera, as far as a scene hand-over needs it.</summary>
public interface IWalkingCamera
{
    void SetTarget(IBikeDriver rider);
    /// <summary>Moves behind the target; 0 s snaps.</summary>
    void Blend(bool lookForward, float duration);
}

/// <summary>The bike chase camera, as far as a scene hand-over needs it.</summary>
public interface IChaseCamera
{
    MotorBikeController? target { get; set; }
    /// <summary>Glides in from where it is over <paramref name="duration"/>; <paramref name="speedPullBack"/> starts the pull-back with speed.</summary>
    void GlideIn(float duration, bool speedPullBack);
}

/// <summary>The walking controls panel.</summary>
public interface IWalkingPanel
{
    void SetTPSController(IBikeDriver rider);
}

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
