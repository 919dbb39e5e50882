namespace Brinvale.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective view. The enabled camera with the highest <see cref="depth"/> that draws to the
/// window renders the frame; cameras with a <see cref="targetTexture"/> render into it first.
/// Projections are built in the game's left-handed frame and map straight to GL clip space
/// (camera looks along +z), which is where the mirror into OpenGL's frame happens.
/// </summary>
public sealed class Camera : Behaviour
{
    internal static readonly List<Camera> enabledCameras = new();
    private readonly float[] cullDistances = new float[32];
    internal readonly List<PostEffect> effects = new(2);

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Viewport on the target in 0..1 (origin bottom-left).</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Measure per-layer culling distance as a straight line (true) or along the view axis (false).</summary>
    public bool layerCullSpherical { get; set; } = true;

    /// <summary>
    /// Far culling distance per layer (32 entries); 0 leaves that layer at the far plane. Reading
    /// returns a copy; assign a whole table to change it.
    /// </summary>
    public float[] layerCullDistances
    {
        get => (float[])cullDistances.Clone();
        set
        {
            if (value == null || value.Length != 32) throw new ArgumentException("the culling table has 32 entries");
            Array.Copy(value, cullDistances, 32);
        }
    }

    /// <summary>The camera tagged "MainCamera" (enabled), else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < enabledCameras.Count; i++)
            {
                var c = enabledCameras[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static int allCamerasCount => enabledCameras.Count;

    /// <summary>The camera drawing right now (null outside rendering).</summary>
    public static Camera? current { get; internal set; }

    public static Camera[] allCameras => enabledCameras.ToArray();

    // ---------------------------------------------------------------- sizes

    public int pixelWidth => targetTexture != null ? (int)(targetTexture.width * rect.width) : Math.Max(1, (int)(Screen.width * rect.width));
    public int pixelHeight => targetTexture != null ? (int)(targetTexture.height * rect.height) : Math.Max(1, (int)(Screen.height * rect.height));
    public float aspect => pixelWidth / (float)Math.Max(1, pixelHeight);

    // ---------------------------------------------------------------- matrices (row-vector, game frame)

    /// <summary>World to camera space (x right, y up, z forward), ignoring the transform's scale.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>Camera space to GL clip space (depth −1..1), for a row vector.</summary>
    public Matrix4x4 projectionMatrix => Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>Left-handed perspective (looking along +z) straight into GL clip space, row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (far - near),
            M34 = 1f,
            M43 = -2f * far * near / (far - near),
        };
        return m;
    }

    /// <summary>Left-handed orthographic box into GL clip space, row-vector form.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new()
    {
        M11 = 1f / halfWidth,
        M22 = 1f / halfHeight,
        M33 = 2f / (far - near),
        M43 = -(far + near) / (far - near),
        M44 = 1f,
    };

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    // ---------------------------------------------------------------- projections

    /// <summary>(x, y) in 0..1 from the bottom-left of the view, z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    /// <summary>Window pixels from the bottom-left (the input convention), z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = rect;
        return new Vector3((r.x + v.X * r.width) * FullWidth, (r.y + v.Y * r.height) * FullHeight, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        var cam = new Vector3((viewport.X * 2f - 1f) * tan * aspect * viewport.Z, (viewport.Y * 2f - 1f) * tan * viewport.Z, viewport.Z);
        return Vector3.Transform(cam, cameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = rect;
        return new Vector3((screen.X / FullWidth - r.x) / r.width, (screen.Y / FullHeight - r.y) / r.height, screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var p = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        var o = transform.position;
        return new Ray(o, p - o);
    }

    /// <summary>A ray from the camera through a window pixel (bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    private float FullWidth => targetTexture != null ? targetTexture.width : Screen.width;
    private float FullHeight => targetTexture != null ? targetTexture.height : Screen.height;

    // ---------------------------------------------------------------- culling

    /// <summary>The far distance used for a layer: its table entry, or the far plane when 0.</summary>
    public float CullDistanceForLayer(int layer)
    {
        float d = cullDistances[layer & 31];
        return d > 0 ? Math.Min(d, farClipPlane) : farClipPlane;
    }

    /// <summary>Whether this camera draws a renderer: layer in the mask, inside the per-layer distance and the view frustum.</summary>
    public bool IsVisible(Renderer r)
    {
        int layer = r.gameObject.layer;
        if ((cullingMask & (1 << layer)) == 0) return false;
        var b = r.bounds;
        var frustum = Frustum.FromMatrix(viewProjectionMatrix);
        return IsWithinLayerDistance(b, layer, transform.position, transform.forward) && frustum.Intersects(b);
    }

    internal bool IsWithinLayerDistance(in Bounds b, int layer, Vector3 camPos, Vector3 camForward)
    {
        float d = cullDistances[layer & 31];
        if (d <= 0) return true; // the frustum's far plane does the rest
        if (layerCullSpherical) return b.SqrDistance(camPos) <= d * d;
        // Along the view axis: the nearest depth of the box.
        float centre = Vector3.Dot(b.center - camPos, camForward);
        float reach = MathF.Abs(camForward.X) * b.extents.X + MathF.Abs(camForward.Y) * b.extents.Y + MathF.Abs(camForward.Z) * b.extents.Z;
        return centre - reach <= d;
    }

    internal Shader? replacementShader;
    internal string replacementTag = "";

    /// <summary>
    /// Draws everything with <paramref name="shader"/> (using each material's values). With a tag,
    /// only renderers whose shader has the same value for that tag as the replacement are drawn.
    /// </summary>
    public void SetReplacementShader(Shader shader, string replacementTag)
    {
        replacementShader = shader;
        this.replacementTag = replacementTag ?? "";
    }

    public void ResetReplacementShader()
    {
        replacementShader = null;
        replacementTag = "";
    }

    /// <summary>Post effects on this camera's object, in component order (the chain).</summary>
    public int postEffectCount => effects.Count;

    internal void RefreshEffects()
    {
        effects.Clear();
        var comps = gameObject.GetComponents<PostEffect>();
        foreach (var e in comps) effects.Add(e);
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        if (!enabledCameras.Contains(this)) enabledCameras.Add(this);
        RefreshEffects();
        RenderSystem.Ensure();
    }

    protected internal override void OnDisable() => enabledCameras.Remove(this);

    /// <summary>Renders this camera now into its target texture (or the window).</summary>
    public void Render() => RenderSystem.RenderCameraNow(this);
}

/// <summary>Six planes of a view volume, for box tests.</summary>
public struct Frustum
{
    public Vector4 left, right, bottom, top, near, far;

    /// <summary>From a row-vector view-projection matrix into GL clip space.</summary>
    public static Frustum FromMatrix(in Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the rows of the usual column-vector one.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Norm(c3 + c0), right = Norm(c3 - c0),
            bottom = Norm(c3 + c1), top = Norm(c3 - c1),
            near = Norm(c3 + c2), far = Norm(c3 - c2),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    public readonly bool Intersects(in Bounds b) =>
        Outside(left, b) && Outside(right, b) && Outside(bottom, b) && Outside(top, b) && Outside(near, b) && Outside(far, b);

    // True when the box reaches the inner side of the plane.
    private static bool Outside(in Vector4 p, in Bounds b)
    {
        float d = p.X * b.center.X + p.Y * b.center.Y + p.Z * b.center.Z + p.W;
        float r = MathF.Abs(p.X) * b.extents.X + MathF.Abs(p.Y) * b.extents.Y + MathF.Abs(p.Z) * b.extents.Z;
        return d + r >= 0;
    }
}
