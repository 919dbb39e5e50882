using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>
/// Turns the two side walls of every wall cross-section into skirts reaching down to
/// <see cref="height"/>, maps u to the height above the skirt's foot, and closes both ends of
/// the piece with cap quads.
/// </summary>
public partial class TrackAsphaltWallMeshModifier : MeshGeneratorOverrider
{
    public bool modifyWallMeshVertex = true;
    public float height = -160;
    public float normalHeightMapScale = 0.01f;
    public Mesh? fillFirstMesh;
    public Mesh? fillLastMesh;
    public int sampleMeshVertexCount = 36;

    /// <summary>Pulls one vertex of every pair straight below its partner. Returns the number of moves.</summary>
    public static int PullWalls(Vector3[] v, int sampleCount, float height)
    {
        int n = v.Length, moves = 0;
        if (sampleCount <= 0) return 0;
        void Move(int dst, int src)
        {
            if ((uint)dst >= (uint)n || (uint)src >= (uint)n) return;
            v[dst] = new Vector3(v[src].X, height, v[src].Z);
            moves++;
        }
        for (int i = 0; i < n; i += 2)
        {
            int r = i % sampleCount;
            if (r == 0) Move(i, i + 3);
            else if (r == 2) Move(i - 1, i);
            else if (r >= 4 && r <= 14) Move(i + 1, i);
            else if (r == 16) Move(i, i + 1);
            else if (r == 18) Move(i + 3, i);
            else if (r == 20) Move(i, i - 1);
            else if (r >= 22 && r <= 32) Move(i, i + 1);
            else Move(i + 1, i);
        }
        return moves;
    }

    /// <summary>Indices of the start and end cap quads in a mesh of n vertices.</summary>
    public static (int[] first, int[] last) CapIndices(int n) =>
        (new[] { 34, 35, 16, 17 }, new[] { n - 34, n - 35, n - 16, n - 17 });

    public override void ModifyMesh(MeshGenerator generator)
    {
        var mesh = generator.mesh;
        var v = mesh.Vertices;
        int n = v.Length;
        if (n == 0) return;
        if (modifyWallMeshVertex) PullWalls(v, sampleMeshVertexCount, height);
        mesh.Vertices = v;

        var uv = mesh.UV.Length == n ? mesh.UV : new Vector2[n];
        for (int k = 0; k < n; k++) uv[k] = new Vector2(normalHeightMapScale * (v[k].Y - height), uv[k].Y);
        mesh.UV = uv;
        mesh.RecalculateBounds();

        if (n < 36) return; // the caps need one whole cross-section
        var (first, last) = CapIndices(n);
        fillFirstMesh ??= new Mesh("fill_first");
        fillLastMesh ??= new Mesh("fill_last");
        BuildCap(fillFirstMesh, v, first);
        BuildCap(fillLastMesh, v, last);
        ShowCaps();
    }

    private void BuildCap(Mesh cap, Vector3[] v, int[] idx)
    {
        cap.Clear();
        var p = new Vector3[4];
        var t = new Vector2[4];
        for (int k = 0; k < 4; k++)
        {
            p[k] = v[idx[k]];
            t[k] = new Vector2(k < 2 ? 1 : 0, p[k].Y - height);
        }
        cap.Vertices = p;
        cap.UV = t;
        cap.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        cap.RecalculateNormals();
        cap.RecalculateBounds();
    }

    partial void ShowCaps();
}
