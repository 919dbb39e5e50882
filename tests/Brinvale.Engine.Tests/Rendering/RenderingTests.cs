/*
 * Exercises cameras, culling, materials, particles, post effects and shadows without a window. A
 * RecordingDevice placed in Graphics.device logs what the renderer asks for; a test builds a small
 * scene, steps a HeadlessHost and then reads the logs or the renderers' state. The device, the
 * screen size and the quality and RenderSystem switches are static, so a value set by one test
 * outlives it unless it is put back. Camera and projection tests need no log and compare numbers
 * directly, and the particle tests look at the particle system itself.
 */
using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Tests.Rendering;

/// <summary>A device that draws nothing but remembers what each draw would have used.</summary>
internal sealed class RecordingDevice : GraphicsDevice
{
    /// <summary>
    /// The logs grow for as long as the device lives, as BeginFrame resets only the draw counter. A
    /// test that looks at a later frame must clear them or skip the older entries.
    /// </summary>
    public readonly List<(Mesh mesh, Material mat, Color color)> draws = new();
    public readonly List<(Material mat, int pass)> fullscreen = new();

    public override bool isNull => true;
    internal override void BeginFrame() { drawCalls = 0; }
    /// <summary>
    /// The count is copied when the frame ends, so after a step lastFrameDrawCalls describes the
    /// last finished frame. Shadow casters and fullscreen passes are not part of it.
    /// </summary>
    internal override void EndFrame() { lastFrameDrawCalls = drawCalls; }
    internal override void SetTarget(RenderTexture? target, Rect viewport) { }
    internal override void Clear(bool color, bool depth, Color c) { }
    internal override void SetFrame(in FrameData frame) { }
    /// <summary>
    /// Filled together with draws, so equal indices mean the same draw only while neither list is
    /// cleared on its own.
    /// </summary>
    public readonly List<Shader?> replacements = new();

    internal override void DrawMesh(Mesh mesh, int subMesh, Material mat, int pass, MaterialPropertyBlock? block, in Matrix4x4 model)
    {
        drawCalls++;
        // The inherited replacement is noted at the moment of the draw, because it is null again
        // once the camera has finished and could not be read afterwards.
        replacements.Add(replacement);
        // The colour the shader would get: block first, then the material.
        var c = block != null && block.HasProperty("_Color") ? block.GetColor("_Color") : mat.color;
        draws.Add((mesh, mat, c));
    }
    /// <summary>
    /// Runs on across frames; whoever wants a count per frame sets it to zero before stepping.
    /// </summary>
    public int shadowDraws;
    internal override void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, bool twoSided) => shadowDraws++;
    internal override void DrawFullscreen(Material mat, int pass, MaterialPropertyBlock? block) => fullscreen.Add((mat, pass));
    /// <summary>
    /// Counted as a draw call but not logged in draws, so the two totals can differ when dynamic
    /// geometry is drawn.
    /// </summary>
    internal override void DrawDynamic(ReadOnlySpan<PackedVertex> v, ReadOnlySpan<ushort> i, Material mat, int pass, MaterialPropertyBlock? block, in Matrix4x4 model) => drawCalls++;
    internal override void BeginOverlay() { }
    internal override void EndOverlay() { }
    internal override bool CaptureScreenshot(string path) => false;
    internal override void PrepareTexture(Texture t) { }
    internal override void ReleaseTexture(Texture t) { }
    internal override void ReleaseMesh(Mesh m) { }
    public readonly List<(Material mat, bool skinned)> preparedMaterials = new();
    public readonly List<Mesh> preparedMeshes = new();
    internal override void PrepareMaterial(Material mat, MaterialPropertyBlock? block, bool skinned) => preparedMaterials.Add((mat, skinned));
    internal override void PrepareMesh(Mesh mesh) => preparedMeshes.Add(mesh);
}

public sealed class RenderingTests : IDisposable
{
    private readonly RecordingDevice device = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a fresh
    /// device and empty logs.
    /// </summary>
    public RenderingTests() { Graphics.device = device; }

    /// <summary>
    /// The device slot is static, so the recorder is taken out again to keep later tests from
    /// drawing into it.
    /// </summary>
    public void Dispose() => Graphics.device = new NullGraphicsDevice();

