using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Splines;

/// <summary>
/// A post-processor plugged into a generator: after each rebuild the generator calls
/// <see cref="ModifyMesh"/> on every entry of its <see cref="MeshGenerator.overriders"/>, in order.
/// </summary>
public abstract class MeshGeneratorModifier : Behaviour
{
    public virtual void ModifyMesh(MeshGenerator generator) { }
}

/// <summary>
/// Builds a mesh along a spline. The mesh is expressed in this object's local frame, so a
/// mesh filter and a mesh collider on the same object show and collide with it as it is.
/// After writing the mesh the generator runs its modifiers, then clears the secondary UVs
/// and the colours when asked to.
/// </summary>
public abstract class MeshGenerator : Behaviour
{
    /// <summary>The curve to follow; when unset, the spline on this object or its nearest parent.</summary>
    public SplineComputer? spline;

    /// <summary>Share of the spline the mesh covers (0..1); pieces are cut into chunks with it.</summary>
    public double clipFrom;
    public double clipTo = 1;

    /// <summary>Offset in the curve's frame: x to the right, y up, z along.</summary>
    public Vector3 offset;

    /// <summary>Roll of the cross-section about the curve, degrees.</summary>
    public float rotation;

    /// <summary>Multiplies every vertex colour.</summary>
    public Color color = Color.white;

    public Vector2 uvScale = Vector2.One;
    public Vector2 uvOffset;
    public bool flipFaces;
    public bool doubleSided;

    /// <summary>Cleared after the modifiers ran.</summary>
    public bool clearUV2;
    public bool clearColors;

    /// <summary>Rebuild in the after-update when the spline changed.</summary>
    public bool autoUpdate = true;

    public readonly List<MeshGeneratorModifier> overriders = new();

    private Mesh? generated;
    private int builtSplineVersion = -1;
    private int builtTransformVersion = -1;
    private bool dirty = true;

    /// <summary>Raised after every rebuild (modifiers already applied).</summary>
    public event Action<MeshGenerator>? onRebuild;

    public Mesh mesh => generated ??= new Mesh(gameObject != null ? name : "generated");

    public int rebuildCount { get; private set; }

    public void SetDirty() => dirty = true;

    public SplineComputer? ResolveSpline()
    {
        if (spline != null) return spline;
        var t = gameObject != null ? transform : null;
        while (t != null)
        {
            var s = t.GetComponent<SplineComputer>();
            if (s != null) return spline = s;
            t = t.parent;
        }
        return null;
    }

    /// <summary>Writes the mesh again from the spline, runs the modifiers, publishes the result.</summary>
    public void Rebuild()
    {
        var m = mesh;
        var s = ResolveSpline();
        var buf = new MeshBuffer();
        if (s != null && s.pointCount >= 2)
        {
            var toLocal = gameObject != null ? transform.worldToLocalMatrix : Matrix4x4.Identity;
            BuildMesh(s, buf, toLocal);
            if (flipFaces) buf.FlipFaces();
            if (doubleSided) buf.AddBackFaces();
        }
        buf.WriteTo(m, color);
        builtSplineVersion = s?.version ?? -1;
        builtTransformVersion = gameObject != null ? transform.version : 0;
        dirty = false;
        rebuildCount++;

        foreach (var o in overriders)
            if (o != null) o.ModifyMesh(this);
        if (clearUV2) m.UV2 = null!;
        if (clearColors) m.Colors = null!;
        m.RecalculateBounds();
        m.MarkChanged();
        OnMeshBuilt();
        onRebuild?.Invoke(this);
    }

    /// <summary>Hands the new mesh to the filter and the mesh collider on this object.</summary>
    protected virtual void OnMeshBuilt()
    {
        if (gameObject == null) return;
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.sharedMesh = mesh;
        var col = GetComponent<MeshCollider>();
        if (col != null) col.sharedMesh = mesh; // the collider picks up edits through the mesh version
    }

