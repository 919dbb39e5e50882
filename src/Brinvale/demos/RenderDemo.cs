/*
 * Builds a fixed outdoor scene that exercises the renderer, together with the small behaviours
 * that animate it. Build calls BuildScene, which creates one root object, sets the global fog,
 * shadow and reflection settings, and hangs the camera, shapes, fountain and moving parts under
 * that root. The camera carries three post effects and RenderDemoControls, which finds them by
 * type and flips their enabled flags. The ring, comet and ground strip then move by themselves
 * from Update, while the blur also gathers camera motion in FixedUpdate. Public positions are
 * constants of the scene, so code that looks for an object on screen uses the same numbers.
 */
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Demos;

/// <summary>
/// The renderer on one scene: a lit, shadowed ground, a few shapes, fog and a procedural sky,
/// far towers fading into the fog, a particle fountain, and post effects on keys
/// (G grey-scale, B bloom, M motion blur, P writes a small capture). Left/right arrows orbit the camera.
/// </summary>
public sealed class RenderDemo : ILaunchDemo
{
    public string Name => "render";
    public string Description => "renderer: shadows, fog, sky, shapes, particles, post effects (G, B, M), arrows orbit";

    // Where things are, so window tests can find them on screen.
    public static readonly Vector3 CameraPosition = new(-6f, 7f, -24f);
    public static readonly Vector3 CameraTarget = new(3f, 1.5f, 8f);
    public const float CameraFov = 60f;
    /// <summary>
    /// Points the way the light travels, so Y is negative. It must stay above the probe fields,
    /// because static initialisers run in textual order and both probes are computed from it.
    /// </summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.7f, 0.4f));
    public static readonly Vector3 PillarPosition = new(0f, 4f, 0f);
    public static readonly Vector3 PillarSize = new(2f, 8f, 2f);
    /// <summary>A ground point in the pillar's shadow, and a lit one beside it.</summary>
    public static readonly Vector3 ShadowProbe = GroundHit(new Vector3(0f, 6f, 0f));
    /// <summary>
    /// Steps sideways, at right angles to the sun's horizontal direction, so the probe leaves the
    /// shadow instead of moving along it. The shadow reaches at most 1.41 from its middle line
    /// (half the diagonal of the 2 by 2 pillar), so 3.5 clears it and lands near (7.08, 0, 0.52).
    /// </summary>
    public static readonly Vector3 LitProbe = ShadowProbe + Vector3.Normalize(new Vector3(SunDirection.Z, 0, -SunDirection.X)) * 3.5f;
    /// <summary>The same red on a near box and on far towers in the fog.</summary>
    public static readonly Color TowerRed = new(0.85f, 0.12f, 0.1f);
    public static readonly Vector3 NearRedBox = new(-9f, 1.5f, -6f);
    /// <summary>
    /// These stand about 176, 236 and 292 units from the camera, against 19 for the near red box,
    /// so the fog acts on them in three clearly different amounts.
    /// </summary>
    public static readonly Vector3[] FarTowers = { new(-30f, 15f, 150f), new(20f, 15f, 210f), new(60f, 15f, 260f) };
    public static readonly Color FogColor = new(0.72f, 0.8f, 0.88f);
    public const float FogDensity = 0.0075f;

    /// <summary>
    /// Solves from.Y + t * SunDirection.Y = 0 for t and walks that far along the light. It needs a
    /// sun that points downwards; a horizontal one would divide by zero.
    /// </summary>
    private static Vector3 GroundHit(Vector3 from) => from + SunDirection * (from.Y / -SunDirection.Y);

    public void Build(LaunchOptions options) => BuildScene();

