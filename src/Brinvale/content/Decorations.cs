using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;
using Brinvale.Track;

namespace Brinvale.Content;

/// <summary>
/// Scenery of the level files: wind turbines, spectator stands, a spinning display on its mast, hot-air balloons.
/// What stands on the ground has a footing and a soft contact shadow, so it sits on the ground at any distance
/// (the sun's shadows only reach a little way from the camera).
/// </summary>
public static class Decorations
{
    /// <summary>Runs the parts of a decoration that need its final pose (spin axes, heights above the ground).</summary>
    public sealed class AfterPlace : Behaviour
    {
        public Action? action;
        public void Run() { action?.Invoke(); action = null; }
    }

    public static GameObject Build(LevelDecorationDef d, Transform parent, float ground)
    {
        var go = TrackPieces.Child(d.type, parent);
        var after = go.AddComponent<AfterPlace>();
        switch (d.type)
        {
            case "turbine": Turbine(go, d, after); break;
            case "crowd": Crowd(go, d); break;
            case "rotator": Rotator(go, d, after, ground); break;
            default: Balloon(go, d, after); break;
        }
        return go;
    }

    private static readonly Color Concrete = new(0.6f, 0.6f, 0.62f);

    // ------------------------------------------------------------------ turbine

    private static void Turbine(GameObject go, LevelDecorationDef d, AfterPlace after)
    {
        float s = d.scale;
        var white = new Color(0.93f, 0.94f, 0.95f);
        // A tapered tower on a concrete foundation.
        var tower = TrackPieces.Child("tower", go.transform);
        TrackPieces.Show(tower, Frustum(1.5f * s, 0.8f * s, 40 * s, 8, white, "tower"), TrackMaterials.Prop(Color.white));
        Footing(go.transform, 3.2f * s, 0.6f * s, 6f * s);
        var nacelle = TrackPieces.Child("nacelle", go.transform);
        nacelle.transform.localPosition = new Vector3(0, 40 * s, -0.6f * s);
        TrackPieces.Show(nacelle, TrackMeshes.Box(new Vector3(2f * s, 2.2f * s, 6f * s), "nacelle"), TrackMaterials.Prop(new Color(0.9f, 0.9f, 0.92f)));
        after.action = () =>
        {
            var hub = TrackPieces.Child("blades", go.transform);
            hub.transform.position = go.transform.TransformPoint(new Vector3(0, 40 * s, -3.6f * s));
            hub.transform.rotation = go.transform.rotation;
            var spinner = TrackPieces.Child("spinner", hub.transform);
            spinner.transform.localRotation = MathUtil.AngleAxis(-90, Vector3.UnitX); // its axis along -z, towards the wind
            TrackPieces.Show(spinner, Frustum(1.0f * s, 0.25f * s, 1.8f * s, 8, white, "spinner"), TrackMaterials.Prop(Color.white));
            var blade = Blade(s);
            for (int i = 0; i < 3; i++)
            {
                var b = TrackPieces.Child("blade_" + i, hub.transform);
                b.transform.localRotation = MathUtil.AngleAxis(120 * i, Vector3.UnitZ);
                TrackPieces.Show(b, blade, TrackMaterials.Prop(Color.white));
            }
            var body = hub.AddComponent<Rigidbody>();
            body.isKinematic = true;
            body.useGravity = false;
            var turbine = go.AddComponent<WindTurbine>();
            turbine.speed = d.speed;
            turbine.bladeRigidbody = body;
            // Awake ran before the body was set; run the start-up again with it in place.
            turbine.enabled = false;
            InitTurbine(turbine);
            turbine.enabled = true;
        };
    }

    private static void InitTurbine(WindTurbine t)
    {
        var axis = t.transform.forward;
        t.startAngle = Rng.Range(0f, 360f);
        t.bladeRigidbody!.rotation = MathUtil.AngleAxis(t.startAngle, axis) * t.bladeRigidbody.rotation;
        t.rotate = MathUtil.AngleAxis(t.speed * Time.fixedDeltaTime, axis);
    }

