using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Content;

/// <summary>
/// The sample meshes the track generators repeat along splines, and the cross-sections they
/// extrude. All are low-poly; their look comes from vertex colours and the track shaders.
/// Samples span z 0..1 (one copy) and, unless noted, x -1..1 (scaled to the track's half width).
/// </summary>
public static class TrackMeshes
{
    /// <summary>
    /// One wall section: nine vertical edges per side, each a (top, bottom) vertex pair, forming
    /// the side skirt of a ramp. The pairs are laid out so the wall modifier pulls every bottom
    /// vertex down to the ground; vertices 16/17 and 34/35 are the start edges, 1/2 and 19/20 the
    /// end edges that the cap quads join.
    /// </summary>
    public static Mesh AsphaltWall(float top = -0.03f)
    {
        var v = new Vector3[36];
        var uv = new Vector2[36];
        // (top, bottom) per slice along z, start to end.
        int[,] left = { { 17, 16 }, { 14, 15 }, { 12, 13 }, { 10, 11 }, { 8, 9 }, { 6, 7 }, { 4, 5 }, { 3, 0 }, { 2, 1 } };
        int[,] right = { { 34, 35 }, { 33, 32 }, { 31, 30 }, { 29, 28 }, { 27, 26 }, { 25, 24 }, { 23, 22 }, { 18, 21 }, { 19, 20 } };
        var tris = new List<int>();
        for (int k = 0; k < 9; k++)
        {
            float z = k / 8f;
            v[left[k, 0]] = new Vector3(-1, top, z); v[left[k, 1]] = new Vector3(-1, top - 1, z);
            v[right[k, 0]] = new Vector3(1, top, z); v[right[k, 1]] = new Vector3(1, top - 1, z);
            uv[left[k, 0]] = new Vector2(1, z); uv[left[k, 1]] = new Vector2(0, z);
            uv[right[k, 0]] = new Vector2(1, z); uv[right[k, 1]] = new Vector2(0, z);
        }
        for (int k = 0; k < 8; k++)
        {
            int lt = left[k, 0], lb = left[k, 1], lt1 = left[k + 1, 0], lb1 = left[k + 1, 1];
            tris.AddRange(new[] { lt, lb, lt1, lb, lb1, lt1 });          // left skirt faces -x
            int rt = right[k, 0], rb = right[k, 1], rt1 = right[k + 1, 0], rb1 = right[k + 1, 1];
            tris.AddRange(new[] { rt, rt1, rb, rb, rt1, rb1 });          // right skirt faces +x
        }
        var m = new Mesh("asphalt_wall") { Vertices = v, UV = uv, Triangles = tris.ToArray() };
        m.Colors = Enumerable.Repeat(Color.white, 36).ToArray();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Flat road from x -1 to 1 in four slices.</summary>
    /// <summary>The middle vertex keeps the centre line on the curve even where the road twists.</summary>
    public static Mesh AsphaltSurface() => Slab(new[] { new Vector2(-1, 0), new Vector2(0, 0), new Vector2(1, 0) }, 4, "asphalt_surface");

    /// <summary>
    /// Kerb band with a barrier on its outer side, in metres: 2.04 m wide around its centre,
    /// barrier 0.9 m tall and 0.4 m thick. Kerb halves alternate red and white along the copy.
    /// </summary>
    public static Mesh AsphaltEdge(bool right)
    {
        float s = right ? -1 : 1; // built for the left side, mirrored for the right
        var buf = new MeshBuffer();
        var red = Color.FromHex("#D8352A"); var white = Color.FromHex("#F2F2F2");
        var barrier = Color.FromHex("#E8E4DA");
        var profile = new[] { new Vector2(-1.02f, -0.05f), new Vector2(-1.02f, 0.9f), new Vector2(-0.62f, 0.9f), new Vector2(-0.62f, 0.02f) };
        AppendSlab(buf, profile, 2, barrier);
        // Kerb: two coloured halves with their own vertices so colours do not bleed.
        for (int h = 0; h < 2; h++)
            AppendSlab(buf, new[] { new Vector2(-0.62f, 0.02f), new Vector2(1.02f, 0.02f) }, 1, h == 0 ? red : white, h * 0.5f, 0.5f);
        var m = new Mesh(right ? "asphalt_edge_right" : "asphalt_edge_left");
        buf.WriteTo(m, Color.white);
        if (right) Mirror(m);
        return m;
    }

    /// <summary>Metal rail track in metres for a given width: the plate and the inner faces and tops of its rims (what riders touch).</summary>
    public static Mesh RailSection(float width)
    {
        float w = width / 2;
        var buf = new MeshBuffer();
        AppendSlab(buf, new[] { new Vector2(-w - 0.3f, 0.7f), new Vector2(-w, 0.7f), new Vector2(-w, 0f), new Vector2(0, 0f),
            new Vector2(w, 0f), new Vector2(w, 0.7f), new Vector2(w + 0.3f, 0.7f) }, 4, Color.white);
        var m = new Mesh("rail_section");
        buf.WriteTo(m, Color.white);
        return m;
    }

    /// <summary>The outer faces and underside of a rail with the box beam below (drawn only).</summary>
    public static Mesh RailFrame(float width)
    {
        float w = width / 2;
        var grey = new Color(0.55f, 0.57f, 0.6f);
        var buf = new MeshBuffer();
        AppendSlab(buf, new[] { new Vector2(w + 0.3f, 0.7f), new Vector2(w + 0.3f, -0.4f), new Vector2(-w - 0.3f, -0.4f), new Vector2(-w - 0.3f, 0.7f) }, 1, new Color(0.8f, 0.82f, 0.86f));
        AppendSlab(buf, new[] { new Vector2(0.9f, -0.4f), new Vector2(0.6f, -1.6f), new Vector2(-0.6f, -1.6f), new Vector2(-0.9f, -0.4f) }, 1, grey);
        var m = new Mesh("rail_frame");
        buf.WriteTo(m, Color.white);
        return m;
    }

    /// <summary>The inside of a tube of radius r (bottom on the curve, open at the top), ridden inside.</summary>
    public static Mesh TubeInner(float r, int sides = 14, float openDegrees = 80) =>
        Arc(r, sides, openDegrees, inward: true, slices: 3, "tube_inner");

    /// <summary>The outside of the tube wall.</summary>
    public static Mesh TubeOuter(float r, int sides = 10, float openDegrees = 80) =>
        Arc(r + 0.25f, sides, openDegrees, inward: false, slices: 2, "tube_outer");

    /// <summary>A hoop around the tube, 0.6 m deep in the middle of its copy (use sample depth 0..1).</summary>
    public static Mesh TubeHoop(float r, int sides = 14)
    {
        var buf = new MeshBuffer();
        float ro = r + 0.7f, ri = r + 0.2f;
        var centre = new Vector2(0, r);
        var outer = new List<Vector2>(); var inner = new List<Vector2>();
        for (int i = 0; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            outer.Add(centre + d * ro); inner.Add(centre + d * ri);
        }
        float z0 = 0.47f, z1 = 0.53f;
        // outer band
        for (int i = 0; i < sides; i++)
        {
            var a = outer[i]; var b = outer[i + 1];
            var n = new Vector3(Vector2.Normalize((a + b) * 0.5f - centre), 0);
            int o = buf.vertexCount;
            buf.Add(new Vector3(a, z0), n, new Vector2(0, 0), Vector2.Zero, Color.white);
            buf.Add(new Vector3(b, z0), n, new Vector2(1, 0), Vector2.Zero, Color.white);
            buf.Add(new Vector3(a, z1), n, new Vector2(0, 1), Vector2.Zero, Color.white);
            buf.Add(new Vector3(b, z1), n, new Vector2(1, 1), Vector2.Zero, Color.white);
            // a→b runs anticlockwise, so its front (outside) is on its right: wind the other way round.
            buf.SubMesh(0).AddRange(new[] { o + 1, o + 3, o, o, o + 3, o + 2 });
            // the two faces (front and back)
            var ia = inner[i]; var ib = inner[i + 1];
            AddQuad(buf, new Vector3(ia, z0), new Vector3(ib, z0), new Vector3(b, z0), new Vector3(a, z0), -Vector3.UnitZ);
            AddQuad(buf, new Vector3(a, z1), new Vector3(b, z1), new Vector3(ib, z1), new Vector3(ia, z1), Vector3.UnitZ);
        }
        var m = new Mesh("tube_hoop");
        buf.WriteTo(m, Color.white);
        FixWinding(m);
        return m;
    }

    /// <summary>Riding part of a metal loop or corkscrew: the plate and the inner faces and tops of its rims.</summary>
    /// <param name="curled">edges curled up under tall rims (see <see cref="MetalTrackSurface"/>); else flat with knee-high rims</param>
    public static CrossSection MetalTrackSection(float width, bool curled = false)
    {
        float w = width / 2, top = curled ? MetalLipRise(width) + RimHeight : 0.6f;
        var cs = new CrossSection();
        var steel = new Color(0.8f, 0.82f, 0.86f);
        cs.AppendPolyline(curled ? MetalTrackSurface(width) : new[] { new Vector2(-w, 0), new Vector2(0, 0), new Vector2(w, 0) }, false, Color.white);
        float foot = curled ? MetalLipRise(width) : 0f;
        cs.AppendPolyline(new[] { new Vector2(w, foot), new Vector2(w, top), new Vector2(w + 0.25f, top) }, false, steel);
        cs.AppendPolyline(new[] { new Vector2(-w - 0.25f, top), new Vector2(-w, top), new Vector2(-w, foot) }, false, steel);
        return cs;
    }

    /// <summary>
    /// The riding surface of a loop or corkscrew, left to right: flat in the middle, curling up at both edges.
    /// A bike ridden hands off drifts towards one edge; on the curl the track's push, many times its weight
    /// there, has a part back towards the middle (as in a tube), where a square rim would only trip it.
    /// </summary>
    public static Vector2[] MetalTrackSurface(float width)
    {
        float w = width / 2, lip = MetalLip(width), r = lip / MathF.Sin(LipAngle);
        var pts = new List<Vector2>();
        const int steps = 5;
        for (int i = steps; i >= 1; i--)
        {
            float a = LipAngle * i / steps;
            pts.Add(new Vector2(-(w - lip) - r * MathF.Sin(a), r * (1 - MathF.Cos(a))));
        }
        pts.Add(new Vector2(-(w - lip), 0));
        pts.Add(new Vector2(0, 0));
        pts.Add(new Vector2(w - lip, 0));
        for (int i = 1; i <= steps; i++)
        {
            float a = LipAngle * i / steps;
            pts.Add(new Vector2(w - lip + r * MathF.Sin(a), r * (1 - MathF.Cos(a))));
        }
        return pts.ToArray();
    }

    private const float LipAngle = 40f * Mathf.Deg2Rad;
    // Rims of curled edges, tall enough for a bike ridden hands off to lean on: it climbed a knee-high one (0.6 m).
    private const float RimHeight = 1.2f;
    /// <summary>Width of each curled edge of a loop or corkscrew.</summary>
    public static float MetalLip(float width) => MathF.Min(2.2f, width * 0.2f);
    /// <summary>How high the curled edges rise above the middle.</summary>
    public static float MetalLipRise(float width) => MetalLip(width) / MathF.Sin(LipAngle) * (1 - MathF.Cos(LipAngle));

    /// <summary>Height of the riding surface (or of the rim's foot, past the edge) at a distance from the centre line.</summary>
    public static float MetalLipHeight(float width, float fromCentre)
    {
        float lip = MetalLip(width), r = lip / MathF.Sin(LipAngle), into = fromCentre - (width / 2 - lip);
        if (into <= 0) return 0;
        if (into >= lip) return MetalLipRise(width);
        return r * (1 - MathF.Cos(MathF.Asin(into / r)));
    }

    /// <summary>Outside and underside of the same track (drawn only).</summary>
    public static CrossSection MetalTrackFrame(float width, bool curled = false)
    {
        float w = width / 2, top = curled ? MetalLipRise(width) + RimHeight : 0.6f;
        return CrossSection.Polyline(new[]
        {
            new Vector2(w + 0.25f, top), new Vector2(w + 0.25f, -0.35f), new Vector2(-w - 0.25f, -0.35f), new Vector2(-w - 0.25f, top),
        }, false, new Color(0.8f, 0.82f, 0.86f));
    }

    /// <summary>A unit cube centred on the origin with flat faces.</summary>
    public static Mesh UnitBox(string name = "box") => Box(Vector3.One, name);

    public static Mesh Box(Vector3 size, string name = "box", Color? color = null)
    {
        var buf = new MeshBuffer();
        AddBox(buf, Vector3.Zero, size, color ?? Color.white);
        var m = new Mesh(name);
        buf.WriteTo(m, Color.white);
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Several boxes (centre, size) in one mesh: one draw for a frame of bars.</summary>
    public static Mesh Boxes(IEnumerable<(Vector3 centre, Vector3 size)> boxes, string name)
    {
        var buf = new MeshBuffer();
        foreach (var (centre, size) in boxes) AddBox(buf, centre, size, Color.white);
        var m = new Mesh(name);
        buf.WriteTo(m, Color.white);
        m.RecalculateBounds();
        return m;
    }

    static void AddBox(MeshBuffer buf, Vector3 o, Vector3 size, Color c)
    {
        var h = size * 0.5f;
        AddQuad(buf, o + new Vector3(-h.X, h.Y, -h.Z), o + new Vector3(-h.X, h.Y, h.Z), o + new Vector3(h.X, h.Y, h.Z), o + new Vector3(h.X, h.Y, -h.Z), Vector3.UnitY, c);
        AddQuad(buf, o + new Vector3(-h.X, -h.Y, h.Z), o + new Vector3(-h.X, -h.Y, -h.Z), o + new Vector3(h.X, -h.Y, -h.Z), o + new Vector3(h.X, -h.Y, h.Z), -Vector3.UnitY, c);
        AddQuad(buf, o + new Vector3(-h.X, -h.Y, -h.Z), o + new Vector3(-h.X, h.Y, -h.Z), o + new Vector3(h.X, h.Y, -h.Z), o + new Vector3(h.X, -h.Y, -h.Z), -Vector3.UnitZ, c);
        AddQuad(buf, o + new Vector3(h.X, -h.Y, h.Z), o + new Vector3(h.X, h.Y, h.Z), o + new Vector3(-h.X, h.Y, h.Z), o + new Vector3(-h.X, -h.Y, h.Z), Vector3.UnitZ, c);
        AddQuad(buf, o + new Vector3(-h.X, -h.Y, h.Z), o + new Vector3(-h.X, h.Y, h.Z), o + new Vector3(-h.X, h.Y, -h.Z), o + new Vector3(-h.X, -h.Y, -h.Z), -Vector3.UnitX, c);
        AddQuad(buf, o + new Vector3(h.X, -h.Y, -h.Z), o + new Vector3(h.X, h.Y, -h.Z), o + new Vector3(h.X, h.Y, h.Z), o + new Vector3(h.X, -h.Y, h.Z), Vector3.UnitX, c);
    }

    /// <summary>Quad a-b-c-d, wound so it faces <paramref name="facing"/>.</summary>
    public static void AddQuad(MeshBuffer buf, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color? color = null)
    {
        int o = buf.vertexCount;
        var col = color ?? Color.white;
        buf.Add(a, facing, new Vector2(0, 0), Vector2.Zero, col);
        buf.Add(b, facing, new Vector2(0, 1), Vector2.Zero, col);
        buf.Add(c, facing, new Vector2(1, 1), Vector2.Zero, col);
        buf.Add(d, facing, new Vector2(1, 0), Vector2.Zero, col);
        var tris = buf.SubMesh(0);
        bool front = Vector3.Dot(Vector3.Cross(b - a, c - a), facing) >= 0;
        if (front) tris.AddRange(new[] { o, o + 1, o + 2, o + 2, o + 3, o });
        else tris.AddRange(new[] { o, o + 2, o + 1, o + 2, o, o + 3 });
    }

    // ---- helpers ----

    private static Mesh Slab(Vector2[] profile, int slices, string name)
    {
        var buf = new MeshBuffer();
        AppendSlab(buf, profile, slices, Color.white);
        var m = new Mesh(name);
        buf.WriteTo(m, Color.white);
        return m;
    }

    /// <summary>Extrudes a flat-shaded profile over z 0..1 (or a part of it) in a number of slices.</summary>
    private static void AppendSlab(MeshBuffer buf, IReadOnlyList<Vector2> profile, int slices, Color color, float z0 = 0, float depth = 1)
    {
        var cs = CrossSection.Polyline(profile, false, color);
        int ring = cs.positions.Count;
        int start = buf.vertexCount;
        for (int k = 0; k <= slices; k++)
        {
            float z = z0 + depth * k / slices;
            for (int i = 0; i < ring; i++)
                buf.Add(new Vector3(cs.positions[i], z), new Vector3(cs.normals[i], 0), new Vector2(cs.u[i], z), Vector2.Zero, cs.colors[i]);
        }
        var tris = buf.SubMesh(0);
        for (int k = 0; k < slices; k++)
        {
            int r0 = start + k * ring, r1 = r0 + ring;
            foreach (var (a, b) in cs.segments)
            {
                tris.Add(r0 + a); tris.Add(r1 + a); tris.Add(r0 + b);
                tris.Add(r0 + b); tris.Add(r1 + a); tris.Add(r1 + b);
            }
        }
    }

    private static Mesh Arc(float r, int sides, float openDegrees, bool inward, int slices, string name)
    {
        // Centred above the curve so the bottom of the inside lies on it; the gap is at the top.
        float arc = 360 - openDegrees;
        var cs = CrossSection.Circle(r, sides, inward, -90 - arc / 2, arc);
        var buf = new MeshBuffer();
        int ring = cs.positions.Count;
        for (int k = 0; k <= slices; k++)
        {
            float z = (float)k / slices;
            for (int i = 0; i < ring; i++)
                buf.Add(new Vector3(cs.positions[i] + new Vector2(0, inward ? r : r - 0.25f), z), new Vector3(cs.normals[i], 0), new Vector2(cs.u[i], z), Vector2.Zero, Color.white);
        }
        var tris = buf.SubMesh(0);
        for (int k = 0; k < slices; k++)
        {
            int r0 = k * ring, r1 = r0 + ring;
            foreach (var (a, b) in cs.segments)
            {
                tris.Add(r0 + a); tris.Add(r1 + a); tris.Add(r0 + b);
                tris.Add(r0 + b); tris.Add(r1 + a); tris.Add(r1 + b);
            }
        }
        var m = new Mesh(name);
        buf.WriteTo(m, Color.white);
        return m;
    }

    /// <summary>Mirrors x (left part into right part), keeping faces outward.</summary>
    private static void Mirror(Mesh m)
    {
        var v = m.Vertices; var n = m.Normals;
        for (int i = 0; i < v.Length; i++) { v[i].X = -v[i].X; n[i].X = -n[i].X; }
        m.Vertices = v; m.Normals = n;
        var t = m.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        m.Triangles = t;
    }

    /// <summary>Turns every triangle so its winding agrees with its vertices' normals.</summary>
    private static void FixWinding(Mesh m)
    {
        var v = m.Vertices; var n = m.Normals; var t = m.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Vector3.Dot(f, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        m.Triangles = t;
    }
}