    /// <summary>Builds the scene into the current engine (window tests and the benchmark use it too).</summary>
    public static GameObject BuildScene()
    {
        // Parent of the objects made below, so the returned root stands for the scene. The
        // RenderSettings and QualitySettings values are global and do not belong to it.
        var root = new GameObject("Render Demo");
        var lit = Shader.Find("Standard")!;

        // The horizon and the fog share FogColor, so distant ground fades into the same colour the
        // sky has where they meet.
        var sun = EnvironmentKit.Build(
            new LevelSkyDef { top = new Color(0.16f, 0.38f, 0.82f), horizon = FogColor, ground = new Color(0.4f, 0.42f, 0.4f), clouds = 0.5f, fogColor = FogColor, fogDensity = FogDensity },
            EnvironmentKit.SunAlong(SunDirection, new Color(1f, 0.95f, 0.86f), 1.05f, new Color(0.42f, 0.46f, 0.54f)),
            root.transform);
        // Covers the near shapes, the ramp being roughly 50 units from the camera, and leaves out
        // the far towers. A longer distance would spread the shadow map over more ground and
        // coarsen the shadows.
        QualitySettings.shadowDistance = 70f;
        // A prepared cube for reflections: the same sky, baked small.
        RenderSettings.customReflection = Cubemap.FromFunction(32, d =>
            d.Y >= 0 ? Color.Lerp(FogColor, new Color(0.16f, 0.38f, 0.82f), MathF.Sqrt(d.Y)) : Color.Lerp(FogColor, new Color(0.45f, 0.5f, 0.4f), -d.Y * 3f));
        // The cube above is used for reflections only in Custom mode, so these two settings belong
        // together.
        RenderSettings.defaultReflectionMode = DefaultReflectionMode.Custom;


        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.position = CameraPosition;
        camGo.transform.rotation = MathUtil.LookRotation(CameraTarget - CameraPosition, Vector3.UnitY);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = CameraFov;
        // Must stay beyond the farthest tower, about 292 units away, or it would be clipped
        // instead of fogged.
        cam.farClipPlane = 600f;
        // BRINVALE_DEMO_FX=bloom,grey starts with those effects on (screenshots of them).
        var fx = Environment.GetEnvironmentVariable("BRINVALE_DEMO_FX") ?? "";
        // The three effects are added whether or not they start enabled, because
        // RenderDemoControls fetches them with GetComponent and relies on finding them. The test
        // is a plain case-sensitive substring match, so "bloom,blur" enables two and an unset
        // variable none.
        camGo.AddComponent<DemoBloom>().enabled = fx.Contains("bloom");
        camGo.AddComponent<DemoGreyScale>().enabled = fx.Contains("grey");
        camGo.AddComponent<DemoMotionBlur>().enabled = fx.Contains("blur");
        camGo.AddComponent<RenderDemoControls>();

        var groundTex = Texture2D.Noise(256, 8, new Color(0.55f, 0.6f, 0.45f), new Color(0.75f, 0.78f, 0.64f), seed: 7);
        var ground = new Material(lit, "ground") { mainTexture = groundTex };
        ground.mainTextureScale = new Vector2(0.08f, 0.08f);
        Part(root, "Ground", MeshBuilder.Plane(new Vector2(800, 800), 8, null, 1f), ground, Vector3.Zero);

        var orange = Mat(lit, new Color(0.95f, 0.55f, 0.15f), 0.4f, 0.6f);
        Part(root, "Pillar", MeshBuilder.Box(PillarSize), orange, PillarPosition);
        var ballMat = Mat(lit, new Color(0.2f, 0.45f, 0.95f), 0.8f, 0.85f);
        ballMat.SetFloat("_Reflectivity", 0.25f);
        Part(root, "Ball", MeshBuilder.Sphere(1.6f, 20, 12), ballMat, new Vector3(-6f, 1.6f, 6f));
        var chrome = Mat(lit, new Color(0.85f, 0.85f, 0.9f), 1f, 0.9f);
        chrome.SetFloat("_Reflectivity", 0.7f);
        var torus = Part(root, "Ring", MeshBuilder.Torus(2f, 0.5f, 28, 10), chrome, new Vector3(12f, 2.6f, 12f));
        // Tilted off the vertical so that the turn by DemoSpin about the world's up axis visibly
        // changes the ring and its shadow.
        torus.transform.rotation = MathUtil.Euler(90, 20, 0);
        torus.AddComponent<DemoSpin>(); // a moving shadow caster over the cached still ones
        Part(root, "Capsule", MeshBuilder.Capsule(0.8f, 3.2f), Mat(lit, new Color(0.3f, 0.8f, 0.35f), 0.2f, 0.5f), new Vector3(-3f, 1.6f, -8f));
        Part(root, "Drum", MeshBuilder.Cylinder(1.2f, 2.4f, 20), Mat(lit, new Color(0.8f, 0.75f, 0.2f), 0.3f, 0.5f), new Vector3(10f, 1.2f, -2f));
        Part(root, "Cone", MeshBuilder.Cone(1.5f, 3.5f, 20), Mat(lit, new Color(0.75f, 0.3f, 0.85f), 0.3f, 0.5f), new Vector3(-12f, 0f, 14f));
        // A right-angled triangle as side profile, 8 long and rising to 3, which gives a slope of
        // about 20.6 degrees; the second argument is the depth it is extruded to.
        var ramp = MeshBuilder.Extrude(new[] { new Vector2(0, 0), new Vector2(8, 0), new Vector2(8, 3) }, 5f);
        Part(root, "Ramp", ramp, Mat(Shader.Find("Standard/Double Sided")!, new Color(0.6f, 0.62f, 0.66f), 0.3f, 0.4f), new Vector3(-16f, 0f, 24f));
        var glass = Mat(Shader.Find("Standard/Transparent")!, new Color(0.55f, 0.85f, 1f, 0.35f), 1f, 0.95f);
        glass.SetFloat("_Reflectivity", 0.3f);
        var pane = Part(root, "Glass", MeshBuilder.Box(new Vector3(3f, 2.6f, 0.1f)), glass, new Vector3(-2.6f, 1.3f, 1.5f));
        // Without this the thin pane would throw a shadow although it is mostly see-through.
        pane.GetComponent<MeshRenderer>()!.shadowCastingMode = ShadowCastingMode.Off;
        // One material instance serves the near box and the far towers, so a colour difference
        // between them on screen comes from the surroundings and not from the surface.
        var red = Mat(lit, TowerRed, 0f, 0.3f);
        Part(root, "Near Red", MeshBuilder.Box(new Vector3(3, 3, 3)), red, NearRedBox);
        foreach (var p in FarTowers) Part(root, "Far Tower", MeshBuilder.Box(new Vector3(8, 30, 8)), red, p);
        var glow = new Material(Shader.Find("Unlit/Color")!, "glow") { color = new Color(1f, 0.95f, 0.7f) };
        glow.SetColor("_EmissionColor", new Color(0.6f, 0.5f, 0.2f));
        Part(root, "Lamp", MeshBuilder.Sphere(0.5f, 12, 8), glow, new Vector3(10f, 3.2f, -2f));

        var fountain = new GameObject("Fountain");
        fountain.transform.SetParent(root.transform, false);
        fountain.transform.position = FountainPosition;
        fountain.transform.rotation = MathUtil.Euler(-90, 0, 0); // the cone emits along forward: point it up
        var ps = fountain.AddComponent<ParticleSystem>();
        // A fixed seed repeats the same random choices from run to run, which keeps pictures of
        // the fountain comparable.
        ps.randomSeed = 12345;
        ps.main.startLifetime = new MinMaxCurve(1.6f, 2.2f);
        ps.main.startSpeed = new MinMaxCurve(8f, 10f);
        ps.main.startSize = new MinMaxCurve(0.25f, 0.45f);
        ps.main.startColor = new MinMaxGradient(new Color(0.45f, 0.7f, 1f), new Color(0.85f, 0.95f, 1f));
        ps.main.gravityModifier = 1f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // Leaves headroom: 220 particles a second living at most 2.2 s gives about 484 alive at
        // once. Raising the rate or the lifetime beyond that product needs a higher cap, or
        // emission will stall.
        ps.main.maxParticles = 600;
        ps.emission.rateOverTime = 220f;
        ps.shape.angle = 9f;
        ps.shape.radius = 0.15f;
        ps.colorOverLifetime.enabled = true;
        // The second array holds alpha and time: nearly steady from 0.9 to 0.8 over the first 60%
        // of life, then down to 0, so particles fade out instead of vanishing abruptly.
        ps.colorOverLifetime.color.SetKeys(new[] { (Color.white, 0f), (new Color(0.6f, 0.8f, 1f), 1f) }, new[] { (0.9f, 0f), (0.8f, 0.6f), (0f, 1f) });
        ps.rotationOverLifetime.enabled = true;
        // Raised by half its height of 0.5 so that the basin stands on the ground around the
        // fountain's origin.
        Part(root, "Basin", MeshBuilder.Cylinder(1.4f, 0.5f, 24), Mat(lit, new Color(0.55f, 0.55f, 0.6f), 0.2f, 0.4f), FountainPosition + new Vector3(0, 0.25f, 0));

        // A strip rebuilt every frame in place, like skid marks: a dynamic mesh.
        var trail = new GameObject("Trail");
        trail.transform.SetParent(root.transform, false);
        var trailMesh = new Mesh("trail") { isDynamic = true };
        // The mesh is still empty here. DemoTrail fetches it from this filter in its Start and
        // fills it, so the filter must have its mesh before that component starts.
        trail.AddComponent<MeshFilter>().sharedMesh = trailMesh;
        var trailMat = new Material(Shader.Find("Unlit/Transparent")!, "trail") { color = new Color(0.08f, 0.08f, 0.1f, 0.85f) };
        var trailRenderer = trail.AddComponent<MeshRenderer>();
        trailRenderer.sharedMaterial = trailMat;
        trailRenderer.shadowCastingMode = ShadowCastingMode.Off;
        trail.AddComponent<DemoTrail>();

        // A small comet circling with a trail behind it.
        var fire = new Material(Shader.Find("Unlit/Color")!, "comet") { color = new Color(1f, 0.55f, 0.15f) };
        fire.SetColor("_EmissionColor", new Color(0.4f, 0.2f, 0.05f));
        var comet = Part(root, "Comet", MeshBuilder.Sphere(0.4f, 12, 8), fire, new Vector3(-13f, 3.2f, 4f));
        comet.GetComponent<MeshRenderer>()!.shadowCastingMode = ShadowCastingMode.Off; // keeps the ground probes clean
        var tr = comet.AddComponent<TrailRenderer>();
        // The comet turns at 1.7 radians a second, so 1.2 s of trail covers about 2 radians,
        // roughly a third of its circle. A time above 3.7 s would make the trail close on itself.
        tr.time = 1.2f;
        tr.startWidth = 0.7f;
        tr.startColor = new Color(1f, 0.7f, 0.25f, 0.9f);
        tr.endColor = new Color(1f, 0.3f, 0.1f, 0f);
        // DemoOrbit takes the position it finds at Start as its centre, so the comet has to be
        // placed before then.
        comet.AddComponent<DemoOrbit>();

        return root;
    }

