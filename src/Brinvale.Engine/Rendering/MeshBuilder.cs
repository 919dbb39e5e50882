namespace Brinvale.Engine.Rendering;

/// <summary>
/// Builds low-poly meshes from parts: every Add call takes a placement matrix (row-vector, as
/// <c>Transform.localToWorldMatrix</c>) and a vertex colour, and may go to its own sub-mesh.
/// Triangles come out clockwise seen from the front, as the engine expects.
/// The static helpers make a single part as a finished mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Vector2> uv2s = new();
    private readonly List<Color> colors = new();
    private readonly List<List<int>> subMeshes = new() { new List<int>() };

    /// <summary>Sub-mesh the next parts go to (one per material).</summary>
    public int subMesh { get; set; }

    public int vertexCount => positions.Count;

    private List<int> Indices
    {
        get
        {
            while (subMeshes.Count <= subMesh) subMeshes.Add(new List<int>());
            return subMeshes[subMesh];
        }
    }

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c, in Matrix4x4 m, in Matrix4x4 nm)
    {
        positions.Add(Vector3.Transform(p, m));
        normals.Add(MathUtil.SafeNormalize(Vector3.TransformNormal(n, nm)));
        uvs.Add(uv);
        uv2s.Add(uv);
        colors.Add(c);
        return positions.Count - 1;
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var r = m;
        r.M41 = r.M42 = r.M43 = 0;
        return Matrix4x4.Invert(r, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    /// <summary>A triangle facing the side its corners go clockwise around (left-handed frame).</summary>
    private void Tri(int a, int b, int c)
    {
        var ix = Indices;
        ix.Add(a); ix.Add(b); ix.Add(c);
    }

    /// <summary>Adds a triangle facing <paramref name="outward"/> whatever order the corners come in.</summary>
    private void TriFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, outward) >= 0) Tri(a, b, c); else Tri(a, c, b);
    }

    // ---------------------------------------------------------------- parts

    /// <summary>A flat four-cornered face (corners in order around it) facing <paramref name="normal"/> (local).</summary>
    public MeshBuilder AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color, Matrix4x4? placement = null)
    {
        var m = placement ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        int a = Vertex(p0, normal, new(0, 0), color, m, nm), b = Vertex(p1, normal, new(1, 0), color, m, nm);
        int c = Vertex(p2, normal, new(1, 1), color, m, nm), d = Vertex(p3, normal, new(0, 1), color, m, nm);
        var wn = Vector3.TransformNormal(normal, nm);
        TriFacing(a, b, c, wn);
        TriFacing(a, c, d, wn);
        return this;
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, flat-shaded, UVs in metres.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Matrix4x4? placement = null)
    {
        var m = placement ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = center + n * h;
            var hu = u * h; var hv = v * h;
            float su = MathF.Abs(Vector3.Dot(u, size)), sv = MathF.Abs(Vector3.Dot(v, size));
            int i0 = Vertex(c - hu - hv, n, new(0, 0), color, m, nm);
            int i1 = Vertex(c + hu - hv, n, new(su, 0), color, m, nm);
            int i2 = Vertex(c + hu + hv, n, new(su, sv), color, m, nm);
            int i3 = Vertex(c - hu + hv, n, new(0, sv), color, m, nm);
            var wn = Vector3.TransformNormal(n, nm);
            TriFacing(i0, i1, i2, wn);
            TriFacing(i0, i2, i3, wn);
        }
        return this;
    }

    /// <summary>A flat plane on y = 0 of <paramref name="size"/>, cut into <paramref name="cells"/>² squares, facing up.</summary>
    public MeshBuilder AddPlane(Vector2 size, int cells, Color color, Matrix4x4? placement = null, float uvScale = 1f)
    {
        var m = placement ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        cells = Math.Max(1, cells);
        int start = positions.Count;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                var p = new Vector3((x / (float)cells - 0.5f) * size.X, 0, (z / (float)cells - 0.5f) * size.Y);
                Vertex(p, Vector3.UnitY, new Vector2(p.X, p.Z) * uvScale, color, m, nm);
            }
        var up = Vector3.TransformNormal(Vector3.UnitY, nm);
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = start + z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                TriFacing(a, c, d, up);
                TriFacing(a, d, b, up);
            }
        return this;
    }

    /// <summary>
    /// A cylinder along local y from −length/2 to +length/2 (rotate it with the placement), smooth sides, flat caps.
    /// </summary>
    public MeshBuilder AddCylinder(float radius, float length, int segments, Color color, Matrix4x4? placement = null, bool caps = true) =>
        AddFrustum(radius, radius, length, segments, color, placement, caps);

    /// <summary>A cone standing on y = 0 with its tip at y = height.</summary>
    public MeshBuilder AddCone(float radius, float height, int segments, Color color, Matrix4x4? placement = null)
    {
        var shift = Matrix4x4.CreateTranslation(0, height * 0.5f, 0) * (placement ?? Matrix4x4.Identity);
        return AddFrustum(radius, 0.0001f, height, segments, color, shift, true);
    }

    /// <summary>A cut cone along y, bottom radius r0 at −length/2, top radius r1 at +length/2.</summary>
    public MeshBuilder AddFrustum(float r0, float r1, float length, int segments, Color color, Matrix4x4? placement = null, bool caps = true)
    {
        var m = placement ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        segments = Math.Max(3, segments);
        float h = length * 0.5f;
        float slope = (r0 - r1) / Math.Max(length, 1e-5f);
        int start = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            var n = Vector3.Normalize(new Vector3(cs, slope, sn));
            Vertex(new Vector3(cs * r0, -h, sn * r0), n, new(i / (float)segments, 0), color, m, nm);
            Vertex(new Vector3(cs * r1, h, sn * r1), n, new(i / (float)segments, 1), color, m, nm);
        }
        for (int i = 0; i < segments; i++)
        {
            int a = start + i * 2, b = a + 1, c = a + 2, d = a + 3;
            float mid = (i + 0.5f) / segments * MathF.Tau;
            var outward = Vector3.TransformNormal(new Vector3(MathF.Cos(mid), 0, MathF.Sin(mid)), nm);
            TriFacing(a, b, d, outward);
            TriFacing(a, d, c, outward);
        }
        if (caps)
        {
            Cap(r0, -h, -Vector3.UnitY, segments, color, m, nm);
            if (r1 > 0.001f) Cap(r1, h, Vector3.UnitY, segments, color, m, nm);
        }
        return this;
    }

    private void Cap(float r, float y, Vector3 n, int segments, Color color, in Matrix4x4 m, in Matrix4x4 nm)
    {
        int centre = Vertex(new Vector3(0, y, 0), n, new(0.5f, 0.5f), color, m, nm);
        int first = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            Vertex(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), n, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f), color, m, nm);
        }
        var wn = Vector3.TransformNormal(n, nm);
        for (int i = 0; i < segments; i++) TriFacing(centre, first + i, first + i + 1, wn);
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder AddSphere(float radius, int segments, int rings, Color color, Matrix4x4? placement = null) =>
        AddCapsule(radius, 0, segments, rings, color, placement);

    /// <summary>
    /// A capsule along y: a cylinder of <paramref name="cylinderLength"/> between two half spheres
    /// (total height = cylinderLength + 2 × radius); with length 0 it is a sphere.
    /// </summary>
    public MeshBuilder AddCapsule(float radius, float cylinderLength, int segments, int rings, Color color, Matrix4x4? placement = null)
    {
        var m = placement ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        if (rings % 2 == 1) rings++;
        float half = cylinderLength * 0.5f;
        int start = positions.Count;
        int rows = rings + 1 + (cylinderLength > 0 ? 1 : 0);
        int row = 0;
        for (int r = 0; r <= rings; r++)
        {
            float phi = r / (float)rings * MathF.PI; // 0 at the bottom
            float y = -MathF.Cos(phi), rr = MathF.Sin(phi);
            if (r == 0 || r == rings) { y = r == 0 ? -1f : 1f; rr = 0f; } // exact poles
            // The equator row is doubled to stretch the cylinder between the halves.
            int copies = r == rings / 2 && cylinderLength > 0 ? 2 : 1;
            for (int k = 0; k < copies; k++)
            {
                float off = r < rings / 2 || (r == rings / 2 && k == 0 && cylinderLength > 0) ? -half : half;
                for (int i = 0; i <= segments; i++)
                {
                    float a = i / (float)segments * MathF.Tau;
                    var n = new Vector3(MathF.Cos(a) * rr, y, MathF.Sin(a) * rr);
                    Vertex(n * radius + new Vector3(0, off, 0), n, new(i / (float)segments, row / (float)(rows - 1)), color, m, nm);
                }
                row++;
            }
        }
        int w = segments + 1;
        for (int r = 0; r < rows - 1; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * w + i, b = a + 1, c = a + w, d = c + 1;
                var centre = (positions[a] + positions[b] + positions[c] + positions[d]) * 0.25f;
                var axisPoint = Vector3.Transform(new Vector3(0, Math.Clamp(Vector3.Transform(centre, Inverse(m)).Y, -half, half), 0), m);
                var outward = centre - axisPoint;
                // Rows at the poles collapse to a point: skip the zero-area halves there.
                if (positions[c] != positions[d]) TriFacing(a, c, d, outward);
                if (positions[a] != positions[b]) TriFacing(a, d, b, outward);
            }
        return this;
    }

    private static Matrix4x4 Inverse(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>A ring around the y axis: tube of radius <paramref name="minor"/> at distance <paramref name="major"/>.</summary>
    public MeshBuilder AddTorus(float major, float minor, int segments, int sides, Color color, Matrix4x4? placement = null)
    {
        var m = placement ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        int start = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= sides; j++)
            {
                float b = j / (float)sides * MathF.Tau;
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                Vertex(dir * major + n * minor, n, new(i / (float)segments, j / (float)sides), color, m, nm);
            }
        }
        int w = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * w + j, b = a + 1, c = a + w, d = c + 1;
                var outward = (normals[a] + normals[b] + normals[c] + normals[d]);
                TriFacing(a, c, d, outward);
                TriFacing(a, d, b, outward);
            }
        return this;
    }

    /// <summary>
    /// Extrudes a closed 2D outline (x, y in the xy plane, any winding) along z from 0 to
    /// <paramref name="depth"/>, with flat side walls and fan caps (the outline should be convex
    /// or star-shaped around its centre for the caps).
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector2> outline, float depth, Color color, Matrix4x4? placement = null, bool caps = true)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs three points or more");
        var m = placement ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        var centre2 = Vector2.Zero;
        foreach (var p in outline) centre2 += p;
        centre2 /= outline.Count;
        float along = 0;
        for (int i = 0; i < outline.Count; i++)
        {
            var p0 = outline[i]; var p1 = outline[(i + 1) % outline.Count];
            var e = p1 - p0;
            var n2 = Vector2.Normalize(new Vector2(e.Y, -e.X));
            var mid = (p0 + p1) * 0.5f;
            if (Vector2.Dot(n2, mid - centre2) < 0) n2 = -n2;
            var n = new Vector3(n2, 0);
            float len = e.Length();
            int a = Vertex(new Vector3(p0, 0), n, new(along, 0), color, m, nm);
            int b = Vertex(new Vector3(p1, 0), n, new(along + len, 0), color, m, nm);
            int c = Vertex(new Vector3(p1, depth), n, new(along + len, depth), color, m, nm);
            int d = Vertex(new Vector3(p0, depth), n, new(along, depth), color, m, nm);
            along += len;
            var wn = Vector3.TransformNormal(n, nm);
            TriFacing(a, b, c, wn);
            TriFacing(a, c, d, wn);
        }
        if (caps)
        {
            foreach (var (z, n) in new[] { (0f, -Vector3.UnitZ), (depth, Vector3.UnitZ) })
            {
                int ci = Vertex(new Vector3(centre2, z), n, centre2, color, m, nm);
                int first = positions.Count;
                foreach (var p in outline) Vertex(new Vector3(p, z), n, p, color, m, nm);
                var wn = Vector3.TransformNormal(n, nm);
                for (int i = 0; i < outline.Count; i++) TriFacing(ci, first + i, first + (i + 1) % outline.Count, wn);
            }
        }
        return this;
    }

    /// <summary>Copies another mesh in (all its sub-meshes into the current one) under a placement.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4? placement = null, Color? tint = null)
    {
        var m = placement ?? Matrix4x4.Identity;
        var nm = NormalMatrix(m);
        // A mirroring placement turns the faces inside out unless the winding turns too.
        bool mirrored = m.GetDeterminant() < 0;
        int start = positions.Count;
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.UV; var uv2 = mesh.UV2; var c = mesh.Colors;
        for (int i = 0; i < v.Length; i++)
        {
            positions.Add(Vector3.Transform(v[i], m));
            normals.Add(n.Length == v.Length ? MathUtil.SafeNormalize(Vector3.TransformNormal(n[i], nm)) : Vector3.UnitY);
            uvs.Add(uv.Length == v.Length ? uv[i] : Vector2.Zero);
            uv2s.Add(uv2.Length == v.Length ? uv2[i] : (uv.Length == v.Length ? uv[i] : Vector2.Zero));
            var col = c.Length == v.Length ? c[i] : Color.white;
            colors.Add(tint.HasValue ? col * tint.Value : col);
        }
        var ix = Indices;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                ix.Add(start + t[i]);
                if (mirrored) { ix.Add(start + t[i + 2]); ix.Add(start + t[i + 1]); }
                else { ix.Add(start + t[i + 1]); ix.Add(start + t[i + 2]); }
            }
        }
        return this;
    }

    /// <summary>The finished mesh (bounds computed).</summary>
    public Mesh ToMesh(string name = "mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            UV = uvs.ToArray(),
            UV2 = uv2s.ToArray(),
            Colors = colors.ToArray(),
        };
        int count = subMeshes.Count;
        while (count > 1 && subMeshes[count - 1].Count == 0) count--;
        mesh.subMeshCount = count;
        for (int s = 0; s < count; s++) mesh.SetTriangles(subMeshes[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---------------------------------------------------------------- one-part meshes

    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder().AddBox(Vector3.Zero, size, color ?? Color.white).ToMesh("box");

    public static Mesh Plane(Vector2 size, int cells = 1, Color? color = null, float uvScale = 1f) =>
        new MeshBuilder().AddPlane(size, cells, color ?? Color.white, null, uvScale).ToMesh("plane");

    /// <summary>A cylinder along <paramref name="axis"/> (0 x, 1 y, 2 z) centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float length, int segments = 16, int axis = 1, Color? color = null) =>
        new MeshBuilder().AddCylinder(radius, length, segments, color ?? Color.white, AxisRotation(axis)).ToMesh("cylinder");

    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null) =>
        new MeshBuilder().AddCone(radius, height, segments, color ?? Color.white).ToMesh("cone");

    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, Color? color = null) =>
        new MeshBuilder().AddSphere(radius, segments, rings, color ?? Color.white).ToMesh("sphere");

    /// <summary>A capsule along y of total <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8, Color? color = null) =>
        new MeshBuilder().AddCapsule(radius, Math.Max(0, height - 2 * radius), segments, rings, color ?? Color.white).ToMesh("capsule");

    public static Mesh Torus(float major, float minor, int segments = 24, int sides = 10, Color? color = null) =>
        new MeshBuilder().AddTorus(major, minor, segments, sides, color ?? Color.white).ToMesh("torus");

    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, Color? color = null) =>
        new MeshBuilder().AddExtrusion(outline, depth, color ?? Color.white).ToMesh("extrusion");

    /// <summary>Merges meshes with their placements into one mesh; with <paramref name="keepSubMeshes"/> each part gets its own sub-mesh.</summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 placement)> parts, bool keepSubMeshes = false)
    {
        var b = new MeshBuilder();
        int s = 0;
        foreach (var (mesh, placement) in parts)
        {
            b.subMesh = keepSubMeshes ? s++ : 0;
            b.AddMesh(mesh, placement);
        }
        return b.ToMesh("merged");
    }

    /// <summary>Turns local y onto the x (0), y (1) or z (2) axis.</summary>
    public static Matrix4x4 AxisRotation(int axis) => axis switch
    {
        0 => Matrix4x4.CreateFromQuaternion(MathUtil.AngleAxis(-90, Vector3.UnitZ)),
        2 => Matrix4x4.CreateFromQuaternion(MathUtil.AngleAxis(90, Vector3.UnitX)),
        _ => Matrix4x4.Identity,
    };

    /// <summary>Placement from position, rotation and scale (row-vector: scale, then rotate, then move).</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
}
