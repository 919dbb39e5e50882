using Brinvale.Engine;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

public enum UVDirection { AB = 0, A = 1, B = 2, BA = 3 }

/// <summary>
/// Maps each ring copy of a tube to a half or the whole of the ring texture, flipping the
/// direction from copy to copy so neighbouring rings meet with matching edges.
/// </summary>
public partial class TrackTubeRingMeshModifier : MeshGeneratorOverrider
{
    public UVDirection startUvDirection = UVDirection.A;
    public UVDirection endUvDirection = UVDirection.B;
    public int pad = 1;
    public Color colorA = Color.white;
    public Color colorB = Color.white;
    public Vector2 surfaceNormalTiling = Vector2.One;
    public float maskTiling = 10;
    public int count = 5;
    public int ringCount = 5;

    public static (float offset, float scale) Mapping(UVDirection d) => d switch
    {
        UVDirection.AB => (0f, 1f),
        UVDirection.A => (0f, 0.49f),
        UVDirection.B => (0.5f, 0.49f),
        _ => (1f, -1f),
    };

    /// <summary>The direction used by each of <paramref name="copies"/> copies.</summary>
    public static UVDirection[] Directions(int copies, UVDirection start, UVDirection end, int pad)
    {
        if (pad < 1) pad = 1; // a pad of 0 would divide by zero; treat it as "every copy"
        var r = new UVDirection[Math.Max(0, copies)];
        var d = start;
        for (int i = 0; i < r.Length; i++)
        {
            if (i == 0) d = start;
            else if (i == r.Length - 1) d = end;
            else
            {
                int p = i % pad;
                if (p == 0) d = d is UVDirection.AB or UVDirection.B ? UVDirection.BA : UVDirection.AB;
                else if (p == 1)
                {
                    if (d == UVDirection.AB) d = UVDirection.B;
                    else if (d == UVDirection.BA) d = UVDirection.A;
                }
            }
            r[i] = d;
        }
        return r;
    }

    public override void ModifyMesh(MeshGenerator generator)
    {
        if (generator is not SplineMesh sm || sm.GetChannelCount() == 0) return;
        var sample = sm.GetChannel(0).GetMesh(0);
        var mesh = generator.mesh;
        if (sample == null || sample.vertexCount == 0 || mesh.vertexCount == 0) return;
        int m = sample.vertexCount;
        int copies = mesh.vertexCount / m;
        var uv = mesh.UV;
        if (uv.Length != mesh.vertexCount) return;
        var dirs = Directions(copies, startUvDirection, endUvDirection, pad);
        for (int i = 0; i < copies; i++)
        {
            var (off, scale) = Mapping(dirs[i]);
            for (int k = i * m; k < (i + 1) * m; k++) uv[k].Y = off + scale * uv[k].Y;
        }
        mesh.UV = uv;
    }
}