    public static readonly Vector3 FountainPosition = new(6f, 0f, -11f);

    private static Material Mat(Shader s, Color c, float specular, float gloss) => EnvironmentKit.Lit(c, specular, gloss, shader: s);

    private static GameObject Part(GameObject root, string name, Mesh mesh, Material mat, Vector3 position) =>
        EnvironmentKit.Part(root.transform, name, mesh, mat, position);
}

/// <summary>Bloom through the engine's bloom shader: threshold at quarter size, blur down and up, composite.</summary>
internal sealed class DemoBloom : PostEffect
{
    /// <summary>
    /// Created on the first rendered image and then kept, so the shader is not looked up while the
    /// effect has never been used.
    /// </summary>
    private Material? material;
    public float threshold = 0.7f, intensity = 1.2f, spread = 1f;
    public int iterations = 3;

    /// <summary>
    /// Works down from a quarter of the source size and back up again. With 3 iterations and a
    /// 1280x720 source, the targets are 320x180, 160x90, 80x45, then 160x90 and 320x180. The tuning
    /// fields are sent to the material on each call, so changing them takes effect with the next
    /// image.
    /// </summary>
    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        material ??= new Material(Shader.Find("Hidden/Bloom")!);
        material.SetFloat("_Spread", spread);
        material.SetFloat("_BloomIntensity", intensity);
        material.SetVector("_ThresholdParams", new Vector4(1, -threshold, 0, 0));
        int w = source.width / 4, h = source.height / 4;
        var rt = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(source, rt, material, 0);
        // Runs iterations - 1 times, and so does the loop back up; both counts must match for the
        // result to return to about the starting size. With iterations = 1 both are skipped and
        // the thresholded image is composited directly.
        for (int i = 0; i < iterations - 1; i++)
        {
            w /= 2; h /= 2;
            var next = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(rt, next, material, 1);
            // Released only after the blit has read it. From then on rt names the newest target,
            // so just one temporary is held between rounds.
            RenderTexture.ReleaseTemporary(rt);
            rt = next;
        }
        for (int i = 0; i < iterations - 1; i++)
        {
            // Doubling does not restore a remainder lost in halving: a height of 270 goes to 135
            // and 67, then back to 134 and 268.
            w *= 2; h *= 2;
            var next = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(rt, next, material, 2);
            RenderTexture.ReleaseTemporary(rt);
            rt = next;
        }
        material.SetTexture("_BloomTex", rt);
        Graphics.Blit(source, destination, material, 4);
        // The composite reads this texture through _BloomTex, so it may go back to the pool only
        // after that blit.
        RenderTexture.ReleaseTemporary(rt);
    }
}

