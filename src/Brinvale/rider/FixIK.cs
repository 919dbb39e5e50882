using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.Vehicle;

namespace Brinvale.Rider;

/// <summary>
/// The rider: walks on foot, walks round to a bike and gets on, sits on it through the bike's driver
/// rig, and falls off as a ragdoll. States: on foot → walking to the bike (<see cref="isEnteringBike"/>)
/// → getting on (<see cref="isDriveOn"/>) → seated (this component disabled, engine on) → fallen.
/// </summary>
public sealed partial class FixIK : Behaviour, IBikeDriver
{
    public string actorName = "";
    public Sprite? actorNationality;
    /// <summary>Floating name label over the rider in a race; may be absent.</summary>
    public UI.Level.NameLabel? nameLabel;
    /// <summary>Bot logic of a computer rider.</summary>
    public AIController? aIController;
    public MotorBikeDriverController? driverAnimationController;
    public MotorBikeController? motorbikeController;
    /// <summary>Sideways offset of the boarding spot from the bike's hip target (negative: the left side).</summary>
    public float enterBikeOffset = -0.55f;
    public bool isDriveOn;
    public int index;
    public bool isAI;
    public bool isEnteringBike;
    public bool isControllerEnabled = true;
    public bool applyRootMotion;

    public event Action? OnDriveOn;
    public event Action? OnDriveOff;

    /// <summary>Raised when the rider is seated and the engine is started.</summary>
    public event Action? OnDriverReadyEvent;

    /// <summary>The seated rider, or null (a computer rider's bike, a fallen rider).</summary>
    public bool isSeated => isDriveOn && driverAnimationController != null && driverAnimationController.driverReady;

    protected internal override void Start()
    {
        controller ??= GetComponent<CharacterController>();
        GroundLayers = LayerMask.GetMask("Track", "Ground", "Water");
        StartAnimation();
    }

    /// <summary>Remembers the bike to get on and takes its driver rig.</summary>
    public void SetMotorbike(MotorBikeController bike)
    {
        isBackPerson = false;
        motorbikeController = bike;
        driverAnimationController = bike != null ? bike.GetComponent<MotorBikeDriverController>() : null;
        SetEventRig(driverAnimationController);
    }

    /// <summary>As <see cref="SetMotorbike"/>, on the passenger seat when the bike has one.</summary>
    public void SetMotorbikeBackPerson(MotorBikeController bike)
    {
        isBackPerson = true;
        motorbikeController = bike;
        // The back-seat rig sits on a child of the bike, so the driver's rig stays the bike's own component.
        driverAnimationController = bike != null ? (bike.GetComponentInChildren<BackSeatController>() ?? bike.GetComponent<MotorBikeDriverController>()) : null;
        SetEventRig(driverAnimationController);
    }

    /// <summary>Rides on the back seat: the bike is the driver's to start, stop and be thrown from.</summary>
    public bool isBackPerson;

    /// <summary>Straight onto the back seat (a passenger seated at the start or put back with his driver): no drive-on, the bike stays the driver's.</summary>
    public void RestoreBackSeatState(MotorBikeController bike)
    {
        SetMotorbikeBackPerson(bike);
        var rig = driverAnimationController;
        SetControllerEnabled(false);
        if (rig != null) RestoreOnRig(rig);
        isDriveOn = true;
        PlayDriveLoop();
    }

    /// <summary>Starts getting on the bike (the end of the walk to it). A second call while on does nothing.</summary>
    public void EnterBike()
    {
        if (isDriveOn) return;
        var rig = driverAnimationController;
        SetApplyRootMotion(true);
        TriggerDriveOn();
        if (rig != null)
        {
            AttachToRig(rig);
            rig.OnDriveOn();
        }
        isDriveOn = true;
        OnDriveOn?.Invoke();
        if (!HasDriveOnClip) driveOnRoutine = StartCoroutine(DriveOnWithoutClip());
    }

    /// <summary>End of getting on: the seat takes over, walking stops and the engine starts.</summary>
    public void OnDriverReady()
    {
        SetApplyRootMotion(false);
        if (motorbikeController != null)
        {
            motorbikeController.rider = this;
            motorbikeController.StartEngine();
        }
        OnDriverReadyEvent?.Invoke();
        enabled = false;
    }

