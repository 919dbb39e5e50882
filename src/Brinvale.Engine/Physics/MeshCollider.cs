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

    internal override void BuildShapes(List<RigidBodyShape> into, List<JVector> translations, Quaternion rotation, Vector3 translation, Vector3 scale, bool dynamicBody)
    {
        builtMesh = mesh;
        builtMeshVersion = mesh?.version ?? -1;
        triangleSource = null;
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
        for (int i = 0; i < count; i++)
        {
            into.Add(new ColliderTriangle(this, tm, i));
            translations.Add(JVector.Zero);
        }
    }
}