/// <summary>A wavy strip on the ground whose mesh is rewritten every frame (arrays reused, so nothing is allocated).</summary>
internal sealed class DemoTrail : Behaviour
{
    /// <summary>
    /// Cross-sections along the strip, two vertices in each: 128 vertices, 63 quads and 378
    /// indices.
    /// </summary>
    private const int Sections = 64;
    private readonly Vector3[] vertices = new Vector3[Sections * 2];
    private readonly Color[] colors = new Color[Sections * 2];
    private readonly Vector3[] normals = new Vector3[Sections * 2];
    private Mesh? mesh;

    /// <summary>
    /// Triangles and normals do not change while the strip waves, so they are set once here and
    /// Update rewrites only positions and colours.
    /// </summary>
    protected internal override void Start()
    {
        mesh = GetComponent<MeshFilter>()!.sharedMesh!;
        var tris = new int[(Sections - 1) * 6];
        for (int i = 0; i < Sections - 1; i++)
        {
            int v = i * 2, o = i * 6;
            // Clockwise seen from above: left, next left, right / right, next left, next right.
            tris[o] = v; tris[o + 1] = v + 2; tris[o + 2] = v + 1;
            tris[o + 3] = v + 1; tris[o + 4] = v + 2; tris[o + 5] = v + 3;
        }
        Array.Fill(normals, Vector3.UnitY);
        // Must come before the triangles are assigned, since those indices refer to vertices the
        // mesh does not have until now.
        Rebuild();
        mesh.Normals = normals;
        mesh.Triangles = tris;
    }

