/*
 * Loads the showcase level, builds it into scene objects and checks that each spline piece has
 * drawn geometry, cut into strips short enough to cull.
 */
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Tests.Track;

public class LevelBuildTests
{
    [Fact]
    public void ShowcaseBuildsEveryPieceWithMeshes()
    {
        using var host = new HeadlessHost();
        var r = LevelLoader.LoadByName("showcase");
        Assert.True(r.ok, r.error);
        var root = LevelBuilder.Build(r.level!);
        var content = root.GetComponent<TrackLevel>()!;
        foreach (var s in content.splines)
        {
            var filters = s.GetComponentsInChildren<MeshFilter>();
            // A filter without a mesh counts as zero, so the total decides whether the piece as a
            // whole has geometry.
            int verts = filters.Sum(f => f.sharedMesh?.vertexCount ?? 0);
            Assert.True(verts > 100, $"{s.name}: {verts} vertices");
            foreach (var f in filters)
            {
                // Empty filters have no extent to measure; the vertex total above already rules
                // out a piece made only of them.
                if (f.sharedMesh == null || f.sharedMesh.vertexCount == 0) continue;
                var b = f.GetComponent<MeshRenderer>()!.bounds;
                Assert.True(b.size.Length() > 1, $"{s.name}/{f.name} bounds {b}");
                // Cut into chunks the renderer can cull: no drawn strip spans much more than one chunk.
                Assert.True(MathF.Max(b.size.X, b.size.Z) < TrackPieces.ChunkLength * 1.5f, $"{s.name}/{f.name} spans {b.size}");
            }
        }
    }
}
