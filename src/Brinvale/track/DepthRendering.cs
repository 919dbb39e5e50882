/*
 * Offers two ways to fill a depth texture that materials read as "_CameraDepthTexture".
 * CameraDepthCapture renders registered objects through its own camera by moving them briefly to a
 * reserved layer, and StaticDepthObjectsKeeper feeds it scene objects. RenderToDepthBuffer needs
 * no camera component: it draws stored meshes with a projection matrix set from outside, whenever
 * OnCameraPreRender is called. Both take their default shader from DepthShader, and both create
 * the texture and hand it to their materials in Awake, so a material added to the list later does
 * not receive it.
 */
using System.Runtime.CompilerServices;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Track;

/// <summary>The depth replacement shader: distance into the view, written as colour for "_CameraDepthTexture" readers.</summary>
public static class DepthShader
{
    public static Shader Get() => Shader.Find("Hidden/LinearDepth") ?? Register();

    static Shader Register()
    {
        // The vertex is multiplied from the left, matching the scale, rotation, translation order
        // of the matrices built below. The colour is gl_FragCoord.z unchanged, which is not linear
        // in distance under a perspective projection.
        var s = new Shader("Hidden/LinearDepth", new ShaderPass(
            "#version 330\nin vec3 vertexPosition;\nuniform mat4 u_Model;\nuniform mat4 u_ViewProj;\nvoid main() { gl_Position = vec4(vertexPosition, 1.0) * u_Model * u_ViewProj; }",
            "#version 330\nout vec4 fragColor;\nvoid main() { fragColor = vec4(gl_FragCoord.z, gl_FragCoord.z, gl_FragCoord.z, 1.0); }"));
        Shader.Register(s);
        return s;
    }

    /// <summary>The layer "Depth", named on first use where the layer table has a free place.</summary>
    public static int DepthLayer()
    {
        // An existing "Depth" layer is reused. Otherwise places 31 down to 16 are searched for an
        // unnamed one, leaving lower layers alone; if none is free, 31 is returned without being
        // renamed.
        int l = LayerMask.NameToLayer("Depth");
        if (l >= 0) return l;
        for (int i = 31; i > 15; i--)
            if (string.IsNullOrEmpty(LayerMask.LayerToName(i)))
            {
                LayerMask.SetLayerName(i, "Depth");
                return i;
            }
        return 31;
    }
}

/// <summary>
/// A second camera that draws only the registered objects, with the depth shader, into a texture
/// materials read as "_CameraDepthTexture". The objects are on the "Depth" layer only while it draws;
/// every other camera of the frame sees them on their own layers.
/// </summary>
public sealed class CameraDepthCapture : Behaviour
{
    static CameraDepthCapture? current;

    static CameraDepthCapture() { GameLoop.EngineReset += () => current = null; }

    public readonly List<Material> registerMaterials = new();
    public Shader? depthShader;
    public int resolutionDownSample = 2;
    public RenderTexture? depthTexture;
    public readonly List<GameObject> gameObjects = new();
    /// <summary>
    /// Runs parallel to gameObjects, one slot per entry. The contents matter only during Capture,
    /// which saves the original layers here.
    /// </summary>
    public readonly List<int> layers = new();
    /// <summary>Index of the layer "Depth".</summary>
    public int depthLayer;
    Camera? cam;

    public static CameraDepthCapture? Current
    {
        get
        {
            // Looks again when the remembered capture is missing or dead. Inactive objects are
            // included, so the result may not have run Awake yet, and it is null when the scene
            // has none.
            if (current == null || !current.IsAlive) current = FindObjectOfType<CameraDepthCapture>(includeInactive: true);
            return current;
        }
    }

    protected internal override void Awake()
    {
        current = this;
        depthLayer = DepthShader.DepthLayer();
        depthShader ??= DepthShader.Get();
        // Values below 1 count as 1. A 1920 by 1080 screen with 2 gives a 960 by 540 texture, and
        // the outer Max keeps either side from reaching zero.
        int d = Math.Max(1, resolutionDownSample);
        depthTexture = new RenderTexture(Math.Max(1, Screen.width / d), Math.Max(1, Screen.height / d), 24, RenderTextureFormat.Depth);
        foreach (var m in registerMaterials) m.SetTexture("_CameraDepthTexture", depthTexture);
        cam = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        // The camera sees the reserved layer only, so an object appears in the texture just while
        // Capture has moved it there.
        cam.cullingMask = 1 << depthLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // White stands for depth 1, the far end, so pixels no object covers read as farthest.
        cam.backgroundColor = new Color(1f, 1f, 1f, 0f);
        cam.SetReplacementShader(depthShader, "RenderType");
        cam.targetTexture = depthTexture;
        cam.enabled = false; // drawn here, around the layer swap, not by the frame's camera order
    }

    protected internal override void OnDestroy()
    {
        // A newer capture may have taken over, and destroying this one must not clear it.
        if (current == this) current = null;
        depthTexture?.Release();
        depthTexture = null;
    }

    public void Add(IEnumerable<GameObject> objects) { foreach (var o in objects) Add(o); }

    public void Add(GameObject o)
    {
        gameObjects.Add(o);
        layers.Add(0);
    }

    public void Remove(GameObject o)
    {
        // Which slot is dropped does not matter, since Capture refills them before use; only the
        // counts have to agree.
        if (gameObjects.Remove(o) && layers.Count > 0) layers.RemoveAt(layers.Count - 1);
    }

    public void CleanDeadObjects()
    {
        gameObjects.RemoveAll(o => o == null || !o.IsAlive);
        layers.Clear();
        for (int i = 0; i < gameObjects.Count; i++) layers.Add(0);
    }