    /// <summary>One blade along +y from the hub: wide at the root, thin at the tip, the last metres red.</summary>
    private static Mesh Blade(float s)
    {
        var buf = new MeshBuffer();
        float len = 18 * s;
        Slat(buf, 0.5f * s, len * 0.86f, 1.4f * s, 0.55f * s, 0.3f * s, Color.white);
        Slat(buf, len * 0.86f, len, 0.55f * s, 0.2f * s, 0.2f * s, Color.FromHex("#D8353A"));
        var m = new Mesh("blade");
        buf.WriteTo(m, Color.white);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A flat slat from y0 to y1 narrowing from w0 to w1, t thick, closed at its tip.</summary>
    private static void Slat(MeshBuffer buf, float y0, float y1, float w0, float w1, float t, Color c)
    {
        float a = w0 / 2, b = w1 / 2, z = t / 2;
        TrackMeshes.AddQuad(buf, new(-a, y0, -z), new(-b, y1, -z), new(b, y1, -z), new(a, y0, -z), -Vector3.UnitZ, c);
        TrackMeshes.AddQuad(buf, new(a, y0, z), new(b, y1, z), new(-b, y1, z), new(-a, y0, z), Vector3.UnitZ, c);
        TrackMeshes.AddQuad(buf, new(-a, y0, z), new(-b, y1, z), new(-b, y1, -z), new(-a, y0, -z), -Vector3.UnitX, c);
        TrackMeshes.AddQuad(buf, new(a, y0, -z), new(b, y1, -z), new(b, y1, z), new(a, y0, z), Vector3.UnitX, c);
        TrackMeshes.AddQuad(buf, new(-b, y1, -z), new(-b, y1, z), new(b, y1, z), new(b, y1, -z), Vector3.UnitY, c);
    }

    // ------------------------------------------------------------------ stands

    private static void Crowd(GameObject go, LevelDecorationDef d)
    {
        var stands = TrackPieces.Child("stands", go.transform);
        var crowd = stands.AddComponent<CrowdPP>();
        crowd.sampleBarMesh = StandSection();
        crowd.radius = d.radius;
        crowd.segment = d.count;
        crowd.length = 10 * d.scale; crowd.height = 5 * d.scale;
        // Each section as wide as its share of the half ring, so the stands close up.
        crowd.width = MathF.PI * (d.radius + crowd.length / 2) / d.count * 1.02f;
        // The stands are laid out sunk by one and a half heights; lift them onto the ground.
        stands.transform.localPosition = new Vector3(0, 1.5f * crowd.height, 0);
        stands.AddComponent<MeshFilter>();
        stands.AddComponent<MeshRenderer>().sharedMaterial = TrackMaterials.Prop(Color.white);
        crowd.OnValidate();

        // A concrete apron under the half ring, wider than the stands, and the shade they throw around it.
        float r0 = d.radius - 2.5f, r1 = d.radius + crowd.length + 1.5f;
        var apron = TrackPieces.Child("apron", go.transform);
        TrackPieces.Show(apron, HalfRingSlab(r0, r1, 0.35f, Math.Max(8, d.count * 2), Concrete), TrackMaterials.Prop(Color.white), castShadows: false);
        ContactShadow(go.transform, ShadowPatch(r0 - 1, r1 + 1, 0, 180, 6, Math.Max(12, d.count * 3), 0.5f));
    }

    /// <summary>One stand section in a unit box: stepped rows with coloured spectators, a back wall and a roof.</summary>
    private static Mesh StandSection()
    {
        var buf = new MeshBuffer();
        var concrete = new Color(0.72f, 0.72f, 0.74f);
        var seat = new Color(0.36f, 0.38f, 0.44f);
        Color[] shirts = { Color.FromHex("#E8443A"), Color.FromHex("#3A9BE8"), Color.FromHex("#F5D432"), Color.FromHex("#F4F4F4") };
        for (int row = 0; row < 4; row++)
        {
            float z0 = -0.5f + row * 0.25f, y = row * 0.25f;
            AddBox(buf, new Vector3(0, y - 0.5f + 0.125f, z0 + 0.125f), new Vector3(1, 0.25f + y * 2, 0.25f), concrete);
            // Each step is twice as high as the one before it is deep: its top at 2y - 0.25.
            float top = 2 * y - 0.25f;
            AddBox(buf, new Vector3(0, top + 0.01f, z0 + 0.16f), new Vector3(1, 0.02f, 0.14f), seat);
            // Four spectators a row in mixed shirts; only the faces seen from the track and from above.
            for (int p = 0; p < 4; p++)
            {
                float x = -0.36f + p * 0.24f, b = top + 0.02f, t = b + 0.2f, z = z0 + 0.09f;
                var shirt = shirts[(p + row * 3) % 4];
                TrackMeshes.AddQuad(buf, new(x - 0.08f, b, z), new(x - 0.08f, t, z), new(x + 0.08f, t, z), new(x + 0.08f, b, z), -Vector3.UnitZ, shirt);
                TrackMeshes.AddQuad(buf, new(x - 0.08f, t, z), new(x - 0.08f, t, z + 0.08f), new(x + 0.08f, t, z + 0.08f), new(x + 0.08f, t, z), Vector3.UnitY, shirt);
            }
        }
        // Back wall above the last row and a roof leaning out over the rows.
        AddBox(buf, new Vector3(0, 1.45f, 0.47f), new Vector3(1, 0.4f, 0.06f), concrete);
        AddBox(buf, new Vector3(0, 1.66f, 0.38f), new Vector3(1.02f, 0.05f, 0.26f), Color.FromHex("#D8353A"));
        var m = new Mesh("stand");
        buf.WriteTo(m, Color.white);
        return m;
    }

    private static void AddBox(MeshBuffer buf, Vector3 c, Vector3 size, Color col)
    {
        var b = TrackMeshes.Box(size, "b", col);
        int o = buf.vertexCount;
        var v = b.Vertices; var n = b.Normals; var cc = b.Colors;
        for (int i = 0; i < v.Length; i++) buf.Add(v[i] + c, n[i], Vector2.Zero, Vector2.Zero, cc[i]);
        foreach (int t in b.Triangles) buf.SubMesh(0).Add(o + t);
    }

    // ------------------------------------------------------------------ display on a mast

    private static void Rotator(GameObject go, LevelDecorationDef d, AfterPlace after, float ground)
    {
        var star = TrackPieces.Child("display", go.transform);
        float s = d.scale;
        Color[] colours = { Color.FromHex("#F5D432"), Color.FromHex("#E8443A"), Color.FromHex("#3A9BE8") };
        for (int i = 0; i < 3; i++)
        {
            var arm = TrackPieces.Child("arm", star.transform);
            arm.transform.localRotation = MathUtil.Euler(0, 0, 60 * i);
            TrackPieces.Show(arm, TrackMeshes.Box(new Vector3(7 * s, 1.1f * s, 0.9f * s), "arm"), TrackMaterials.Prop(colours[i]));
        }
        var hub = TrackPieces.Child("hub", star.transform);
        TrackPieces.Show(hub, TrackMeshes.Box(new Vector3(1.8f * s, 1.8f * s, 1.4f * s), "hub"), TrackMaterials.Prop(new Color(0.92f, 0.92f, 0.94f)));
        var rot = star.AddComponent<TransformRotate>();
        rot.speed = new Vector3(0, 0, d.speed);
        rot.space = Space.Self;
        after.action = () =>
        {
            // The display turns at the riders' height; a mast carries it from a footing on the ground.
            var top = go.transform.position;
            float h = top.Y - ground - 0.9f * s;
            if (h < 1) return;
            // The builder has stood the display upright, so the mast hangs straight down from it.
            var mast = TrackPieces.Child("mast", go.transform);
            mast.transform.localPosition = new Vector3(0, ground - top.Y, 0);
            // Behind the display, so the arms turn clear of it.
            var pole = TrackPieces.Child("pole", mast.transform);
            pole.transform.localPosition = new Vector3(0, 0, 1.4f * s);
            TrackPieces.Show(pole, Frustum(0.9f * s, 0.45f * s, h, 6, new Color(0.78f, 0.79f, 0.82f), "mast"), TrackMaterials.Prop(Color.white));
            var cross = TrackPieces.Child("bracket", mast.transform);
            cross.transform.localPosition = new Vector3(0, h + 0.9f * s, 0.7f * s);
            TrackPieces.Show(cross, TrackMeshes.Box(new Vector3(0.6f * s, 0.6f * s, 1.6f * s), "bracket"), TrackMaterials.Prop(new Color(0.78f, 0.79f, 0.82f)));
            Footing(mast.transform, 1.8f * s, 0.5f * s, 3.5f * s, new Vector3(0, 0, 1.4f * s));
        };
    }

    // ------------------------------------------------------------------ balloon

    private static void Balloon(GameObject go, LevelDecorationDef d, AfterPlace after)
    {
        var body = TrackPieces.Child("balloon", go.transform);
        float s = d.scale * 6;
        TrackPieces.Show(body, BalloonEnvelope(s, d.color), TrackMaterials.Prop(Color.white));
        var basket = TrackPieces.Child("basket", body.transform);
        basket.transform.localPosition = new Vector3(0, -s * 1.45f, 0);
        TrackPieces.Show(basket, TrackMeshes.Box(new Vector3(1.5f, 1.1f, 1.5f) * d.scale, "basket", new Color(0.45f, 0.3f, 0.15f)), TrackMaterials.Prop(Color.white));
        after.action = () =>
        {
            // The balloon starts 2 m above its anchor and bobs down onto it.
            body.transform.position = go.transform.position + Vector3.UnitY * 2f;
            var osc = go.AddComponent<Oscilation>();
            osc.k = 2; osc.m = 1; osc.drag = 0.02f;
            osc.SetTarget(body.transform);
        };
    }

    /// <summary>A hot-air balloon's envelope: round above, narrowing to the mouth over the basket, in gores of two colours.</summary>
    private static Mesh BalloonEnvelope(float r, Color c)
    {
        // Profile (radius, height) from the crown down to the mouth.
        var profile = new (float rad, float y)[]
        {
            (0f, r * 1.05f), (0.5f, r * 0.92f), (0.82f, r * 0.6f), (1f, r * 0.12f), (0.92f, -r * 0.35f), (0.62f, -r * 0.85f), (0.26f, -r * 1.2f),
        };
        const int gores = 12;
        var buf = new MeshBuffer();
        for (int g = 0; g < gores; g++)
        {
            float a0 = MathF.Tau * g / gores, a1 = MathF.Tau * (g + 1) / gores;
            var col = g % 2 == 0 ? c : Color.white;
            for (int k = 0; k + 1 < profile.Length; k++)
            {
                Vector3 P(float a, int i) => new(MathF.Cos(a) * profile[i].rad * r, profile[i].y, MathF.Sin(a) * profile[i].rad * r);
                var p00 = P(a0, k); var p01 = P(a1, k); var p10 = P(a0, k + 1); var p11 = P(a1, k + 1);
                var mid = (p00 + p01 + p10 + p11) / 4;
                var outward = MathUtil.SafeNormalize(new Vector3(mid.X, 0, mid.Z) + Vector3.UnitY * (k == 0 ? r : 0));
                TrackMeshes.AddQuad(buf, p00, p10, p11, p01, outward, col);
            }
        }
        var m = new Mesh("balloon");
        buf.WriteTo(m, Color.white);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    // ------------------------------------------------------------------ shared parts

    /// <summary>A tapered n-sided column along +y from its foot (r0) to its top (r1), closed on top.</summary>
    public static Mesh Frustum(float r0, float r1, float height, int sides, Color c, string name)
    {
        var buf = new MeshBuffer();
        var top = new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n = MathUtil.SafeNormalize(d0 + d1);
            TrackMeshes.AddQuad(buf, d0 * r0, d0 * r1 + top, d1 * r1 + top, d1 * r0, n, c);
            // The cap as a quad folded onto the centre (its fourth corner on the first).
            TrackMeshes.AddQuad(buf, top, d0 * r1 + top, d1 * r1 + top, top, Vector3.UnitY, c);
        }
        var m = new Mesh(name);
        buf.WriteTo(m, Color.white);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A round concrete footing (radius r, h high) with a contact shadow of radius <paramref name="shade"/> around it.</summary>
    private static void Footing(Transform parent, float r, float h, float shade, Vector3? at = null)
    {
        var pad = TrackPieces.Child("footing", parent);
        pad.transform.localPosition = at ?? Vector3.Zero;
        TrackPieces.Show(pad, Frustum(r, r * 0.9f, h, 8, Concrete, "footing"), TrackMaterials.Prop(Color.white), castShadows: false);
        ContactShadow(parent, ShadowPatch(0, shade, 0, 360, shade * 0.8f, 16, 0.55f), at);
    }

    /// <summary>A soft dark patch on the ground under a decoration (a hand's breadth up, so it never fights the ground).</summary>
    private static void ContactShadow(Transform parent, Mesh patch, Vector3? at = null)
    {
        var go = TrackPieces.Child("contact_shadow", parent);
        go.transform.localPosition = (at ?? Vector3.Zero) + new Vector3(0, 0.12f, 0);
        TrackPieces.Show(go, patch, TrackMaterials.ContactShadow, castShadows: false);
    }

    /// <summary>
    /// The shade of a ring sector (radii r0..r1, angles a0..a1 in degrees, 0 along +x towards +z) that fades out over
    /// <paramref name="feather"/> metres beyond its edges; vertex alpha carries the darkness.
    /// </summary>
    public static Mesh ShadowPatch(float r0, float r1, float a0, float a1, float feather, int segments, float strength)
    {
        // Rings from inside out: faded, full, full, faded (a disc starts full at its centre).
        var radii = new List<(float r, float k)>();
        if (r0 <= 0) radii.Add((0, 1));
        else { radii.Add((MathF.Max(0, r0 - feather), 0)); radii.Add((r0, 1)); }
        radii.Add((r1, 1));
        radii.Add((r1 + feather, 0));
        bool full = a1 - a0 >= 359.9f;
        float mid = (r0 + r1) / 2, fa = full ? 0 : feather / MathF.Max(1, mid) * Mathf.Rad2Deg;
        float from = a0 - fa, to = a1 + fa;
        var buf = new MeshBuffer();
        int cols = segments + 1;
        for (int j = 0; j < cols; j++)
        {
            float a = from + (to - from) * j / segments;
            // Sector ends fade over the same distance as its edges.
            float end = full ? 1 : Math.Clamp(MathF.Min(a - from, to - a) / MathF.Max(fa, 1e-3f), 0, 1);
            float rad = a * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad));
            foreach (var (r, k) in radii)
                buf.Add(dir * r, Vector3.UnitY, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, strength * k * end));
        }
        int rows = radii.Count;
        var tris = buf.SubMesh(0);
        for (int j = 0; j < segments; j++)
            for (int i = 0; i + 1 < rows; i++)
            {
                // Angles grow from +x towards +z and radii outwards: (p, q, p+1) faces up.
                int p = j * rows + i, q = (j + 1) * rows + i;
                tris.AddRange(new[] { p, q, p + 1, p + 1, q, q + 1 });
            }
        var m = new Mesh("contact_shadow");
        buf.WriteTo(m, Color.white);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A flat slab h high over a half ring (radii r0..r1, angles 0..180), closed on its sides.</summary>
    private static Mesh HalfRingSlab(float r0, float r1, float h, int segments, Color c)
    {
        var buf = new MeshBuffer();
        var up = new Vector3(0, h, 0);
        for (int j = 0; j < segments; j++)
        {
            float a = MathF.PI * j / segments, b = MathF.PI * (j + 1) / segments;
            var da = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)); var db = new Vector3(MathF.Cos(b), 0, MathF.Sin(b));
            TrackMeshes.AddQuad(buf, da * r0 + up, db * r0 + up, db * r1 + up, da * r1 + up, Vector3.UnitY, c);
            TrackMeshes.AddQuad(buf, da * r1, da * r1 + up, db * r1 + up, db * r1, MathUtil.SafeNormalize(da + db), c);
            TrackMeshes.AddQuad(buf, db * r0, db * r0 + up, da * r0 + up, da * r0, -MathUtil.SafeNormalize(da + db), c);
        }
        TrackMeshes.AddQuad(buf, new Vector3(r0, 0, 0), new Vector3(r0, h, 0), new Vector3(r1, h, 0), new Vector3(r1, 0, 0), -Vector3.UnitZ, c);
        TrackMeshes.AddQuad(buf, new Vector3(-r1, 0, 0), new Vector3(-r1, h, 0), new Vector3(-r0, h, 0), new Vector3(-r0, 0, 0), -Vector3.UnitZ, c);
        var m = new Mesh("apron");
        buf.WriteTo(m, Color.white);
        m.RecalculateBounds();
        return m;
    }
}
