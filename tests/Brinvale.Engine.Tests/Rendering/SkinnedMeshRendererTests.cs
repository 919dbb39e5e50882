using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    [Fact]
    public void PaletteIsIdentityInTheBindPoseAndFollowsAMovedBone()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        root.transform.position = new Vector3(3, 0, 1);
        var a = new GameObject("a").transform; a.SetParent(root.transform, false);
        var b = new GameObject("b").transform; b.SetParent(a, false); b.localPosition = new Vector3(0, 1, 0);
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.bones = new[] { a, b };
        smr.BindToCurrentPose();
        var pal = smr.Palette().ToArray();
        // In the bind pose every bone maps the mesh to where the renderer puts it.
        foreach (var m in pal) Assert.True(Near(m, root.transform.localToWorldMatrix));

        int version = smr.ContentVersion;
        b.localRotation = MathUtil.Euler(0, 0, 90);
        host.Step();
        Assert.NotEqual(version, smr.ContentVersion); // a cached shadow must be redrawn
        var p = smr.Palette()[1];
        // A vertex 1 m above b (at 2 m in mesh space) swings round b's origin to the side (in world space).
        var moved = Vector3.Transform(new Vector3(0, 2, 0), p);
        Assert.Equal(3f - 1f, moved.X, 3);
        Assert.Equal(1f, moved.Y, 3);
        Assert.Equal(1f, moved.Z, 3);
        // Bounds cover the bones.
        Assert.True(smr.bounds.Contains(b.position));
    }

    [Theory]
    [InlineData(3, 7, 0.25f)]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 9, 1.5f)] // over 1 is held just under it
    public void BonesPackIntoUv2(int boneA, int boneB, float w)
    {
        var e = SkinnedMeshRenderer.EncodeBones(boneA, boneB, w);
        Assert.Equal(boneA, (int)(e.X + 0.5f));
        float fb = MathF.Floor(e.Y + 0.001f);
        Assert.Equal(w <= 0 ? boneA : boneB, (int)(fb + 0.5f));
        Assert.Equal(Math.Clamp(w, 0, 0.99f), e.Y - fb, 3);
    }

    private static bool Near(Matrix4x4 x, Matrix4x4 y)
    {
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) if (MathF.Abs(x[r, c] - y[r, c]) > 1e-4f) return false;
        return true;
    }
}
