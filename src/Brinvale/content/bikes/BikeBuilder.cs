using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Vehicle;

namespace Brinvale.Content.Bikes;

/// <summary>
/// Builds a bike prefab from its spec: rigid body, wheel colliders, markers, curves and tuning,
/// sounds, particle templates and the procedural model. Bike space: x right, y up, z forward, the
/// origin at the rear axle's height at rest, midway between the axles.
/// </summary>
public static class BikeBuilder
{
    public const float SuspensionDistance = 0.2f;
    /// <summary>Height of the wheel mounts above the origin (the wheel hangs up to <see cref="SuspensionDistance"/> below).</summary>
    public const float MountHeight = 0.1f;

    /// <summary>Registers "bike_1" … "bike_13" with the asset registry.</summary>
    public static void RegisterAll()
    {
        foreach (var spec in BikeSpecs.All)
        {
            var s = spec;
            AssetRegistry.Register(s.address, () => Build(s));
        }
    }

    public static GameObject Build(BikeSpec spec)
    {
        var root = new GameObject(spec.address) { tag = "Vehicle" };
        var t = root.transform;
        float halfBase = spec.wheelBase * 0.5f;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = spec.mass;
        rb.maxAngularVelocity = 7f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;

        // Body: a box for the frame and rider, two small spheres ahead of and behind it so walls and
        // ramp lips meet the bike before its wheels pass into them.
        var body = root.AddComponent<BoxCollider>();
        body.center = new Vector3(0f, 0.42f, -0.05f);
        body.size = new Vector3(0.34f, 0.56f, spec.wheelBase * 0.8f);
        var nose = root.AddComponent<SphereCollider>();
        nose.center = new Vector3(0f, 0.14f, halfBase + 0.05f);
        nose.radius = 0.16f;
        var tail = root.AddComponent<SphereCollider>();
        tail.center = new Vector3(0f, 0.16f, -halfBase - 0.02f);
        tail.radius = 0.16f;

        var bike = root.AddComponent<MotorBikeController>();
        bike.targetRigidbody = rb;

        var front = Wheel(t, "FrontWheelCollider", new Vector3(0f, MountHeight + spec.frontRadius - spec.rearRadius, halfBase), spec.frontRadius);
        var rear = Wheel(t, "RearWheelCollider", new Vector3(0f, MountHeight, -halfBase), spec.rearRadius);
        PhysicsUtility.SetForwardFrictionStiffness(rear, spec.rearForwardStiffness);
        // The rear wheel carries the spinning drivetrain's inertia (crank, clutch, gears): it slows the
        // launch without lowering the top speed, which only drive force against drag decides.
        rear.mass = spec.drivetrainMass;
        bike.frontWheelCollider = front;
        bike.rearWheelCollider = rear;

        bike.com = Marker(t, "com", new Vector3(0f, ComHeight, -0.05f));
        // Tyre forces act just under the centre of mass. Much lower, and the side force of a turn tips
        // the bike out of the turn harder than the lean balance can lean it in (it stays bolt upright);
        // above it, the bike falls into the turn past the lean it is steered to.
        front.forceAppPointDistance = rear.forceAppPointDistance = ComHeightAboveGround(spec) - 0.006f;
        bike.wheelieData.centerOfMass = Marker(t, "wheelieCOM", WheelieCom(spec));
        // Rider targets: seat and hip over the seat, feet on the pegs (the hand targets sit on the grips,
        // under the steering head, made with the model).
        float seat = spec.seatHeight;
        Marker(t, "seat", new Vector3(0f, seat + 0.06f, -0.3f));
        Marker(t, "hip", new Vector3(0f, seat + 0.12f, -0.34f));
        Marker(t, "footL", new Vector3(-0.2f, 0.17f, -0.2f));
        Marker(t, "footR", new Vector3(0.2f, 0.17f, -0.2f));

        // Steering head on the fork axis that passes through the front axle at rest.
        float rake = spec.rake * Mathf.Deg2Rad;
        float restFrontY = front.transform.localPosition.Y - SuspensionDistance * 0.5f;
        const float forkLength = 0.78f;
        var headPos = new Vector3(0f, restFrontY + forkLength * MathF.Cos(rake), halfBase - forkLength * MathF.Sin(rake));
        var steer = new GameObject("steer").transform;
        steer.SetParent(t, false);
        steer.localPosition = headPos;
        var slider = new GameObject("frontSlider").transform;
        slider.SetParent(steer, false);
        slider.localRotation = MathUtil.Euler(-spec.rake, 0f, 0f);
        slider.localPosition = Vector3.Transform(new Vector3(0f, -forkLength, 0f), slider.localRotation);
        var frontVisual = new GameObject("frontWheel").transform;
        frontVisual.SetParent(slider, false);
        bike.steerTransform = steer;
        bike.frontSliderTransform = slider;
        bike.frontWheelVisualTransform = frontVisual;

        var pivot = new GameObject("swingPivot").transform;
        pivot.SetParent(t, false);
        pivot.localPosition = new Vector3(0f, 0.16f, -halfBase + 0.58f);
        var swingEnd = new GameObject("swingEnd").transform;
        swingEnd.SetParent(t, false);
        swingEnd.localPosition = new Vector3(0f, MountHeight - SuspensionDistance * 0.5f, -halfBase);
        var rearVisual = new GameObject("rearWheel").transform;
        rearVisual.SetParent(t, false);
        rearVisual.localPosition = swingEnd.localPosition;
        bike.pendulumnUpTransform = pivot;
        bike.pendulumnDownTransform = swingEnd;
        bike.rearWheelVisualTransform = rearVisual;

        // Tuning.
        bike.engineTorque = spec.engineTorque;
        bike.GearRatio = (float[])spec.gearRatio.Clone();
        bike.engineMaxRPM = spec.engineMaxRPM;
        bike.engineLimitRPM = spec.engineLimitRPM;
        bike.engineMinRPM = spec.engineMinRPM;
        bike.frontBrakePower = spec.frontBrakePower;
        bike.rearBrakePower = spec.rearBrakePower;
        bike.nitroTime = spec.nitroTime;
        bike.nitroPower = spec.nitroPower;
        bike.steerAngleRange = new MotorBikeController.FloatRange(spec.steerMin, spec.steerMax);
        bike.steerAngleAtSpeed = new MotorBikeController.FloatRange(0f, 100f);
        bike.steerAngleCurve = SteerCurve(spec);
        bike.leanBalance.maxLeanAngleBySpeed = LeanCurve(spec.maxLean);

        bike.engineStartAudioClip = BikeSounds.Start(spec);
        bike.engineIdleAudioClip = BikeSounds.Idle(spec);
        bike.engineHigheAudioClip = BikeSounds.High(spec);
        bike.rearWheelFrictionEffect.skidAudioClip = BikeSounds.Skid();
        bike.rearWheelFrictionEffect.skidPFXTemplate = BikeParticles.SkidSmoke;

        var visual = root.AddComponent<MotorVisual>();
        BikeModel.Build(spec, bike, visual);
        BikeRiderRig.Attach(root, spec);
        // A passenger's seat behind the rider (used when a level lets spare riders ride along).
        BikeRiderRig.AttachBackSeat(root, spec);
        visual.customizeData = new BikeCustomizeData { bodyColor = spec.bodyColor, rimColor = spec.rimColor, smokeColor = new Color(0.85f, 0.85f, 0.85f, 0.6f) };
        return root;
    }

