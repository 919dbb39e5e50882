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

/// <summary>A band of light sweeping over a button, repeating: brightness and offset follow their curves.</summary>
public class ButtonLightingEffect : Behaviour
{
    public Material? material;
    /// <summary>Direction of the sweep, degrees.</summary>
    public float angle;
    public float brightness = 1;
    public float scaleX = 1, scaleY = 1;
    public Vector2 startOffset, endOffset;
    public float duration = 1;
    public float delay;
    public AnimationCurve offsetCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve brightCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public Tween? tween;
    /// <summary>Sweep time 0..1.</summary>
    public float t;

    protected internal override void OnEnable()
    {
        t = 0;
        tween = Tween.Float(0, 1, duration, v => t = v).SetEase(Ease.Linear).SetLoops(-1).SetDelay(delay);
    }

    protected internal override void OnDisable()
    {
        tween?.Kill();
        tween = null;
    }

    protected internal override void Update() => Apply(t);

    public void Apply(float time)
    {
        if (material == null) return;
        material.SetFloat("_Brightness", brightness * brightCurve.Evaluate(time));
        float a = angle * Mathf.Deg2Rad;
        material.SetFloat("_CosAngle", MathF.Cos(a));
        material.SetFloat("_SinAngle", MathF.Sin(a));
        var off = Vector2.Lerp(startOffset, endOffset, Mathf.Clamp01(offsetCurve.Evaluate(time)));
        material.SetVector("_LightTilingOffset", new Vector4(scaleX, scaleY, off.X, off.Y));
    }
}

/// <summary>
/// Gives an interface image a private copy of a masking material with its colour texture and
/// tiling; the copy lives as long as the component.
/// </summary>
public class AlphaMaskUIComponent : Behaviour
{
    public Texture? texture;
    public Vector4 tilingOffset = new(1, 1, 0, 0);
    public Material? sourceMaterial;
    public static readonly int ColorTexId = Shader.PropertyToID("_ColorTex");
    public static readonly int ColorTexStId = Shader.PropertyToID("_ColorTex_ST");
    /// <summary>The runtime copy the image draws with.</summary>
    public Material? material;
    public Material? editorMaterial;

    protected internal override void Awake()
    {
        if (sourceMaterial == null) return;
        material = new Material(sourceMaterial) { name = sourceMaterial.name + " (mask copy)" };
        material.SetTexture(ColorTexId, texture);
        material.SetVector(ColorTexStId, tilingOffset);
    }

    protected internal override void OnDestroy() => material = null;
}