    /// <summary>
    /// The expected numbers in the tests depend on these settings: half of the 60 degree view has a
    /// tangent of 0.577, and the far plane at 1000 is what removes the cube at 1200. The forward
    /// vector need not have unit length; one caller passes (0.3, -0.2, 1).
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 forward)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000;
        return cam;
    }

    /// <summary>
    /// Each call builds its own mesh, even when the material is shared, which lets a test find one
    /// cube's draw by mesh reference. Without a material the cube gets a new Standard one of its
    /// own.
    /// </summary>
    private static MeshRenderer Cube(Vector3 pos, int layer = 0, Material? mat = null)
    {
        var go = new GameObject("cube") { layer = layer };
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat ?? new Material(Shader.Find("Standard")!);
        return r;
    }

    // Layer 8 limited to 50 m, layer 9 left at 0 (the far plane): which cubes straight ahead are drawn.
    [Theory]
    [InlineData(8, 40f, true)]
    [InlineData(8, 60f, false)]
    [InlineData(9, 600f, true)]
    [InlineData(9, 1200f, false)] // beyond the far plane
    [InlineData(0, 60f, true)]
    public void Per_layer_cull_distances_limit_only_their_layer(int layer, float distance, bool drawn)
    {
        using var host = new HeadlessHost();
        Graphics.device = device;
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var table = new float[32];
        // Entries left at zero set no limit of their own, so only layer 8 is shortened. The cube
        // on layer 0 at 60 m is therefore drawn, while the one on layer 8 at the same distance is
        // not.
        table[8] = 50f;
        cam.layerCullDistances = table;
        var r = Cube(new Vector3(0, 0, distance), layer);
        host.Step();
        // The renderer's own flag and the device's count are checked separately, so a cube marked
        // visible but not drawn, or the reverse, fails.
        Assert.Equal(drawn, r.isVisible);
        Assert.Equal(drawn ? 1 : 0, device.lastFrameDrawCalls);
    }

    [Fact]
    public void Cull_table_is_copied_and_must_have_32_entries()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var table = new float[32];
        table[3] = 20f;
        cam.layerCullDistances = table;
        table[3] = 999f; // the camera kept its own copy
        Assert.Equal(20f, cam.layerCullDistances[3]);
        Assert.Equal(20f, cam.CullDistanceForLayer(3));
        // A zero entry is resolved to the far plane here, so callers get a usable distance and
        // never have to treat zero specially.
        Assert.Equal(cam.farClipPlane, cam.CullDistanceForLayer(4));
        Assert.Throws<ArgumentException>(() => cam.layerCullDistances = new float[31]);
    }

    [Fact]
    public void Frustum_and_mask_cull_renderers_outside_the_view()
    {
        using var host = new HeadlessHost();
        Graphics.device = device;
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // Every layer except 5. The masked cube stands straight ahead at 12 m, inside the view, so
        // only this mask can hide it.
        cam.cullingMask = ~(1 << 5);
        var ahead = Cube(new Vector3(0, 0, 10));
        var behind = Cube(new Vector3(0, 0, -10));
        // At 10 m the view reaches 10 × tan(30°), about 5.8 m, up and down, and that times the
        // aspect ratio sideways. An offset of 40 m is outside at any ordinary screen shape.
        var wide = Cube(new Vector3(40, 0, 10)); // far outside the 60° view
        var masked = Cube(new Vector3(0, 0, 12), layer: 5);
        host.Step();
        Assert.True(ahead.isVisible);
        Assert.False(behind.isVisible);
        Assert.False(wide.isVisible);
        Assert.False(masked.isVisible);
    }

    // Viewport points: (x, y) from the bottom-left in 0..1, z = distance ahead; +x in the world is to the right.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 10f, 0.5f + 0.048714f, 0.5f)] // 1 m right at 10 m: 0.1 / tan(30°) / (16/9) / 2
    [InlineData(0f, 2f, 10f, 0.5f, 0.5f + 0.1732f)]
    public void World_to_viewport_follows_the_left_handed_frame(float x, float y, float z, float vx, float vy)
    {
        using var host = new HeadlessHost();
        // Fixes the 16/9 aspect ratio that the expected X values are worked out with. Y does not
        // depend on it: 2 m up at 10 m is 0.2 / tan(30°) / 2 = 0.1732.
        Screen.SetResolution(1600, 900, false);
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        // Z comes back as the distance ahead in world units, not as a depth value between 0 and 1.
        Assert.Equal(z, v.Z, 3);
    }

    [Fact]
    public void Viewport_and_screen_points_round_trip_through_the_world()
    {
        using var host = new HeadlessHost();
        Screen.SetResolution(1280, 720, false);
        // A camera that is moved and tilted, so that a mistake in position or rotation cannot
        // cancel out as it might at the origin.
        var cam = MakeCamera(new Vector3(3, 4, -5), new Vector3(0.3f, -0.2f, 1f));
        foreach (var vp in new[] { new Vector3(0.2f, 0.7f, 12f), new Vector3(0.9f, 0.1f, 3f), new Vector3(0.5f, 0.5f, 50f) })
        {
            var world = cam.ViewportToWorldPoint(vp);
            var back = cam.WorldToViewportPoint(world);
            Assert.Equal(vp.X, back.X, 3);
            Assert.Equal(vp.Y, back.Y, 3);
            // One decimal looser than X and Y, since the points lie up to 50 m away and the
            // rounding error grows with distance.
            Assert.Equal(vp.Z, back.Z, 2);
            // A ray through the matching pixel passes through that world point.
            var screen = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(screen);
            var toPoint = Vector3.Normalize(world - ray.origin);
            // A dot product of 0.99999 allows roughly a quarter of a degree between the two
            // directions.
            Assert.True(Vector3.Dot(toPoint, ray.direction) > 0.99999f);
        }
    }

    [Fact]
    public void Property_blocks_change_one_renderer_and_leave_the_shared_material_alone()
    {
        using var host = new HeadlessHost();
        Graphics.device = device;
        MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var shared = new Material(Shader.Find("Standard")!) { color = Color.white };
        var a = Cube(new Vector3(-1, 0, 8), mat: shared);
        var b = Cube(new Vector3(1, 0, 8), mat: shared);
        var block = new MaterialPropertyBlock();
        // Reading the current overrides before changing some is the pattern that keeps the others,
        // because setting a block hands over the whole set.
        a.GetPropertyBlock(block);
        block.SetColor("_Color", Color.red);
        block.SetVector("_MainTex_ST", new Vector4(2, 3, 0, 0));
        a.SetPropertyBlock(block);
        block.SetColor("_Color", Color.green); // the renderer took a copy

        host.Step();
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(new Vector4(1, 1, 0, 0), shared.GetVector("_MainTex_ST"));
        Assert.Same(shared, a.sharedMaterial);
        // Single fails on no match as well as on several, so this also proves that each cube was
        // drawn exactly once in the one frame stepped.
        var drawnA = device.draws.Single(d => d.mesh == a.GetComponent<MeshFilter>()!.sharedMesh);
        var drawnB = device.draws.Single(d => d.mesh == b.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(Color.red, drawnA.color);
        Assert.Equal(Color.white, drawnB.color);

        var readBack = new MaterialPropertyBlock();
        a.GetPropertyBlock(readBack);
        Assert.Equal(new Vector4(2, 3, 0, 0), readBack.GetVector("_MainTex_ST"));
        // Passing null removes the overrides altogether, leaving the renderer without a block.
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock());
    }

    [Fact]
    public void Renderers_out_of_view_and_idle_effects_are_made_ready_once_and_again_after_a_settings_change()
    {
        using var host = new HeadlessHost();
        MakeCamera(new Vector3(0, 1, -5), Vector3.UnitZ);
        // The camera stands at z = -5 and looks along +Z, so this cube is behind it and can never
        // reach DrawMesh.
        var behind = Cube(new Vector3(0, 1, -40));
        var idle = new GameObject("idle").AddComponent<ParticleSystem>();
        idle.main.playOnAwake = false;
        // With nothing alive and nothing being emitted the effect has no reason to draw, yet its
        // material must still show up among the prepared ones.
        idle.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        host.Step();
        var mesh = behind.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.DoesNotContain(device.draws, d => ReferenceEquals(d.mesh, mesh)); // culled, yet ready
        Assert.Contains(mesh, device.preparedMeshes);
        Assert.Contains(device.preparedMaterials, p => ReferenceEquals(p.mat, behind.sharedMaterial));
        Assert.Contains(device.preparedMaterials, p => p.mat.shader.name == "Particles/Additive");
        // The total after the first frame. It must stay put over the next three, which shows that
        // preparation is remembered and not repeated each frame.
        int once = device.preparedMaterials.Count;
        host.Step(3);
        Assert.Equal(once, device.preparedMaterials.Count);
        QualitySettings.vertexLighting = true; // other program variants: everything again
        host.Step();
        // The log was not cleared, so twice the first total means that the change brought the same
        // number of preparations once more.
        Assert.Equal(2 * once, device.preparedMaterials.Count);
    }

    [Fact]
    public void A_particle_system_filling_up_to_its_steady_count_allocates_nothing()
    {
        using var host = new HeadlessHost(0.02f);
        MakeCamera(new Vector3(0, 1, -5), Vector3.UnitZ);
        // 200 particles per second living 1.5 s settle at about 300, so the buffers have to hold
        // that many without growing on the way.
        ParticleSystem Smoke()
        {
            var s = new GameObject("smoke").AddComponent<ParticleSystem>();
            s.main.playOnAwake = false;
            s.main.startLifetime = 1.5f;
            s.main.simulationSpace = ParticleSystemSimulationSpace.World;
            s.emission.rateOverTime = 200f;
            return s;
        }
        // A first system takes the one-off costs (lazy statics, first compiles) that other tests running
        // alongside may or may not have paid already; the measured one is fresh, so a buffer grown mid-fill still shows.
        var warm = Smoke();
        host.Step(3);
        warm.Play();
        // 100 steps of 0.02 s are two seconds, longer than one lifetime, so the warm-up goes
        // through births, deaths and the steady state.
        for (int i = 0; i < 100; i++) warm.Simulate(0.02f);
        var ps = Smoke();
        host.Step(3);
        ps.Play();
        // Counts this thread only, so tests running on other threads do not add to it. Nothing but
        // Simulate may stand between the two readings, or its allocations would be blamed on the
        // particles.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ps.Simulate(0.02f); // two seconds: 300 alive at the end
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty success: a system that emitted nothing would allocate nothing
        // either.
        Assert.InRange(ps.particleCount, 250, 350);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Particles_read_and_written_back_come_out_the_same()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("ps");
        var ps = go.AddComponent<ParticleSystem>();
        // Clears whatever may have started by itself, so that the 20 emitted below are the only
        // particles.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.maxParticles = 50;
        ps.Emit(20);
        var buf = new Particle[64];
        // The buffer is larger than needed; the return value tells how many entries at its start
        // are valid, and the rest must be ignored.
        int n = ps.GetParticles(buf);
        Assert.Equal(20, n);
        // Pull every particle to a target (as a pickup effect does) and kill two.
        for (int i = 0; i < n; i++) { buf[i].position = new Vector3(i, 2, 3); buf[i].velocity = Vector3.Zero; }
        // Zero and negative lifetimes both count as dead when written back, which leaves 18 of 20.
        buf[4].remainingLifetime = 0;
        buf[9].remainingLifetime = -1;
        ps.SetParticles(buf, n);
        Assert.Equal(18, ps.particleCount);
        var again = new Particle[64];
        int m = ps.GetParticles(again);
        Assert.Equal(18, m);
        // Sorted before comparing, so the test does not depend on the order in which the system
        // keeps its particles. The tags 4 and 9 must be the only ones missing.
        var xs = again.Take(m).Select(p => p.position.X).OrderBy(x => x).ToArray();
        Assert.Equal(Enumerable.Range(0, 20).Where(i => i != 4 && i != 9).Select(i => (float)i).ToArray(), xs);
        Assert.All(again.Take(m), p => Assert.Equal(new Vector3(p.position.X, 2, 3), p.position));

        // More than the limit is cut to the limit.
        var many = Enumerable.Range(0, 80).Select(i => new Particle { remainingLifetime = 1, startLifetime = 1 }).ToArray();
        ps.SetParticles(many);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void Particles_emit_by_rate_and_burst_fall_with_gravity_and_die()
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("ps");
        var ps = go.AddComponent<ParticleSystem>();
        // Longer than the half second of emission, so nothing has died when the particles are
        // first counted.
        ps.main.startLifetime = 1f;
        ps.main.startSpeed = 0f;
        ps.main.gravityModifier = 1f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.emission.rateOverTime = 100f;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0.1f, 30) });
        host.StepSeconds(0.5f);
        // 0.5 s × 100 per second + the burst of 30 (rounding of the accumulator aside).
        Assert.InRange(ps.particleCount, 78, 80);
        var buf = new Particle[100];
        int n = ps.GetParticles(buf);
        Assert.All(buf.Take(n), p => Assert.True(p.velocity.Y <= 0));
        // A particle born at the start has fallen for almost 0.5 s, about 1.2 m at 9.81 m/s²,
        // comfortably past the half metre asked for.
        Assert.Contains(buf.Take(n), p => p.position.Y < -0.5f); // the oldest have fallen about ½ g t²
        // The last particles are born at about 0.5 s and die by 1.5 s; this runs to 1.6 s. As the
        // system does not loop, it must then stop by itself.
        host.StepSeconds(1.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Post_effects_chain_in_order_and_return_their_textures()
    {
        using var host = new HeadlessHost();
        Graphics.device = device;
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // Both effects sit on the camera's object, and the one added first runs first.
        var first = cam.gameObject.AddComponent<RecordingEffect>();
        var second = cam.gameObject.AddComponent<RecordingEffect>();
        host.Step(3);
        Assert.Equal(3, first.calls.Count);
        Assert.All(first.calls, c => Assert.NotNull(c.dst));            // writes into a texture the next one reads
        Assert.All(second.calls, c => Assert.Null(c.dst));              // the last one writes to the window
        // The texture the first effect wrote is handed to the second as its source, with no copy
        // in between.
        Assert.Same(first.calls[0].dst, second.calls[0].src);
        // Covers the chain's own textures as well as the half-size one each effect borrows; a
        // single missing release would leave this above zero.
        Assert.Equal(0, RenderTexture.PoolInUse);
        int pooled = RenderTexture.PoolCount;
        host.Step(10);
        Assert.Equal(pooled, RenderTexture.PoolCount); // reused, not remade every frame
        second.enabled = false;
        first.calls.Clear();
        // With the second effect off, the first becomes the last in the chain and has to be given
        // the window, a null destination.
        host.Step();
        Assert.Null(first.calls.Single().dst);
    }

    private sealed class RecordingEffect : PostEffect
    {
        public readonly List<(RenderTexture src, RenderTexture? dst)> calls = new();
        /// <summary>
        /// Goes through a half-size temporary on purpose, so that the pool serves effects and chain
        /// together. The temporary is released only after the second blit has read from it.
        /// </summary>
        public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            calls.Add((source, destination));
            var half = RenderTexture.GetTemporary(source.width / 2, source.height / 2);
            Graphics.Blit(source, half);
            Graphics.Blit(half, destination);
            RenderTexture.ReleaseTemporary(half);
        }
    }

    [Fact]
    public void Replacement_shader_draws_only_matching_tags_and_ends_with_the_camera()
    {
        using var host = new HeadlessHost();
        Graphics.device = device;
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var depth = BuiltinShaders.MakeSurfaceShader("Test/Depth", "void surf(inout Surface s) { s.albedo = vec3(gl_FragCoord.z); }", lit: false);
        var opaque = Cube(new Vector3(-1, 0, 8));
        var glass = Cube(new Vector3(1, 0, 8), mat: new Material(Shader.Find("Standard/Transparent")!));
        // Objects are chosen by comparing their RenderType tag with the replacement's, which
        // leaves the Standard cube in and the transparent one out.
        cam.SetReplacementShader(depth, "RenderType");
        host.Step();
        Assert.Single(device.draws);
        Assert.Same(opaque.sharedMaterial, device.draws[0].mat); // the object's own values, drawn with the replacement
        Assert.Same(depth, device.replacements[0]);
        // The replacement belongs to this camera's drawing only; left set, it would carry over to
        // whatever is drawn next.
        Assert.Null(device.replacement);
        cam.ResetReplacementShader();
        device.draws.Clear();
        host.Step();
        Assert.Equal(2, device.draws.Count);
        Assert.True(glass.isVisible);
        // The first entry is from the replaced frame, as only draws was cleared above; everything
        // after it must have used the materials' own shaders.
        Assert.All(device.replacements.Skip(1), r => Assert.Null(r));
    }

    [Fact]
    public void Still_casters_are_kept_in_the_cached_shadow_map_and_movers_drawn_each_frame()
    {
        using var host = new HeadlessHost();
        Graphics.device = device;
        var cam = MakeCamera(new Vector3(0, 5, -15), new Vector3(0, -0.3f, 1));
        var sun = new GameObject("sun");
        sun.transform.rotation = MathUtil.LookRotation(new Vector3(0.3f, -1f, 0.4f), Vector3.UnitY);
        sun.AddComponent<Light>().shadows = LightShadows.Soft;
        // The cubes stand at x = -4, -2, 0, 2 and 4. The middle one, index 2, is the one moved
        // below.
        var cubes = Enumerable.Range(0, 5).Select(i => Cube(new Vector3(i * 2 - 4, 0.5f, 5))).ToArray();

        // Steps one frame and returns the shadow casters drawn in that frame alone, by clearing
        // the running count first.
        int Frame() { device.shadowDraws = 0; host.Step(); return device.shadowDraws; }
        RenderSystem.redrawFewStillCasters = false; // five cubes are few: they would be drawn again instead
        try
        {
            Assert.Equal(5, Frame());                       // new casters count as moving at first
            for (int i = 0; i < 25; i++) Frame();           // ... until they have kept still a while
            Assert.Equal(0, Frame());                       // then the cached map serves
            // Counts the casters that take part, cached ones included, so it stays at five
            // although none was drawn in this frame.
            Assert.Equal(5, RenderSystem.lastShadowCasterCount);

            cubes[2].transform.position += new Vector3(0, 0.1f, 0);
            // The cached map still holds the cube at its old place, so it has to be rebuilt from
            // the other four before the mover is drawn on top.
            Assert.Equal(1 + 4, Frame());                   // the mover, plus one rebuild of the still four
            cubes[2].transform.position += new Vector3(0, 0.1f, 0);
            Assert.Equal(1, Frame());                       // from now on only the mover

            cam.transform.position += new Vector3(0.5f, 0, 0); // a small camera move keeps the cache
            cubes[2].transform.position += new Vector3(0, 0.1f, 0);
            Assert.Equal(1, Frame());
            cam.transform.position += new Vector3(30f, 0, 0);  // a big one re-centres and rebuilds it
            // The cube did not move in this frame, but it has not been still for long enough to
            // enter the cache, so it is drawn separately from the four.
            Assert.Equal(4 + 1, Frame());                   // the still four again, and the recent mover
            Assert.Equal(1, Frame());
        }
        finally { RenderSystem.redrawFewStillCasters = true; }

        // Few still triangles beside a mover: all drawn again each frame, and no copy of the cached depths.
        cubes[2].transform.position += new Vector3(0, 0.1f, 0);
        // The frames above may have logged copies of the cached depths; cleared so that the check
        // below sees only the two frames that follow.
        device.fullscreen.Clear();
        Assert.Equal(5, Frame());
        cubes[2].transform.position += new Vector3(0, 0.1f, 0);
        Assert.Equal(5, Frame());
        Assert.DoesNotContain(device.fullscreen, f => f.mat.shader.name == "Hidden/ShadowDepthCopy");

        RenderSystem.cacheStaticShadows = false;
        // Arguments are evaluated from left to right, so the caster count of the previous frame is
        // compared with the draws of the new one. This holds because nothing in the scene changes
        // between them.
        try { Assert.Equal(RenderSystem.lastShadowCasterCount, Frame()); } // without the cache every caster every frame
        finally { RenderSystem.cacheStaticShadows = true; }
    }

    [Fact]
    public void Shader_properties_come_from_the_sources_and_exclude_the_renderers_own()
    {
        var s = Shader.Find("Standard")!;
        Assert.True(s.HasProperty("_Color"));
        Assert.True(s.HasProperty("_MainTex_ST"));
        Assert.True(s.HasProperty("_EmissionColor"));
        // Set by the renderer for each draw and not by a material, so it must not be offered as a
        // property even though shaders use it.
        Assert.False(s.HasProperty("u_Model"));
        Assert.False(s.HasProperty("_Nope"));
        var bloom = Shader.Find("Hidden/Bloom")!;
        Assert.Equal(5, bloom.passCount);
        // The name is passed as the message, so a failure tells which property is missing from the
        // list.
        foreach (var p in new[] { "_BloomTex", "_BloomIntensity", "_Spread", "_ThresholdParams", "_GrayScaleBlending" }) Assert.True(bloom.HasProperty(p), p);
        var blur = Shader.Find("Hidden/MotionBlur")!;
        Assert.Equal(2, blur.passCount);
        foreach (var p in new[] { "_CurrentToPreviousViewProjectionMatrix", "_Distance", "_BlurTex", "_Fade", "_MaskTex" }) Assert.True(blur.HasProperty(p), p);
        Assert.True(Shader.Find("Skybox/Procedural")!.HasProperty("_Rotation"));
    }
}
