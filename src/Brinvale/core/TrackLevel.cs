using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;
using Brinvale.Vehicle;

namespace Brinvale;

/// <summary>Play mode of the level scene.</summary>
public enum BrinvaleMode
{
    /// <summary>Career levels.</summary>
    Track = 0,
    /// <summary>Drop-and-landing levels (the GT mode on the map).</summary>
    Ramp = 1,
}

/// <summary>
/// The root of a level object: what the level session, the riders and the cameras read from it.
/// Built from a level file by the level builder.
/// </summary>
public class TrackLevel : Behaviour
{
    /// <summary>The file the level was built from (sky, sun and fog values).</summary>
    public Content.LevelFile? file;
    public Light? directionLight;
    public StartLanding? startLanding;
    public LevelIntro? levelIntro;
    /// <summary>Holds the fall-out planes; inactive until the level starts.</summary>
    public GameObject? falloutGroup;
    public Material? skyboxMaterial;
    public float skyboxRotation;
    /// <summary>Track centre lines in riding order; <see cref="aiSplines"/> the ones computer riders follow.</summary>
    public readonly List<SplineComputer> splines = new();
    public readonly List<SplineComputer> aiSplines = new();
    public float pointPrecision = 1, steerPrecision = 1;
    /// <summary>Holder whose children are the checkpoints, in order.</summary>
    public Transform? checkPoint;
    public LandingPlatform? landingPlatform;
    /// <summary>The spawn point on the start deck and the deck's collider (shortcuts into <see cref="startLanding"/>).</summary>
    public Transform? spawnPosition;
    public BoxCollider? startCollider;
    /// <summary>The finish volume's box above the landing deck.</summary>
    public BoxCollider? finishVolume;
    /// <summary>The goal volume of a Ramp level (none in career levels).</summary>
    public Behaviour? completeTrigger;
    public readonly List<CarBoosterPlantform> boosters = new();
    public readonly List<BreakableObstacle> obstacles = new();
    public readonly List<CalculateHeightTrigger> heightMeters = new();

    /// <summary>The checkpoint of every direct child of <see cref="checkPoint"/>, in child order.</summary>
    public List<VolumeCheckPoint> GetCheckPoints()
    {
        var list = new List<VolumeCheckPoint>();
        if (checkPoint == null) return list;
        for (int i = 0; i < checkPoint.childCount; i++)
        {
            var c = checkPoint.GetChild(i).GetComponent<VolumeCheckPoint>();
            if (c != null) list.Add(c);
        }
        return list;
    }

    /// <summary>Makes this level's sun, sky, fog and ambient light the scene's.</summary>
    public void ApplyEnvironment()
    {
        if (file != null) EnvironmentKit.Apply(file.sky, file.sun, skyboxMaterial, directionLight);
        else
        {
            RenderSettings.skybox = skyboxMaterial;
            if (directionLight != null) RenderSettings.sun = directionLight;
        }
    }
}

/// <summary>The start platform: its spawn layout, its intro and the deck collider used for ground rays.</summary>
public class StartLanding : Behaviour
{
    public SpawnPosition? spawnPositions;
    public LevelIntro? levelIntro;
    public Collider? mainCollider;
}

/// <summary>Where riders and bikes stand at the start, worked out from this object's pose.</summary>
public abstract class SpawnPosition : Behaviour
{
    /// <summary>Editing preview only.</summary>
    public Mesh? previewMesh;

    /// <summary>Fills four new arrays: always 4 rider poses, and <paramref name="carCount"/> bike poses.</summary>
    public abstract void GetPoint(out Vector3[] characterPositions, out Quaternion[] characterRotations,
        out Vector3[] carPositions, out Quaternion[] carRotations, int carCount, int actorCount);
}

/// <summary>Career start: a line of riders behind the spawn point and the bikes in widening rows before them.</summary>
public class SpawnPositionPlatform : SpawnPosition
{
    public int characterCount = 4;
    public float characterBackDistance = 24;
    public float characterSpacing = 2;
    public int previewCarCount = 6;
    public float carBackOffset;
    public float carPlaceRadius;
    public float carSpacingAngle;
    public int carPerRow = 1;
    public float rowSpacing = 10;

