using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Track;

namespace Brinvale.Content;

/// <summary>Scenery of the level files: wind turbines, spectator stands, a spinning display, floating balloons.</summary>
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
            case "rotator": Rotator(go, d); break;
            default: Balloon(go, d, after); break;
        }
        return go;
    }

    private static void Turbine(GameObject go, LevelDecorationDef d, AfterPlace after)
    {
        float s = d.scale;
        var tower = TrackPieces.Child("tower", go.transform);
        tower.transform.localPosition = new Vector3(0, 20 * s, 0);
        TrackPieces.Show(tower, TrackMeshes.Box(new Vector3(1.6f * s, 40 * s, 1.6f * s), "tower"), TrackMaterials.Prop(new Color(0.93f, 0.94f, 0.95f)));
        var nacelle = TrackPieces.Child("nacelle", go.transform);
        nacelle.transform.localPosition = new Vector3(0, 40 * s, 0);
        TrackPieces.Show(nacelle, TrackMeshes.Box(new Vector3(2f * s, 2f * s, 5f * s), "nacelle"), TrackMaterials.Prop(new Color(0.9f, 0.9f, 0.92f)));
        after.action = () =>
        {
            var hub = TrackPieces.Child("blades", go.transform);
            hub.transform.position = go.transform.TransformPoint(new Vector3(0, 40 * s, -2.8f * s));
            hub.transform.rotation = go.transform.rotation;
            var blade = TrackMeshes.Box(new Vector3(1.2f * s, 16 * s, 0.3f * s), "blade");
            for (int i = 0; i < 3; i++)
            {
                var b = TrackPieces.Child("blade_" + i, hub.transform);
                b.transform.localRotation = MathUtil.AngleAxis(120 * i, Vector3.UnitZ);
                var arm = TrackPieces.Child("arm", b.transform);
                arm.transform.localPosition = new Vector3(0, 8 * s, 0);
                TrackPieces.Show(arm, blade, TrackMaterials.Prop(Color.white));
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
    }

    /// <summary>One stand section in a unit box: stepped rows with coloured spectators.</summary>
    private static Mesh StandSection()
    {
        var buf = new Brinvale.Engine.Splines.MeshBuffer();
        var concrete = new Color(0.7f, 0.7f, 0.72f);
        Color[] shirts = { Color.FromHex("#E8443A"), Color.FromHex("#3A9BE8"), Color.FromHex("#F5D432"), Color.FromHex("#5CC44E") };
        for (int row = 0; row < 4; row++)
        {
            float z0 = -0.5f + row * 0.25f, y = row * 0.25f;
            AddBox(buf, new Vector3(0, y - 0.5f + 0.125f, z0 + 0.125f), new Vector3(1, 0.25f + y * 2, 0.25f), concrete);
            AddBox(buf, new Vector3(0, y - 0.5f + 0.33f, z0 + 0.12f), new Vector3(0.9f, 0.16f, 0.1f), shirts[row % 4]);
        }
        var m = new Mesh("stand");
        buf.WriteTo(m, Color.white);
        return m;
    }

    private static void AddBox(Brinvale.Engine.Splines.MeshBuffer buf, Vector3 c, Vector3 size, Color col)
    {
        var b = TrackMeshes.Box(size, "b", col);
        int o = buf.vertexCount;
        var v = b.Vertices; var n = b.Normals; var cc = b.Colors;
        for (int i = 0; i < v.Length; i++) buf.Add(v[i] + c, n[i], Vector2.Zero, Vector2.Zero, cc[i]);
        foreach (int t in b.Triangles) buf.SubMesh(0).Add(o + t);
    }

    private static void Rotator(GameObject go, LevelDecorationDef d)
    {
        var star = TrackPieces.Child("display", go.transform);
        float s = d.scale;
        for (int i = 0; i < 3; i++)
        {
            var arm = TrackPieces.Child("arm", star.transform);
            arm.transform.localRotation = MathUtil.Euler(0, 0, 60 * i);
            TrackPieces.Show(arm, TrackMeshes.Box(new Vector3(6 * s, 0.8f * s, 0.8f * s), "arm"), TrackMaterials.Prop(i == 0 ? Color.FromHex("#F5D432") : i == 1 ? Color.FromHex("#E8443A") : Color.FromHex("#3A9BE8")));
        }
        var rot = star.AddComponent<TransformRotate>();
        rot.speed = new Vector3(0, 0, d.speed);
        rot.space = Space.Self;
    }

    private static void Balloon(GameObject go, LevelDecorationDef d, AfterPlace after)
    {
        var body = TrackPieces.Child("balloon", go.transform);
        float s = d.scale * 3;
        TrackPieces.Show(body, Octahedron(s, d.color), TrackMaterials.Prop(Color.white));
        var basket = TrackPieces.Child("basket", body.transform);
        basket.transform.localPosition = new Vector3(0, -s * 1.4f, 0);
        TrackPieces.Show(basket, TrackMeshes.Box(new Vector3(0.8f, 0.6f, 0.8f) * d.scale, "basket", new Color(0.45f, 0.3f, 0.15f)), TrackMaterials.Prop(Color.white));
        after.action = () =>
        {
            // The balloon starts 2 m above its anchor and bobs down onto it.
            body.transform.position = go.transform.position + Vector3.UnitY * 2f;
            var osc = go.AddComponent<Oscilation>();
            osc.k = 2; osc.m = 1; osc.drag = 0.02f;
            osc.SetTarget(body.transform);
        };
    }

    private static Mesh Octahedron(float r, Color c)
    {
        var pts = new[] { new Vector3(r, 0, 0), new Vector3(0, 0, r), new Vector3(-r, 0, 0), new Vector3(0, 0, -r) };
        var top = new Vector3(0, r * 1.2f, 0); var bottom = new Vector3(0, -r * 1.1f, 0);
        var buf = new Brinvale.Engine.Splines.MeshBuffer();
        for (int i = 0; i < 4; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % 4];
            var stripe = i % 2 == 0 ? c : Color.white;
            AddTri(buf, top, b, a, stripe);
            AddTri(buf, bottom, a, b, stripe);
        }
        var m = new Mesh("balloon");
        buf.WriteTo(m, Color.white);
        return m;
    }

    private static void AddTri(Brinvale.Engine.Splines.MeshBuffer buf, Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        var n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a));
        int o = buf.vertexCount;
        buf.Add(a, n, Vector2.Zero, Vector2.Zero, col);
        buf.Add(b, n, Vector2.Zero, Vector2.Zero, col);
        buf.Add(c, n, Vector2.Zero, Vector2.Zero, col);
        buf.SubMesh(0).AddRange(new[] { o, o + 1, o + 2 });
    }
}
