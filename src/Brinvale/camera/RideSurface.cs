using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Cameras;

/// <summary>
/// The up a ride camera stands on: the world's up on roads and ramps; on a steep surface — up a loop, round
/// a corkscrew, up the wall of a tube — the normal of the surface under the bike's wheels, so the view rolls
/// with the track instead of hanging outside it. Eased, and kept through a short hop off the surface.
/// </summary>
public sealed class RideSurface
{
    /// <summary>Surface slopes (degrees from level) between which the up turns from the world's to the surface's.</summary>
    public float from = 10f, full = 70f;
    /// <summary>How fast the up follows the surface, per second (exponential).</summary>
    public float sharpness = 12f;
    /// <summary>How long the last surface is kept after the wheels leave it (a bump, a facet edge), seconds.</summary>
    public float holdTime = 0.3f;

    /// <summary>The eased up this frame.</summary>
    public Vector3 up = Vector3.UnitY;
    /// <summary>The up of the surface under the wheels as far as it counts (the world's on gentle ground), not eased.</summary>
    public Vector3 surfaceUp = Vector3.UnitY;
    /// <summary>How far the surface counts, 0 (gentle) .. 1 (steep).</summary>
    public float weight;

    Vector3 lastGroundNormal = Vector3.UnitY;
    float airborneFor = float.MaxValue;

    /// <summary>Back on the world's up at once (respawn, a new target).</summary>
    public void Reset()
    {
        up = surfaceUp = lastGroundNormal = Vector3.UnitY;
        weight = 0f;
        airborneFor = float.MaxValue;
    }

    /// <summary>Follows the surface under the wheels; returns the new up (the last one stays in <paramref name="previous"/>).</summary>
    /// <param name="side">a direction across the travel, to turn over when the up must flip right round</param>
    public Vector3 Step(MotorBikeController bike, float dt, Vector3 side, out Vector3 previous)
    {
        var n = Vector3.Zero;
        if (bike.isFrontWheelGrounded) n += bike.frontWheelHit.normal;
        if (bike.isRearWheelGrounded) n += bike.rearWheelHit.normal;
        n = MathUtil.SafeNormalize(n);
        if (n != Vector3.Zero)
        {
            lastGroundNormal = n;
            airborneFor = 0f;
        }
        else airborneFor += dt;
        var ground = airborneFor <= holdTime ? lastGroundNormal : Vector3.UnitY;
        float slope = MathF.Acos(Math.Clamp(ground.Y, -1f, 1f)) * Mathf.Rad2Deg;
        float w = Mathf.InverseLerp(from, full, slope);
        weight = w = w * w * (3f - 2f * w);
        // The tilt is the slope times that weight: it sets in gently and, up a loop, never turns much faster
        // than the surface itself.
        surfaceUp = w <= 0f ? Vector3.UnitY : w >= 1f ? ground : MathUtil.Slerp(Vector3.UnitY, ground, w);

        previous = up;
        float k = 1f - MathF.Exp(-sharpness * dt);
        Vector3 next;
        if (Vector3.Dot(up, surfaceUp) > -0.999f) next = MathUtil.SafeNormalize(MathUtil.Slerp(up, surfaceUp, k));
        else
        {
            // Upside down against the wanted up (fallen off the top of a loop): turn over the side.
            var axis = MathUtil.SafeNormalize(side);
            next = Vector3.Transform(up, MathUtil.AngleAxis(180f * k, axis == Vector3.Zero ? Vector3.UnitX : axis));
        }
        if (next == Vector3.Zero) next = up;
        // Settle exactly on the world's up, so level riding runs the plain law to the bit.
        if (surfaceUp == Vector3.UnitY && next.Y > 0.99999f) next = Vector3.UnitY;
        return up = next;
    }
}
