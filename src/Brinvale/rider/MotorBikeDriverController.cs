using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Rider;

/// <summary>Lean and wheelie pose tuning of a driver rig.</summary>
public sealed class LeanParams
{
    /// <summary>Bike roll (degrees) at which the lean pose is full.</summary>
    public float maxRollAngle = 30f;
    /// <summary>Sideways shift of the hip target at full lean.</summary>
    public float hipHorizontalShift = 0.12f;
    /// <summary>Shift of the hip target along its forward axis at full wheelie.</summary>
    public float hipVerticalShift = -0.08f;
    /// <summary>Hip roll (degrees) at full lean.</summary>
    public float hipHorizontalAngle = 18f;
    /// <summary>Hip pitch (degrees) at full lean.</summary>
    public float hipVerticalAngle = 8f;
    /// <summary>Reserved.</summary>
    public float footBlendHorizontalShip;
    /// <summary>Hip pitch (degrees) at full wheelie.</summary>
    public float hipWheelieAngle = -12f;
}

/// <summary>
/// The bike's driver rig: owns the rider's IK targets (children of the bike), glues the seated rider to
/// the seat every frame and bends him with the bike's roll, wheelie and steering.
/// </summary>
public partial class MotorBikeDriverController : Behaviour
{
    public MotorBikeController? motorbikeController;
    /// <summary>Seat reference point.</summary>
    public Transform? targetPoint;
    public Vector3 driverRelativePosition;
    public Quaternion driverRelativeRotation = Quaternion.Identity;
    /// <summary>Root of the seated rider; null when empty.</summary>
    public Transform? driverTransform;
    public Transform? lookTarget;
    public Transform? hipTarget;
    public Transform? handTargetRight, handBendRight, handTargetLeft, handBendLeft;
    public Transform? footTargetRight, footBendRight, footTargetLeft, footBendLeft;
    /// <summary>Reserved.</summary>
    public Transform? spineTarget;
    public LeanParams leanParams = new();
    /// <summary>Head-level point for the first-person camera.</summary>
    public Transform? firstPersonCamTransform;
    public bool shouldUpdateLeanAndWheelieAnimation = true;
    public bool isMoving;
    public event Action? OnDriverActive;
    public bool driverReady;
    public float movingStateLockedDelayed;
    public float lookAngle;
    public float lookPositionWeight;
    public Vector3 hipStartPosition;
    public Quaternion hipStartRotation = Quaternion.Identity;
    public Vector3 footBendLeftStartPosition, footBendRightStartPosition;

    /// <summary>Where the seated rider's root sits relative to the seat point before a rider has been seated once.</summary>
    public Vector3 defaultDriverRelativePosition;
    bool hasRelativePose;

    protected internal override void Awake()
    {
        CaptureStartPose();
        AwakeAnimation();
    }

    /// <summary>Remembers the hip target's and knee goals' rest poses, which a respawn returns to.</summary>
    public void CaptureStartPose()
    {
        motorbikeController ??= GetComponent<MotorBikeController>();
        if (hipTarget != null)
        {
            hipStartPosition = hipTarget.localPosition;
            hipStartRotation = hipTarget.localRotation;
        }
        if (footBendLeft != null) footBendLeftStartPosition = footBendLeft.localPosition;
        if (footBendRight != null) footBendRightStartPosition = footBendRight.localPosition;
        CaptureFootPose();
    }

    /// <summary>The seated rider's root pose now: the pose captured at the last seating, or the default.</summary>
    public void SeatPose(out Vector3 position, out Quaternion rotation)
    {
        var seat = targetPoint ?? transform;
        var relPos = hasRelativePose ? driverRelativePosition : defaultDriverRelativePosition;
        var relRot = hasRelativePose ? driverRelativeRotation : Quaternion.Identity;
        position = seat.TransformPoint(relPos);
        rotation = seat.rotation * relRot;
    }

    /// <summary>The rider is seated: capture his pose relative to the seat and follow it from now on.</summary>
    public void OnDriverReady()
    {
        driverReady = true;
        if (driverTransform == null || targetPoint == null) return;
        driverRelativePosition = targetPoint.InverseTransformPoint(driverTransform.position);
        driverRelativeRotation = Quaternion.Inverse(targetPoint.rotation) * driverTransform.rotation;
        hasRelativePose = true;
    }

    /// <summary>The rider has left: the rig empties.</summary>
    public void OnDriverOut()
    {
        Array.Clear(lastVelocities);
        ReleaseSolvers();
        enabled = false;
        driverReady = false;
        driverTransform = null;
        isMoving = false;
        movingStateLockedDelayed = 0f;
    }