    public override void GetPoint(out Vector3[] characterPositions, out Quaternion[] characterRotations,
        out Vector3[] carPositions, out Quaternion[] carRotations, int carCount, int actorCount)
    {
        characterCount = 4;
        var p = transform.position;
        var f = transform.forward;
        var r = transform.right;
        var q = transform.rotation;
        characterPositions = new Vector3[characterCount];
        characterRotations = new Quaternion[characterCount];
        for (int i = 0; i < characterCount; i++)
        {
            characterPositions[i] = p - f * characterBackDistance - r * characterSpacing * (i - 1.5f);
            characterRotations[i] = q;
        }
        int perRow = Math.Max(1, carPerRow);
        carPositions = new Vector3[Math.Max(0, carCount)];
        carRotations = new Quaternion[carPositions.Length];
        var b = p + f * (carPlaceRadius - carBackOffset);
        for (int g = 0; g < carPositions.Length; g++)
        {
            int j = g / perRow, k = g % perRow;
            var rot = MathUtil.AngleAxis((k - perRow * 0.5f + 0.5f) * carSpacingAngle, Vector3.UnitY) * q;
            carRotations[g] = rot;
            carPositions[g] = b - f * rowSpacing * (j * (j + 1) / 2f) - Vector3.Transform(Vector3.UnitZ, rot) * carPlaceRadius;
        }
    }
}

/// <summary>Ramp-level start: the bikes in a grid at the top of the drop, each rider beside its bike.</summary>
public class SpawnPositionRamp : SpawnPosition
{
    public float characterVerticalOffset;
    public float characterHorizontalOffset;
    public int previewCarCount = 6;
    public float carBackOffset;
    public float carVerticalPadding;
    public float carHorizontalPadding;
    public int carPerRow = 4;

    public override void GetPoint(out Vector3[] characterPositions, out Quaternion[] characterRotations,
        out Vector3[] carPositions, out Quaternion[] carRotations, int carCount, int actorCount)
    {
        var p = transform.position;
        var f = transform.forward;
        var r = transform.right;
        var q = transform.rotation;
        characterPositions = new Vector3[4];
        characterRotations = new Quaternion[4];
        carPositions = new Vector3[Math.Max(0, carCount)];
        carRotations = new Quaternion[carPositions.Length];
        int perRow = Math.Max(1, carPerRow);
        int c = 0;
        float d = perRow * 0.5f - 0.5f;
        for (int g = 0; g < carPositions.Length; g++)
        {
            carPositions[g] = p + r * (d * carHorizontalPadding) - f * (carVerticalPadding * c + carBackOffset);
            carRotations[g] = q;
            if (g <= 3)
            {
                characterPositions[g] = carPositions[g] - r * (d * characterHorizontalOffset) - f * characterVerticalOffset;
                characterRotations[g] = q;
            }
            if ((g + 1) % perRow == 0)
            {
                c++;
                d = perRow * 0.5f - 0.5f;
            }
            else d -= 1;
        }
    }
}

/// <summary>The finish platform: its celebration effects and the finish volume that last registered a contact.</summary>
public class LandingPlatform : Behaviour
{
    public readonly List<ParticleSystem> particleFXs = new();
    [NonSerializedField] public CarVolumeWin? carVolumeWin;
    [NonSerializedField] public Rigidbody? contactRigidbody;

    public void PlayVFX()
    {
        foreach (var p in particleFXs) if (p != null) p.Play();
    }

    public void StopVFX()
    {
        foreach (var p in particleFXs) if (p != null) p.Stop();
    }

    /// <summary>Where the win camera stands: beside the landing point, 4 above the deck, away from the platform's far side.</summary>
    public Vector3 GetCameraViewPosition()
    {
        var m = transform.position;
        if (carVolumeWin == null) return m + Vector3.UnitY * 4;
        var c = carVolumeWin.contactPosition;
        var v = contactRigidbody != null ? contactRigidbody.velocity : Vector3.Zero;
        var h = MathUtil.SafeNormalize(new Vector3(v.X, 0, v.Z));
        if (h == Vector3.Zero) h = MathUtil.SafeNormalize(new Vector3(transform.forward.X, 0, transform.forward.Z));
        var s = Vector3.Cross(h, Vector3.UnitY);
        var t = Vector3.Dot(m - c, s) > 0 ? -s : s;
        var x = c + 3 * h + 3 * t;
        if (Vector3.Distance(x, m) <= 28) return new Vector3(x.X, m.Y + 4, x.Z);
        var n = MathUtil.SafeNormalize(m - c);
        return new Vector3(c.X + 3 * n.X, m.Y + 4, c.Z + 3 * n.Z);
    }
}

