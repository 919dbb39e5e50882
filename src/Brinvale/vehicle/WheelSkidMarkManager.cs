using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Vehicle;

/// <summary>
/// Skid marks of every bike in the scene: one ring buffer of mark sections and one strip mesh at the
/// world origin, brought up to date after the frame's updates whenever a mark was added.
/// </summary>
public sealed class WheelSkidMarkManager : SingletonComponent<WheelSkidMarkManager>
{
    public sealed class MarkSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;
        /// <summary>Number of the previous mark of the same strip; −1 for a strip's first mark.</summary>
        public int lastIndex;
    }

    public MeshFilter? meshFilter;
    public Mesh? mesh;
    public int maxMarks = 1024;
    public float groundOffset = 0.02f;
    /// <summary>Minimum squared distance between consecutive marks of a strip.</summary>
    public float minDistance = 0.1f;
    public int numMarks;
    public MarkSection[] skidmarks = [];
    public bool updated;

    Vector3[] vertices = [];
    Vector3[] normals = [];
    Color[] colors = [];
    Vector2[] uvs = [];
    int[] triangles = [];

    // One per scene: its marks belong to the scene's ground.
    public WheelSkidMarkManager() => dontDestroyOnLoad = false;

    protected internal override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(InstanceIfAlive, this)) return;
        skidmarks = new MarkSection[maxMarks];
        for (int i = 0; i < skidmarks.Length; i++) skidmarks[i] = new MarkSection();
        meshFilter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        mesh = new Mesh("skidmarks") { isDynamic = true };
        meshFilter.sharedMesh = mesh;
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial ??= SkidMarkMaterial();
        renderer.shadowCastingMode = ShadowCastingMode.Off;
        MakeBuffers();
    }

    protected internal override void OnEnable()
    {
        // Mark positions are world positions.
        if (transform.position != Vector3.Zero || transform.rotation != Quaternion.Identity)
            transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    static Material SkidMarkMaterial()
    {
        // Unlit transparent: colour × vertex colour, so the marks are black with the mark's intensity as alpha.
        var m = new Material(Shader.Find("Unlit/Transparent") ?? Shader.Find("Standard")!, "skidmarks");
        m.color = new Color(1f, 1f, 1f, 1f);
        return m;
    }

    /// <summary>Adds a section to the strip ending at <paramref name="lastIndex"/> (−1 starts a new strip); returns its number.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex)
    {
        if (skidmarks.Length == 0) return lastIndex;
        if (lastIndex > 0 && Vector3.DistanceSquared(pos, skidmarks[lastIndex % maxMarks].pos) < minDistance) return lastIndex;

        var cur = skidmarks[numMarks % maxMarks];
        cur.pos = pos + normal * groundOffset;
        cur.normal = normal;
        cur.intensity = intensity;
        cur.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % maxMarks];
            var dir = Vector3.Cross(cur.pos - last.pos, normal);
            dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.Zero;
            cur.posl = cur.pos + dir * width * 0.5f;
            cur.posr = cur.pos - dir * width * 0.5f;
            cur.tangent = new Vector4(dir, 1f);
            if (last.lastIndex == -1)
            {
                last.tangent = cur.tangent;
                last.posl = last.pos + dir * width * 0.5f;
                last.posr = last.pos - dir * width * 0.5f;
            }
        }

        int number = numMarks;
        numMarks++;
        updated = true;
        return number;
    }

    /// <summary>Empties the marks; the mesh clears at the next rebuild.</summary>
    public void Clean()
    {
        numMarks = 0;
        updated = true;
    }

    protected internal override void LateUpdate()
    {
        if (updated) RebuildMesh();
    }

    /// <summary>Whether a section draws a quad once <paramref name="count"/> sections were added: its predecessor is still in the ring.</summary>
    bool MakesQuad(MarkSection s, int count) => s.lastIndex != -1 && s.lastIndex > count - maxMarks;

    /// <summary>
    /// Brings the mesh up to date. The buffers hold one quad per slot of the ring, made once; only the
    /// quads of sections added since the last call (and of the sections that lost their predecessor to
    /// them) are written, so marking the road allocates nothing.
    /// </summary>
    bool meshFed;

    /// <summary>The mesh buffers for the whole ring, made with the manager (made at the first skid, they cost a 225 KB allocation mid-race).</summary>
    void MakeBuffers()
    {
        vertices = new Vector3[4 * maxMarks];
        normals = new Vector3[4 * maxMarks];
        colors = new Color[4 * maxMarks];
        uvs = new Vector2[4 * maxMarks];
        triangles = new int[6 * maxMarks];
        successor = new int[maxMarks];
        Array.Fill(successor, -1);
        for (int i = 0; i < maxMarks; i++)
        {
            int v = 4 * i;
            uvs[v] = new Vector2(0f, 0f);
            uvs[v + 1] = new Vector2(1f, 0f);
            uvs[v + 2] = new Vector2(0f, 1f);
            uvs[v + 3] = new Vector2(1f, 1f);
        }
    }

    public void RebuildMesh()
    {
        updated = false;
        if (mesh == null || skidmarks.Length == 0) return;
        if (vertices.Length != 4 * maxMarks || !meshFed)
        {
            if (vertices.Length != 4 * maxMarks) MakeBuffers();
            meshFed = true;
            mesh.Vertices = vertices;
            mesh.Normals = normals;
            mesh.Colors = colors;
            mesh.UV = uvs;
            mesh.Triangles = triangles;
            built = 0;
            boundsMin = new Vector3(float.MaxValue);
            boundsMax = new Vector3(float.MinValue);
        }
        if (numMarks < built)
        {
            // Cleaned: every quad goes.
            Array.Clear(vertices);
            Array.Clear(triangles);
            Array.Fill(successor, -1);
            built = 0;
            boundsMin = new Vector3(float.MaxValue);
            boundsMax = new Vector3(float.MinValue);
        }
        // Sections older than the ring holds were overwritten before they were ever drawn.
        for (int number = Math.Max(built, numMarks - maxMarks); number < numMarks; number++)
        {
            int slot = number % maxMarks;
            // With this section in, the oldest one left counts as gone (its slot is the next to be
            // written): the section that continued it loses its quad.
            int oldest = number + 1 - maxMarks;
            if (oldest >= 0)
            {
                int next = successor[oldest % maxMarks];
                if (next > oldest && next < number) Collapse(next % maxMarks);
            }
            successor[slot] = -1;
            var cur = skidmarks[slot];
            if (MakesQuad(cur, number + 1)) successor[cur.lastIndex % maxMarks] = number;
            WriteQuad(slot, cur, number + 1);
        }
        built = numMarks;
        if (boundsMin.X <= boundsMax.X) mesh.bounds = Bounds.FromMinMax(boundsMin, boundsMax);
        mesh.MarkChanged();
    }

    int[] successor = [];
    /// <summary>Sections already written into the mesh.</summary>
    int built;
    Vector3 boundsMin, boundsMax;

    void Collapse(int slot)
    {
        int v = 4 * slot, t = 6 * slot;
        for (int k = 0; k < 4; k++) vertices[v + k] = Vector3.Zero;
        for (int k = 0; k < 6; k++) triangles[t + k] = 0;
    }

    void WriteQuad(int slot, MarkSection cur, int count)
    {
        if (!MakesQuad(cur, count))
        {
            Collapse(slot);
            return;
        }
        var last = skidmarks[cur.lastIndex % maxMarks];
        bool visible = last.pos != Vector3.Zero && last.normal != Vector3.Zero && Vector3.Distance(cur.pos, last.pos) < 1f;
        if (!visible)
        {
            // A jump: a collapsed quad rather than a long stretched one.
            Collapse(slot);
            return;
        }
        int v = 4 * slot, t = 6 * slot;
        vertices[v] = last.posl;
        vertices[v + 1] = last.posr;
        vertices[v + 2] = cur.posl;
        vertices[v + 3] = cur.posr;
        normals[v] = normals[v + 1] = last.normal;
        normals[v + 2] = normals[v + 3] = cur.normal;
        colors[v] = colors[v + 1] = new Color(0f, 0f, 0f, last.intensity);
        colors[v + 2] = colors[v + 3] = new Color(0f, 0f, 0f, cur.intensity);
        triangles[t] = v;
        triangles[t + 1] = v + 2;
        triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 3;
        triangles[t + 5] = v + 1;
        for (int k = 0; k < 4; k++)
        {
            boundsMin = Vector3.Min(boundsMin, vertices[v + k]);
            boundsMax = Vector3.Max(boundsMax, vertices[v + k]);
        }
    }

    /// <summary>Number of quads of the last rebuild that are drawn (for tests and diagnostics).</summary>
    public int CountVisibleQuads()
    {
        int visible = 0;
        for (int i = 0; i + 5 < triangles.Length; i += 6)
            if (triangles[i] != triangles[i + 1]) visible++;
        return visible;
    }
}
