using System.Runtime.InteropServices;

namespace Brinvale.Engine.Rendering;

/// <summary>One vertex as the GPU gets it (44 bytes): position, normal, two UV sets, RGBA8 colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct PackedVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    public Vector2 uv2;
    public uint color; // r in the lowest byte

    public static uint Pack(Color c) =>
        (uint)B(c.r) | ((uint)B(c.g) << 8) | ((uint)B(c.b) << 16) | ((uint)B(c.a) << 24);

    private static int B(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>What every shader of one camera's view sees: matrices, sun, fog, shadows, reflections.</summary>
public struct FrameData
{
    public Matrix4x4 view, projection, viewProj, invViewProj;
    public Vector3 cameraPos;
    public Vector3 sunDir;      // towards the sun
    public Vector3 sunColor;    // colour × intensity
    public Vector3 ambient;
    public Vector4 fogColor;
    public Vector4 fogParams;   // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
    public Matrix4x4 shadowMatrix;
    public Vector4 shadowParams; // strength (0 = no shadows), texel size, depth bias, soft
    public Vector4 shadowParams2; // normal offset, fade start, fade end, 0
    public RenderTexture? shadowMap;
    public Cubemap? reflection;
    public Vector4 reflectionParams; // has cube, intensity
    public Vector3 skyTop, skyHorizon, skyGround;
    public Vector4 time;        // t, sin t, cos t, dt
    public Vector4 screen;      // width, height, 1/width, 1/height
    public Vector4 viewport;    // x, y, 1/width, 1/height of the viewport in target pixels
}

/// <summary>
/// Where drawing goes. The window installs the Raylib device; everywhere else (tests, --headless)
/// the null device takes every call and draws nothing.
/// </summary>
public abstract class GraphicsDevice
{
    /// <summary>True for the device that draws nothing.</summary>
    public abstract bool isNull { get; }

    /// <summary>The camera's replacement shader while it renders (its passes draw with each material's values).</summary>
    internal Shader? replacement;

    public int drawCalls { get; protected set; }
    public int triangles { get; protected set; }

    /// <summary>Counts of the last finished frame.</summary>
    public int lastFrameDrawCalls { get; protected set; }
    public int lastFrameTriangles { get; protected set; }

    internal abstract void BeginFrame();
    internal abstract void EndFrame();

    /// <summary>Draw into a texture, or the window when null; <paramref name="viewport"/> in target pixels.</summary>
    internal abstract void SetTarget(RenderTexture? target, Rect viewport);
    internal abstract void Clear(bool color, bool depth, Color c);
    internal abstract void SetFrame(in FrameData frame);
    internal abstract void DrawMesh(Mesh mesh, int subMesh, Material mat, int pass, MaterialPropertyBlock? block, in Matrix4x4 model);

    // Bone palette for the next mesh and shadow-caster draws (skinned meshes); empty = not skinned.
    private Matrix4x4[] skinPalette = new Matrix4x4[SkinnedMeshRenderer.MaxBones];
    internal int skinCount;

    internal void SetSkin(ReadOnlySpan<Matrix4x4> palette)
    {
        int n = Math.Min(palette.Length, skinPalette.Length);
        palette[..n].CopyTo(skinPalette);
        skinCount = n;
    }

    internal ReadOnlySpan<Matrix4x4> SkinPalette => skinPalette.AsSpan(0, skinCount);
    internal abstract void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, bool twoSided);
    internal abstract void DrawFullscreen(Material mat, int pass, MaterialPropertyBlock? block);
    internal abstract void DrawDynamic(ReadOnlySpan<PackedVertex> vertices, ReadOnlySpan<ushort> indices, Material mat, int pass, MaterialPropertyBlock? block, in Matrix4x4 model);
    /// <summary>Around drawing outside the frame (a camera rendered by hand into its texture).</summary>
    internal virtual void BeginOffscreen() { }
    internal virtual void EndOffscreen() { }

    /// <summary>Copies RGBA8 pixels of a render texture (rows bottom to top) into <paramref name="dest"/>; false when nothing is drawn.</summary>
    internal virtual bool ReadPixels(RenderTexture source, byte[] dest) => false;

    internal abstract void BeginOverlay();
    internal abstract void EndOverlay();
    internal abstract bool CaptureScreenshot(string path);
    internal abstract void PrepareTexture(Texture t);
    /// <summary>Compiles the program variants a material's draws will use under the current frame and uploads its textures.</summary>
    internal virtual void PrepareMaterial(Material mat, MaterialPropertyBlock? block, bool skinned) { }
    /// <summary>Uploads a mesh ahead of its first draw.</summary>
    internal virtual void PrepareMesh(Mesh mesh) { }
    internal abstract void ReleaseTexture(Texture t);
    internal abstract void ReleaseMesh(Mesh m);
    internal virtual void Shutdown() { }
}