    protected internal override void Update() => Rebuild();

    /// <summary>
    /// Derives the strip from Time.time alone, so its shape does not depend on the frame rate. It
    /// runs along z from -14 to 14.35 and swings up to 1.8 either side of x = 15.
    /// </summary>
    private void Rebuild()
    {
        float t = Time.time;
        for (int i = 0; i < Sections; i++)
        {
            float z = -14f + i * 0.45f;
            float x = 15f + MathF.Sin(z * 0.35f + t * 1.5f) * 1.8f;
            // Slope of the sine above, its derivative in z. The direction along the strip is (dx,
            // 0, 1), and (1, 0, -dx) is at right angles to it, so the width stays 0.36 in the
            // bends too.
            float dx = MathF.Cos(z * 0.35f + t * 1.5f) * 1.8f * 0.35f;
            var side = Vector3.Normalize(new Vector3(1, 0, -dx)) * 0.18f;
            // Lifted 0.02 above the ground plane, as two surfaces at the same height would
            // flicker.
            var c = new Vector3(x, 0.02f, z);
            vertices[i * 2] = c - side;
            vertices[i * 2 + 1] = c + side;
            // Runs from 0 at the first section to 1 at the last, so the strip fades in along its
            // length.
            float a = i / (float)(Sections - 1);
            colors[i * 2] = colors[i * 2 + 1] = new Color(1, 1, 1, a);
        }
        mesh!.Vertices = vertices;
        mesh.Colors = colors;
        // The wave moves the vertices sideways, and stale bounds could get the strip culled while
        // it is in view.
        mesh.RecalculateBounds();
    }
}

