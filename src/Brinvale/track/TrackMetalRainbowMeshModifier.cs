/*
 * Treats the rail mesh as consecutive vertex blocks, one per copy of channel 0's first sample, and
 * paints each block in one palette colour. The generator calls it after a rebuild. An empty
 * palette, mesh or sample leaves the colours alone.
 */
using Brinvale.Engine;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>Colours each sample copy of a metal rail with the next palette entry, so the rail cycles through a rainbow.</summary>
public partial class TrackMetalRainbowMeshModifier : MeshGeneratorOverrider
{
    public SplineMesh? meshGenerator;
    public int startColorIndex;
    public Color[] colors = Array.Empty<Color>();
    public Vector2 bumpTiling = Vector2.One;
    public float normalStrength = -1;
    public float shininess = 0.12f;
    public float albedoStrength = 0.125f;
    public int resolution = 4;

    public override void ModifyMesh(MeshGenerator generator)
    {
        var mesh = generator.mesh;
        if (mesh.vertexCount == 0 || colors.Length == 0) return;
        if (generator is not SplineMesh sm || sm.GetChannelCount() == 0) return;
        var sample = sm.GetChannel(0).GetMesh(0);
        if (sample == null || sample.vertexCount == 0) return;
        int m = sample.vertexCount, n = mesh.vertexCount;
        var c = mesh.Colors.Length == n ? mesh.Colors : Enumerable.Repeat(Color.white, n).ToArray();
        // Integer division leaves any vertices past the last whole copy with their earlier colour,
        // or white.
        for (int i = 0; i < n / m; i++)
        {
            // The second modulo keeps a negative start in range: -1 with 5 colours gives -1, then
            // 4, the last entry.
            int k = ((startColorIndex + i) % colors.Length + colors.Length) % colors.Length;
            for (int j = i * m; j < (i + 1) * m; j++) c[j] = colors[k];
        }
        mesh.Colors = c;
    }
}
