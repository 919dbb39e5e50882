/*
 * Implements the engine's graphics device on rlgl, turning meshes, textures and shader passes into
 * GL objects on demand. A draw picks a compiled shader variant, makes sure the geometry is
 * uploaded, applies render state, activates the program, sets uniforms and textures, then issues
 * indexed draws. SetFrame must supply camera, light and shadow values before the draws that use
 * them; each program uploads them once per frame stamp. Render state, the active program and
 * texture units are cached to skip redundant GL calls, so code that lets raylib change GL state
 * must invalidate that cache. GPU copies hang on the engine objects' `native` fields and are also
 * listed with weak references, so Sweep can free those whose owners were collected.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RBlend = Raylib_cs.BlendMode;

namespace Brinvale.Engine.Rendering;

/// <summary>
/// Draws through raylib's rlgl layer (OpenGL 3.3). Meshes are packed into interleaved vertex
/// buffers with the triangle winding flipped: together with the left-handed projection that
/// is the whole mirror from the game's frame into OpenGL's. Meshes over 65 535 vertices are
/// split into chunks (rlgl draws 16-bit indices).
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : GraphicsDevice
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int TexWrapS = 0x2802, TexWrapT = 0x2803, TexMag = 0x2800, TexMin = 0x2801;
    private const int FilterNearest = 0x2600, FilterLinear = 0x2601, FilterLinearMipLinear = 0x2703, FilterLinearMipNearest = 0x2701;
    private const int WrapRepeat = 0x2901, WrapClamp = 0x812F;
    /// <summary>
    /// Keeps the highest index at 65,534, inside the range of a ushort.
    /// </summary>
    private const int MaxChunkVertices = 65535;

    /// <summary>
    /// Selects how ApplyProperties uploads a property. TexelSize has no stored value of its own; it
    /// is read from the texture it is named after.
    /// </summary>
    private enum Kind : byte { Float, Vec2, Vec3, Vec4, Int, Mat4, Tex2D, Cube, TexelSize }

    /// <summary>
    /// One linked variant with its uniform locations. A location of -1 means the shader does not
    /// use that uniform, and the setters skip it.
    /// </summary>
    private sealed class GpuProgram
    {
        public uint id;
        public int uBones = -2; // looked up on first skinned draw
        public string name = "";
        /// <summary>
        /// This and the four arrays below are parallel: index i describes one material property in
        /// all of them.
        /// </summary>
        public int[] locs = Array.Empty<int>();
        public int[] propIds = Array.Empty<int>();
        public Kind[] kinds = Array.Empty<Kind>();
        /// <summary>
        /// Texture unit of a sampler, or -1 for other kinds.
        /// </summary>
        public int[] units = Array.Empty<int>();
        /// <summary>
        /// Marks tiling and offset vectors, whose fallback is (1, 1, 0, 0) instead of zero, so a
        /// missing one leaves the texture coordinates unscaled.
        /// </summary>
        public bool[] isST = Array.Empty<bool>();
        public int uModel = -1, uNormal = -1, uViewProj = -1, uInvViewProj = -1, uView = -1, uCameraPos = -1;
        public int uSunDir = -1, uSunColor = -1, uAmbient = -1, uFogColor = -1, uFogParams = -1;
        public int uShadowMatrix = -1, uShadowMap = -1, uShadowParams = -1, uShadowParams2 = -1, shadowUnit = -1;
        public int uReflCube = -1, uReflParams = -1, reflUnit = -1, uSkyTop = -1, uSkyHorizon = -1, uSkyGround = -1;
        public int uTime = -1, uScreen = -1, uViewport = -1;
        /// <summary>
        /// The device's frameStamp at this program's last frame upload; a mismatch makes Use send
        /// the frame values again.
        /// </summary>
        public int frameStamp = -1;
    }

    /// <summary>
    /// Capacities count vertices and indices, not bytes. A vao of 0 means nothing was created.
    /// </summary>
    private struct Chunk { public uint vao, vbo, ebo; public int vertexCapacity, indexCapacity; }
    /// <summary>
    /// Offset and count are in indices within the chosen chunk.
    /// </summary>
    private struct Range { public int chunk, offset, count; }

    /// <summary>
    /// Valid while version equals the mesh's own. sub[s] lists the ranges that draw sub-mesh s: one
    /// normally, possibly several or none after splitting.
    /// </summary>
    private sealed class GpuMesh
    {
        public int version = -1;
        public Chunk[] chunks = Array.Empty<Chunk>();
        public Range[][] sub = Array.Empty<Range[]>();
        /// <summary>
        /// Set when the mesh was cut into chunks, which rules out updating its buffers in place.
        /// </summary>
        public bool split;
    }

    private sealed class GpuTexture { public uint id; public bool cube; public int w, h; }
    private sealed class GpuTarget { public RenderTexture2D rt; }

    // A pass compiles a variant per set of features its draws leave unused: software GL runs
    // both sides of every branch, so unused features are compiled out instead of skipped at run
    // time. ENV_CUBE follows the frame's reflection cube, NO_SHADOWS and HARD_SHADOWS its shadow map,
    // VERTEX_LIT
    // the quality setting; the others follow a material property
    // (at or under zero, exactly zero, or the plain white texture) of a pass that declares it and
    // names the define.
    private enum Unused : byte { Frame, NotPositive, Zero, WhiteTexture, NoShadowMap, HardShadows, VertexLighting }

    /// <summary>
    /// The row number is the feature's bit in a variant mask, so the order fixes which slot a
    /// variant occupies. A property of -1 marks a condition of the whole frame, not of a material.
    /// </summary>
    private static readonly (string define, int property, Unused when)[] Features =
    {
        ("ENV_CUBE", -1, Unused.Frame),
        ("NO_REFLECTION", Shader.PropertyToID("_Reflectivity"), Unused.NotPositive),
        ("NO_MAINTEX", Shader.PropertyToID("_MainTex"), Unused.WhiteTexture),
        ("NO_SPECULAR", Shader.PropertyToID("_Specular"), Unused.NotPositive),
        // Two height maps with their strengths; the first property keeps the spelling the materials use.
        ("NO_NORMALMAP", Shader.PropertyToID("_NormalStrenth"), Unused.Zero),
        ("NO_BUMPMAP", Shader.PropertyToID("_NormalStrength"), Unused.Zero),
        // Frame-wide: no shadow map this frame; the quality setting for per-vertex lighting (both stages get it).
        ("NO_SHADOWS", -1, Unused.NoShadowMap),
        ("HARD_SHADOWS", -1, Unused.HardShadows),
        ("VERTEX_LIT", -1, Unused.VertexLighting),
    };

    /// <summary>
    /// Slots are indexed by feature mask; nine features give 512, filled only as draws ask for
    /// them.
    /// </summary>
    private sealed class PassVariants
    {
        public readonly GpuProgram?[] progs = new GpuProgram?[1 << Features.Length];
        /// <summary>
        /// Kept apart from progs so that a failed compile, which leaves null there, is not tried
        /// again on each draw.
        /// </summary>
        public readonly bool[] compiled = new bool[1 << Features.Length];
        public int features; // the feature bits this pass can use
    }

    private readonly Dictionary<ShaderPass, PassVariants> programs = new();
    // GPU copies of meshes and textures the game has dropped are freed now and then.
    private readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> liveMeshes = new();
    /// <summary>
    /// The owner is weak so that this list does not keep the texture alive, while the GPU record is
    /// strong so its id can still be freed afterwards.
    /// </summary>
    private readonly List<(WeakReference<Texture> owner, object gpu)> liveTextures = new();
    private int framesToSweep = 300;
    private FrameData frame;
    /// <summary>
    /// Raised by SetFrame, which makes the frame uniforms of each program out of date.
    /// </summary>
    private int frameStamp;
    /// <summary>
    /// The program known to be active in GL, or null when that is uncertain and the next Use must
    /// enable one.
    /// </summary>
    private GpuProgram? current;
    private uint whiteTex, defaultCube;
    private Chunk quad;
    // Per-frame vertex streams used in turn: rewriting a buffer the GPU has not finished drawing from
    // makes software GL wait for every queued draw, so each dynamic draw of a frame gets its own.
    private readonly Chunk[] streams = new Chunk[24];
    /// <summary>
    /// Next slot in the ring of streams; restarted each frame.
    /// </summary>
    private int nextStream;
    /// <summary>
    /// Scratch space for Pack and Upload, overwritten by each mesh upload and grown when too small.
    /// </summary>
    private PackedVertex[] staging = new PackedVertex[4096];
    private ushort[] stagingIdx = new ushort[8192];
    /// <summary>
    /// While splitting, maps a mesh vertex to its place in the current chunk, with -1 for not yet
    /// copied.
    /// </summary>
    private int[] remap = new int[4096];
    /// <summary>
    /// Texture id last bound per unit; 0 means unknown, so the next Bind goes through.
    /// </summary>
    private readonly uint[] boundUnits = new uint[16];
    private readonly bool[] boundCube = new bool[16];
    /// <summary>
    /// Minus one matches no real state, so the next ApplyState sets it.
    /// </summary>
    private int blendState = -1, cullState = -1;
    private int zWriteState = -1, zTestState = -1;
    private readonly Material shadowMaterial;
    private readonly Material skinnedShadowMaterial, skinnedShadowMaterialTwoSided;
    /// <summary>
    /// A null value records that a pass has no skinned twin, so the lookup is not repeated.
    /// </summary>
    private readonly Dictionary<ShaderPass, ShaderPass?> skinnedTwins = new();
    private readonly Material shadowMaterialTwoSided;

    /// <summary>
    /// Creates GL objects straight away, so a raylib window with its context must already be open.
    /// </summary>
    public RaylibGraphicsDevice()
    {
        // One opaque white texel, bound where a 2D texture is missing; multiplying by it changes
        // nothing.
        whiteTex = LoadRgba(new byte[] { 255, 255, 255, 255 }, 1, 1, false);
        var cubeData = new byte[6 * 4];
        // Mid-grey faces, with every fourth byte, the alpha, at 255.
        for (int i = 0; i < cubeData.Length; i++) cubeData[i] = (byte)(i % 4 == 3 ? 255 : 160);
        fixed (byte* p = cubeData) defaultCube = Rlgl.LoadTextureCubemap(p, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        var q = new PackedVertex[4];
        uint w = PackedVertex.Pack(Color.white);
        // Corners run from -1 to 1 with texture coordinates 0 to 1. DrawFullscreen sets no model
        // matrix for them.
        q[0] = new PackedVertex { position = new(-1, -1, 0), uv = new(0, 0), color = w };
        q[1] = new PackedVertex { position = new(1, -1, 0), uv = new(1, 0), color = w };
        q[2] = new PackedVertex { position = new(1, 1, 0), uv = new(1, 1), color = w };
        q[3] = new PackedVertex { position = new(-1, 1, 0), uv = new(0, 1), color = w };
        var qi = new ushort[] { 0, 1, 2, 0, 2, 3 };
        quad = CreateChunk(q, 4, qi, 6, false);
        // Room for 256 quads each, at four vertices and six indices; DrawDynamic replaces a stream
        // that proves too small.
        for (int i = 0; i < streams.Length; i++) streams[i] = CreateChunk(null, 1024, null, 1536, true);
        shadowMaterial = new Material(new Shader("Hidden/ShadowCaster", BuiltinShaders.ShadowCasterPass));
        shadowMaterialTwoSided = new Material(new Shader("Hidden/ShadowCasterTwoSided", BuiltinShaders.ShadowCasterTwoSidedPass));
        skinnedShadowMaterial = new Material(new Shader("Hidden/ShadowCasterSkinned", BuiltinShaders.SkinnedShadowCasterPass));
        skinnedShadowMaterialTwoSided = new Material(new Shader("Hidden/ShadowCasterSkinnedTwoSided", BuiltinShaders.SkinnedShadowCasterTwoSidedPass));
    }

    public override bool isNull => false;

    // ---------------------------------------------------------------- frame

    internal override void BeginFrame()
    {
        nextStream = 0;
        drawCalls = 0;
        triangles = 0;
        RL.BeginDrawing();
        // raylib may have changed GL state since the last frame, so nothing cached can be relied
        // on.
        Invalidate();
    }

    internal override void EndFrame()
    {
        if (--framesToSweep <= 0) { framesToSweep = 300; Sweep(); }
        // Copied before the next BeginFrame zeroes the running counters.
        lastFrameDrawCalls = drawCalls;
        lastFrameTriangles = triangles;
        // Comes before EndDrawing so that whatever raylib still flushes there is drawn with its
        // usual 2D state.
        Restore2D();
        RL.EndDrawing();
    }

    private void Sweep()
    {
        // Runs backwards so that removing an entry does not shift ones yet to be visited.
        for (int i = liveMeshes.Count - 1; i >= 0; i--)
        {
            if (liveMeshes[i].owner.TryGetTarget(out _)) continue;
            FreeChunks(liveMeshes[i].gpu);
            liveMeshes.RemoveAt(i);
        }
        bool freed = false;
        for (int i = liveTextures.Count - 1; i >= 0; i--)
        {
            if (liveTextures[i].owner.TryGetTarget(out _)) continue;
            FreeTexture(liveTextures[i].gpu);
            liveTextures.RemoveAt(i);
            freed = true;
        }
        // A deleted id may be handed out again by GL, and a stale cache entry would then make Bind
        // skip the new texture.
        if (freed) AfterUpload();
    }

    private static void FreeTexture(object gpu)
    {
        switch (gpu)
        {
            case GpuTarget g: RL.UnloadRenderTexture(g.rt); break;
            case GpuTexture g: Rlgl.UnloadTexture(g.id); break;
        }
    }

    /// <summary>
    /// Only forgets what is cached; it makes no GL calls. Following draws then set their state in
    /// full.
    /// </summary>
    private void Invalidate()
    {
        current = null;
        blendState = cullState = zWriteState = zTestState = -1;
        Array.Clear(boundUnits);
        Array.Clear(boundCube);
    }

    private void Restore2D()
    {
        // Flushes first, so shapes already queued are drawn with the state in force until now.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Counting down leaves the lower units empty; slot 0 is then selected, as raylib's 2D
        // drawing expects.
        for (int i = 7; i >= 0; i--) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); Rlgl.DisableTextureCubemap(); }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RBlend.Alpha);
        // The calls above went past the cached values, so those no longer describe GL.
        Invalidate();
    }

    internal override void BeginOverlay() => Restore2D();

    internal override void BeginOffscreen()
    {
        Rlgl.DrawRenderBatchActive();
        Invalidate();
    }

    internal override void EndOffscreen() => Restore2D();

    /// <summary>
    /// Returns false when the destination is too small or the read yields nothing. A larger
    /// destination is fine; only the needed bytes are written.
    /// </summary>
    internal override bool ReadPixels(RenderTexture source, byte[] dest)
    {
        var g = Target(source);
        // Four bytes per pixel, so 256 by 128 needs 131,072.
        int n = source.width * source.height * 4;
        if (dest.Length < n) return false;
        Rlgl.DrawRenderBatchActive();
        var p = (byte*)Rlgl.ReadTexturePixels(g.rt.Texture.Id, source.width, source.height, PixelFormat.UncompressedR8G8B8A8);
        if (p == null) return false;
        // raylib allocated the pixels, so they must go back through its own free, even if the copy
        // throws.
        try { new ReadOnlySpan<byte>(p, n).CopyTo(dest); }
        finally { RL.MemFree(p); }
        // Reading back binds the texture behind the cache.
        AfterUpload();
        return true;
    }

    internal override void EndOverlay() => Rlgl.DrawRenderBatchActive();

    internal override bool CaptureScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try { return RL.ExportImage(img, path); }
        finally { RL.UnloadImage(img); }
    }

    internal override void SetTarget(RenderTexture? target, Rect viewport)
    {
        // Pending batched shapes belong to the old target, so they are flushed before the switch.
        Rlgl.DrawRenderBatchActive();
        if (target == null) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(Target(target).rt.Id);
        // A size under one pixel is raised to 1, so the viewport keeps an area.
        Rlgl.Viewport((int)viewport.x, (int)viewport.y, Math.Max(1, (int)viewport.width), Math.Max(1, (int)viewport.height));
        Invalidate();
    }

    internal override void Clear(bool color, bool depth, Color c)
    {
        if (!color && !depth) return;
        // GL ignores a depth clear while depth writes are off. The cached state is set to match on
        // the next line.
        Rlgl.EnableDepthMask();
        zWriteState = 1;
        // The clear call covers colour and depth together, so masking the colour channels is what
        // preserves the picture in a depth-only clear.
        if (!color) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearColor(B(c.r), B(c.g), B(c.b), B(c.a));
        Rlgl.ClearScreenBuffers();
        if (!color) Rlgl.ColorMask(true, true, true, true);
    }

    internal override void SetFrame(in FrameData f)
    {
        frame = f;
        // Makes each program send the new values on its next Use, even when it is already the
        // active one.
        frameStamp++;
    }

    /// <summary>
    /// Rounds to nearest and clamps: 0.5 becomes 128, while 1.2 becomes 255 instead of wrapping.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---------------------------------------------------------------- draws

    internal override void DrawMesh(Mesh mesh, int subMesh, Material mat, int pass, MaterialPropertyBlock? block, in Matrix4x4 model)
    {
        // A replacement shader supplies the passes while the material still supplies the property
        // values.
        var shader = replacement ?? mat.shader;
        // The unsigned comparison rejects negative numbers along with those past the end.
        if ((uint)subMesh >= (uint)mesh.subMeshCount || (uint)pass >= (uint)shader.passCount) return;
        var sp = shader.passes[pass];
        bool skinned = skinCount > 0;
        if (skinned)
        {
            // Skinned draws use a counterpart pass that reads bones. Where none exists, the mesh
            // is drawn with the ordinary pass and no bones are set.
            if (!skinnedTwins.TryGetValue(sp, out var twin)) skinnedTwins[sp] = twin = BuiltinShaders.SkinnedTwin(sp);
            if (twin != null) sp = twin; else skinned = false;
        }
        // Picked before the upload, so a pass that failed to compile costs no mesh work.
        var prog = Program(sp, mat, block);
        if (prog == null) return;
        var g = Upload(mesh);
        if (subMesh >= g.sub.Length) return;
        // Must precede Use: a blend change clears `current`, and Use then enables the program
        // again.
        ApplyState(sp.blend, sp.zWrite, sp.zTest, sp.cull);
        Use(prog);
        // Uniform calls act on the active program, so this and the steps below need Use first.
        SetModel(prog, in model);
        if (skinned) SetBones(prog);
        ApplyProperties(prog, mat, block);
        DrawRanges(g, subMesh);
    }

    private void SetBones(GpuProgram prog)
    {
        // Minus two means not looked up yet, minus one that the shader has no such uniform; the
        // lookup thus happens once per program.
        if (prog.uBones == -2) prog.uBones = Loc(prog.id, "u_Bones");
        if (prog.uBones < 0) return;
        var bones = SkinPalette;
        fixed (Matrix4x4* p = bones) Rlgl.SetUniformMatrices(prog.uBones, p, bones.Length);
    }

    internal override void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, bool twoSided)
    {
        if ((uint)subMesh >= (uint)mesh.subMeshCount) return;
        bool skinned = skinCount > 0;
        var mat = skinned ? (twoSided ? skinnedShadowMaterialTwoSided : skinnedShadowMaterial) : twoSided ? shadowMaterialTwoSided : shadowMaterial;
        var sp = mat.shader.passes[0];
        // With no material given, only frame-wide features can select a variant.
        var prog = Program(sp, null, null);
        if (prog == null) return;
        var g = Upload(mesh);
        if (subMesh >= g.sub.Length) return;
        // Depth is written and tested without blending whatever the pass says; only its culling is
        // taken over.
        ApplyState(BlendMode.Opaque, true, true, sp.cull);
        Use(prog);
        SetModel(prog, in model);
        if (skinned) SetBones(prog);
        DrawRanges(g, subMesh);
    }

    private void DrawRanges(GpuMesh g, int subMesh)
    {
        var ranges = g.sub[subMesh];
        for (int i = 0; i < ranges.Length; i++)
        {
            var r = ranges[i];
            // Empty ranges arise from sub-meshes without usable triangles and are not counted as
            // draws.
            if (r.count == 0) continue;
            Rlgl.EnableVertexArray(g.chunks[r.chunk].vao);
            Rlgl.DrawVertexArrayElements(r.offset, r.count, null);
            drawCalls++;
            triangles += r.count / 3;
        }
    }

    internal override void DrawFullscreen(Material mat, int pass, MaterialPropertyBlock? block)
    {
        if ((uint)pass >= (uint)mat.shader.passCount) return;
        var sp = mat.shader.passes[pass];
        var prog = Program(sp, mat, block);
        if (prog == null) return;
        ApplyState(sp.blend, sp.zWrite, sp.zTest, sp.cull);
        Use(prog);
        ApplyProperties(prog, mat, block);
        // The shared quad is two triangles, hence six indices and the 2 added to the count.
        Rlgl.EnableVertexArray(quad.vao);
        Rlgl.DrawVertexArrayElements(0, 6, null);
        drawCalls++;
        triangles += 2;
    }

    internal override void DrawDynamic(ReadOnlySpan<PackedVertex> vertices, ReadOnlySpan<ushort> indices, Material mat, int pass, MaterialPropertyBlock? block, in Matrix4x4 model)
    {
        if (vertices.Length == 0 || indices.Length == 0 || (uint)pass >= (uint)mat.shader.passCount) return;
        var sp = mat.shader.passes[pass];
        var prog = Program(sp, mat, block);
        if (prog == null) return;
        // Takes the next stream in turn, going back to the first after the twenty-fourth.
        int si = nextStream;
        nextStream = (nextStream + 1) % streams.Length;
        // By reference, so a replacement chunk lands in the array; a copy would leave the freed
        // one there.
        ref var stream = ref streams[si];
        if (vertices.Length > stream.vertexCapacity || indices.Length > stream.indexCapacity)
        {
            FreeChunk(stream);
            // Grows to a power of two and does not shrink: 3,000 vertices in a 1,024 stream give
            // 4,096, so slightly bigger batches later fit.
            stream = CreateChunk(null, NextPow2(Math.Max(vertices.Length, stream.vertexCapacity)), null, NextPow2(Math.Max(indices.Length, stream.indexCapacity)), true);
        }
        // The index buffer binding belongs to the bound vertex array, so this stream's own must be
        // bound while its indices are updated.
        Rlgl.EnableVertexArray(stream.vao);
        fixed (PackedVertex* pv = vertices) Rlgl.UpdateVertexBuffer(stream.vbo, pv, vertices.Length * sizeof(PackedVertex), 0);
        fixed (ushort* pi = indices) Rlgl.UpdateVertexBufferElements(stream.ebo, pi, indices.Length * 2, 0);
        ApplyState(sp.blend, sp.zWrite, sp.zTest, sp.cull);
        Use(prog);
        SetModel(prog, in model);
        ApplyProperties(prog, mat, block);
        // Bound again because the state changes in between may flush rlgl's batch and leave a
        // different vertex array bound.
        Rlgl.EnableVertexArray(stream.vao);
        Rlgl.DrawVertexArrayElements(0, indices.Length, null);
        drawCalls++;
        triangles += indices.Length / 3;
    }

    /// <summary>
    /// Issues GL calls only for what differs from the cached state. Anything that changes these
    /// settings elsewhere must update or invalidate the cache.
    /// </summary>
    private void ApplyState(BlendMode blend, bool zWrite, bool zTest, CullMode cull)
    {
        int b = (int)blend;
        if (b != blendState)
        {
            blendState = b;
            // Opaque turns blending off; each other mode turns it on and maps to an rlgl mode,
            // with ordinary alpha for those not named.
            if (blend == BlendMode.Opaque) Rlgl.DisableColorBlend();
            else
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(blend switch
                {
                    BlendMode.Additive => RBlend.Additive,
                    BlendMode.Premultiplied => RBlend.AlphaPremultiply,
                    BlendMode.Multiply => RBlend.Multiplied,
                    _ => RBlend.Alpha,
                });
                current = null; // a blend change may flush rlgl's batch, which changes the program
            }
        }
        int zw = zWrite ? 1 : 0;
        if (zw != zWriteState) { zWriteState = zw; if (zWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); }
        int zt = zTest ? 1 : 0;
        if (zt != zTestState) { zTestState = zt; if (zTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest(); }
        int c = (int)cull;
        // rlgl takes 1 to cull back faces and 0 to cull front faces.
        if (c != cullState)
        {
            cullState = c;
            if (cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
            else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(cull == CullMode.Back ? 1 : 0); }
        }
    }

    // ---------------------------------------------------------------- programs and uniforms

    private GpuProgram? Program(ShaderPass pass, Material? mat, MaterialPropertyBlock? block)
    {
        // On first sight of a pass, finds which features can matter to it, so later draws test
        // only those.
        if (!programs.TryGetValue(pass, out var set))
        {
            set = new PassVariants();
            for (int f = 0; f < Features.Length; f++)
            {
                var (define, property, _) = Features[f];
                // A feature counts only if the fragment source names its define; otherwise
                // identical programs would be compiled for different masks.
                if (!pass.fragmentSource.Contains(define, StringComparison.Ordinal)) continue;
                // Frame-wide features have no property to declare, so naming the define is enough.
                bool declared = property < 0;
                foreach (var u in pass.uniforms) declared |= Shader.PropertyToID(u.name) == property;
                if (declared) set.features |= 1 << f;
            }
            programs[pass] = set;
        }
        // Built from the current frame and material. With only no shadow map and a white main
        // texture applying, bits 6 and 2 give mask 68.
        int bits = 0;
        if (set.features != 0)
        {
            for (int f = 0; f < Features.Length; f++)
            {
                if ((set.features & (1 << f)) == 0) continue;
                var (_, property, when) = Features[f];
                switch (when)
                {
                    // The reverse of the rest: this define is set when a reflection cube is
                    // present. Each `continue` here moves to the next feature.
                    case Unused.Frame: if (frame.reflection != null) bits |= 1 << f; continue;
                    case Unused.NoShadowMap: if (frame.shadowMap == null || frame.shadowMap.native == null) bits |= 1 << f; continue;
                    // Needs a shadow map to exist, so it cannot be set together with NO_SHADOWS.
                    case Unused.HardShadows: if (frame.shadowParams.W == 0f && frame.shadowMap?.native != null) bits |= 1 << f; continue;
                    case Unused.VertexLighting: if (QualitySettings.vertexLighting) bits |= 1 << f; continue;
                }
                // Without a material the property is unknown, so the feature stays compiled in.
                if (mat == null) continue;
                bool found = ResolveWithReplacement(property, mat, block, out var v);
                // A property found nowhere counts as unused, matching ApplyProperties, which would
                // upload zero or the white texture for it.
                bool unused = !found || when switch
                {
                    Unused.WhiteTexture => v.texture == null || ReferenceEquals(v.texture, Texture2D.whiteTexture),
                    Unused.Zero => v.vector.X == 0f,
                    _ => v.vector.X <= 0f,
                };
                if (unused) bits |= 1 << f;
            }
        }
        if (!set.compiled[bits])
        {
            // Marked before compiling, so a failure is remembered as a null program.
            set.compiled[bits] = true;
            set.progs[bits] = Compile(pass, bits);
        }
        return set.progs[bits];
    }

    /// <summary>
    /// Puts the defines after the first line, since GLSL requires a version directive to come
    /// before other code. Mask 5, for instance, adds ENV_CUBE and NO_MAINTEX.
    /// </summary>
    private static string VariantSource(string source, int bits)
    {
        if (bits == 0) return source;
        var defines = "";
        for (int f = 0; f < Features.Length; f++) if ((bits & (1 << f)) != 0) defines += "#define " + Features[f].define + "\n";
        int eol = source.IndexOf('\n');
        return eol < 0 ? defines + source : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    private GpuProgram? Compile(ShaderPass pass, int bits)
    {
        // Both stages get the same defines, so what the vertex shader passes on agrees with what
        // the fragment shader reads.
        var vs = Marshal.StringToCoTaskMemUTF8(VariantSource(pass.vertexSource, bits));
        var fs = Marshal.StringToCoTaskMemUTF8(VariantSource(pass.fragmentSource, bits));
        uint id;
        try { id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs); }
        finally { Marshal.FreeCoTaskMem(vs); Marshal.FreeCoTaskMem(fs); }
        // rlgl can fall back to its default shader when a compile fails, so that id is treated as
        // failure as well as 0.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError($"shader pass '{pass.name}' failed to compile; its draws are skipped (see the GL log above)");
            return null;
        }
        var prog = new GpuProgram { id = id, name = pass.name };
        var locs = new List<int>(); var ids = new List<int>(); var kinds = new List<Kind>(); var units = new List<int>(); var st = new List<bool>();
        int nextUnit = 0;
        // Sampler units are set below, and uniform calls act on the active program.
        Rlgl.EnableShader(id);
        foreach (var (name, _, glsl) in pass.uniforms)
        {
            int loc = Loc(id, name);
            if (loc < 0) continue; // declared but optimised away
            bool sampler = glsl is "sampler2D" or "samplerCube";
            int unit = -1;
            if (sampler)
            {
                // Units are dealt out in declaration order to samplers that survived compiling.
                // The number stays stored in the program, so later draws only bind textures to it.
                unit = nextUnit++;
                Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
            }
            // Names handled here are values of the frame or the model, set by Use and SetModel.
            // Each `continue` moves on to the next uniform, keeping them out of the material
            // lists.
            switch (name)
            {
                case "u_Model": prog.uModel = loc; continue;
                case "u_NormalMatrix": prog.uNormal = loc; continue;
                case "u_ViewProj": prog.uViewProj = loc; continue;
                case "u_InvViewProj": prog.uInvViewProj = loc; continue;
                case "u_View": prog.uView = loc; continue;
                case "u_CameraPos": prog.uCameraPos = loc; continue;
                case "u_SunDir": prog.uSunDir = loc; continue;
                case "u_SunColor": prog.uSunColor = loc; continue;
                case "u_Ambient": prog.uAmbient = loc; continue;
                case "u_FogColor": prog.uFogColor = loc; continue;
                case "u_FogParams": prog.uFogParams = loc; continue;
                case "u_ShadowMatrix": prog.uShadowMatrix = loc; continue;
                case "u_ShadowMap": prog.uShadowMap = loc; prog.shadowUnit = unit; continue;
                case "u_ShadowParams": prog.uShadowParams = loc; continue;
                case "u_ShadowParams2": prog.uShadowParams2 = loc; continue;
                case "u_ReflectionCube": prog.uReflCube = loc; prog.reflUnit = unit; continue;
                case "u_ReflectionParams": prog.uReflParams = loc; continue;
                case "u_SkyTop": prog.uSkyTop = loc; continue;
                case "u_SkyHorizon": prog.uSkyHorizon = loc; continue;
                case "u_SkyGround": prog.uSkyGround = loc; continue;
                case "u_Time": prog.uTime = loc; continue;
                case "u_ScreenParams": prog.uScreen = loc; continue;
                case "u_Viewport": prog.uViewport = loc; continue;
            }
            // Other names with this prefix are not material properties either; u_Bones, for one,
            // is looked up by SetBones.
            if (name.StartsWith("u_", StringComparison.Ordinal)) continue;
            Kind k;
            int propId;
            if (name.EndsWith("_TexelSize", StringComparison.Ordinal))
            {
                k = Kind.TexelSize;
                // For example, _MainTex_TexelSize is tied to the property _MainTex.
                propId = Shader.PropertyToID(name[..^"_TexelSize".Length]);
            }
            else
            {
                propId = Shader.PropertyToID(name);
                k = glsl switch
                {
                    "float" => Kind.Float,
                    "vec2" => Kind.Vec2,
                    "vec3" => Kind.Vec3,
                    "vec4" => Kind.Vec4,
                    "int" or "bool" => Kind.Int,
                    "mat4" => Kind.Mat4,
                    "sampler2D" => Kind.Tex2D,
                    "samplerCube" => Kind.Cube,
                    _ => Kind.Vec4,
                };
            }
            // The five lists must grow together, as one index is used across them all.
            locs.Add(loc); ids.Add(propId); kinds.Add(k); units.Add(unit); st.Add(name.EndsWith("_ST", StringComparison.Ordinal));
        }
        prog.locs = locs.ToArray(); prog.propIds = ids.ToArray(); prog.kinds = kinds.ToArray(); prog.units = units.ToArray(); prog.isST = st.ToArray();
        Rlgl.DisableShader();
        // No program is active now, so the cache must not claim otherwise.
        current = null;
        return prog;
    }

    /// <summary>
    /// GL wants a zero-terminated string, so the name is copied to native memory and freed again.
    /// Returns -1 when the linked program has no such uniform.
    /// </summary>
    private static int Loc(uint program, string name)
    {
        var p = Marshal.StringToCoTaskMemUTF8(name);
        try { return Rlgl.GetLocationUniform(program, (sbyte*)p); }
        finally { Marshal.FreeCoTaskMem(p); }
    }

    private void Use(GpuProgram p)
    {
        if (current != p)
        {
            Rlgl.EnableShader(p.id);
            current = p;
        }
        // Uniform values stay with their program, so one upload per stamp is enough. Texture units
        // are shared between programs, so those are checked on each use.
        if (p.frameStamp == frameStamp) { BindFrameTextures(p); return; }
        p.frameStamp = frameStamp;
        M(p.uViewProj, frame.viewProj);
        M(p.uInvViewProj, frame.invViewProj);
        M(p.uView, frame.view);
        V3(p.uCameraPos, frame.cameraPos);
        V3(p.uSunDir, frame.sunDir);
        V3(p.uSunColor, frame.sunColor);
        V3(p.uAmbient, frame.ambient);
        V4(p.uFogColor, frame.fogColor);
        V4(p.uFogParams, frame.fogParams);
        M(p.uShadowMatrix, frame.shadowMatrix);
        bool hasShadow = frame.shadowMap != null && frame.shadowMap.native != null;
        // Without a usable shadow map the parameters go up as zero, whatever the frame holds.
        V4(p.uShadowParams, hasShadow ? frame.shadowParams : Vector4.Zero);
        V4(p.uShadowParams2, frame.shadowParams2);
        V4(p.uReflParams, frame.reflectionParams);
        V3(p.uSkyTop, frame.skyTop);
        V3(p.uSkyHorizon, frame.skyHorizon);
        V3(p.uSkyGround, frame.skyGround);
        V4(p.uTime, frame.time);
        V4(p.uScreen, frame.screen);
        V4(p.uViewport, frame.viewport);
        BindFrameTextures(p);
    }

    private void BindFrameTextures(GpuProgram p)
    {
        if (p.shadowUnit >= 0)
        {
            // The white texture stands in when there is no shadow map, so the sampler still has
            // something valid bound.
            uint id = frame.shadowMap?.native is GpuTarget t ? t.rt.Texture.Id : whiteTex;
            Bind(p.shadowUnit, id, false);
        }
        if (p.reflUnit >= 0)
        {
            // May upload the cube map at this point if it is new or changed.
            uint id = frame.reflection != null ? TextureId(frame.reflection, true) : defaultCube;
            Bind(p.reflUnit, id, true);
        }
    }

    /// <summary>
    /// A location of -1 means the program lacks the uniform, so callers can pass theirs unchecked.
    /// The two setters below do the same.
    /// </summary>
    private static void M(int loc, in Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }

    private static void V3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }

    private static void V4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    private static void SetModel(GpuProgram p, in Matrix4x4 model)
    {
        M(p.uModel, model);
        if (p.uNormal >= 0)
        {
            // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
            var m = model;
            // Translation must not affect directions, so it is removed before inverting.
            m.M41 = m.M42 = m.M43 = 0;
            // A scale of zero on some axis has no inverse; normals then pass through unchanged.
            if (!Matrix4x4.Invert(m, out var inv)) inv = Matrix4x4.Identity;
            M(p.uNormal, Matrix4x4.Transpose(inv));
        }
    }

    /// <summary>
    /// Sets each listed property on each draw, even when no value is found, since a skipped one
    /// would keep the previous material's value.
    /// </summary>
    private void ApplyProperties(GpuProgram p, Material mat, MaterialPropertyBlock? block)
    {
        var ids = p.propIds;
        for (int i = 0; i < ids.Length; i++)
        {
            int id = ids[i];
            bool found = ResolveWithReplacement(id, mat, block, out var v);
            int loc = p.locs[i];
            switch (p.kinds[i])
            {
                case Kind.Float:
                {
                    float f = found ? v.vector.X : 0f;
                    Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                }
                case Kind.Int:
                {
                    // Integers are held as floats in X and cut towards zero here.
                    int n = found ? (int)v.vector.X : 0;
                    Rlgl.SetUniform(loc, &n, (int)ShaderUniformDataType.Int, 1);
                    break;
                }
                case Kind.Vec2:
                case Kind.Vec3:
                case Kind.Vec4:
                {
                    // The four-component value serves all three kinds; the type passed below
                    // limits how many components GL reads.
                    var x = found ? v.vector : p.isST[i] ? new Vector4(1, 1, 0, 0) : Vector4.Zero;
                    var type = p.kinds[i] == Kind.Vec2 ? ShaderUniformDataType.Vec2 : p.kinds[i] == Kind.Vec3 ? ShaderUniformDataType.Vec3 : ShaderUniformDataType.Vec4;
                    Rlgl.SetUniform(loc, &x, (int)type, 1);
                    break;
                }
                case Kind.Mat4:
                    // A value of another type under this name is not used; the identity goes up
                    // instead.
                    Rlgl.SetUniformMatrix(loc, found && v.type == ShaderPropertyType.Matrix ? v.matrix : Matrix4x4.Identity);
                    break;
                case Kind.Tex2D:
                    Bind(p.units[i], found && v.texture != null ? TextureId(v.texture, false) : whiteTex, false);
                    break;
                case Kind.Cube:
                    // A texture that is not a cube map cannot be bound to this sampler, so the
                    // default cube takes its place.
                    Bind(p.units[i], found && v.texture is Cubemap c ? TextureId(c, true) : defaultCube, true);
                    break;
                case Kind.TexelSize:
                {
                    // The fallback suits the one-texel white texture bound in place of a missing
                    // one.
                    var ts = found && v.texture != null ? v.texture.texelSize : new Vector4(1, 1, 1, 1);
                    Rlgl.SetUniform(loc, &ts, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The first source holding the property wins: the draw's block, then the material, then the
    /// globals, then the shader's defaults.
    /// </summary>
    private static bool Resolve(int id, Material mat, MaterialPropertyBlock? block, out PropertyValue v)
    {
        if (block != null && block.values.TryGet(id, out v)) return true;
        if (mat.values.TryGet(id, out v)) return true;
        if (Shader.globals.TryGet(id, out v)) return true;
        return mat.shader.defaults.TryGet(id, out v);
    }

    private bool ResolveWithReplacement(int id, Material mat, MaterialPropertyBlock? block, out PropertyValue v)
    {
        if (Resolve(id, mat, block, out v)) return true;
        // The material's own shader may not know a property of the replacement, so the
        // replacement's defaults come last.
        return replacement != null && replacement.defaults.TryGet(id, out v);
    }

    private void Bind(int unit, uint id, bool cube)
    {
        // Units beyond the sixteen tracked are ignored, as is the -1 of a property without a
        // sampler.
        if (unit < 0 || unit >= boundUnits.Length) return;
        // The target matters as well as the id, since a unit has separate 2D and cube bindings.
        if (boundUnits[unit] == id && boundCube[unit] == cube) return;
        Rlgl.ActiveTextureSlot(unit);
        if (cube) Rlgl.EnableTextureCubemap(id);
        else Rlgl.EnableTexture(id);
        boundUnits[unit] = id;
        boundCube[unit] = cube;
    }

    // ---------------------------------------------------------------- textures

    private uint TextureId(Texture t, bool wantCube)
    {
        switch (t)
        {
            case RenderTexture rt:
                return Target(rt).rt.Texture.Id;
            case Texture2D t2:
            {
                // The existing copy is good while its version matches the texture's.
                if (t2.native is GpuTexture g && t2.nativeVersion == t2.version) return g.id;
                // Point filtering reads only the top level, so mipmaps are not built for it.
                uint id = LoadRgba(t2.RawData, t2.width, t2.height, t2.mipmaps && t2.filterMode != FilterMode.Point);
                Params(id, t2.filterMode, t2.wrapMode, t2.mipmaps);
                // A changed texture keeps its record and only swaps the id inside it, so the entry
                // in liveTextures remains correct.
                if (t2.native is GpuTexture old) { Rlgl.UnloadTexture(old.id); old.id = id; }
                else { t2.native = old = new GpuTexture { id = id, w = t2.width, h = t2.height }; liveTextures.Add((new WeakReference<Texture>(t2), old)); }
                t2.nativeVersion = t2.version;
                AfterUpload();
                return id;
            }
            case Cubemap cm:
            {
                if (cm.native is GpuTexture g && cm.nativeVersion == cm.version) return g.id;
                int face = cm.width * cm.width * 4;
                // The loader wants the six faces one after another: a 64 pixel face takes 16,384
                // bytes, so face 2 starts at 32,768.
                var all = new byte[face * 6];
                for (int i = 0; i < 6; i++) Buffer.BlockCopy(cm.faces[i], 0, all, i * face, face);
                uint id;
                fixed (byte* p = all) id = Rlgl.LoadTextureCubemap(p, cm.width, PixelFormat.UncompressedR8G8B8A8, 1);
                if (cm.native is GpuTexture old) { Rlgl.UnloadTexture(old.id); old.id = id; }
                else { cm.native = old = new GpuTexture { id = id, cube = true, w = cm.width, h = cm.width }; liveTextures.Add((new WeakReference<Texture>(cm), old)); }
                cm.nativeVersion = cm.version;
                AfterUpload();
                return id;
            }
        }
        // Unrecognised texture types get the fallback that fits the sampler.
        return wantCube ? defaultCube : whiteTex;
    }

    private void AfterUpload()
    {
        // Uploads bind and unbind textures on the active unit behind our back.
        Array.Clear(boundUnits);
        Array.Clear(boundCube);
    }

    private static uint LoadRgba(byte[] data, int w, int h, bool mipmaps)
    {
        uint id;
        fixed (byte* p = data) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        // A single texel has no smaller level to build.
        if (mipmaps && (w > 1 || h > 1))
        {
            int count = 1;
            Rlgl.GenTextureMipmaps(id, w, h, PixelFormat.UncompressedR8G8B8A8, &count);
        }
        return id;
    }

    private static void Params(uint id, FilterMode filter, TextureWrapMode wrap, bool mipmaps)
    {
        int wm = wrap == TextureWrapMode.Repeat ? WrapRepeat : WrapClamp;
        Rlgl.TextureParameters(id, TexWrapS, wm);
        Rlgl.TextureParameters(id, TexWrapT, wm);
        Rlgl.TextureParameters(id, TexMag, filter == FilterMode.Point ? FilterNearest : FilterLinear);
        // Without mipmaps the filter must not refer to them, or GL treats the texture as
        // incomplete. With them, trilinear blends two levels and the remaining mode takes the
        // nearest level.
        Rlgl.TextureParameters(id, TexMin, filter == FilterMode.Point ? FilterNearest :
            !mipmaps ? FilterLinear : filter == FilterMode.Trilinear ? FilterLinearMipLinear : FilterLinearMipNearest);
    }

    /// <summary>
    /// Creates the render target on first use and returns the same one afterwards. No version is
    /// compared, as there are no pixels to upload.
    /// </summary>
    private GpuTarget Target(RenderTexture rt)
    {
        if (rt.native is GpuTarget g) return g;
        var r = RL.LoadRenderTexture(rt.width, rt.height);
        Params(r.Texture.Id, rt.filterMode, TextureWrapMode.Clamp, false);
        g = new GpuTarget { rt = r };
        rt.native = g;
        liveTextures.Add((new WeakReference<Texture>(rt), g));
        AfterUpload();
        return g;
    }

    /// <summary>
    /// Does the upload ahead of the first draw, so that draw does not have to wait for it.
    /// </summary>
    internal override void PrepareTexture(Texture t)
    {
        if (t is RenderTexture rt) Target(rt);
        else TextureId(t, t is Cubemap);
    }

    /// <summary>
    /// Compiles the variants and uploads the textures the material would need under the current
    /// frame settings. A draw under different shadow, reflection or lighting settings may still
    /// need another variant.
    /// </summary>
    internal override void PrepareMaterial(Material mat, MaterialPropertyBlock? block, bool skinned)
    {
        var shader = replacement ?? mat.shader;
        for (int pass = 0; pass < shader.passCount; pass++)
        {
            var sp = shader.passes[pass];
            if (skinned)
            {
                // The same substitution as in DrawMesh; otherwise the wrong pass would be
                // compiled.
                if (!skinnedTwins.TryGetValue(sp, out var twin)) skinnedTwins[sp] = twin = BuiltinShaders.SkinnedTwin(sp);
                if (twin != null) sp = twin;
            }
            var prog = Program(sp, mat, block);
            if (prog == null) continue;
            for (int i = 0; i < prog.propIds.Length; i++)
            {
                var k = prog.kinds[i];
                if (k != Kind.Tex2D && k != Kind.Cube) continue;
                if (ResolveWithReplacement(prog.propIds[i], mat, block, out var v) && v.texture != null) TextureId(v.texture, k == Kind.Cube);
            }
        }
        current = null; // compiling switches programs
    }

    internal override void PrepareMesh(Mesh mesh)
    {
        if (mesh.vertexCount == 0) return;
        Upload(mesh);
        // Leaves no vertex array bound, so later buffer calls cannot alter the mesh's.
        Rlgl.DisableVertexArray();
    }

    internal override void ReleaseTexture(Texture t)
    {
        if (t.native == null) return;
        FreeTexture(t.native);
        // Drops the list entry as well, or Sweep would free the same id again once the texture is
        // collected.
        for (int i = 0; i < liveTextures.Count; i++)
            if (ReferenceEquals(liveTextures[i].gpu, t.native)) { liveTextures.RemoveAt(i); break; }
        t.native = null;
        // Together with the cleared native field, this makes a later use upload the texture
        // afresh.
        t.nativeVersion = -1;
        AfterUpload();
    }

    // ---------------------------------------------------------------- meshes

    private GpuMesh Upload(Mesh m)
    {
        var g = m.native as GpuMesh;
        // The usual path for an unchanged mesh: no packing and no GL calls.
        if (g != null && g.version == m.version) return g;
        if (g == null)
        {
            g = new GpuMesh();
            liveMeshes.Add((new WeakReference<Mesh>(m), g));
        }
        m.native = g;
        g.version = m.version;
        int n = m.vertexCount;
        // Fills the staging array, which both branches below read their vertices from.
        Pack(m, n);
        if (n <= MaxChunkVertices)
        {
            int total = 0;
            // Whole triangles only: a list of 8 indices counts as 6, and the loop below drops the
            // same remainder.
            for (int s = 0; s < m.subMeshCount; s++) total += m.GetTriangles(s).Length / 3 * 3;
            EnsureIndices(total);
            if (g.sub.Length != m.subMeshCount) g.sub = new Range[m.subMeshCount][];
            int o = 0;
            for (int s = 0; s < m.subMeshCount; s++)
            {
                var tris = m.GetTriangles(s);
                int start = o;
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue; // a bad index draws nothing
                    // Flip the winding: the left-handed projection mirrors the picture.
                    stagingIdx[o++] = (ushort)a; stagingIdx[o++] = (ushort)c; stagingIdx[o++] = (ushort)b;
                }
                if (g.sub[s] == null || g.sub[s].Length != 1) g.sub[s] = new Range[1];
                // The count comes from what was written, so triangles skipped for bad indices
                // leave no gap.
                g.sub[s][0] = new Range { chunk = 0, offset = start, count = o - start };
            }
            // Rewrites the existing buffers when a dynamic mesh still fits; anything else gets new
            // ones.
            if (!g.split && g.chunks.Length == 1 && m.isDynamic && g.chunks[0].vertexCapacity >= n && g.chunks[0].indexCapacity >= o)
            {
                var ch = g.chunks[0];
                Rlgl.EnableVertexArray(ch.vao);
                fixed (PackedVertex* pv = staging) Rlgl.UpdateVertexBuffer(ch.vbo, pv, n * sizeof(PackedVertex), 0);
                fixed (ushort* pi = stagingIdx) Rlgl.UpdateVertexBufferElements(ch.ebo, pi, o * 2, 0);
                Rlgl.DisableVertexArray();
            }
            else
            {
                FreeChunks(g);
                // Dynamic meshes get spare room so that small growth fits later: 100 vertices
                // reserve 128. Static ones are sized exactly.
                int vc = m.isDynamic ? NextPow2(Math.Max(n, 64)) : n;
                int ic = m.isDynamic ? NextPow2(Math.Max(o, 96)) : o;
                g.chunks = new[] { CreateChunk(staging, n, stagingIdx, o, m.isDynamic, vc, ic) };
                g.split = false;
            }
            return g;
        }

        // Too many vertices for 16-bit indices: each sub-mesh is cut into chunks with their own vertices.
        FreeChunks(g);
        g.split = true;
        var chunks = new List<Chunk>();
        g.sub = new Range[m.subMeshCount][];
        if (remap.Length < n) remap = new int[n];
        // Vertices of the chunk being built, reused from one chunk to the next.
        var local = new PackedVertex[MaxChunkVertices];
        var idx = new List<ushort>(MaxChunkVertices * 3);
        for (int s = 0; s < m.subMeshCount; s++)
        {
            var tris = m.GetTriangles(s);
            var ranges = new List<Range>();
            // Each sub-mesh starts with an empty map, so chunks are not shared between sub-meshes.
            Array.Fill(remap, -1, 0, n);
            int used = 0;
            var touched = new List<int>();
            // Turns the collected triangles into a chunk and a range, then resets for the next.
            // Does nothing when none were collected.
            void Flush()
            {
                if (idx.Count == 0) return;
                var arr = idx.ToArray();
                chunks.Add(CreateChunk(local, used, arr, arr.Length, false));
                ranges.Add(new Range { chunk = chunks.Count - 1, offset = 0, count = arr.Length });
                // Resets only the vertices this chunk used, which is cheaper than clearing the
                // whole map for each chunk.
                foreach (var t in touched) remap[t] = -1;
                touched.Clear();
                idx.Clear();
                used = 0;
            }
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                // A triangle may add three vertices, so the chunk is closed while it would still
                // fit whole. At 65,533 used, three more would exceed the limit.
                if (used + 3 > MaxChunkVertices) Flush();
                int Map(int v)
                {
                    // Copies a vertex on first use and returns the same slot afterwards, so
                    // triangles within a chunk share vertices. A vertex needed by two chunks is
                    // stored in both.
                    if (remap[v] < 0) { remap[v] = used; local[used++] = staging[v]; touched.Add(v); }
                    return remap[v];
                }
                int la = Map(a), lb = Map(b), lc = Map(c);
                // The second and third corners swap places, the same winding flip as in the
                // unsplit case.
                idx.Add((ushort)la); idx.Add((ushort)lc); idx.Add((ushort)lb);
            }
            // Writes out the last, partly filled chunk.
            Flush();
            g.sub[s] = ranges.ToArray();
        }
        g.chunks = chunks.ToArray();
        return g;
    }

    /// <summary>
    /// The smallest power of two that is at least v: 65 gives 128, 64 stays 64, and 1 or less gives
    /// 1.
    /// </summary>
    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    private void EnsureIndices(int count)
    {
        // Old contents are discarded, so this must run before any index is written.
        if (stagingIdx.Length < count) stagingIdx = new ushort[NextPow2(count)];
    }

    private void Pack(Mesh m, int n)
    {
        if (staging.Length < n) staging = new PackedVertex[NextPow2(n)];
        var pos = m.Vertices; var nor = m.Normals; var uv = m.UV; var uv2 = m.UV2; var col = m.Colors;
        // An optional attribute is used only when it has one entry per vertex; otherwise each
        // vertex gets the default.
        bool hasN = nor.Length == n, hasUv = uv.Length == n, hasUv2 = uv2.Length == n, hasC = col.Length == n;
        uint white = 0xFFFFFFFFu;
        for (int i = 0; i < n; i++)
        {
            // Written in place. Each attribute gets a value or its default, so nothing from an
            // earlier mesh remains.
            ref var v = ref staging[i];
            v.position = pos[i];
            v.normal = hasN ? nor[i] : Vector3.UnitY;
            v.uv = hasUv ? uv[i] : Vector2.Zero;
            v.uv2 = hasUv2 ? uv2[i] : Vector2.Zero;
            v.color = hasC ? PackedVertex.Pack(col[i]) : white;
        }
    }

    private Chunk CreateChunk(PackedVertex[]? verts, int vertexCount, ushort[]? indices, int indexCount, bool dynamic, int vertexCapacity = -1, int indexCapacity = -1)
    {
        // Capacity may be left out or too small; it is raised to the count, so the data given here
        // fits.
        if (vertexCapacity < vertexCount) vertexCapacity = vertexCount;
        if (indexCapacity < indexCount) indexCapacity = indexCount;
        var ch = new Chunk { vertexCapacity = vertexCapacity, indexCapacity = indexCapacity };
        ch.vao = Rlgl.LoadVertexArray();
        // The attribute layout and index buffer set below are recorded in this vertex array, so a
        // draw only has to bind it.
        Rlgl.EnableVertexArray(ch.vao);
        int stride = sizeof(PackedVertex);
        // Allocate at capacity, then fill what we have.
        ch.vbo = Rlgl.LoadVertexBuffer(null, Math.Max(1, vertexCapacity) * stride, dynamic);
        if (verts != null && vertexCount > 0)
            fixed (PackedVertex* p = verts) Rlgl.UpdateVertexBuffer(ch.vbo, p, vertexCount * stride, 0);
        // Offsets must match the PackedVertex layout: position at 0, normal at 12, two texture
        // coordinate pairs at 24 and 32, and colour at 40. The first argument is the shader's
        // attribute location, not the order in memory.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 24);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(5, 2, GlFloat, false, stride, 32);
        Rlgl.EnableVertexAttribute(5);
        // Four bytes, normalised so that 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 40);
        Rlgl.EnableVertexAttribute(3);
        // Created while the vertex array is bound, which ties it to that array. Indices take two
        // bytes each.
        ch.ebo = Rlgl.LoadVertexBufferElement(null, Math.Max(1, indexCapacity) * 2, dynamic);
        if (indices != null && indexCount > 0)
            fixed (ushort* p = indices) Rlgl.UpdateVertexBufferElements(ch.ebo, p, indexCount * 2, 0);
        Rlgl.DisableVertexArray();
        return ch;
    }

    private static void FreeChunk(Chunk c)
    {
        // Skips a chunk that was not created or holds default values.
        if (c.vao == 0) return;
        Rlgl.UnloadVertexArray(c.vao);
        Rlgl.UnloadVertexBuffer(c.vbo);
        Rlgl.UnloadVertexBuffer(c.ebo);
    }

    private static void FreeChunks(GpuMesh g)
    {
        foreach (var c in g.chunks) FreeChunk(c);
        // Emptied so that a second call does not delete the same ids again.
        g.chunks = Array.Empty<Chunk>();
    }

    internal override void ReleaseMesh(Mesh m)
    {
        if (m.native is GpuMesh g)
        {
            FreeChunks(g);
            // Removes the entry so that Sweep does not visit a mesh already freed.
            for (int i = 0; i < liveMeshes.Count; i++)
                if (ReferenceEquals(liveMeshes[i].gpu, g)) { liveMeshes.RemoveAt(i); break; }
        }
        // A later draw of this mesh finds no copy and uploads it again.
        m.native = null;
    }

    internal override void Shutdown()
    {
        // Null slots are variants not requested or not compiled, and hold nothing to unload.
        foreach (var set in programs.Values) foreach (var p in set.progs) if (p != null) Rlgl.UnloadShaderProgram(p.id);
        programs.Clear();
    }
}
