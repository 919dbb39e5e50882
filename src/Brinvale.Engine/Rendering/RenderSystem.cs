namespace Brinvale.Engine.Rendering;

/// <summary>The renderer state for one camera's draw, handed to renderers.</summary>
public sealed class RenderContext
{
    internal GraphicsDevice device = Graphics.device;
    internal Camera? camera;
    internal Vector3 cameraPosition, cameraForward, cameraRight, cameraUp;

    public Camera? Camera => camera;

    internal void Draw(Mesh mesh, int subMesh, Material mat, MaterialPropertyBlock? block, in Matrix4x4 model, bool receiveShadows) =>
        device.DrawMesh(mesh, subMesh, mat, 0, block, in model);

    internal void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model, bool twoSided) =>
        device.DrawShadowCaster(mesh, subMesh, in model, twoSided);

    internal void DrawDynamic(ReadOnlySpan<PackedVertex> v, ReadOnlySpan<ushort> i, Material mat, MaterialPropertyBlock? block, in Matrix4x4 model) =>
        device.DrawDynamic(v, i, mat, 0, block, in model);
}

/// <summary>
/// Draws the frame after all updates: cameras with target textures, then the screen camera of the
/// highest depth (shadow map from the sun, opaque renderers front to back, the sky, transparent
/// renderers back to front, post effects), then the overlay passes (UI), then any screenshot asked for.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private struct DrawItem
    {
        public Renderer renderer;
        public int item;
        public int queue;
        public float distance;
    }

    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        // Opaque front to back (early depth rejection), transparent back to front.
        return a.queue < 2500 ? a.distance.CompareTo(b.distance) : b.distance.CompareTo(a.distance);
    }

    // Cached: sorting with a comparer object would wrap it in a new delegate every call.
    private static readonly Comparison<DrawItem> order = CompareItems;
    private static DrawItem[] items = new DrawItem[512];
    private static readonly Camera?[] cameraOrder = new Camera?[16];
    private static readonly RenderContext ctx = new();
    private static RenderTexture? shadowMap;
    private static string? pendingScreenshot;
    private static bool inFrame;

    internal static RenderTexture? FinalTarget { get; private set; }

    public override int Order => 1000;

    /// <summary>Visible draws of the last rendered camera (tests and the benchmark read it).</summary>
    public static int lastVisibleCount { get; private set; }
    public static int lastShadowCasterCount { get; private set; }

    /// <summary>Adds the render system to the loop if it is not there yet.</summary>
    public static void Ensure()
    {
        if (GameLoop.GetSystem<RenderSystem>() == null) GameLoop.AddSystem(new RenderSystem());
    }

    /// <summary>Writes a PNG of the next finished frame (after the UI). False when no window draws.</summary>
    internal static void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>Bytes the last Render allocated on the main thread, and its CPU time in milliseconds (benchmarks).</summary>
    public static long lastRenderBytes { get; private set; }
    public static double lastRenderMilliseconds { get; private set; }

    public override void Render()
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { RenderFrame(); }
        finally
        {
            lastRenderMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lastRenderBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        }
    }

    private static void RenderFrame()
    {
        var dev = Graphics.device;
        ctx.device = dev;
        dev.BeginFrame();
        inFrame = true;
        try
        {
            int n = SortedCameras();
            Camera? screenCamera = null;
            for (int i = 0; i < n; i++)
            {
                var c = cameraOrder[i]!;
                if (c.targetTexture != null) RenderCamera(c);
                else screenCamera = c; // the highest depth wins
            }
            if (screenCamera != null) RenderCamera(screenCamera);
            else
            {
                dev.SetTarget(null, Graphics.FullRect(null));
                dev.Clear(true, true, Color.black);
            }
            Array.Clear(cameraOrder, 0, n);

            dev.BeginOverlay();
            var passes = OverlayPasses.All;
            int w = Screen.width, h = Screen.height;
            for (int i = 0; i < passes.Count; i++)
            {
                try { passes[i].DrawOverlay(w, h); }
                catch (Exception e) { Debug.LogException(e); }
            }
            dev.EndOverlay();

            if (pendingScreenshot != null)
            {
                var path = pendingScreenshot;
                pendingScreenshot = null;
                if (!dev.CaptureScreenshot(path)) Debug.LogWarning($"screenshot {path} not written: nothing is drawn without a window");
            }
        }
        finally
        {
            inFrame = false;
            RenderTexture.EndFrame();
            dev.EndFrame();
        }
    }

    public override void Shutdown()
    {
        RenderTexture.ResetPool();
        if (shadowMap != null) { Graphics.device.ReleaseTexture(shadowMap); shadowMap = null; }
        if (staticShadowMap != null) { Graphics.device.ReleaseTexture(staticShadowMap); staticShadowMap = null; }
        if (composedShadowMap != null) { Graphics.device.ReleaseTexture(composedShadowMap); composedShadowMap = null; }
        staticValid = false;
        pendingScreenshot = null;
    }

    private static bool hooked;

    /// <summary>Every engine reset clears the registries, scene-wide settings and the headless screen size.
    /// Hooked as the engine assembly loads, so no reset can come before it (whatever runs first).</summary>
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void HookReset()
    {
        if (hooked) return;
        hooked = true;
        GameLoop.EngineReset += ResetState;
    }

    private static void ResetState()
    {
        foreach (var r in Renderer.enabledRenderers) r.registryIndex = -1;
        Renderer.enabledRenderers.Clear();
        Camera.enabledCameras.Clear();
        Light.enabledLights.Clear();
        Camera.current = null;
        RenderSettings.Reset();
        QualitySettings.Reset();
        Shader.ResetGlobals();
        RenderTexture.ResetPool();
        Screen.ResetHeadless();
        staticValid = false;
        cachedSignature = 0;
        pendingScreenshot = null;
        lastVisibleCount = lastShadowCasterCount = 0;
    }

    private static int SortedCameras()
    {
        int n = 0;
        var all = Camera.enabledCameras;
        for (int i = 0; i < all.Count && n < cameraOrder.Length; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            int j = n++;
            while (j > 0 && cameraOrder[j - 1]!.depth > c.depth) { cameraOrder[j] = cameraOrder[j - 1]; j--; }
            cameraOrder[j] = c;
        }
        return n;
    }

    /// <summary>Renders one camera outside the frame order (thumbnails into a target texture).</summary>
    internal static void RenderCameraNow(Camera cam)
    {
        if (inFrame) { RenderCamera(cam); return; }
        var dev = Graphics.device;
        ctx.device = dev;
        dev.BeginOffscreen();
        try { RenderCamera(cam); }
        finally { dev.EndOffscreen(); }
    }

    private static void RenderCamera(Camera cam)
    {
        var dev = ctx.device;
        Camera.current = cam;
        ctx.camera = cam;
        var t = cam.transform;
        ctx.cameraPosition = t.position;
        ctx.cameraForward = t.forward;
        ctx.cameraRight = t.right;
        ctx.cameraUp = t.up;

        var frame = new FrameData();
        frame.view = cam.worldToCameraMatrix;
        frame.projection = cam.projectionMatrix;
        frame.viewProj = frame.view * frame.projection;
        Matrix4x4.Invert(frame.viewProj, out frame.invViewProj);
        frame.cameraPos = ctx.cameraPosition;
        FillLighting(ref frame);
        float tm = Time.time;
        frame.time = new Vector4(tm, MathF.Sin(tm), MathF.Cos(tm), Time.deltaTime);

        var sun = Light.Sun;
        bool shadows = sun != null && sun.shadows != LightShadows.None && QualitySettings.shadows != ShadowQuality.Disable && QualitySettings.shadowDistance > 0;
        if (shadows) RenderShadowMap(cam, sun!, ref frame);
        if (!sampleShadows) frame.shadowMap = null; // benchmarks: the map drawn, never read

        // Where the scene goes: straight to the final target, or a texture the effects chain reads.
        var final = cam.targetTexture;
        int activeEffects = 0;
        for (int i = 0; i < cam.effects.Count; i++) if (cam.effects[i] != null && cam.effects[i].isActiveAndEnabled) activeEffects++;
        int pw = cam.pixelWidth, ph = cam.pixelHeight;
        // A render scale under 1 draws the screen camera's 3D view into a smaller texture that is
        // stretched onto the screen (per-pixel cost falls with its square); the UI stays sharp.
        float scale = final == null ? Math.Clamp(QualitySettings.renderScale, 0.25f, 1f) : 1f;
        bool scaled = scale < 0.999f;
        if (scaled)
        {
            pw = Math.Max(1, (int)(pw * scale));
            ph = Math.Max(1, (int)(ph * scale));
        }
        bool offscreen = activeEffects > 0 || scaled;
        RenderTexture? sceneTarget = offscreen ? RenderTexture.GetTemporary(pw, ph, 24) : final;
        var viewport = offscreen ? new Rect(0, 0, pw, ph) : ViewportOf(cam, final);
        frame.screen = new Vector4(pw, ph, 1f / pw, 1f / ph);
        frame.viewport = new Vector4(viewport.x, viewport.y, 1f / Math.Max(1f, viewport.width), 1f / Math.Max(1f, viewport.height));

        dev.SetTarget(sceneTarget, viewport);
        dev.SetFrame(in frame);
        var sky = RenderSettings.skybox;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox: dev.Clear(true, true, sky != null ? RenderSettings.fogColor : cam.backgroundColor); break;
            case CameraClearFlags.SolidColor: dev.Clear(true, true, cam.backgroundColor); break;
            case CameraClearFlags.Depth: dev.Clear(false, true, default); break;
        }

        dev.replacement = cam.replacementShader;
        if (final == null && cam.replacementShader == null) PrepareNewRenderers();
        int count = Collect(cam, in frame);
        lastVisibleCount = count;
        items.AsSpan(0, count).Sort(order);
        int k = 0;
        for (; k < count && items[k].queue < 2500; k++) Draw(ref items[k]);
        if (cam.clearFlags == CameraClearFlags.Skybox && sky != null && cam.replacementShader == null && QualitySettings.skybox) dev.DrawFullscreen(sky, 0, null);
        for (; k < count; k++) Draw(ref items[k]);
        for (int i = 0; i < count; i++) items[i].renderer = null!;
        dev.replacement = null;

        if (activeEffects > 0)
        {
            FinalTarget = final;
            var src = sceneTarget!;
            int done = 0;
            for (int i = 0; i < cam.effects.Count; i++)
            {
                var e = cam.effects[i];
                if (e == null || !e.isActiveAndEnabled) continue;
                done++;
                bool last = done == activeEffects;
                var dst = last && !scaled ? final : RenderTexture.GetTemporary(pw, ph, 0);
                try { e.OnRenderImage(src, dst); }
                catch (Exception ex) { Debug.LogException(ex); }
                RenderTexture.ReleaseTemporary(src);
                src = dst!;
            }
            FinalTarget = null;
            if (scaled)
            {
                Graphics.Blit(src, final);
                RenderTexture.ReleaseTemporary(src);
            }
        }
        else if (scaled)
        {
            Graphics.Blit(sceneTarget!, final);
            RenderTexture.ReleaseTemporary(sceneTarget!);
        }
        Camera.current = null;
        ctx.camera = null;
    }

    internal static void DrawRendererNow(Renderer r, Shader replacement)
    {
        if (r is not (MeshRenderer or SkinnedMeshRenderer) || !r.isActiveAndEnabled || r.forceRenderingOff) return;
        var dev = Graphics.device;
        ctx.device = dev;
        var old = dev.replacement;
        dev.replacement = replacement;
        try
        {
            int n = r.ItemCount;
            for (int i = 0; i < n; i++) r.DrawItem(ctx, i);
        }
        catch (Exception e) { Debug.LogException(e); }
        finally { dev.replacement = old; }
    }

    private static int prepareEpoch;
    private static int prepareKey = int.MinValue;

    /// <summary>
    /// Gets every enabled renderer's meshes, textures and program variants ready before it is first
    /// seen, with the screen camera's frame: otherwise an object coming into view (or a particle
    /// system starting) compiles and uploads in the middle of a ride, a visible hitch. A change of
    /// the settings the variants follow prepares everything again.
    /// </summary>
    private static void PrepareNewRenderers()
    {
        var dev = ctx.device;
        int key = (QualitySettings.vertexLighting ? 1 : 0) | (QualitySettings.shadows != ShadowQuality.Disable ? 2 : 0) |
                  (QualitySettings.shadows == ShadowQuality.All ? 4 : 0) | (RenderSettings.customReflection != null ? 8 : 0);
        if (key != prepareKey) { prepareKey = key; prepareEpoch++; }
        var list = Renderer.enabledRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.preparedEpoch == prepareEpoch) continue;
            r.preparedEpoch = prepareEpoch;
            try
            {
                var mesh = r.MeshToPrepare;
                if (mesh != null) dev.PrepareMesh(mesh);
                int n = Math.Max(1, r.ItemCount);
                for (int s = 0; s < n; s++)
                {
                    var mat = r.ItemMaterial(s);
                    if (mat != null) dev.PrepareMaterial(mat, r.BlockAt(s), r.DrawsSkinned);
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Draw(ref DrawItem it)
    {
        try { it.renderer.DrawItem(ctx, it.item); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static Rect ViewportOf(Camera cam, RenderTexture? target)
    {
        var full = Graphics.FullRect(target);
        var r = cam.rect;
        return new Rect(full.width * r.x, full.height * r.y, full.width * r.width, full.height * r.height);
    }

    private static int Collect(Camera cam, in FrameData frame)
    {
        var frustum = Frustum.FromMatrix(frame.viewProj);
        var list = Renderer.enabledRenderers;
        int mask = cam.cullingMask;
        var pos = ctx.cameraPosition;
        var fwd = ctx.cameraForward;
        var replacement = cam.replacementShader;
        string tag = cam.replacementTag;
        string wanted = replacement != null && tag.Length > 0 ? replacement.GetTag(tag) : "";
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.isVisible = false;
            if (r.forceRenderingOff || !r.isActiveAndEnabled) continue;
            int layer = r.gameObject.layer;
            if ((mask & (1 << layer)) == 0) continue;
            int n = r.ItemCount;
            if (n == 0) continue;
            var b = r.bounds;
            if (!cam.IsWithinLayerDistance(in b, layer, pos, fwd) || !frustum.Intersects(in b)) continue;
            r.isVisible = true;
            float dist = Vector3.DistanceSquared(b.center, pos);
            for (int s = 0; s < n; s++)
            {
                var mat = r.ItemMaterial(s);
                if (mat == null) continue;
                if (tag.Length > 0 && replacement != null && mat.shader.GetTag(tag) != wanted) continue;
                if (count == items.Length) Array.Resize(ref items, items.Length * 2);
                items[count++] = new DrawItem { renderer = r, item = s, queue = mat.renderQueue + r.sortingOrder, distance = dist };
            }
        }
        return count;
    }

    private static void FillLighting(ref FrameData f)
    {
        var sun = Light.Sun;
        if (sun != null)
        {
            f.sunDir = -sun.transform.forward;
            var c = sun.color * sun.intensity;
            f.sunColor = new Vector3(c.r, c.g, c.b);
        }
        else
        {
            f.sunDir = Vector3.UnitY;
            f.sunColor = Vector3.Zero;
        }
        var a = RenderSettings.ambientLight * RenderSettings.ambientIntensity;
        f.ambient = new Vector3(a.r, a.g, a.b);
        var fc = RenderSettings.fogColor;
        f.fogColor = new Vector4(fc.r, fc.g, fc.b, 1);
        f.fogParams = !RenderSettings.fog ? Vector4.Zero : new Vector4(
            RenderSettings.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 },
            RenderSettings.fogDensity, RenderSettings.fogStartDistance, Math.Max(RenderSettings.fogEndDistance, RenderSettings.fogStartDistance + 0.001f));
        var sky = RenderSettings.skybox;
        if (sky != null)
        {
            var top = sky.GetColor("_SkyTint"); var hor = sky.GetColor("_HorizonColor"); var gr = sky.GetColor("_GroundColor");
            f.skyTop = new Vector3(top.r, top.g, top.b);
            f.skyHorizon = new Vector3(hor.r, hor.g, hor.b);
            f.skyGround = new Vector3(gr.r, gr.g, gr.b);
        }
        else
        {
            f.skyTop = f.skyHorizon = f.skyGround = new Vector3(fc.r, fc.g, fc.b);
        }
        var cube = RenderSettings.defaultReflectionMode == DefaultReflectionMode.Custom ? RenderSettings.customReflection : null;
        f.reflection = cube;
        f.reflectionParams = new Vector4(cube != null ? 1 : 0, RenderSettings.reflectionIntensity, 0, 0);
    }

    // ---------------------------------------------------------------- shadows

    /// <summary>Keep casters that have not moved for a while in a cached map (software GL pays for every vertex).</summary>
    internal static bool cacheStaticShadows = true;
    /// <summary>Benchmarks: false draws the shadow map but lights as if there were none (what reading it costs).</summary>
    internal static bool sampleShadows = true;
    /// <summary>With casters moving, draw few still casters again rather than copy the cached map under the movers.</summary>
    internal static bool redrawFewStillCasters = true;
    private const int StillFramesForStatic = 20;

    private static RenderTexture? staticShadowMap, composedShadowMap;
    private static Material? depthCopy;
    private static bool staticValid;
    private static Vector3 cachedCentre;
    private static float cachedRadius, cachedDistance;
    private static int cachedSize;
    private static Quaternion cachedSunRotation;
    private static long cachedSignature;
    private static Renderer[] staticCasters = new Renderer[256], movingCasters = new Renderer[64];

    /// <summary>Caster draws into the shadow maps in the last frame (tests and the benchmark).</summary>
    public static int lastShadowDraws { get; private set; }

    private static RenderTexture ShadowTexture(ref RenderTexture? t, int size, string name)
    {
        if (t != null && t.width == size) return t;
        if (t != null) ctx.device.ReleaseTexture(t);
        return t = new RenderTexture(size, size, 24) { name = name, filterMode = FilterMode.Point };
    }

    private static void RenderShadowMap(Camera cam, Light sun, ref FrameData frame)
    {
        var dev = ctx.device;
        int size = QualitySettings.ShadowMapSize;
        bool cached = cacheStaticShadows && cam.targetTexture == null;

        // A sphere around the part of the view the shadows cover, seen from the sun.
        float dist = Math.Min(QualitySettings.shadowDistance, cam.farClipPlane);
        float tan = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        float halfDiag = MathF.Sqrt(1 + cam.aspect * cam.aspect) * tan;
        float near = cam.nearClipPlane;
        // The smallest sphere through the corners of the near and far slices.
        float hn = near * halfDiag, hf = dist * halfDiag;
        float centreZ = Math.Clamp((dist * dist - near * near + hf * hf - hn * hn) / (2f * Math.Max(1e-3f, dist - near)), near, dist);
        float radius = MathF.Sqrt((dist - centreZ) * (dist - centreZ) + hf * hf);
        var centre = ctx.cameraPosition + ctx.cameraForward * centreZ;

        var rot = sun.transform.rotation;
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        var lc = Vector3.Transform(centre, toLight);
        if (cached)
        {
            // The cached map keeps its centre until the view drifts out of a margin around it.
            radius *= 1.15f;
            float drift = radius * 0.13f;
            if (!staticValid || cachedSize != size || cachedDistance != dist || cachedSunRotation != rot ||
                Vector3.DistanceSquared(lc, cachedCentre) > drift * drift || MathF.Abs(cachedRadius - radius) > radius * 0.02f)
            {
                staticValid = false;
                cachedCentre = lc;
                cachedRadius = radius;
                cachedSize = size;
                cachedDistance = dist;
                cachedSunRotation = rot;
            }
            lc = cachedCentre;
            radius = cachedRadius;
        }
        // Snap the centre to whole texels so shadows do not crawl as the camera moves.
        float texel = 2f * radius / size;
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        float back = radius + 150f; // casters behind the sphere (towers, ramps) still shade it
        var lightView = toLight * Matrix4x4.CreateTranslation(-lc.X, -lc.Y, -lc.Z);
        var lightProj = Camera.Orthographic(radius, radius, -back, radius);
        var lightVP = lightView * lightProj;
        var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        frame.shadowMatrix = lightVP * bias;
        bool soft = sun.shadows == LightShadows.Soft && QualitySettings.shadows == ShadowQuality.All;
        float depthRange = radius + back;
        frame.shadowParams = new Vector4(Mathf.Clamp01(sun.shadowStrength), 1f / size, sun.shadowBias / depthRange, soft ? 1 : 0);
        frame.shadowParams2 = new Vector4(texel * 1.5f, dist * 0.8f, dist, 0);

        var shadowFrame = frame;
        shadowFrame.viewProj = lightVP;
        shadowFrame.view = lightView;
        shadowFrame.projection = lightProj;
        var frustum = Frustum.FromMatrix(lightVP);
        var list = Renderer.enabledRenderers;
        int casters = 0, draws = 0;

        if (!cached)
        {
            var map = ShadowTexture(ref shadowMap, size, "shadow map");
            frame.shadowMap = map;
            dev.SetTarget(map, new Rect(0, 0, size, size));
            dev.SetFrame(in shadowFrame);
            dev.Clear(true, true, Color.white);
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!IsCaster(r, cam, in frustum)) continue;
                casters++;
                draws++;
                DrawShadow(r);
            }
            lastShadowCasterCount = casters;
            lastShadowDraws = draws;
            return;
        }

        // Sort the casters into still ones (kept in the cached map) and moving ones (drawn every frame).
        int nStatic = 0, nMoving = 0;
        long staticTriangles = 0;
        long signature = 17;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!IsCaster(r, cam, in frustum)) continue;
            casters++;
            int tv = r.transform.version, cv = r.ContentVersion;
            if (tv != r.shadowTransformVersion || cv != r.shadowContentVersion)
            {
                r.shadowTransformVersion = tv;
                r.shadowContentVersion = cv;
                r.shadowStillFrames = 0;
            }
            else if (r.shadowStillFrames < StillFramesForStatic) r.shadowStillFrames++;
            if (r.shadowStillFrames >= StillFramesForStatic)
            {
                if (nStatic == staticCasters.Length) Array.Resize(ref staticCasters, nStatic * 2);
                staticCasters[nStatic++] = r;
                staticTriangles += r.MeshToPrepare?.triangleCount ?? 0;
                signature = signature * 1000003 + r.InstanceId;
            }
            else
            {
                if (nMoving == movingCasters.Length) Array.Resize(ref movingCasters, nMoving * 2);
                movingCasters[nMoving++] = r;
            }
        }
        if (signature != cachedSignature) staticValid = false;

        // With casters moving, the cached depths must be copied under them every frame: a full pass over
        // the map's texels. When the still casters are few, drawing them again is cheaper than that copy.
        if (nMoving > 0 && redrawFewStillCasters && staticTriangles < (long)size * size / 16)
        {
            var map = ShadowTexture(ref composedShadowMap, size, "shadow map");
            dev.SetTarget(map, new Rect(0, 0, size, size));
            dev.SetFrame(in shadowFrame);
            dev.Clear(true, true, Color.white);
            for (int i = 0; i < nStatic; i++) { DrawShadow(staticCasters[i]); draws++; }
            for (int i = 0; i < nMoving; i++) { DrawShadow(movingCasters[i]); draws++; }
            frame.shadowMap = map;
            staticValid = false; // the still map was not kept up to date
            Array.Clear(staticCasters, 0, nStatic);
            Array.Clear(movingCasters, 0, nMoving);
            lastShadowCasterCount = casters;
            lastShadowDraws = draws;
            return;
        }

        var still = ShadowTexture(ref staticShadowMap, size, "static shadow map");
        dev.SetFrame(in shadowFrame);
        if (!staticValid)
        {
            dev.SetTarget(still, new Rect(0, 0, size, size));
            dev.SetFrame(in shadowFrame);
            dev.Clear(true, true, Color.white);
            for (int i = 0; i < nStatic; i++) { DrawShadow(staticCasters[i]); draws++; }
            staticValid = true;
            cachedSignature = signature;
        }
        if (nMoving == 0) frame.shadowMap = still;
        else
        {
            // Start from the still casters' depths (written back into the depth buffer), then add the moving ones.
            var composed = ShadowTexture(ref composedShadowMap, size, "shadow map");
            dev.SetTarget(composed, new Rect(0, 0, size, size));
            dev.SetFrame(in shadowFrame);
            dev.Clear(true, true, Color.white);
            depthCopy ??= new Material(new Shader("Hidden/ShadowDepthCopy", BuiltinShaders.DepthCopyPass));
            depthCopy.SetTexture(Material.MainTexId, still);
            dev.DrawFullscreen(depthCopy, 0, null);
            for (int i = 0; i < nMoving; i++) { DrawShadow(movingCasters[i]); draws++; }
            frame.shadowMap = composed;
        }
        Array.Clear(staticCasters, 0, nStatic);
        Array.Clear(movingCasters, 0, nMoving);
        lastShadowCasterCount = casters;
        lastShadowDraws = draws;
    }

    private static bool IsCaster(Renderer r, Camera cam, in Frustum frustum)
    {
        if (r.shadowCastingMode == ShadowCastingMode.Off || r.forceRenderingOff || !r.isActiveAndEnabled) return false;
        if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) return false;
        var b = r.bounds;
        return frustum.Intersects(in b);
    }

    private static void DrawShadow(Renderer r)
    {
        try { r.DrawShadow(ctx); }
        catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>
/// A full-screen effect on the camera of its object: it gets the rendered frame in
/// <c>source</c> and must draw the result into <c>destination</c> (null: the camera's final
/// target), usually with <see cref="Graphics.Blit(Texture?, RenderTexture?, Material?, int)"/>.
/// Effects run in component order, each reading the previous one's result.
/// </summary>
public abstract class PostEffect : Behaviour
{
    public abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);

    protected internal override void OnEnable() => GetComponent<Camera>()?.RefreshEffects();

    protected internal override void OnDisable() => GetComponent<Camera>()?.RefreshEffects();
}

/// <summary>Screenshots of the finished frame.</summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG of the current frame (UI included) once it is drawn. Nothing is written without a window.</summary>
    public static void CaptureScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        RenderSystem.Ensure();
        RenderSystem.RequestScreenshot(full);
    }
}
