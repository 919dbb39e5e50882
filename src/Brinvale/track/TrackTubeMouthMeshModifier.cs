using Brinvale.Engine;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>
/// Opens the start of a tube into a flat plate, so the mouth is as wide as the road that leads into it:
/// over the first <see cref="length"/> metres each point of the tube's round section is unrolled onto
/// the plane of its floor (its arc length from the bottom becomes its distance from the centre line),
/// fully at the mouth and less and less until the tube is round. A bike anywhere across the road before
/// it rides onto the plate level and is carried smoothly up the wall and down into the tube.
/// </summary>
public sealed class TrackTubeMouthMeshModifier : MeshGeneratorOverrider
{
    /// <summary>Radius of the tube's inside; the section's centre is this high above the curve.</summary>
    public float radius = 4;
    public float length = 12;

    public override void ModifyMesh(MeshGenerator generator)
    {
        var spline = generator.spline;
        var mesh = generator.mesh;
        if (spline == null || mesh.vertexCount == 0 || length <= 0) return;
        float total = spline.CalculateLength();
        double reach = Math.Min(1.0, length / Math.Max(total, 1e-3f));
        var toWorld = generator.transform.localToWorldMatrix;
        var toLocal = generator.transform.worldToLocalMatrix;
        var v = mesh.Vertices;
        bool changed = false;
        for (int i = 0; i < v.Length; i++)
        {
            var w = Vector3.Transform(v[i], toWorld);
            double p = spline.Project(w);
            if (p >= reach) continue;
            var s = spline.Evaluate(p);
            var d = w - s.position;
            float x = Vector3.Dot(d, s.right), y = Vector3.Dot(d, s.up);
            float along = Vector3.Dot(d, s.forward);
            // Round section about (0, radius): its angle from the bottom and its own radius (the shell's is larger).
            float rho = MathF.Sqrt(x * x + (radius - y) * (radius - y));
            float phi = MathF.Atan2(x, radius - y);
            float t = (float)(p * total) / length;
            float open = 1f - t * t * (3f - 2f * t);
            float fx = Mathf.Lerp(x, rho * phi, open);
            float fy = Mathf.Lerp(y, radius - rho, open);
            var moved = s.position + s.right * fx + s.up * fy + s.forward * along;
            v[i] = Vector3.Transform(moved, toLocal);
            changed = true;
        }
        if (!changed) return;
        mesh.Vertices = v;
        mesh.RecalculateNormals();
    }
}

/// <summary>Leaves out the hoops that would stand across an opened tube mouth (their triangles fold to nothing).</summary>
public sealed class TrackTubeMouthHoops : MeshGeneratorOverrider
{
    public float length = 12;

    public override void ModifyMesh(MeshGenerator generator)
    {
        var spline = generator.spline;
        var mesh = generator.mesh;
        if (spline == null || mesh.vertexCount == 0) return;
        float total = spline.CalculateLength();
        var toWorld = generator.transform.localToWorldMatrix;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var keep = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var c = Vector3.Transform((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f, toWorld);
            if (spline.Project(c) * total < length + 1f) continue;
            keep.Add(t[i]); keep.Add(t[i + 1]); keep.Add(t[i + 2]);
        }
        if (keep.Count != t.Length) mesh.Triangles = keep.ToArray();
    }
}