    /// <summary>Seats a rider straight away with the pose of the last seating (a respawn).</summary>
    public void RestoreDriverState(Transform driver)
    {
        enabled = true;
        driverReady = true;
        driverTransform = driver;
        if (hipTarget != null) hipTarget.SetLocalPositionAndRotation(hipStartPosition, hipStartRotation);
        if (footBendLeft != null) footBendLeft.localPosition = footBendLeftStartPosition;
        if (footBendRight != null) footBendRight.localPosition = footBendRightStartPosition;
        if (!hasRelativePose && targetPoint != null)
        {
            driverRelativePosition = defaultDriverRelativePosition;
            driverRelativeRotation = Quaternion.Identity;
            hasRelativePose = true;
        }
    }

    readonly Vector3[] lastVelocities = new Vector3[4];
    int lastVelocityIndex;

    /// <summary>
    /// The fastest of the bike's last few step velocities. A crash is reported a step after the contact
    /// has already begun to stop the bike, and a rider thrown off keeps the speed he was riding at.
    /// </summary>
    public Vector3 recentVelocity
    {
        get
        {
            var best = motorbikeController?.targetRigidbody?.velocity ?? Vector3.Zero;
            foreach (var v in lastVelocities) if (v.LengthSquared() > best.LengthSquared()) best = v;
            return best;
        }
    }

    protected internal override void FixedUpdate()
    {
        var rb = motorbikeController?.targetRigidbody;
        if (rb == null) return;
        lastVelocities[lastVelocityIndex] = rb.velocity;
        lastVelocityIndex = (lastVelocityIndex + 1) % lastVelocities.Length;
    }

    protected internal override void LateUpdate()
    {
        if (!driverReady) return;
        float dt = Time.deltaTime;
        var bike = motorbikeController;

        if (driverTransform != null && targetPoint != null)
            driverTransform.SetPositionAndRotation(targetPoint.TransformPoint(driverRelativePosition), targetPoint.rotation * driverRelativeRotation);
        if (bike == null) return;

        // Moving state, with a lock so it cannot flicker at a crawl.
        movingStateLockedDelayed -= dt;
        bool moving = bike.speed > 1f;
        if (movingStateLockedDelayed <= 0f && moving != isMoving)
        {
            movingStateLockedDelayed = 0.2f;
            isMoving = moving;
            SetMoveState(isMoving);
            SetLeftFootState(isMoving);
        }

        if (isMoving)
        {
            float weightLimitSpeed;
            if (bike.forward)
            {
                float range = bike.steerAngleRange.max != 0f ? bike.steerAngleRange.max : 1f;
                float target = Mathf.Lerp(-50f, 50f, bike.steerAngle / range * 0.5f + 0.5f);
                lookAngle = Mathf.Lerp(lookAngle, target, dt * 8f);
                weightLimitSpeed = 25f;
            }
            else
            {
                float target, factor;
                if (MathF.Abs(bike.steerAngle) > 3f)
                {
                    target = Mathf.Sign(bike.steerAngle) * 100f;
                    factor = dt * 3f;
                }
                else
                {
                    target = lookAngle < 0f ? -100f : 100f;
                    factor = dt * 2f;
                }
                lookAngle = Mathf.Lerp(lookAngle, target, factor);
                weightLimitSpeed = 2f;
            }
            lookPositionWeight = Mathf.InverseLerp(0f, weightLimitSpeed, bike.speed);
            MoveLookWeight(lookPositionWeight, 0.6f * dt);
        }
        else lookAngle = 0f;

        if (lookTarget != null)
        {
            float a = lookAngle * Mathf.Deg2Rad;
            lookTarget.localPosition = new Vector3(MathF.Sin(a) * 3f, 1f, MathF.Cos(a) * 3f);
        }

        // The roll read against the world's up means nothing on a loop's wall or upside down: lean only near level.
        if (shouldUpdateLeanAndWheelieAnimation && hipTarget != null)
            ApplyLean(bike.rollAngle * Mathf.InverseLerp(0.3f, 0.7f, bike.transform.up.Y), bike.wheelieBlending);
        StepLeftFoot(dt);
    }

    /// <summary>Hip target pose for a roll (degrees) and a wheelie blend (0..1).</summary>
    public void ApplyLean(float rollAngle, float wheelie)
    {
        if (hipTarget == null) return;
        var p = leanParams;
        float c = Mathf.Clamp(p.maxRollAngle != 0f ? rollAngle / p.maxRollAngle : 0f, -1f, 1f);
        float w = wheelie;
        hipTarget.localPosition = hipStartPosition + new Vector3(-c * p.hipHorizontalShift, 0f, 0f) + new Vector3(0f, 0f, w * p.hipVerticalShift);
        float pitch = MathF.Max(MathF.Abs(c) * p.hipVerticalAngle, w * p.hipWheelieAngle);
        hipTarget.localRotation = MathUtil.AngleAxis(pitch, Vector3.UnitX) * MathUtil.AngleAxis(c * p.hipHorizontalAngle, Vector3.UnitZ) * hipStartRotation;
    }
}

/// <summary>A second rig on a bike, for a passenger.</summary>
public sealed class BackSeatController : MotorBikeDriverController
{
}
