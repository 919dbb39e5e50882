using System.Collections;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

/// <summary>
/// The motorbike: turns the commands in <see cref="input"/> into wheel torques, brake torques, friction
/// changes, drag, a nitro force and attitude corrections once per physics step, and keeps the wheel,
/// fork and swing-arm meshes on the wheel colliders.
/// </summary>
public partial class MotorBikeController : Behaviour
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>Set by the session to its lose notification; the bike itself never raises it.</summary>
    public Action? OnEngineDead;
    public int index;
    public MotorBikeInput input = new();
    public float stuckTimeThreshold = 5f;

    public WheelCollider? frontWheelCollider;
    public WheelCollider? rearWheelCollider;
    public Transform? frontWheelVisualTransform;
    public Transform? rearWheelVisualTransform;
    public Transform? steerTransform;
    /// <summary>Swing-arm pivot and swing-arm end; optional.</summary>
    public Transform? pendulumnUpTransform;
    public Transform? pendulumnDownTransform;
    /// <summary>Lower fork slider that carries the front wheel mesh.</summary>
    public Transform? frontSliderTransform;

    public float steerAngleFollowSpeed = 0.15f;
    public FloatRange steerAngleRange = new(25f, 50f);
    public FloatRange steerAngleAtSpeed = new(0f, 100f);
    /// <summary>Drawn in unit space; remapped at initialisation to km/h → degrees.</summary>
    public AnimationCurve steerAngleCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public float tempMaxWheelAngle;

    public bool isFrontWheelGrounded;
    public bool isRearWheelGrounded;
    public bool isWheelGrounded;
    public bool isAllWheelsGrounded;
    public bool isRearWheelLocked;

    public WheelieData wheelieData = new();
    public float wheelieBlending;
    public float startRearWheelRadius;
    public WheelFrictionEffect rearWheelFrictionEffect = new();
    public bool forward = true;

    public Transform? com;
    public Vector3 normalCOMLocation;
    public Vector3 wheelieCOMLocation;
    public Vector3 spinCOMLocation;

    public float speed;
    public int currentGear;
    public float frontBrakePower;
    public float rearBrakePower;
    public float engineTorque;
    public float engineMaxRPM;
    public float engineLimitRPM;
    public float engineMinRPM;
    public float engineRPM;
    public float[] GearRatio = [1f];

    public AudioClip? engineStartAudioClip;
    public AudioClip? engineIdleAudioClip;
    public AudioClip? engineHigheAudioClip;
    public float engineStartVolume = 1f;
    public float engineIdleVolume = 1f;
    public float engineHighVolume = 1f;
    public AudioSource? engineStartAS;
    public AudioSource? engineIdleAS;
    public AudioSource? engineHighAS;

    public Rigidbody? targetRigidbody;
    public float fixedDeltaTime;

    public LeanBalance leanBalance = new();
    public SteeringHelper steeringHelper = new();
    public float rollAngle;
    public float pitchAngle;
    public float steerAngle;

    public bool isSpinning;
    public float nitroPower = 10000f;
    public List<ParticleSystem> nitroParticles = new();
    public bool isInNitro;
    public float nitroTime = 4f;
    public bool triggeredNitroFX;

    public bool pendulumnAvailable;
    public WheelHit frontWheelHit;
    public WheelHit rearWheelHit;
    public Vector3 velocity;

    public bool isEngineOn;
    public bool isAIControlled;
    public bool isControlled;
    public bool initialized;
    public float frontWheelforceAppPointDistance;
    public float rearWheelforceAppPointDistance;

    public float stuckTime;
    public event Action? OnStuckEvent;

    /// <summary>Slide factor of the rear-brake slide.</summary>
    public float stiffPowerGain;

    /// <summary>The rider seated on this bike, if any (the jump button makes it leave).</summary>
    public IBikeRider? rider;

    Coroutine? startRoutine;

    protected internal override void Start() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        targetRigidbody ??= GetComponent<Rigidbody>();

        rearWheelFrictionEffect.Initialize(transform, rearWheelVisualTransform, WheelSkidMarkManager.Instance);

        RemapSteerAngleCurve();

        normalCOMLocation = com != null ? com.localPosition : Vector3.Zero;
        wheelieCOMLocation = wheelieData.centerOfMass != null ? wheelieData.centerOfMass.localPosition : normalCOMLocation;

        if (targetRigidbody != null)
        {
            var inertia = targetRigidbody.inertiaTensor;
            targetRigidbody.centerOfMass = normalCOMLocation;
            targetRigidbody.inertiaTensor = inertia;
        }

        frontBrakePower *= 30f;
        pendulumnAvailable = pendulumnUpTransform != null && pendulumnDownTransform != null;

        steeringHelper.angularVelocityChangeBlending = 1f;
        steeringHelper.linearVelocityRotateBlending = 1f;
        leanBalance.magnitudeBlending = 1f;

        if (rearWheelCollider != null)
        {
            startRearWheelRadius = rearWheelCollider.radius;
            rearWheelforceAppPointDistance = rearWheelCollider.forceAppPointDistance;
        }
        if (frontWheelCollider != null) frontWheelforceAppPointDistance = frontWheelCollider.forceAppPointDistance;

        engineStartAS = CreateAudioSource.NewAudioSource(transform, "EngineStart", 5f, 50f, 1f, engineStartAudioClip, false);
        engineIdleAS = CreateAudioSource.NewAudioSource(transform, "EngineIdle", 5f, 50f, 0f, engineIdleAudioClip, true);
        engineHighAS = CreateAudioSource.NewAudioSource(transform, "EngineHigh", 5f, 50f, 0f, engineHigheAudioClip, true);
        // Engines go through the vehicle channel so its volume setting mutes them.
        AudioUtility.SetAudioGroup(engineStartAS, AudioGroup.Car);
        AudioUtility.SetAudioGroup(engineIdleAS, AudioGroup.Car);
        AudioUtility.SetAudioGroup(engineHighAS, AudioGroup.Car);

        initialized = true;
    }

    /// <summary>The curve is drawn in unit space; stretch it once to km/h → steer limit in degrees.</summary>
    void RemapSteerAngleCurve()
    {
        var keys = steerAngleCurve.keys;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].time = Mathf.Lerp(steerAngleAtSpeed.min, steerAngleAtSpeed.max, keys[i].time);
            keys[i].value = Mathf.Lerp(steerAngleRange.min, steerAngleRange.max, keys[i].value);
        }
        steerAngleCurve.keys = keys;
    }

    public void StartEngine()
    {
        if (isEngineOn) return;
        SetControlled(true);
        if (startRoutine != null) StopCoroutine(startRoutine);
        // On the step after a second of steps is up, where it came at one step a frame, on every frame rate.
        startRoutine = StartCoroutine(StartEngineRoutine(Time.fixedTimeAsDouble + 1.0 + Time.fixedDeltaTime, 0.3f));
    }

    static readonly WaitForFixedUpdate EveryStep = new();

    IEnumerator StartEngineRoutine(double onAt, float soundDelay)
    {
        if (engineStartAS != null) engineStartAS.volume = 1f;
        if (engineIdleAS != null) engineIdleAS.volume = 0f;
        if (engineHighAS != null) engineHighAS.volume = 0f;
        engineStartAS?.PlayDelayed(soundDelay);
        engineIdleAS?.PlayDelayed(soundDelay);
        engineHighAS?.PlayDelayed(soundDelay);
        // Counted in physics steps from the call: the bike comes alive on the same step whatever the frame rate.
        while (Time.fixedTimeAsDouble < onAt - 1e-4) yield return EveryStep;
        startRoutine = null;
        isEngineOn = true;
        if (targetRigidbody != null)
        {
            targetRigidbody.constraints = RigidbodyConstraints.None;
            targetRigidbody.isKinematic = false;
        }
    }

    public void StopEngine()
    {
        // A start still waiting out its delay is cancelled too, or a rider who falls off within the
        // first second would leave a bike that switches itself on.
        bool starting = startRoutine != null;
        if (starting)
        {
            StopCoroutine(startRoutine!);
            startRoutine = null;
        }
        if (!isEngineOn && !starting) return;
        isEngineOn = false;
        SetControlled(false);
        engineStartAS?.Stop();
        engineIdleAS?.Stop();
        engineHighAS?.Stop();
    }

    public void SetControlled(bool flag)
    {
        if (isControlled == flag) return;
        isControlled = flag;
        if (frontWheelCollider == null || rearWheelCollider == null) return;
        if (flag)
        {
            frontWheelCollider.forceAppPointDistance = frontWheelforceAppPointDistance;
            rearWheelCollider.forceAppPointDistance = rearWheelforceAppPointDistance;
        }
        else
        {
            frontWheelCollider.forceAppPointDistance = 0f;
            rearWheelCollider.forceAppPointDistance = 0f;
            frontWheelCollider.motorTorque = 0f;
            rearWheelCollider.motorTorque = 0f;
            frontWheelCollider.brakeTorque = 0f;
            rearWheelCollider.brakeTorque = 0f;
        }
    }

    public void ClearVelocity()
    {
        speed = 0f;
        if (targetRigidbody == null) return;
        targetRigidbody.velocity = Vector3.Zero;
        targetRigidbody.angularVelocity = Vector3.Zero;
        // The wheels stop too: a rear wheel still turning at speed would spin up a standing bike.
        frontWheelCollider?.ResetSpin();
        rearWheelCollider?.ResetSpin();
    }

    /// <summary>Holds the bike in place: no steering, no drive, brakes locked.</summary>
    public void ClearEngine()
    {
        if (frontWheelCollider == null || rearWheelCollider == null) return;
        frontWheelCollider.steerAngle = 0f;
        frontWheelCollider.motorTorque = 0f;
        rearWheelCollider.motorTorque = 0f;
        frontWheelCollider.brakeTorque = float.MaxValue;
        rearWheelCollider.brakeTorque = float.MaxValue;
    }

    /// <summary>Midpoint of the two tyre contact points (used by the rider when boarding).</summary>
    public Vector3 GetGroundedPosition()
    {
        if (frontWheelCollider == null || rearWheelCollider == null) return transform.position;
        var up = transform.up;
        frontWheelCollider.GetWorldPose(out var fp, out _);
        rearWheelCollider.GetWorldPose(out var rp, out _);
        var f = fp - up * frontWheelCollider.radius;
        var r = rp - up * rearWheelCollider.radius;
        return (f + r) * 0.5f;
    }

    public static float GetRigidbodyDragBySpeed(float speed) => speed / 756f + 0.08f;

    public static float GetRigidbodyAngularDragBySpeed(float speed) => speed / 72f + 7f;

    protected internal override void FixedUpdate()
    {
        if (!initialized || frontWheelCollider == null || rearWheelCollider == null || targetRigidbody == null) return;
        float dt = Time.fixedDeltaTime;
        var rb = targetRigidbody;

        UpdateTrackProgress();

        isFrontWheelGrounded = frontWheelCollider.GetGroundHit(out frontWheelHit);
        isRearWheelGrounded = rearWheelCollider.GetGroundHit(out rearWheelHit);
        isWheelGrounded = isFrontWheelGrounded || isRearWheelGrounded;
        isAllWheelsGrounded = isFrontWheelGrounded && isRearWheelGrounded;

        ApplyLocalPositionToVisuals(frontWheelCollider, frontWheelVisualTransform, 0);
        ApplyLocalPositionToVisuals(rearWheelCollider, rearWheelVisualTransform, 1);

        if (!isControlled) return;

        fixedDeltaTime = dt;
        velocity = rb.velocity;
        speed = velocity.Length() * 3.6f;

        MeasureRollAndPitch();
        KeepTyreForcesUnderTheCentreOfMass(frontWheelCollider, frontWheelHit, isFrontWheelGrounded, frontWheelforceAppPointDistance);
        KeepTyreForcesUnderTheCentreOfMass(rearWheelCollider, rearWheelHit, isRearWheelGrounded, rearWheelforceAppPointDistance);

        if (isEngineOn)
        {
            rb.drag = GetRigidbodyDragBySpeed(speed);
            rb.angularDrag = isSpinning ? 0f : GetRigidbodyAngularDragBySpeed(speed);
        }

        UpdateNitro();
        UpdateSteering();
        UpdateThrottleAndBrakes();
        // A spin steers the whole rotation itself; the attitude laws would push it off its turn.
        if (!isSpinning)
        {
            UpdateLeanBalance();
            UpdateSteeringHelper();
            UpdateWheelie();
        }
        if (isSpinning) rb.centerOfMass = spinCOMLocation;
        UpdateStuck();

        if (!isAIControlled) BikeCameraEffects.current?.SetBlurValue(3f * Mathf.InverseLerp(50f, 300f, speed));
    }

    /// <summary>Progress along the race line; filled in by the computer-rider code.</summary>
    partial void UpdateTrackProgress();

    protected internal override void Update()
    {
        if (!isEngineOn) return;
        float r = engineMaxRPM != 0f ? MathF.Abs(engineRPM / engineMaxRPM) : 0f;
        if (engineIdleAS != null)
        {
            engineIdleAS.pitch = 1f + 0.8f * r;
            engineIdleAS.volume = Mathf.Max(0f, engineIdleVolume * (1f - r));
        }
        if (engineHighAS != null)
        {
            engineHighAS.pitch = 0.8f * r;
            engineHighAS.volume = engineHighVolume * r;
        }
    }

    void MeasureRollAndPitch()
    {
        // The simulated pose: between steps the transform shows the drawn (interpolated) one.
        var e = MathUtil.ToEulerAngles(targetRigidbody!.rotation);
        rollAngle = e.Z > 180f ? e.Z - 360f : e.Z;
        pitchAngle = e.X > 180f ? e.X - 360f : e.X;
    }

    /// <summary>
    /// The tyre forces act just under the centre of mass (the tuned height), so a turn's side force
    /// neither stands the bike up against its lean nor throws it over. Under load (a loop's bottom, a
    /// landing) the springs squeeze the body down towards the road, and forces still acting at the tuned
    /// height would act above the centre of mass and roll the bike over to whichever side it steers:
    /// follow it down, never above it.
    /// </summary>
    void KeepTyreForcesUnderTheCentreOfMass(WheelCollider wheel, in WheelHit hit, bool grounded, float tuned)
    {
        if (!grounded)
        {
            wheel.forceAppPointDistance = tuned;
            return;
        }
        var rb = targetRigidbody!;
        var up = Vector3.Transform(Vector3.UnitY, rb.rotation);
        var com = rb.position + Vector3.Transform(rb.centerOfMass, rb.rotation);
        // The point moves along the suspension (the bike's up); its height that counts is over the
        // ground, which differs once the bike is pitched (a wheelie) or leaned.
        float along = Vector3.Dot(up, hit.normal);
        float height = Vector3.Dot(com - hit.point, hit.normal);
        wheel.forceAppPointDistance = along > 0.1f ? Mathf.Clamp(height / along, 0f, tuned) : 0f;
    }

    Vector3 ForwardAxis => Vector3.Transform(Vector3.UnitZ, targetRigidbody!.rotation);

    Vector3 RightAxis => Vector3.Transform(Vector3.UnitX, targetRigidbody!.rotation);

    /// <summary>Sum of the attitude laws' angular-velocity changes since it was last cleared (diagnostics and tests).</summary>
    internal Vector3 appliedAngularVelocityChange;

    /// <summary>An instantaneous, mass-independent change of the world angular velocity.</summary>
    void ApplyAngularVelocityChange(Vector3 delta)
    {
        appliedAngularVelocityChange += delta;
        targetRigidbody!.AddTorque(delta, ForceMode.VelocityChange);
    }
}
