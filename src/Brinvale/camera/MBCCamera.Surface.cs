using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Cameras;

// The up the rig stands on. On roads and ramps it is the world's up, and the chase law is the plain one.
// Where the bike rides a steep surface — up a loop, round a corkscrew, up the wall of a tube — the rig
// turns to the surface under the wheels: the camera then stays behind and above the bike on the track's
// open side (inside the loop or tube) instead of above it in the world, which there is outside the
// track, pressed against the rider by the collision.
public sealed partial class MBCCamera
{
    /// <summary>The rig's up this frame: the world's up on gentle ground, the riding surface's normal on steep ones.</summary>
    public Vector3 rideUp = Vector3.UnitY;
    /// <summary>Surface slopes (degrees from level) between which the rig turns from the world's up to the surface's.</summary>
    public float surfaceUpFrom = 10f, surfaceUpFull = 70f;
    /// <summary>How fast the rig's up follows the surface, per second (exponential).</summary>
    public float surfaceUpSharpness = 12f;
    /// <summary>How long the last surface is kept after the wheels leave it (a bump, a facet edge), seconds.</summary>
    public float surfaceHoldTime = 0.3f;
    /// <summary>
    /// Degrees the view looks up past the bike into a curve that rises ahead (a loop): the camera looks at the
    /// bike, and on a loop the track a second ahead is far above that line. The bike sits lower in the picture.
    /// </summary>
    public float curveLookUp;
    public float maxCurveLookUp = 20f;
    /// <summary>Metres of track ahead the curve look-up brings into the picture.</summary>
    public float curveLookAhead = 15f;

    /// <summary>
    /// Share of its wanted offset the pivot stands at: inside a loop, corkscrew or tube ridden on its wall, the
    /// high views (10 or 20 m up) would stand beyond the far side, pulled in and thrown out frame by frame as
    /// the line of sight grazes it. They come down to half the way across instead, smoothly.
    /// </summary>
    public float ceilingScale = 1f;
    /// <summary>Pivot heights above which a view counts as high (the high-angle and top-down views; the chase view stands lower).</summary>
    const float HighViewHeight = 6f;

    /// <summary>The up of the surface under the wheels, as far as it counts (world up on gentle ground), unsmoothed.</summary>
    Vector3 surfaceUp = Vector3.UnitY;
    Vector3 lastGroundNormal = Vector3.UnitY;
    float airborneFor = float.MaxValue;

    /// <summary>Back on the world's up at once (respawn, a new target).</summary>
    public void ResetRideUp()
    {
        rideUp = surfaceUp = lastGroundNormal = Vector3.UnitY;
        airborneFor = float.MaxValue;
        curveLookUp = 0f;
        ceilingScale = 1f;
    }

    /// <summary>Follows the surface under the bike's wheels and carries the look direction round with the rig's up.</summary>
    void UpdateRideUp(MotorBikeController bike, float dt, float speed)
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
        var ground = airborneFor <= surfaceHoldTime ? lastGroundNormal : Vector3.UnitY;
        float slope = MathF.Acos(Math.Clamp(ground.Y, -1f, 1f)) * Mathf.Rad2Deg;
        float w = Mathf.InverseLerp(surfaceUpFrom, surfaceUpFull, slope);
        w = w * w * (3f - 2f * w);
        // The rig's tilt is the slope times that weight: it sets in gently and, up a loop, never turns
        // much faster than the surface itself.
        surfaceUp = w <= 0f ? Vector3.UnitY : w >= 1f ? ground : MathUtil.Slerp(Vector3.UnitY, ground, w);

        var up = rideUp;
        float k = 1f - MathF.Exp(-surfaceUpSharpness * dt);
        Vector3 next;
        if (Vector3.Dot(up, surfaceUp) > -0.999f) next = MathUtil.SafeNormalize(MathUtil.Slerp(up, surfaceUp, k));
        else
        {
            // Upside down against the wanted up (fallen off the top of a loop): turn over the look's side.
            var axis = MathUtil.SafeNormalize(Vector3.Cross(up, currentForward));
            next = Vector3.Transform(up, MathUtil.AngleAxis(180f * k, axis == Vector3.Zero ? Vector3.UnitX : axis));
        }
        if (next == Vector3.Zero) next = up;
        // Settle exactly on the world's up, so level riding runs the plain law to the bit.
        if (surfaceUp == Vector3.UnitY && next.Y > 0.99999f) next = Vector3.UnitY;

        // How sharply the surface bends up ahead: the rig's up turning back against the direction of travel.
        float look = 0f;
        if (speed > 2f && w > 0f)
        {
            float bend = -Vector3.Dot(next - up, MathUtil.SafeNormalize(Flat(targetForward, out _))) / (speed * dt);
            look = w * Math.Clamp(0.5f * bend * curveLookAhead * Mathf.Rad2Deg, 0f, maxCurveLookUp);
        }
        curveLookUp = Mathf.Lerp(curveLookUp, look, 1f - MathF.Exp(-5f * dt));
        if (next == up) return;
        var turn = MathUtil.FromToRotation(up, next);
        currentForward = MathUtil.SafeNormalize(Vector3.Transform(currentForward, turn)) is var f && f != Vector3.Zero ? f : currentForward;
        targetForward = MathUtil.SafeNormalize(Vector3.Transform(targetForward, turn)) is var t && t != Vector3.Zero ? t : targetForward;
        rideUp = next;
    }

    /// <summary>Eases <see cref="ceilingScale"/> toward what keeps the pivot under the far side of a steep track.</summary>
    void UpdateCeiling(CameraCollision collision, float dt)
    {
        float wantUp = collision.localPosition.Y;
        float target = 1f;
        // Only the far side counts: the curl of the track's edge beside the bike is in the sweep's hands.
        const float Near = 3f;
        if (rideUp.Y < 0.995f && wantUp > HighViewHeight
            && Physics.Raycast(transform.position + rideUp * Near, rideUp, out var h, wantUp * 2f, collision.layerMask, QueryTriggerInteraction.Ignore))
            target = Math.Clamp(0.5f * (h.distance + Near) / wantUp, 0.15f, 1f);
        ceilingScale = Mathf.Lerp(ceilingScale, target, 1f - MathF.Exp(-3f * dt));
        collision.scale = ceilingScale;
    }

    /// <summary>The part of <paramref name="v"/> along the rig's up, and the rest.</summary>
    Vector3 Flat(Vector3 v, out float y)
    {
        y = Vector3.Dot(v, rideUp);
        return v - rideUp * y;
    }

    /// <summary>Look rotation on the rig's up.</summary>
    Quaternion RigLook(Vector3 forward) => LookRot(forward, rideUp);

    /// <summary>Look rotation with <paramref name="up"/>; straight along it keeps a stable top of the picture.</summary>
    internal static Quaternion LookRot(Vector3 forward, Vector3 up)
    {
        var f = MathUtil.SafeNormalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        if (MathF.Abs(Vector3.Dot(f, up)) <= 0.9999f) return MathUtil.LookRotation(f, up);
        // Along the up: take the world's forward as the top, or its right when the up is nearly level.
        var top = MathF.Abs(Vector3.Dot(up, Vector3.UnitZ)) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        return MathUtil.LookRotation(f, top);
    }
}