/// <summary>
/// Camera motion blur through the engine's motion-blur shader: each physics step the matrix from
/// this view back to the last one is handed to pass 0 (blur at a quarter size), pass 1 blends it in.
/// </summary>
internal sealed class DemoMotionBlur : PostEffect
{
    private Material? material;
    /// <summary>
    /// View-projection matrix of the last physics step; it means something only once hasPrevious is
    /// true.
    /// </summary>
    private Matrix4x4 previousViewProjection;
    private bool hasPrevious;
    public float fade = 1f, distance = 0.065f;

    protected internal override void FixedUpdate()
    {
        var cam = GetComponent<Camera>()!;
        material ??= new Material(Shader.Find("Hidden/MotionBlur")!);
        var viewProj = cam.viewProjectionMatrix;
        // On the first step there is no earlier view, so the current one stands in. The product
        // below is then the identity up to rounding, which means no motion.
        if (!hasPrevious) { previousViewProjection = viewProj; hasPrevious = true; }
        Matrix4x4.Invert(viewProj, out var inverse);
        // Row vectors: back from clip space to the world, then into last step's clip space.
        material.SetMatrix("_CurrentToPreviousViewProjectionMatrix", inverse * previousViewProjection);
        material.SetFloat("_Distance", 1f - distance);
        material.SetFloat("_Fade", fade);
        // Stored last, because the matrix above needs the old value. Moving this up would make the
        // two views equal on each step and end the blur.
        previousViewProjection = viewProj;
    }

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Either method may be the first to run, so both create the material if it is missing.
        material ??= new Material(Shader.Find("Hidden/MotionBlur")!);
        var blur = RenderTexture.GetTemporary(source.width / 4, source.height / 4);
        Graphics.Blit(source, blur, material, 0);
        material.SetTexture("_BlurTex", blur);
        Graphics.Blit(source, destination, material, 1);
        // Pass 1 still samples this texture as _BlurTex, so it is released after the second blit.
        RenderTexture.ReleaseTemporary(blur);
    }
}

/// <summary>Turns its object about the world's up axis.</summary>
internal sealed class DemoSpin : Behaviour
{
    /// <summary>
    /// Scaled by the frame time: 30 degrees a second, a full turn in 12 s at whatever frame rate.
    /// </summary>
    protected internal override void Update() => transform.Rotate(Vector3.UnitY, 30f * Time.deltaTime, Space.World);
}

/// <summary>Circles its object around where it started.</summary>
internal sealed class DemoOrbit : Behaviour
{
    private Vector3 centre;
    protected internal override void Start() => centre = transform.position;
    protected internal override void Update()
    {
        float a = Time.time * 1.7f;
        // Height uses twice the angle, so the comet bobs up and down twice in each lap of about
        // 3.7 s. Setting the position from the centre, instead of adding steps to it, keeps the
        // path from drifting.
        transform.position = centre + new Vector3(MathF.Cos(a) * 2.5f, MathF.Sin(a * 2f) * 0.6f, MathF.Sin(a) * 2.5f);
    }
}