/// <summary>Takes every call and draws nothing (headless runs and tests).</summary>
public sealed class NullGraphicsDevice : GraphicsDevice
{
    public override bool isNull => true;
    internal override void BeginFrame() { drawCalls = 0; triangles = 0; }
    internal override void EndFrame() { lastFrameDrawCalls = drawCalls; lastFrameTriangles = triangles; }
    internal override void SetTarget(RenderTexture? target, Rect viewport) { }
    internal override void Clear(bool color, bool depth, Color c) { }
    internal override void SetFrame(in FrameData frame) { }
    internal override void DrawMesh(Mesh mesh, int subMesh, Material mat, int pass, MaterialPropertyBlock? block, in Matrix4x4 model)
    {
        drawCalls++;
        triangles += mesh.GetTriangles(subMesh).Length / 3;
    }
    internal override void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, bool twoSided) => drawCalls++;
    internal override void DrawFullscreen(Material mat, int pass, MaterialPropertyBlock? block) => drawCalls++;
    internal override void DrawDynamic(ReadOnlySpan<PackedVertex> vertices, ReadOnlySpan<ushort> indices, Material mat, int pass, MaterialPropertyBlock? block, in Matrix4x4 model)
    {
        drawCalls++;
        triangles += indices.Length / 3;
    }
    internal override void BeginOverlay() { }
    internal override void EndOverlay() { }
    internal override bool CaptureScreenshot(string path) => false;
    internal override void PrepareTexture(Texture t) { }
    internal override void ReleaseTexture(Texture t) { t.native = null; }
    internal override void ReleaseMesh(Mesh m) { }
}

/// <summary>Drawing calls for effects and tools: blits through shader passes, the current device.</summary>
public static class Graphics
{
    private static GraphicsDevice dev = new NullGraphicsDevice();
    private static readonly MaterialPropertyBlock blitBlock = new();
    private static Material? copyMaterial;

    /// <summary>The device frames go to; the window installs its own, everything else draws nowhere.</summary>
    public static GraphicsDevice device
    {
        get => dev;
        set => dev = value ?? new NullGraphicsDevice();
    }

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="dest"/> (null: the current
    /// camera's final target, or the window) through pass <paramref name="pass"/> of the material's
    /// shader, with the source bound as "_MainTex". Without a material the picture is copied.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? mat = null, int pass = 0)
    {
        mat ??= copyMaterial ??= new Material(Shader.Find("Hidden/BlitCopy")!);
        if (pass < 0 || pass >= mat.shader.passCount) pass = 0;
        var target = dest ?? RenderSystem.FinalTarget;
        dev.SetTarget(target, FullRect(target));
        blitBlock.Clear();
        if (source != null) blitBlock.SetTexture(Material.MainTexId, source);
        dev.DrawFullscreen(mat, pass, blitBlock);
        RenderTexture.active = dest;
    }

    public static void Blit(Texture source, RenderTexture? dest, Material mat) => Blit(source, dest, mat, 0);

    /// <summary>Draws a mesh with a material in the current camera's view (for effects and debug drawing during rendering).</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 model, Material mat, int subMesh = 0, int pass = 0) =>
        dev.DrawMesh(mesh, subMesh, mat, pass, null, in model);

    /// <summary>
    /// Starts drawing outside a camera: into <paramref name="target"/> (cleared to transparent with
    /// its depth), seen through <paramref name="viewProj"/>; <see cref="DrawMeshNow"/> then draws into it.
    /// Returns the target that was active, for <see cref="EndDraw"/>.
    /// </summary>
    public static RenderTexture? BeginDraw(RenderTexture target, Matrix4x4 viewProj) => BeginDraw(target, viewProj, new Color(0f, 0f, 0f, 0f));

    /// <summary><see cref="BeginDraw(RenderTexture, Matrix4x4)"/> clearing to <paramref name="clear"/>.</summary>
    public static RenderTexture? BeginDraw(RenderTexture target, Matrix4x4 viewProj, Color clear)
    {
        var previous = RenderTexture.active;
        dev.SetTarget(target, FullRect(target));
        dev.Clear(true, true, clear);
        var frame = new FrameData { view = Matrix4x4.Identity, projection = viewProj, viewProj = viewProj };
        Matrix4x4.Invert(viewProj, out frame.invViewProj);
        frame.screen = new Vector4(target.width, target.height, 1f / target.width, 1f / target.height);
        frame.viewport = new Vector4(0, 0, 1f / target.width, 1f / target.height);
        dev.SetFrame(in frame);
        RenderTexture.active = target;
        return previous;
    }

    /// <summary>
    /// Draws a mesh or skinned renderer as it stands (pose, skin) with its materials' values but
    /// through <paramref name="replacement"/>, into the target of a <see cref="BeginDraw"/> (masks, silhouettes).
    /// </summary>
    public static void DrawRendererNow(Renderer renderer, Shader replacement) => RenderSystem.DrawRendererNow(renderer, replacement);

    /// <summary>Ends a <see cref="BeginDraw"/>: the previous target is active again.</summary>
    public static void EndDraw(RenderTexture? previous)
    {
        dev.SetTarget(previous, FullRect(previous));
        RenderTexture.active = previous;
    }

    internal static Rect FullRect(RenderTexture? t) =>
        t != null ? new Rect(0, 0, t.width, t.height) : new Rect(0, 0, Screen.width, Screen.height);
}
