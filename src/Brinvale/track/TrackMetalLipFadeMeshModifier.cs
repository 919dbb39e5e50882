using Brinvale.Engine;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>
/// Lays the curled edges of a loop's or corkscrew's section flat towards the piece's two ends, so it meets the
/// flat road before and after it level across its whole width (a bike leaving on a raised edge was launched
/// off it). Over the last <see cref="length"/> metres at either end every point of the section above the
/// riding plane comes down by the edge's rise where it stands, fully at the end; the rims keep their height
/// above the flattened edge.
/// </summary>
public sealed class TrackMetalLipFadeMeshModifier : MeshGeneratorOverrider
{
    public float length = 12;
    /// <summary>Height of the section's edge above its middle at a distance from the centre line (metres).</summary>
    public Func<float, float>? lift;

    public override void ModifyMesh(MeshGenerator generator)
    {
        var spline = generator.spline;
        var mesh = generator.mesh;
        if (spline == null || lift == null || mesh.vertexCount == 0 || length <= 0) return;
        float total = spline.CalculateLength();
        if (total <= 1e-3f) return;
        // Sections every quarter metre over both ends; each vertex goes with the nearest (projecting every
        // vertex onto the whole curve made a level take seconds to build).
        const float step = 0.25f;
        int per = (int)MathF.Ceiling(MathF.Min(length, total / 2) / step);
        var sections = new (SplineSample s, float fromEnd)[2 * (per + 1)];
        for (int k = 0; k <= per; k++)
        {
            float d = MathF.Min(k * step, total / 2);
            sections[k] = (spline.Evaluate(d / total), d);
            sections[per + 1 + k] = (spline.Evaluate(1 - d / total), d);
        }
        var toWorld = generator.transform.localToWorldMatrix;
        var toLocal = generator.transform.worldToLocalMatrix;
        var v = mesh.Vertices;
        bool changed = false;
        for (int i = 0; i < v.Length; i++)
        {
            var w = Vector3.Transform(v[i], toWorld);
            int best = -1;
            float bestD = float.MaxValue;
            for (int k = 0; k < sections.Length; k++)
            {
                float d2 = Vector3.DistanceSquared(w, sections[k].s.position);
                if (d2 < bestD) { bestD = d2; best = k; }
            }
            var (s, fromEnd) = sections[best];
            var d = w - s.position;
            // Only points in that section's slab, near the curve (not the far side of a loop passing close by).
            if (fromEnd >= length || MathF.Abs(Vector3.Dot(d, s.forward)) > step || d.Length() > 20f) continue;
            float x = Vector3.Dot(d, s.right), y = Vector3.Dot(d, s.up);
            if (y <= 1e-3f) continue;
            float t = fromEnd / length;
            float flat = 1f - t * t * (3f - 2f * t);
            v[i] = Vector3.Transform(w - s.up * (lift(MathF.Abs(x)) * flat), toLocal);
            changed = true;
        }
        if (!changed) return;
        mesh.Vertices = v;
        mesh.RecalculateNormals();
    }
}
