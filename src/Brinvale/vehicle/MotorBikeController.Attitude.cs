using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

// Attitude laws. Signs in our left-handed frame: a positive roll (local z) lifts the right side, i.e. the
// bike leans left; a positive pitch (local x) drops the nose, so a wheelie is a negative pitch; a
// positive steer angle turns the front wheel to the right.
public partial class MotorBikeController
{
    internal void UpdateSteering()
    {
        tempMaxWheelAngle = steerAngleCurve.Evaluate(speed);
        steerAngle = Mathf.Lerp(steerAngle, tempMaxWheelAngle * input.steer, steerAngleFollowSpeed);
        frontWheelCollider!.steerAngle = steerAngle;
        if (steerTransform != null)
        {
            var q = frontWheelCollider.transform.rotation;
            steerTransform.rotation = q * MathUtil.Euler(0f, steerAngle, q.Z);
        }
    }

    internal void UpdateLeanBalance()
    {
        var F = ForwardAxis;
        FollowSteepGround(F);
        if (input.steer != 0f)
        {
            // The curve gives how far to lean; the steering gives the side, so the bike leans into
            // the turn: a left lean is a positive roll, a right turn leans right (negative roll).
            // Worked out for a left turn and mirrored for a right one, so both turns feel the same.
            // The roll is measured against the world's up, which says nothing on a loop's wall or
            // upside down at its top: lean only while the bike is near level.
            float side = input.steer > 0f ? -1f : 1f;
            float level = Mathf.InverseLerp(0.3f, 0.7f, Vector3.Transform(Vector3.UnitY, targetRigidbody!.rotation).Y);
            float target = side * leanBalance.maxLeanAngleBySpeed.Evaluate(speed) * level;
            float e = Mathf.Min(MathF.Abs(target - rollAngle), 3f);
            Vector3 w;
            if (side * target < side * rollAngle)
            {
                // Leaning further into the turn than wanted: back off, and harder (applied twice).
                w = F * (-side * e * Deg2Rad * leanBalance.magnitude);
                ApplyAngularVelocityChange(w);
            }
            else
            {
                w = F * (side * e * Deg2Rad * leanBalance.magnitude);
            }
            bool sameSign = (rollAngle < 0f && steerAngle < 0f) || (rollAngle > 0f && steerAngle > 0f);
            if (!Mathf.Approximately(rollAngle, 0f) && isAllWheelsGrounded && sameSign)
                w *= Mathf.Max(speed / 5f, 1.5f);
            ApplyAngularVelocityChange(w);
        }
        else
        {
            // Same as above: on a loop's wall the roll read from the world's up is meaningless (it flips
            // through ±180° as the bike passes vertical); righting it there throws the bike off the wall.
            // Where the ground twists under the wheels the bike rolls with it (above); righting it to the world's
            // up there undid that roll every step, and the bike fell behind a corkscrew's twist by 20-30 degrees.
            float level = Mathf.InverseLerp(0.3f, 0.7f, Vector3.Transform(Vector3.UnitY, targetRigidbody!.rotation).Y) * (1f - groundFollow);
            float c = Mathf.Clamp(rollAngle, -leanBalance.maxAngle, leanBalance.maxAngle) * level;
            if (MathF.Abs(c) > leanBalance.angleThreshold)
            {
                float k = Mathf.InverseLerp(0f, 50f, speed);
                float amount = (0.85f * k + 0.15f) * (-c * Deg2Rad * leanBalance.magnitude * leanBalance.magnitudeBlending) * Mathf.Max(speed, 1f);
                // Fast out of a leaned turn that kick would swing the bike through upright and out of
                // the dead band on the other side, where the next kick swings it back: it would rock
                // from side to side for ever. Roll it back no faster than its angular drag stops it by upright.
                float s = MathF.Sign(rollAngle);
                float rate = Vector3.Dot(targetRigidbody!.angularVelocity, F);
                float most = MathF.Max(0f, MathF.Abs(rollAngle) * Deg2Rad * GetRigidbodyAngularDragBySpeed(speed) + s * rate);
                amount = -s * MathF.Min(-s * amount, most);
                ApplyAngularVelocityChange(F * amount);
            }
        }
    }