/// <summary>
/// The finish volume above the landing deck. A driven bike, or the player's ragdoll hips, entering it
/// finishes; with <see cref="predictCollider"/> set, only when its flight is seen to land on that
/// surface within two seconds.
/// </summary>
public class CarVolumeWin : Behaviour
{
    public Collider? predictCollider;
    public bool fallOnContact;
    [NonSerializedField] public Vector3 contactPosition;
    [NonSerializedField] public Rigidbody? contactRigidbody;
    [NonSerializedField] public float contactTime;

    /// <summary>Who is told about a finish; the level session by default.</summary>
    public ILevelFinishListener? listener;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var session = listener ?? TrackGamePlay.current;
        Rigidbody? body = other.attachedRigidbody;
        MotorBikeController? bike = null;
        bool hips = false;
        if (other.CompareTag("Vehicle") || (body != null && body.CompareTag("Vehicle")))
        {
            if (body == null) return;
            bike = body.GetComponent<MotorBikeController>();
            if (bike == null || !bike.isControlled) return;
        }
        else if (body != null && RagdollParts.IsHips(other))
        {
            // A computer rider's ragdoll is put back on its bike and finishes riding; only the player's
            // thrown rider counts.
            if (session == null || !session.IsPlayerRagdoll(body)) return;
            hips = true;
        }
        else return;

        var landing = GetComponentInParent<LandingPlatform>();
        if (predictCollider == null) contactPosition = body.position;
        // Already down on the deck (rolled on from the track's end): nothing left to predict. A body that rode
        // on low on its springs started its predicted flight inside the deck and never saw it land.
        else if (predictCollider.Raycast(new Ray(body.position + Vector3.UnitY * 1.5f, -Vector3.UnitY), out var under, 3f))
        {
            contactPosition = under.point;
            contactTime = 0f;
        }
        else if (!PredictDropPosition(body, 2f, out contactPosition, out contactTime))
        {
            Debug.Log($"finish: {body.name} entered at {body.velocity.Length() * 3.6f:F0} km/h with no landing on the deck in sight; not a finish");
            return;
        }
        contactRigidbody = body;
        if (landing != null)
        {
            landing.carVolumeWin = this;
            landing.contactRigidbody = body;
        }
        if (session == null) return;
        if (hips || bike == null || !bike.isAIControlled) session.NotifyPlayerFinished();
        else session.NotifyActorFinish(bike);
    }

    /// <summary>Steps the body's free flight until it crosses the deck; true with the landing point and time when it lands on <see cref="predictCollider"/>.</summary>
    public bool PredictDropPosition(Rigidbody body, float maxTime, out Vector3 position, out float time)
    {
        time = 0;
        position = Vector3.Zero;
        float dt = Time.fixedDeltaTime > 0 ? Time.fixedDeltaTime : 0.02f;
        float planeY = transform.position.Y + 4;
        float w = Mathf.Clamp01(1 - dt * body.drag);
        var p = body.position;
        var v = body.velocity;
        var g = Physics.gravity;
        bool armed = false;
        float elapsed = 0;
        while (elapsed <= maxTime)
        {
            elapsed += dt;
            time = elapsed;
            var s = v * dt;
            var next = p + s;
            if (armed && predictCollider != null && s.LengthSquared() > 1e-10f
                && predictCollider.Raycast(new Ray(p, Vector3.Normalize(s)), out var hit, s.Length()))
            {
                position = hit.point;
                return true;
            }
            if (next.Y < planeY) armed = true;
            v = g * dt + w * v;
            p = next;
        }
        position = Vector3.Zero;
        time = -1;
        return false;
    }
}

/// <summary>What the finish volumes report to: the level session (tests put their own in).</summary>
public interface ILevelFinishListener
{
    void NotifyPlayerFinished();
    void NotifyActorFinish(MotorBikeController bike);
    bool IsPlayerRagdoll(Rigidbody body);
}

/// <summary>How level triggers recognise a ragdoll's hips: a "Muscle" body part named after the hips bone.</summary>
public static class RagdollParts
{
    public static bool IsHips(Collider c)
    {
        var body = c.attachedRigidbody;
        var go = body != null ? body.gameObject : c.gameObject;
        if (!c.CompareTag("Muscle") && !go.CompareTag("Muscle")) return false;
        return go.name.Contains("hips", StringComparison.OrdinalIgnoreCase) || go.name.Contains("pelvis", StringComparison.OrdinalIgnoreCase);
    }
}
