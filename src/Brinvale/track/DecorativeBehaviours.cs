using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>Spins a turbine's blades as a physics body about the turbine's forward axis.</summary>
public class WindTurbine : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 30;
    public float startAngle;
    public Rigidbody? bladeRigidbody;
    public Quaternion rotate = Quaternion.Identity;

    protected internal override void Awake()
    {
        var axis = transform.forward;
        startAngle = Rng.Range(0f, 360f);
        if (bladeRigidbody != null)
            bladeRigidbody.rotation = MathUtil.AngleAxis(startAngle, axis) * bladeRigidbody.rotation;
        rotate = MathUtil.AngleAxis(speed * Time.fixedDeltaTime, axis);
    }

    protected internal override void FixedUpdate()
    {
        if (bladeRigidbody == null) return;
        bladeRigidbody.MoveRotation(rotate * bladeRigidbody.rotation);
    }
}

/// <summary>Turns its object 2 degrees about its own up axis every frame.</summary>
public class Rotate : Behaviour
{
    protected internal override void Update() => transform.Rotate(Vector3.UnitY, 2f, Space.Self);
}

/// <summary>Turns its object at a steady rate about its own or the world's axes.</summary>
public class TransformRotate : Behaviour
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 speed;
    public Space space = Space.Self;

    protected internal override void Update() => transform.Rotate(speed * Time.deltaTime, space);
}

/// <summary>Turns a display model about its yaw at 100 degrees per second.</summary>
public class RotateModel : Behaviour
{
    public Vector3 angle;

    protected internal override void Start() => angle = transform.eulerAngles;

    protected internal override void Update()
    {
        angle.Y += 100f * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}

/// <summary>
/// A vertical spring between this object (the anchor) and a target: the target swings about
/// the anchor's height with the energy it was given, loses it to drag, and settles on it.
/// </summary>
public class Oscilation : Behaviour
{
    public Transform? target;
    public float k = 300;
    public float m = 1;
    public float drag = 1;
    public float E;
    public float direction;
    public float prevPosY;
    public bool isIdle;

    public void SetTarget(Transform t)
    {
        target = t;
        float x = t.position.Y - transform.position.Y;
        E = 0.5f * k * x * x + 0.01f;
        direction = Mathf.Sign(-x);
        prevPosY = transform.position.Y;
    }

    protected internal override void Update()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        float anchorY = transform.position.Y;
        float x = target.position.Y - anchorY;
        float b = 2 * E - k * x * x;
        if (b < 0) { direction = -direction; b = -b; }
        isIdle = b < 0.001f;
        float v = MathF.Sqrt(b / m) * direction * Mathf.Clamp01(1 - dt * drag);
        var p = target.position;
        p.Y += v * dt;
        target.position = p;
        float anchorMotion = anchorY - prevPosY;
        if (isIdle && anchorMotion != 0) direction = Mathf.Sign(anchorMotion);
        // Energy from this frame's starting height and the new speed: the next frame's b then
        // holds the speed gained by moving closer to the anchor.
        E = 0.5f * k * (x - anchorMotion) * (x - anchorMotion) + 0.5f * m * v * v;
        prevPosY = anchorY;
        if (E < 0.005f) target.position = new Vector3(target.position.X, anchorY, target.position.Z);
    }
}

/// <summary>A half ring of spectator stands built from copies of a bar mesh.</summary>
public class CrowdPP : Behaviour
{
    public Mesh? sampleBarMesh;
    public float radius = 20;
    public float length = 6;
    public float width = 2;
    public float height = 3;
    public int segment = 12;

    public Mesh? mesh { get; private set; }

    public void OnValidate()
    {
        if (sampleBarMesh == null) return;
        var buf = new MeshBuffer();
        var sv = sampleBarMesh.Vertices; var sn = sampleBarMesh.Normals; var sc = sampleBarMesh.Colors;
        var tris = sampleBarMesh.GetTriangles(0);
        var scale = new Vector3(width, height, length);
        for (int i = 0; i < segment; i++)
        {
            float a = MathF.PI * i / segment;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var q = MathUtil.LookRotation(dir, Vector3.UnitY);
            var pos = new Vector3((length / 2 + radius) * dir.X, -height, (length / 2 + radius) * dir.Z);
            int o = buf.vertexCount;
            for (int j = 0; j < sv.Length; j++)
            {
                var n = sn.Length == sv.Length ? MathUtil.SafeNormalize(Vector3.Transform(sn[j] / scale, q)) : Vector3.UnitY;
                buf.Add(pos + Vector3.Transform(sv[j] * scale, q), n, Vector2.Zero, Vector2.Zero, sc.Length == sv.Length ? sc[j] : Color.white);
            }
            foreach (int t in tris) buf.SubMesh(0).Add(o + t);
        }
        mesh = new Mesh("crowd");
        buf.WriteTo(mesh, Color.white);
        mesh.RecalculateBounds();
        var f = GetComponent<MeshFilter>();
        if (f != null) f.sharedMesh = mesh;
    }
}

/// <summary>Emits particles in proportion to the distance its object is moved by <see cref="SetPosition"/>.</summary>
public class ParticleDistanceEmiiter : Behaviour
{
    public ParticleSystem? ps;
    /// <summary>Particles per metre.</summary>
    public float rateOverDistance = 1;
    public Vector3 previousPosition;

    public void SetPosition(Vector3 position, bool emit)
    {
        transform.localPosition = position;
        if (emit && position != previousPosition && ps != null)
        {
            int n = (int)(Vector3.Distance(position, previousPosition) * rateOverDistance);
            if (n > 0) ps.Emit(n);
        }
        previousPosition = position;
    }
}
