using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

public partial class MotorBikeController
{
    void UpdateNitro()
    {
        if (input.inNitro)
        {
            if (!triggeredNitroFX)
            {
                BikeCameraEffects.current?.TriggerBoosted();
                triggeredNitroFX = true;
            }
            input.nitroGauge = Mathf.Max(0f, input.nitroGauge - fixedDeltaTime / Mathf.Max(nitroTime, 1e-4f));
            if (input.nitroGauge <= 0f)
            {
                // The burn ends this step; the flames stay until the controls clear the command.
                isInNitro = false;
            }
            else
            {
                isInNitro = true;
                targetRigidbody!.AddForce(NitroPush(), ForceMode.Force);
                foreach (var p in nitroParticles)
                    if (p != null && !p.isEmitting) p.Play();
            }
        }
        else
        {
            foreach (var p in nitroParticles)
                if (p != null) p.Stop();
            triggeredNitroFX = false;
            isInNitro = false;
        }
    }

    /// <summary>
    /// The burn pushes along the bike, but never lifts it: on the ground along the surface (up a ramp
    /// too), in the air only forwards and down. Along a nose-high bike (a wheelie, a jump's take-off)
    /// its upward part alone is several times the bike's weight and would fly it off.
    /// </summary>
    internal Vector3 NitroPush()
    {
        var push = ForwardAxis * nitroPower;
        if (isFrontWheelGrounded || isRearWheelGrounded)
        {
            var n = isFrontWheelGrounded ? frontWheelHit.normal : rearWheelHit.normal;
            var along = MathUtil.ProjectOnPlane(push, n);
            return along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) * nitroPower : Vector3.Zero;
        }
        if (push.Y > 0f) push.Y = 0f;
        return push;
    }

    /// <summary>Engine speed from the rear wheel, then the gear that keeps it between the shift points.</summary>
    internal void UpdateEngineSpeed(float rearRpm)
    {
        engineRPM = rearRpm * GearRatio[currentGear];
        if (engineRPM > engineLimitRPM) engineRPM = engineMaxRPM;
        ShiftGears(rearRpm);
    }

    public void ShiftGears()
    {
        if (rearWheelCollider != null) ShiftGears(rearWheelCollider.rpm);
    }

    /// <summary>Shift for the given rear-wheel rpm; <see cref="engineRPM"/> is left as it was before the shift.</summary>
    internal void ShiftGears(float rearRpm)
    {
        if (GearRatio.Length == 0) return;
        if (engineRPM >= engineMaxRPM)
        {
            for (int i = 0; i < GearRatio.Length; i++)
            {
                if (rearRpm * GearRatio[i] < engineMaxRPM)
                {
                    currentGear = i;
                    break;
                }
            }
        }
        if (engineRPM <= engineMinRPM)
        {
            for (int i = GearRatio.Length - 1; i >= 0; i--)
            {
                if (engineMinRPM < rearRpm * GearRatio[i])
                {
                    currentGear = i;
                    break;
                }
            }
        }
    }

    void UpdateThrottleAndBrakes()
    {
        var front = frontWheelCollider!;
        var rear = rearWheelCollider!;
        var rb = targetRigidbody!;
        if (!isEngineOn)
        {
            RearStiffness();
            PhysicsUtility.SetForwardFrictionStiffness(front, 3f);
            return;
        }

        UpdateEngineSpeed(rear.rpm);

        bool frontBrakeActed = false;
        if (input.gas > 0f)
        {
            bool rearOnly = isRearWheelGrounded && !isFrontWheelGrounded;
            if (isAllWheelsGrounded || (rearOnly && input.wheelie))
            {
                // In a wheelie the rear wheel alone is on the ground and still drives.
                rear.motorTorque = input.gas * engineTorque * GearRatio[currentGear];
                front.brakeTorque = 0f;
                // Straight from reverse to gas: the front wheel must stop driving backwards.
                front.motorTorque = 0f;
            }
            else if (rearOnly)
            {
                // Nose up without a wheelie (one switched off, a landing on the back wheel): the drive
                // would hold it up and stand the bike on its tail; off the throttle until the front is down.
                rear.motorTorque = 0f;
            }
            rb.centerOfMass = normalCOMLocation;
            forward = true;
        }

        if (input.brake > 0f)
        {
            if (speed > 1f && forward)
            {
                front.brakeTorque = input.brake * frontBrakePower;
                rear.motorTorque = 0f;
                LateralLeanShift();
                // The brakes slow the bike through its tyres: in the air they would stop it dead.
                if (isWheelGrounded) rb.drag = GetRigidbodyDragBySpeed(speed) * 5f;
                frontBrakeActed = true;
            }
            else
            {
                // Near standstill the brake becomes reverse; the torque fades out as reverse speed builds.
                front.motorTorque = 50f * speed - 1.25f * input.brake * engineTorque;
                front.brakeTorque = 0f;
                LateralLeanShift();
                forward = false;
            }
        }

        bool coasting = input.gas == 0f && input.rearBrake <= 0f && input.brake == 0f;
        bool brakingNoseInAir = (input.brake > 0f || input.rearBrake > 0f) && !isFrontWheelGrounded;
        if (coasting || brakingNoseInAir)
        {
            front.motorTorque = 0f;
            rear.motorTorque = 0f;
            front.brakeTorque = 0f;
            rear.brakeTorque = 0f;
            rb.centerOfMass = new Vector3(0f, normalCOMLocation.Y, normalCOMLocation.Z);
        }

        RearStiffness();
        PhysicsUtility.SetForwardFrictionStiffness(front, frontBrakeActed ? 5f : 3f);
    }

    /// <summary>Shift the centre of mass sideways with the steering while braking (the rider leans).</summary>
    void LateralLeanShift()
    {
        targetRigidbody!.centerOfMass = new Vector3(
            Mathf.InverseLerp(1f, 15f, speed) * 0.13f * input.steer, normalCOMLocation.Y, normalCOMLocation.Z);
    }

    /// <summary>Rear-brake slide: the locked rear wheel loses side grip and the front keeps some.</summary>
    void RearStiffness()
    {
        var front = frontWheelCollider!;
        var rear = rearWheelCollider!;
        isRearWheelLocked = input.rearBrake > 0f;
        if (input.rearBrake > 0f)
        {
            if (speed > 1f && forward)
            {
                rear.brakeTorque = input.rearBrake * rearBrakePower;
                // Off the throttle the rear wheel must not keep the last drive torque against its brake.
                if (input.gas <= 0f) rear.motorTorque = 0f;
                stiffPowerGain = 0.9f - speed / 300f;
                PhysicsUtility.SetSidewayFrictionStiffness(front, 1f - 0.5f * stiffPowerGain);
                PhysicsUtility.SetSidewayFrictionStiffness(rear, 2f - 2f * stiffPowerGain);
                leanBalance.magnitudeBlending = 3f;
            }
            else
            {
                front.motorTorque = 50f * speed - 1.25f * input.rearBrake * engineTorque;
                front.brakeTorque = 0f;
                rear.brakeTorque = 0f;
                LateralLeanShift();
                stiffPowerGain = 0.9f - speed / 300f;
                forward = false;
                PhysicsUtility.SetSidewayFrictionStiffness(front, 1f - 0.5f * stiffPowerGain);
                PhysicsUtility.SetSidewayFrictionStiffness(rear, 2f - 2f * stiffPowerGain);
            }
        }
        else
        {
            rear.brakeTorque = 0f;
            stiffPowerGain = Mathf.Max(0f, stiffPowerGain - 0.007f);
            PhysicsUtility.SetSidewayFrictionStiffness(front, 1f - stiffPowerGain);
            PhysicsUtility.SetSidewayFrictionStiffness(rear, 2f - 2f * stiffPowerGain);
            leanBalance.magnitudeBlending = Mathf.Max(1f, leanBalance.magnitudeBlending - 0.02f);
        }
    }

    /// <summary>Wheel meshes follow the colliders; the swing arm follows the rear wheel, the fork slider the front.</summary>
    public void ApplyLocalPositionToVisuals(WheelCollider wheelCollider, Transform? wheelVisualTransform, int wheelIndex)
    {
        wheelCollider.GetWorldPose(out var pos, out var rot);
        float dt = Time.fixedDeltaTime;
        if (wheelIndex == 1)
        {
            wheelVisualTransform?.SetPositionAndRotation(pos, rot);
            if (pendulumnAvailable)
            {
                pendulumnDownTransform!.position = pos;
                var look = pendulumnUpTransform!.localPosition - pendulumnDownTransform.localPosition;
                if (look.LengthSquared() > 1e-10f) pendulumnDownTransform.localRotation = MathUtil.LookRotation(look);
            }
            if (rearWheelFrictionEffect.enabled)
                rearWheelFrictionEffect.Update(rearWheelHit, velocity, speed, dt, isRearWheelGrounded);
            return;
        }

        if (frontSliderTransform != null && steerTransform != null)
        {
            var n = isFrontWheelGrounded ? frontWheelHit.normal : transform.up;
            var f = transform.InverseTransformDirection(frontSliderTransform.up);
            var g = Vector3.Cross(Vector3.UnitX, transform.InverseTransformDirection(n));
            var s = transform.InverseTransformPoint(steerTransform.position);
            var w = transform.InverseTransformPoint(pos);
            // In the bike's side plane with 2D coordinates (−z, y): the fork axis through the steering
            // head meets the ground-parallel line through the wheel centre.
            var p = Intersect(new Vector2(-s.Z, s.Y), new Vector2(f.Z, -f.Y), new Vector2(-w.Z, w.Y), new Vector2(-g.Z, g.Y));
            frontSliderTransform.position = transform.TransformPoint(new Vector3(0f, p.Y, -p.X));
        }
        wheelVisualTransform?.Rotate(new Vector3(dt * wheelCollider.rpm / 60f * 360f, 0f, 0f));
    }

    /// <summary>Intersection of the 2D lines a1 + t·d1 and b1 + s·d2; (0, 0) when they are parallel.</summary>
    public static Vector2 Intersect(Vector2 a1, Vector2 d1, Vector2 b1, Vector2 d2)
    {
        float den = d2.Y * d1.X - d1.Y * d2.X;
        if (den == 0f) return Vector2.Zero;
        float c1 = a1.X * d1.Y - a1.Y * d1.X;
        float c2 = b1.X * d2.Y - b1.Y * d2.X;
        return new Vector2((-c1 * d2.X + c2 * d1.X) / den, (d1.Y * c2 - d2.Y * c1) / den);
    }
}