    /// <summary>
    /// On steep ground (a loop's wall, a corkscrew, a tube's side) the world's up says nothing about
    /// balance: what holds the bike there is the push of the track, along its normal. A rider keeps the
    /// bike square to that push, so the bike rolls with the surface as it twists under the wheels. The
    /// wheels alone only pitch the bike with the track; without this it keeps its roll, leans off the
    /// surface and falls off a corkscrew or drifts out of a loop's line.
    /// </summary>
    void FollowSteepGround(Vector3 F)
    {
        groundFollow = 0f;
        var last = lastGroundNormal;
        lastGroundNormal = Vector3.Zero;
        if (!isWheelGrounded) return;
        var n = isFrontWheelGrounded && isRearWheelGrounded ? frontWheelHit.normal + rearWheelHit.normal
            : isFrontWheelGrounded ? frontWheelHit.normal : rearWheelHit.normal;
        n = MathUtil.SafeNormalize(n);
        // The ground a rider squares up to turns smoothly under the wheels, a few degrees a step even in a
        // corkscrew. A normal that swings tens of degrees in one step is a rim or a wall the wheels ran into:
        // squared to it, the bike rode a rail's rim on its side. It is followed again once it is all there is.
        if (last != Vector3.Zero && Vector3.Dot(last, n) < RimTurnCos)
        {
            lastGroundNormal = last;
            if (++offGround < 5) return;
        }
        offGround = 0;
        lastGroundNormal = n;
        // How fast the ground twists under the wheels (a corkscrew turns it hundreds of degrees a second):
        // roll along with it, and take out what is left of the error on top.
        float twist = last == Vector3.Zero || fixedDeltaTime <= 0f ? 0f : Vector3.Dot(Vector3.Cross(last, n), F) / fixedDeltaTime;
        // Steep ground, or ground that starts to twist fast (a corkscrew's entry is still level).
        float steep = MathF.Max(1f - Mathf.InverseLerp(0.6f, 0.85f, n.Y), Mathf.InverseLerp(0.5f, 1.5f, MathF.Abs(twist)));
        if (steep <= 0f) return;
        var up = Vector3.Transform(Vector3.UnitY, targetRigidbody!.rotation);
        // Signed angle from the bike's up to the normal about the forward axis.
        float error = MathF.Atan2(Vector3.Dot(Vector3.Cross(up, n), F), Vector3.Dot(up, n));
        float rate = Vector3.Dot(targetRigidbody.angularVelocity, F);
        const float settle = 0.1f; // seconds to take out a roll error
        // Ask for the rate the bike must still have after this step's angular drag: short of that, the bike
        // lags the twist by a steady couple of degrees, leaning off a loop's wall under 15 g.
        float keep = MathF.Max(0.5f, 1f - fixedDeltaTime * targetRigidbody.angularDrag);
        groundTwist = twist;
        // Only the twist holds the righting off: against a rim or a wall beside the road the ground is steep but
        // still, and the righting is what brings the bike back down off it.
        groundFollow = Mathf.InverseLerp(0.5f, 1.5f, MathF.Abs(twist));
        ApplyAngularVelocityChange(F * (((twist + error / settle) / keep - rate) * steep));
    }

    Vector3 lastGroundNormal;
    /// <summary>Cosine of the most the ground's normal turns in one step and is still the ground (about 25°).</summary>
    const float RimTurnCos = 0.9f;
    int offGround;
    /// <summary>How fast the ground twisted under the wheels this step, rad/s (diagnostics).</summary>
    internal float groundTwist;
    /// <summary>How much this step's roll follows the ground's twist (0 on level or untwisted ground, 1 in a corkscrew).</summary>
    internal float groundFollow;

    /// <summary>Returns whether the helper acted this step.</summary>
    internal bool UpdateSteeringHelper()
    {
        var h = steeringHelper;
        if (!h.enabled || !isRearWheelGrounded || speed <= h.speedThreshold || input.steer == 0f) return false;
        var rb = targetRigidbody!;
        // The helper turns about the world's up: on a loop's wall or upside down that would push the
        // bike sideways off its line, so it helps only while the bike is near level.
        if (Vector3.Transform(Vector3.UnitY, rb.rotation).Y < 0.7f) return false;
        var v = Vector3.Transform(rb.velocity, Quaternion.Inverse(rb.rotation));
        float slip = MathF.Atan2(v.X, v.Z) * Rad2Deg;
        float d = Mathf.Clamp(frontWheelCollider!.steerAngle - slip, -h.maxAngle, h.maxAngle);
        if (MathF.Abs(d) <= h.angleThreshold) return false;

        float cur = rb.angularVelocity.Y * Rad2Deg;
        float k = Mathf.InverseLerp(10f, 100f, speed);
        float a = Mathf.MoveTowards(cur, d / fixedDeltaTime, 0.1f * k + 0.2f);
        rb.AddRelativeTorque(new Vector3(0f, (a - cur) * h.angularVelocityChangeScale * h.angularVelocityChangeBlending, 0f), ForceMode.VelocityChange);
        float turn = d * h.linearVelocityRotateScale * h.linearVelocityRotateBlending;
        rb.velocity = Vector3.Transform(rb.velocity, MathUtil.AngleAxis(turn, Vector3.UnitY));
        return true;
    }

    internal void UpdateWheelie()
    {
        var wd = wheelieData;
        float k = Mathf.InverseLerp(10f, 100f, speed);
        if (input.wheelie && speed > 10f)
        {
            wheelieBlending += Mathf.Lerp(0.2f, 0.1f, k);
        }
        else
        {
            input.wheelie = false;
            wheelieBlending -= Mathf.Lerp(0.08f, 0.01f, k);
        }
        wheelieBlending = Mathf.Clamp01(wheelieBlending);
        if (wheelieBlending <= 0f) return;

        targetRigidbody!.centerOfMass = Vector3.Lerp(normalCOMLocation, wheelieCOMLocation, wheelieBlending);

        float p = Mathf.Clamp(pitchAngle + wd.wheelieAngle * wheelieBlending, -wd.pitchBalanceMaxAngle, wd.pitchBalanceMaxAngle);
        if (MathF.Abs(p) > 4f)
            ApplyAngularVelocityChange(RightAxis * (-p * Deg2Rad * wd.pitchAdjustMagnitude * wheelieBlending));

        float r = Mathf.Clamp(rollAngle + frontWheelCollider!.steerAngle * wd.maxRollAngle / steerAngleRange.max,
            -wd.rollBalanceMaxAngle, wd.rollBalanceMaxAngle);
        if (r != 0f)
            ApplyAngularVelocityChange(ForwardAxis * (-r * Deg2Rad * wd.rollAdjustMagnitude * wheelieBlending));
    }

    internal void UpdateStuck()
    {
        if ((input.gas > 0f || (!isAIControlled && isSpinning)) && speed < 1f) stuckTime += fixedDeltaTime;
        else stuckTime = 0f;

        if (stuckTime >= stuckTimeThreshold)
        {
            isSpinning = false;
            targetRigidbody!.centerOfMass = normalCOMLocation;
            OnStuckEvent?.Invoke();
            stuckTime = 0f;
        }
    }
}
