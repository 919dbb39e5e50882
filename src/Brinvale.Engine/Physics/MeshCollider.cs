using Brinvale.Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brinvale.Engine;

/// <summary>
/// A collider from a mesh: the exact triangles for static geometry (tracks), or the convex hull of its
/// vertices when <see cref="convex"/> is set or when it is part of a moving body. Triangles are one-sided:
/// rays and contacts from behind a face pass through it. A mesh edited after assignment is picked up at
/// the next physics step.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convexValue;
    internal int builtMeshVersion = -1;
    internal Mesh? builtMesh;
    /// <summary>Triangle index in the mesh for each triangle shape (degenerate triangles are skipped).</summary>
    internal int[]? triangleSource;
    /// <summary>The built mesh's indices, vertices and normals, for <see cref="SmoothNormal"/>.</summary>
    private int[]? builtIndices;
    private Vector3[]? builtVertices, builtNormals;

    public Mesh? sharedMesh
    {
        get => mesh;
        set
        {
            // Assigning the same mesh again after editing it rebuilds the triangles at once.
            if (ReferenceEquals(mesh, value) && !MeshEdited) return;
            mesh = value;
            Changed();
        }
    }

    public bool convex
    {
        get => convexValue;
        set { if (convexValue == value) return; convexValue = value; Changed(); }
    }

    internal override bool IsConcave => !convexValue;

    internal bool MeshEdited => mesh != null && (!ReferenceEquals(builtMesh, mesh) || builtMeshVersion != mesh.version);

    /// <summary>
    /// The mesh's own normal at a point on one of its triangles, blended from the triangle's vertex normals:
    /// a curved surface reads as curved, where the face normal turns in steps from one facet to the next.
    /// Falls back to <paramref name="faceNormal"/> where the mesh has no normals or they face away.
    /// </summary>
    internal Vector3 SmoothNormal(int triangle, Vector3 worldPoint, Vector3 faceNormal)
    {
        var idx = builtIndices; var v = builtVertices; var nm = builtNormals;
        if (idx == null || v == null || nm == null || triangle < 0 || 3 * triangle + 2 >= idx.Length) return faceNormal;
        int a = idx[3 * triangle], b = idx[3 * triangle + 1], c = idx[3 * triangle + 2];
        if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) return faceNormal;
        var p = transform.InverseTransformPoint(worldPoint);
        // Barycentric weights of the point (projected onto the triangle's plane).
        var e0 = v[b] - v[a]; var e1 = v[c] - v[a]; var e2 = p - v[a];
        float d00 = Vector3.Dot(e0, e0), d01 = Vector3.Dot(e0, e1), d11 = Vector3.Dot(e1, e1);
        float d20 = Vector3.Dot(e2, e0), d21 = Vector3.Dot(e2, e1);
        float den = d00 * d11 - d01 * d01;
        if (!(MathF.Abs(den) > 1e-12f)) return faceNormal;
        float wb = Math.Clamp((d11 * d20 - d01 * d21) / den, 0f, 1f), wc = Math.Clamp((d00 * d21 - d01 * d20) / den, 0f, 1f);
        float wa = MathF.Max(0f, 1f - wb - wc);
        var n = MathUtil.SafeNormalize(transform.TransformDirection(nm[a] * wa + nm[b] * wb + nm[c] * wc));
        // Vertex normals far off the face (a crease shared by two faces) say nothing about this face.
        return Vector3.Dot(n, faceNormal) > 0.9f ? n : faceNormal;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, List<JVector> translations, Quaternion rotation, Vector3 translation, Vector3 scale, bool dynamicBody)
    {
        builtMesh = mesh;
        builtMeshVersion = mesh?.version ?? -1;
        triangleSource = null;
        builtIndices = null;
        if (mesh == null || mesh.vertexCount < 3) return;
        var verts = mesh.Vertices;
        if (convexValue || dynamicBody)
        {
            if (!convexValue) Debug.LogWarning($"MeshCollider '{name}' on a moving body uses its convex hull.");
            var pts = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) pts[i] = J.V(verts[i] * scale);
            try
            {
                RigidBodyShape hull = pts.Length <= 300
                    ? new PointCloudShape(pts)
                    : new ConvexHullShape(ShapeHelper.Tessellate(pts, 3).ToArray());
                into.Add(hull);
                translations.Add(J.V(translation));
            }
            catch (Exception e)
            {
                Debug.LogWarning($"MeshCollider '{name}': no convex hull ({e.Message}).");
            }
            return;
        }

        // Triangles carry their placement in their vertices (they cannot be offset like convex shapes).
        var placed = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) placed[i] = translation + Vector3.Transform(verts[i] * scale, rotation);
        var indices = mesh.GetAllTriangles();
        if (indices.Length < 3) return;
        // Drop degenerate triangles ourselves so we can map shapes back to mesh triangles.
        var kept = new List<int>(indices.Length);
        var source = new List<int>(indices.Length / 3);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= placed.Length || (uint)b >= placed.Length || (uint)c >= placed.Length) continue;
            var n = Vector3.Cross(placed[b] - placed[a], placed[c] - placed[a]);
            if (n.LengthSquared() < 1e-14f) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
            source.Add(t / 3);
        }
        if (kept.Count == 0) return;
        TriangleMesh tm;
        try
        {
            tm = TriangleMesh.Create<Vector3>(placed, kept.ToArray(), true);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"MeshCollider '{name}': bad mesh ({e.Message}).");
            return;
        }
        int count = tm.Indices.Length;
        triangleSource = count == source.Count ? source.ToArray() : null;
        builtIndices = indices;
        builtVertices = verts;
        builtNormals = mesh.Normals.Length == verts.Length ? mesh.Normals : null;
        for (int i = 0; i < count; i++)
        {
            into.Add(new ColliderTriangle(this, tm, i));
            translations.Add(JVector.Zero);
        }
    }
}
