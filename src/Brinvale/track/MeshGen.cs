using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>
/// The round target on landing platforms: concentric double rings joined by bars, with flat
/// bands between them, in four sub-meshes (two ring sets, two band sets) so each set takes
/// its own colour.
/// </summary>
public partial class MeshGen : Behaviour
{
    public Mesh? sampleBarMesh;
    public float height = 0.5f;
    public float width = 0.25f;
    public float bar = 0.3f;
    public float r1 = 2, r2 = 4, r3 = 6, r4 = 8, r5 = 10, r6 = 12, r7 = 14, r8 = 16;
    public int s1 = 24, s2 = 24, s3 = 24, s4 = 24, s5 = 24, s6 = 24, s7 = 24, s8 = 24;
    public int b1 = 24, b2 = 24, b3 = 24, b4 = 24, b5 = 24, b6 = 24, b7 = 24;

    public Mesh? mesh { get; private set; }

    /// <summary>Rebuilds the target (run whenever a setting changes).</summary>
    public void OnValidate()
    {
        mesh = BuildMesh();
        Show(mesh);
    }

    partial void Show(Mesh m);

    public Mesh BuildMesh()
    {
        var parts = new[]
        {
            Merge(DoubleRing(r1, r2 - width, s1, s2, b1), DoubleRing(r3, r4 - width, s3, s4, b3)),
            Merge(DoubleRing(r2, r3 - width, s2, s3, b2), DoubleRing(r4, r5 - width, s4, s5, b4)),
            Merge(Surface(r1, r2 - r1, s2), Surface(r3, r4 - r3, s4)),
            Merge(Surface(r2, r3 - r2, s2), Surface(r4, r5 - r4, s4)),
        };
        var m = new Mesh("target");
        var buf = new MeshBuffer();
        for (int p = 0; p < parts.Length; p++) Append(buf, parts[p], p);
        buf.WriteTo(m, Color.white);
        m.UV2 = null!;
        m.RecalculateBounds();
        return m;
    }

    private Mesh DoubleRing(float a, float c, int sa, int sc, int sb) =>
        Merge(Ring(sa, a, width, height), Ring(sc, c, width, height), BarSet(a + width / 2, c - a, bar, height, sb));

    /// <summary>A flat annulus from r to r + w at y = 0 with outer and inner walls down to -h.</summary>
    public static Mesh Ring(int s, float r, float w, float h)
    {
        var v = new Vector3[6 * s];
        var idx = new int[18 * s];
        float R = r + w;
        for (int j = 0; j < s; j++)
        {
            float a = j * MathF.Tau / s;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[j] = d * r; v[s + j] = d * R;                                  // top: inner, outer
            v[2 * s + j] = d * R; v[3 * s + j] = d * R - Vector3.UnitY * h;  // outer wall: top, bottom
            v[4 * s + j] = d * r; v[5 * s + j] = d * r - Vector3.UnitY * h;  // inner wall: top, bottom
        }
        int k = 0;
        for (int j = 0; j < s; j++)
        {
            int n = (j + 1) % s;
            // top faces up
            idx[k++] = j; idx[k++] = n; idx[k++] = s + j;
            idx[k++] = s + j; idx[k++] = n; idx[k++] = s + n;
            // outer wall faces out
            idx[k++] = 2 * s + j; idx[k++] = 2 * s + n; idx[k++] = 3 * s + j;
            idx[k++] = 3 * s + j; idx[k++] = 2 * s + n; idx[k++] = 3 * s + n;
            // inner wall faces in
            idx[k++] = 4 * s + j; idx[k++] = 5 * s + j; idx[k++] = 4 * s + n;
            idx[k++] = 5 * s + j; idx[k++] = 5 * s + n; idx[k++] = 4 * s + n;
        }
        var m = new Mesh("ring") { Vertices = v, Triangles = idx };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A flat band just below the rings, UVs from its x and z.</summary>
    public static Mesh Surface(float r, float w, int s)
    {
        var v = new Vector3[2 * s];
        var uv = new Vector2[2 * s];
        var idx = new int[6 * s];
        for (int j = 0; j < s; j++)
        {
            float a = j * MathF.Tau / s;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[j] = d * r - new Vector3(0, 0.02f, 0);
            v[s + j] = d * (r + w) - new Vector3(0, 0.02f, 0);
            uv[j] = new Vector2(v[j].X, v[j].Z);
            uv[s + j] = new Vector2(v[s + j].X, v[s + j].Z);
        }
        int k = 0;
        for (int j = 0; j < s; j++)
        {
            int n = (j + 1) % s;
            idx[k++] = j; idx[k++] = n; idx[k++] = s + j;
            idx[k++] = s + j; idx[k++] = n; idx[k++] = s + n;
        }
        var m = new Mesh("surface") { Vertices = v, UV = uv, Triangles = idx };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>Radial bars: copy j at angle j/s of the turn, facing out, scaled (b, h, L).</summary>
    public Mesh BarSet(float r, float length, float b, float h, int s)
    {
        var src = sampleBarMesh ?? Brinvale.Content.TrackMeshes.UnitBox();
        var buf = new MeshBuffer();
        var sv = src.Vertices; var sn = src.Normals; var st = src.GetTriangles(0);
        var scale = new Vector3(b, h, length);
        for (int j = 0; j < s; j++)
        {
            float a = j * MathF.Tau / s;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var q = MathUtil.LookRotation(dir, Vector3.UnitY);
            var pos = new Vector3((length / 2 + r) * dir.X, -h / 2, (length / 2 + r) * dir.Z);
            int o = buf.vertexCount;
            for (int i = 0; i < sv.Length; i++)
            {
                var n = sn.Length == sv.Length ? MathUtil.SafeNormalize(Vector3.Transform(sn[i] / scale, q)) : Vector3.UnitY;
                buf.Add(pos + Vector3.Transform(sv[i] * scale, q), n, Vector2.Zero, Vector2.Zero, Color.white);
            }
            var tris = buf.SubMesh(0);
            foreach (int t in st) tris.Add(o + t);
        }
        var m = new Mesh("bars");
        buf.WriteTo(m, Color.white);
        return m;
    }

    /// <summary>Combines meshes with identity transforms into one sub-mesh.</summary>
    public static Mesh Merge(params Mesh[] meshes)
    {
        var buf = new MeshBuffer();
        foreach (var m in meshes) Append(buf, m, 0);
        var r = new Mesh("merged");
        buf.WriteTo(r, Color.white);
        return r;
    }

    private static void Append(MeshBuffer buf, Mesh m, int subMesh)
    {
        int o = buf.vertexCount;
        var v = m.Vertices; var n = m.Normals; var uv = m.UV;
        for (int i = 0; i < v.Length; i++)
            buf.Add(v[i], n.Length == v.Length ? n[i] : Vector3.UnitY, uv.Length == v.Length ? uv[i] : Vector2.Zero, Vector2.Zero, Color.white);
        var dst = buf.SubMesh(subMesh);
        for (int s = 0; s < m.subMeshCount; s++)
            foreach (int t in m.GetTriangles(s)) dst.Add(o + t);
    }
}