    /// <summary>Draws the registered objects into the depth texture (after every other update of the frame).</summary>
    protected internal override void LateUpdate() => Capture();

    public void Capture()
    {
        if (cam == null) return;
        for (int i = 0; i < gameObjects.Count; i++)
        {
            var o = gameObjects[i];
            if (o == null || !o.IsAlive) continue;
            // The layer is saved before the swap, as the restoring loop has no other source for
            // it.
            layers[i] = o.layer;
            o.layer = depthLayer;
        }
        // The restore sits in finally because an exception while rendering would otherwise leave
        // the objects on the depth layer for the other cameras.
        try { cam.Render(); }
        finally
        {
            for (int i = 0; i < gameObjects.Count; i++)
            {
                var o = gameObjects[i];
                // Checked again, as an object could have been destroyed during the render.
                if (o != null && o.IsAlive) o.layer = layers[i];
            }
        }
    }
}

/// <summary>Registers its objects with the depth capture camera when it starts.</summary>
public sealed class StaticDepthObjectsKeeper : Behaviour
{
    public GameObject[] gameObjects = Array.Empty<GameObject>();

    /// <summary>
    /// Without a capture in the scene nothing is registered. Adding works even before the capture's
    /// own Awake, because its lists exist from construction.
    /// </summary>
    protected internal override void Awake() => CameraDepthCapture.Current?.Add(gameObjects.Where(g => g != null));
}

/// <summary>
/// Draws registered meshes straight into a depth target, without a camera: static ones with the
/// matrix they had when registered, dynamic ones where their transform is now.
/// </summary>
public sealed class RenderToDepthBuffer : SingletonComponent<RenderToDepthBuffer>
{
    /// <summary>
    /// The id lets an owner remove its entries later; several entries may share one, and removal
    /// takes them all.
    /// </summary>
    public struct StaticRenderData { public int id; public Mesh mesh; public Matrix4x4 matrix; }
    public struct DynamicRenderData { public int id; public Mesh mesh; public Transform transform; }

    public int resolutionDownsample = 2;
    public Shader? depthShader;
    public MeshFilter[] staticMeshFilters = Array.Empty<MeshFilter>();
    public MeshFilter[] dynamicMeshFilters = Array.Empty<MeshFilter>();
    public readonly List<StaticRenderData> staticRenderDatas = new();
    public readonly List<DynamicRenderData> dynamicRenderDatas = new();
    public readonly List<Material> registerMaterials = new();
    public RenderTexture? depthTexture;
    /// <summary>
    /// Stays identity until SetProjectionMatrix is called, and is the only camera matrix handed to
    /// BeginDraw.
    /// </summary>
    public Matrix4x4 projectionMatrix = Matrix4x4.Identity;
    public Material? depthMaterial;

    protected internal override void Awake()
    {
        base.Awake();
        // A duplicate stops before creating a texture, which leaves its fields null and makes
        // OnCameraPreRender return at once.
        if (Instance != this) return;
        dontDestroyOnLoad = false;
        depthMaterial = new Material(depthShader ?? DepthShader.Get(), "depth");
        int d = Math.Max(1, resolutionDownsample);
        depthTexture = new RenderTexture(Math.Max(1, Screen.width / d), Math.Max(1, Screen.height / d), 24, RenderTextureFormat.Depth);
        foreach (var m in registerMaterials) m.SetTexture("_CameraDepthTexture", depthTexture);
        foreach (var f in staticMeshFilters)
            if (f != null && f.sharedMesh != null)
            {
                var t = f.transform;
                // The id is the game object's identity hash, so removing the entry needs the same
                // hash. Order matters in the matrix: with scale 2 and translation 5, a point at 1
                // lands at 7, whereas translating first would give 12.
                AddStaticRenderer(RuntimeHelpers.GetHashCode(f.gameObject), f.sharedMesh, Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position));
            }
        foreach (var f in dynamicMeshFilters)
            if (f != null && f.sharedMesh != null) AddDynamicRenderer(RuntimeHelpers.GetHashCode(f.gameObject), f.sharedMesh, f.transform);
    }

    protected internal override void OnDestroy()
    {
        depthTexture?.Release();
        depthTexture = null;
        base.OnDestroy();
    }

    public void AddStaticRenderer(int id, Mesh mesh, Matrix4x4 matrix) => staticRenderDatas.Add(new StaticRenderData { id = id, mesh = mesh, matrix = matrix });
    public void RemoveStaticRenderer(int id) => staticRenderDatas.RemoveAll(d => d.id == id);
    public void AddDynamicRenderer(int id, Mesh mesh, Transform transform) => dynamicRenderDatas.Add(new DynamicRenderData { id = id, mesh = mesh, transform = transform });
    public void RemoveDynamicRenderer(int id) => dynamicRenderDatas.RemoveAll(d => d.id == id);
    public void SetProjectionMatrix(Matrix4x4 matrix) => projectionMatrix = matrix;

    /// <summary>Redraws the depth target from the registered meshes.</summary>
    public void OnCameraPreRender()
    {
        if (depthTexture == null || depthMaterial == null) return;
        // Keeps what BeginDraw returns so that EndDraw receives it even if a draw throws.
        var previous = Graphics.BeginDraw(depthTexture, projectionMatrix);
        try
        {
            foreach (var s in staticRenderDatas) Graphics.DrawMeshNow(s.mesh, s.matrix, depthMaterial);
            // The matrix is read at draw time, so movement since registration shows; entries with
            // a null transform are skipped.
            foreach (var d in dynamicRenderDatas)
                if (d.transform != null) Graphics.DrawMeshNow(d.mesh, d.transform.localToWorldMatrix, depthMaterial);
        }
        finally { Graphics.EndDraw(previous); }
    }
}