/// <summary>The whole frame in grey.</summary>
internal sealed class DemoGreyScale : PostEffect
{
    private Material? material;

    public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        material ??= new Material(Shader.Find("Hidden/GrayScale")!);
        Graphics.Blit(source, destination, material, 0);
    }
}

/// <summary>Keys of the render demo: arrows orbit the camera, G toggles grey-scale, B bloom, M motion blur.</summary>
internal sealed class RenderDemoControls : Behaviour
{
    /// <summary>
    /// Orbit angle in degrees accumulated since the start; 0 is the pose BuildScene gave the
    /// camera.
    /// </summary>
    private float yaw;

    /// <summary>Where P writes a small picture of the view (rendered off-screen and read back).</summary>
    public static string CapturePath => Path.Combine(Application.persistentDataPath, "render-demo-capture.png");

    /// <summary>
    /// Renders one extra image at once into its own target, then copies it to a texture that can be
    /// saved. The target, the texture and the rectangle read share the size 320x180 and must be
    /// changed together.
    /// </summary>
    private void Capture()
    {
        var cam = GetComponent<Camera>()!;
        var rt = new RenderTexture(320, 180, 24);
        var before = cam.targetTexture;
        cam.targetTexture = rt;
        cam.Render();
        // Put back straight after rendering, or the normal frames would keep going into the small
        // target instead of the window.
        cam.targetTexture = before;
        var tex = new Texture2D(320, 180, "capture");
        var active = RenderTexture.active;
        // ReadPixels reads from the active render texture, so rt has to be active during the call
        // and the earlier one is restored afterwards. Both steps and the release come before the
        // failure check, so the early return leaves nothing switched over.
        RenderTexture.active = rt;
        bool read = tex.ReadPixels(new Rect(0, 0, 320, 180), 0, 0);
        RenderTexture.active = active;
        rt.Release();
        if (!read) { Debug.LogWarning("capture skipped: nothing is drawn without a window"); return; }
        PngWriter.Save(tex, CapturePath);
        Debug.Log($"captured the view to {CapturePath}");
    }

    /// <summary>
    /// GetKeyDown is true only in the frame of the press, so holding a key toggles once. The
    /// capture runs before the orbit and shows the camera where it stood at the start of this
    /// update.
    /// </summary>
    protected internal override void Update()
    {
        if (Input.GetKeyDown(KeyCode.G)) { var g = GetComponent<DemoGreyScale>()!; g.enabled = !g.enabled; }
        if (Input.GetKeyDown(KeyCode.B)) { var b = GetComponent<DemoBloom>()!; b.enabled = !b.enabled; }
        if (Input.GetKeyDown(KeyCode.M)) { var m = GetComponent<DemoMotionBlur>()!; m.enabled = !m.enabled; }
        if (Input.GetKeyDown(KeyCode.P)) Capture();
        float turn = (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        // Holding both arrows gives 1 - 1 = 0, as does holding neither. The transform is then left
        // untouched, so the camera keeps its pose.
        if (turn == 0) return;
        yaw += turn * 40f * Time.deltaTime;
        var rot = MathUtil.AngleAxis(yaw, Vector3.UnitY);
        // Turns the original offset by the total angle instead of moving the current position a
        // little each frame, so rounding does not build up. A turn about the vertical keeps the
        // height of 7 and the distance to the target, and at 40 degrees a second takes 9 s.
        var offset = Vector3.Transform(RenderDemo.CameraPosition - RenderDemo.CameraTarget, rot);
        transform.position = RenderDemo.CameraTarget + offset;
        transform.rotation = MathUtil.LookRotation(-offset, Vector3.UnitY);
    }
}
