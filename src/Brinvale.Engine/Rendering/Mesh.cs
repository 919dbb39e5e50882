namespace Brinvale.Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, two UV sets, vertex colours and one or more
/// index lists (sub-meshes, one per material). Renderers upload it when <see cref="version"/> changes;
/// colliders read it directly. Triangles wind clockwise seen from the front in the game's
/// left-handed frame (the renderer flips winding when it mirrors into OpenGL).
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private Vector2[] uv2 = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();
    private int[][] subMeshes = { Array.Empty<int>() };

    public Mesh(string name = "mesh") { this.name = name; }

    public string name { get; set; }

    /// <summary>Incremented on every change, so GPU copies know when to re-upload.</summary>
    public int version { get; private set; }

    /// <summary>A mesh rebuilt often (skid marks): the renderer keeps a streaming buffer for it.</summary>
    public bool isDynamic { get; set; }

    public Bounds bounds { get; set; }

    /// <summary>The graphics device's copy (vertex buffers).</summary>
    internal object? native;

    public int vertexCount => vertices.Length;

    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in subMeshes) n += s.Length / 3;
            return n;
        }
    }

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Vector2[] UV { get => uv; set { uv = value ?? Array.Empty<Vector2>(); Touch(); } }
    public Vector2[] UV2 { get => uv2; set { uv2 = value ?? Array.Empty<Vector2>(); Touch(); } }
    public Color[] Colors { get => colors; set { colors = value ?? Array.Empty<Color>(); Touch(); } }

    /// <summary>All indices of sub-mesh 0 (the only one for most meshes).</summary>
    public int[] Triangles { get => subMeshes[0]; set => SetTriangles(value, 0); }

    public int subMeshCount
    {
        get => subMeshes.Length;
        set
        {
            if (value < 1) value = 1;
            var n = new int[value][];
            for (int i = 0; i < value; i++) n[i] = i < subMeshes.Length ? subMeshes[i] : Array.Empty<int>();
            subMeshes = n;
            Touch();
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh >= subMeshes.Length) subMeshCount = subMesh + 1;
        subMeshes[subMesh] = indices ?? Array.Empty<int>();
        Touch();
    }

    /// <summary>Every index of every sub-mesh, in order.</summary>
    public int[] GetAllTriangles()
    {
        if (subMeshes.Length == 1) return subMeshes[0];
        var all = new int[subMeshes.Sum(s => s.Length)];
        int o = 0;
        foreach (var s in subMeshes) { s.CopyTo(all, o); o += s.Length; }
        return all;
    }

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        uv = Array.Empty<Vector2>();
        uv2 = Array.Empty<Vector2>();
        colors = Array.Empty<Color>();
        subMeshes = new[] { Array.Empty<int>() };
        bounds = default;
        Touch();
    }

    /// <summary>Frees the GPU copy now (it is made again if the mesh is drawn); dropped meshes are freed on their own.</summary>
    public void ReleaseGpuCopy() => Graphics.device.ReleaseMesh(this);

    /// <summary>Marks the data changed after editing arrays in place.</summary>
    public void MarkChanged() => Touch();

    private void Touch() => version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var mn = vertices[0]; var mx = vertices[0];
        for (int i = 1; i < vertices.Length; i++) { mn = Vector3.Min(mn, vertices[i]); mx = Vector3.Max(mx, vertices[i]); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Area-weighted smooth normals from the triangles (vertices shared by index only).</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces in a left-handed frame: (b-a)x(c-a) points out of the front.
                var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += fn; n[b] += fn; n[c] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.SafeNormalize(n[i]);
        normals = n;
        Touch();
    }
}