    /// <summary>Writes geometry into the buffer; points are world positions mapped through toLocal.</summary>
    protected abstract void BuildMesh(SplineComputer spline, MeshBuffer buffer, Matrix4x4 toLocal);

    protected internal override void LateUpdate()
    {
        if (!autoUpdate) return;
        var s = ResolveSpline();
        if (dirty || (s != null && s.version != builtSplineVersion)) Rebuild();
    }

    /// <summary>True when the pose moved since the last rebuild (the mesh is local, so this is informative only).</summary>
    public bool movedSinceRebuild => gameObject != null && transform.version != builtTransformVersion;

    protected (double from, double to) ClipRange()
    {
        double a = Math.Clamp(clipFrom, 0, 1), b = Math.Clamp(clipTo, 0, 1);
        if (b < a) (a, b) = (b, a);
        return (a, b);
    }

    /// <summary>A frame at a percent with this generator's roll applied.</summary>
    protected SplineSample Sample(SplineComputer s, double percent)
    {
        var smp = s.Evaluate(percent);
        if (rotation != 0)
        {
            var q = MathUtil.AngleAxis(rotation, smp.forward);
            smp.up = Vector3.Transform(smp.up, q);
        }
        return smp;
    }
}

/// <summary>Growable vertex and index lists used while a generator writes its mesh.</summary>
public sealed class MeshBuffer
{
    public readonly List<Vector3> vertices = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Vector2> uv = new();
    public readonly List<Vector2> uv2 = new();
    public readonly List<Color> colors = new();
    public readonly List<List<int>> subMeshes = new() { new List<int>() };

    public int vertexCount => vertices.Count;

    /// <summary>Grows the lists once up front (growing them copy by copy costs more than the geometry).</summary>
    public void Reserve(int moreVertices, int moreIndices, int subMesh = 0)
    {
        int n = vertices.Count + moreVertices;
        vertices.EnsureCapacity(n); normals.EnsureCapacity(n); uv.EnsureCapacity(n); uv2.EnsureCapacity(n); colors.EnsureCapacity(n);
        var s = SubMesh(subMesh);
        s.EnsureCapacity(s.Count + moreIndices);
    }

    public List<int> SubMesh(int index)
    {
        while (subMeshes.Count <= index) subMeshes.Add(new List<int>());
        return subMeshes[index];
    }

    public int Add(Vector3 p, Vector3 n, Vector2 t, Vector2 t2, Color c)
    {
        vertices.Add(p); normals.Add(n); uv.Add(t); uv2.Add(t2); colors.Add(c);
        return vertices.Count - 1;
    }

    public void FlipFaces()
    {
        foreach (var s in subMeshes)
            for (int i = 0; i + 2 < s.Count; i += 3) (s[i + 1], s[i + 2]) = (s[i + 2], s[i + 1]);
        for (int i = 0; i < normals.Count; i++) normals[i] = -normals[i];
    }

    public void AddBackFaces()
    {
        int n = vertices.Count;
        for (int i = 0; i < n; i++) Add(vertices[i], -normals[i], uv[i], uv2[i], colors[i]);
        foreach (var s in subMeshes)
        {
            int c = s.Count;
            for (int i = 0; i + 2 < c; i += 3) { s.Add(s[i] + n); s.Add(s[i + 2] + n); s.Add(s[i + 1] + n); }
        }
    }

    public void WriteTo(Mesh m, Color tint)
    {
        m.Clear();
        m.Vertices = vertices.ToArray();
        m.Normals = normals.ToArray();
        m.UV = uv.ToArray();
        m.UV2 = uv2.ToArray();
        var c = colors.ToArray();
        if (tint != Color.white)
            for (int i = 0; i < c.Length; i++) c[i] *= tint;
        m.Colors = c;
        m.subMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++) m.SetTriangles(subMeshes[i].ToArray(), i);
    }
}