    /// <summary>
    /// Steer limit, drawn in unit space: full lock (value 1) at a crawl, down to the small limit (value 0)
    /// from 100 km/h on. The bike stretches the keys to km/h and degrees and keeps the tangents as they
    /// are, so they are drawn here already in degrees per km/h (the unit slope times range over speed
    /// span); unit-space tangents would swing the stretched curve below its smallest limit.
    /// </summary>
    internal static AnimationCurve SteerCurve(BikeSpec spec)
    {
        float scale = (spec.steerMax - spec.steerMin) / 100f;
        return new AnimationCurve(
            new Keyframe(0f, 1f, 0f, 0f),
            new Keyframe(0.3f, 0.45f, -1.6f * scale, -1.6f * scale),
            new Keyframe(1f, 0f, 0f, 0f));
    }

    /// <summary>
    /// Lean into a turn by speed (km/h → degrees): none at a standstill, the deepest lean around
    /// 70–90 km/h, and little at racing speeds: there the lean balance throws a deeply leaned bike from
    /// one side to the other hard enough to flip it off a stunt piece when the steering swaps. The
    /// steering decides the side.
    /// </summary>
    internal static AnimationCurve LeanCurve(float maxLean) => new(
        new Keyframe(0f, 0f, 0f, 0.02f * maxLean),
        new Keyframe(20f, 0.45f * maxLean, 0.022f * maxLean, 0.022f * maxLean),
        new Keyframe(50f, 0.85f * maxLean, 0.008f * maxLean, 0.008f * maxLean),
        new Keyframe(80f, maxLean, 0f, 0f),
        new Keyframe(120f, 0.5f * maxLean, -0.012f * maxLean, -0.012f * maxLean),
        new Keyframe(150f, 0.15f * maxLean, 0f, 0f),
        new Keyframe(300f, 0.15f * maxLean, 0f, 0f));

    /// <summary>
    /// The wheelie centre of mass: on the rear suspension's line, at the normal height. The tyre forces
    /// act along that line at the centre of mass's height, so there the weight neither holds the nose
    /// down (ahead of the axle it did, harder than the wheelie law lifts) nor throws the bike over
    /// backwards (behind it): the wheelie law alone sets the angle.
    /// </summary>
    internal static Vector3 WheelieCom(BikeSpec spec) => new(0f, ComHeight, -spec.wheelBase * 0.5f);

    /// <summary>Height of the centre of mass marker in bike space.</summary>
    const float ComHeight = 0.02f;
    const float SpringRate = 35000f;
    const float SpringTarget = 0.5f;

    /// <summary>Centre of mass above the tyre contacts with the bike standing at rest on its springs.</summary>
    internal static float ComHeightAboveGround(BikeSpec spec)
    {
        float sag = spec.mass * 9.81f * 0.5f / SpringRate;
        float rearAxle = MountHeight - SuspensionDistance * (1f - SpringTarget) + sag;
        return ComHeight - rearAxle + spec.rearRadius;
    }

    static WheelCollider Wheel(Transform parent, string name, Vector3 localPos, float radius)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        var w = go.AddComponent<WheelCollider>();
        w.radius = radius;
        w.mass = 15f;
        w.suspensionDistance = SuspensionDistance;
        w.suspensionSpring = new JointSpring { spring = SpringRate, damper = 4500f, targetPosition = SpringTarget };
        w.forwardFriction = new WheelFrictionCurve { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 3f };
        w.sidewaysFriction = new WheelFrictionCurve { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
        return w;
    }

    internal static Transform Marker(Transform parent, string name, Vector3 localPos)
    {
        var m = new GameObject(name).transform;
        m.SetParent(parent, false);
        m.localPosition = localPos;
        return m;
    }
}
