using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Splines;

/// <summary>
/// Repeats sample meshes along the spline. Each channel lays <see cref="Channel.count"/> copies
/// end to end over the clip range; a sample's local z (its depth) is stretched over its copy's
/// stretch of curve, x goes to the right and y up. Copies follow one another in the vertex list
/// (channel 0 first), each in the vertex order of its sample, so post-processors can address a
/// copy's vertices by index.
/// </summary>
public sealed class SplineMesh : MeshGenerator
{
    public sealed class Channel
    {
        public readonly List<Mesh> meshes = new();
        public int count = 1;
        /// <summary>Scale of the cross-section (x across, y up) and of the depth (z).</summary>
        public Vector3 minScale = Vector3.One;
        public Vector3 maxScale = Vector3.One;
        /// <summary>Secondary UVs run (u × x, share of the spline × y): masks that span a whole piece.</summary>
        public Vector2 bigUvScale = Vector2.One;
        /// <summary>Copies use scales between min and max drawn from this seed (same result on every rebuild).</summary>
        public int randomSeed;
        /// <summary>Depth range of the samples mapped onto one copy; unset uses the sample's own z extent
        /// (set it for a part that fills only a slice of its copy, such as a hoop).</summary>
        public Vector2? sampleDepth;

        public int GetMeshCount() => meshes.Count;
        public Mesh? GetMesh(int index) => index >= 0 && index < meshes.Count ? meshes[index] : null;
        public void AddMesh(Mesh m) => meshes.Add(m);
        public void SetBigUvScale(Vector2 v) => bigUvScale = v;
        public void SetBigUvScaleY(float y) => bigUvScale = new Vector2(bigUvScale.X, y);
    }

    private readonly List<Channel> channels = new();

    public int GetChannelCount() => channels.Count;

    public Channel GetChannel(int index)
    {
        while (channels.Count <= index) channels.Add(new Channel());
        return channels[index];
    }

    public Channel AddChannel(Mesh sample, int count = 1)
    {
        var c = new Channel { count = count };
        c.meshes.Add(sample);
        channels.Add(c);
        return c;
    }

    // Per sample mesh: its distinct depths and each vertex's depth slot, so a copy evaluates the curve once per slice.
    private sealed class SampleLayout
    {
        public int version;
        public float zMin, zMax;
        public float[] depths = Array.Empty<float>();
        public int[] slot = Array.Empty<int>();
    }

    private readonly Dictionary<Mesh, SampleLayout> layouts = new();

    private SampleLayout Layout(Mesh m)
    {
        if (layouts.TryGetValue(m, out var l) && l.version == m.version) return l;
        l = new SampleLayout { version = m.version };
        var v = m.Vertices;
        var distinct = new SortedSet<float>();
        foreach (var p in v) distinct.Add(p.Z);
        l.depths = distinct.ToArray();
        l.zMin = l.depths.Length > 0 ? l.depths[0] : 0;
        l.zMax = l.depths.Length > 0 ? l.depths[^1] : 0;
        l.slot = new int[v.Length];
        for (int i = 0; i < v.Length; i++) l.slot[i] = Array.BinarySearch(l.depths, v[i].Z);
        layouts[m] = l;
        return l;
    }

    protected override void BuildMesh(SplineComputer s, MeshBuffer buf, Matrix4x4 toLocal)
    {
        var (from, to) = ClipRange();
        float total = s.CalculateLength();
        if (to - from <= 1e-9 || total <= 0) return;
        var rot = rotation != 0 ? MathUtil.AngleAxis(rotation, Vector3.UnitZ) : Quaternion.Identity;
        var frames = new List<SplineSample>();
        int reserveV = 0, reserveI = 0;
        foreach (var ch in channels)
            for (int i = 0; i < ch.count && ch.meshes.Count > 0; i++)
            {
                var m = ch.meshes[i % ch.meshes.Count];
                if (m == null) continue;
                reserveV += m.vertexCount;
                reserveI += m.GetTriangles(0).Length;
            }
        buf.Reserve(reserveV, reserveI);
        foreach (var ch in channels)
        {
            if (ch.meshes.Count == 0 || ch.count <= 0) continue;
            var rng = new Random(ch.randomSeed);
            double span = (to - from) / ch.count;
            for (int i = 0; i < ch.count; i++)
            {
                var sample = ch.meshes[i % ch.meshes.Count];
                if (sample == null || sample.vertexCount == 0) continue;
                var lay = Layout(sample);
                float zMin = ch.sampleDepth?.X ?? lay.zMin, zMax = ch.sampleDepth?.Y ?? lay.zMax;
                float depth = zMax - zMin;
                double a = from + span * i;
                var sc = ch.minScale == ch.maxScale ? ch.minScale : Vector3.Lerp(ch.minScale, ch.maxScale, (float)rng.NextDouble());
                frames.Clear();
                foreach (float z in lay.depths)
                {
                    double t = depth > 0 ? (z - zMin) / depth : 0;
                    // (i + t) / count, so neighbouring copies share their seam exactly.
                    frames.Add(s.Evaluate(from + (to - from) * ((i + t) / ch.count)));
                }
                float copyLength = (float)(span * total);
                float zStretch = depth > 0 ? copyLength / depth : 1;
                var verts = sample.Vertices; var norms = sample.Normals; var uvs = sample.UV; var cols = sample.Colors;
                int baseIndex = buf.vertexCount;
                for (int k = 0; k < verts.Length; k++)
                {
                    var f = frames[lay.slot[k]];
                    var up = f.up; var right = f.right; var fwd = f.forward;
                    var lv = Vector3.Transform(new Vector3(verts[k].X * sc.X * f.size, verts[k].Y * sc.Y * f.size, 0), rot);
                    var wp = f.position + right * (lv.X + offset.X) + up * (lv.Y + offset.Y) + fwd * offset.Z;
                    Vector3 wn = up;
                    if (norms.Length == verts.Length)
                    {
                        // Normals take the inverse of the stretch so they stay perpendicular to the faces.
                        var n0 = Vector3.Transform(new Vector3(norms[k].X / sc.X, norms[k].Y / sc.Y, 0), rot);
                        wn = MathUtil.SafeNormalize(right * n0.X + up * n0.Y + fwd * (norms[k].Z / (sc.Z * zStretch)));
                    }
                    var uv0 = uvs.Length == verts.Length ? uvs[k] : Vector2.Zero;
                    var t = new Vector2(uv0.X * uvScale.X + uvOffset.X, uv0.Y * uvScale.Y + uvOffset.Y);
                    var t2 = new Vector2(uv0.X * ch.bigUvScale.X, (float)f.percent * ch.bigUvScale.Y);
                    var c = cols.Length == verts.Length ? cols[k] : Color.white;
                    buf.Add(Vector3.Transform(wp, toLocal), MathUtil.SafeNormalize(Vector3.TransformNormal(wn, toLocal)), t, t2, c * f.color);
                }
                for (int sm = 0; sm < sample.subMeshCount; sm++)
                {
                    var src = sample.GetTriangles(sm);
                    var dst = buf.SubMesh(sm);
                    foreach (int idx in src) dst.Add(baseIndex + idx);
                }
            }
        }
    }
}
