using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Cameras;

/// <summary>A plain camera behind and above the bike that follows its heading smoothly.</summary>
public sealed class BikeFollowCamera : Behaviour, IChaseCamera
{
    public MotorBikeController? target { get; set; }
    public float distance = 5.2f;
    public float height = 1.9f;
    public float lookHeight = 0.9f;
    public float followSharpness = 12f;
    public float headingSharpness = 4f;
    int view;

    static readonly (float distance, float height)[] Views = [(5.2f, 1.9f), (8.5f, 3.2f), (3.2f, 1.2f)];

    Vector3 heading = Vector3.UnitZ;

    public void NextView()
    {
        view = (view + 1) % Views.Length;
        (distance, height) = Views[view];
    }

    /// <summary>Eases in from where the camera is; a zero duration snaps behind the bike.</summary>
    public void GlideIn(float duration, bool speedPullBack)
    {
        if (duration <= 0f) { Snap(); return; }
        glide = duration;
        glideLeft = duration;
    }

    float glide, glideLeft;

    public void Snap()
    {
        if (target == null) return;
        heading = Flat(target.transform.forward, heading);
        transform.position = Desired();
        transform.LookAt(target.transform.position + Vector3.UnitY * lookHeight);
    }

    protected internal override void LateUpdate()
    {
        if (target == null) return;
        float sharp = followSharpness;
        if (glideLeft > 0f)
        {
            // Gliding in: start slow and reach the full follow sharpness at the end.
            glideLeft = MathF.Max(0f, glideLeft - Time.deltaTime);
            float t = 1f - glideLeft / glide;
            sharp *= t * t;
        }
        float k = 1f - MathF.Exp(-sharp * Time.deltaTime);
        float kh = 1f - MathF.Exp(-headingSharpness * Time.deltaTime);
        // Follow the direction of travel once moving, so slides and wheelies do not swing the view.
        var v = target.targetRigidbody != null ? target.targetRigidbody.velocity : Vector3.Zero;
        var want = v.LengthSquared() > 4f ? Flat(v, heading) : Flat(target.transform.forward, heading);
        heading = Vector3.Normalize(Vector3.Lerp(heading, want, kh));
        // Keep up at any speed: lag only across the direction of travel, never behind it.
        var desired = Desired();
        var pos = Vector3.Lerp(transform.position, desired, k);
        var along = Vector3.Dot(desired - pos, heading);
        transform.position = pos + heading * along;
        transform.LookAt(target.transform.position + Vector3.UnitY * lookHeight);
    }

    Vector3 Desired() => target!.transform.position - heading * distance + Vector3.UnitY * height;

    static Vector3 Flat(Vector3 v, Vector3 fallback)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : fallback;
    }
}
