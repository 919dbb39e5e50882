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
    /// <summary>The up the rig stands on, following the riding surface.</summary>
    public readonly RideSurface surface = new();
    /// <summary>The rig's up this frame: the world's up on gentle ground, the riding surface's normal on steep ones.</summary>
    public Vector3 rideUp => surface.up;
    Vector3 surfaceUp => surface.surfaceUp;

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

    /// <summary>Back on the world's up at once (respawn, a new target).</summary>
    public void ResetRideUp()
    {
        surface.Reset();
        curveLookUp = 0f;
        ceilingScale = 1f;
    }

    /// <summary>Follows the surface under the bike's wheels and carries the look direction round with the rig's up.</summary>
    void UpdateRideUp(MotorBikeController bike, float dt, float speed)
    {
        var next = surface.Step(bike, dt, Vector3.Cross(surface.up, currentForward), out var up);
        float w = surface.weight;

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