    /// <summary>Straight back onto a bike after a respawn: no drive-on, the engine is not started.</summary>
    public void RestoreDriverState(MotorBikeController bike)
    {
        SetMotorbike(bike);
        var rig = driverAnimationController;
        SetControllerEnabled(false);
        if (rig != null) RestoreOnRig(rig);
        bike.rider = this;
        isDriveOn = true;
        PlayDriveLoop();
    }

    /// <summary>Shows the name label (name, flag, main camera) or hides it; nothing for a rider without one.</summary>
    public void EnableNameLabel(bool flag)
    {
        var label = nameLabel;
        if (label == null) return;
        if (flag)
        {
            label.SetVisible(true);
            label.container?.gameObject.SetActive(true);
            label.Set(actorName, actorNationality);
            label.target ??= transform;
            label.SetCamera(Engine.Rendering.Camera.main);
        }
        else if (label.enabled) label.SetVisible(false);
    }

    public void SetApplyRootMotion(bool flag)
    {
        if (applyRootMotion == flag) return;
        applyRootMotion = flag;
        SetAnimatorRootMotion(flag);
    }

    /// <summary>Leaves the bike at once as a ragdoll (a hit, a fall, the jump button). Only while on a bike.</summary>
    public void FallOutBike()
    {
        if (!isDriveOn) return;
        isDriveOn = false;
        if (driveOnRoutine != null)
        {
            StopCoroutine(driveOnRoutine);
            driveOnRoutine = null;
        }
        var bike = motorbikeController;
        // A passenger thrown off leaves the engine to the driver.
        if (!isBackPerson) bike?.StopEngine();
        if (bike != null && ReferenceEquals(bike.rider, this)) bike.rider = null;
        // The speed he was riding at (a crash has already slowed the bike by the time it is reported), and a
        // hop up and to the left that clears the seat, or a coasting bike would carry the limp rider on.
        var riding = driverAnimationController != null ? driverAnimationController.recentVelocity : bike?.velocity ?? Vector3.Zero;
        var carried = bike != null ? riding + bike.transform.up * LeaveHop.Y - bike.transform.right * LeaveHop.X : Vector3.Zero;
        driverAnimationController?.OnDriverOut();
        driverAnimationController = null;
        motorbikeController = null;
        SetEventRig(null);
        // Off the seat the rider keeps the bike's speed; the walking capsule reports none while seated.
        ForceActiveRagdoll(carried);
        SetRagdollContinuous();
        if (bike?.targetRigidbody is { } body) ragdollInstance?.PassThrough(body, ClearSeatTime);
        OnDriveOff?.Invoke();
    }

    /// <summary>Enables or disables walking control (and the capsule with it).</summary>
    public void SetControllerEnabled(bool flag)
    {
        if (isControllerEnabled == flag) return;
        isControllerEnabled = flag;
        if (controller != null) controller.enabled = flag;
    }

    Coroutine? driveOnRoutine;

    /// <summary>Sideways (x, to the left) and upward (y) speed, m/s, with which a falling rider leaves the seat.</summary>
    public static readonly Vector2 LeaveHop = new(1.8f, 2.8f);

    /// <summary>Longest a falling rider's ragdoll passes through the bike he left while it clears it (s).</summary>
    public const float ClearSeatTime = 1.5f;

    /// <summary>
    /// Getting on for a rider without the drive-on clip (no animator): glide from the boarding spot onto
    /// the seat in the clip's time, raising the same two steps the clip's events would.
    /// </summary>
    IEnumerator DriveOnWithoutClip()
    {
        var rig = driverAnimationController;
        if (rig == null || rig.targetPoint == null)
        {
            driveOnRoutine = null;
            yield break;
        }
        const float duration = 1.6f;
        var fromPos = transform.position;
        var fromRot = transform.rotation;
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            float k = Easing.Evaluate(Ease.InOutSine, Mathf.Clamp01(t / duration));
            rig.SeatPose(out var seatPos, out var seatRot);
            transform.SetPositionAndRotation(Vector3.Lerp(fromPos, seatPos, k), Quaternion.Slerp(fromRot, seatRot, k));
            yield return null;
        }
        driveOnRoutine = null;
        rig.OnDriverReady();
        OnDriverReady();
    }
}
