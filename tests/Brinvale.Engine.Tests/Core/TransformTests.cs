/*
 * Checks that a child's world pose follows from its parent's, that Find resolves slash-separated
 * paths, and that Euler angles survive a round trip through a rotation.
 */
using Brinvale.Engine;

namespace Brinvale.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void HierarchyComposesPosesAndFindsByPath()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        var grand = new GameObject("g").transform;
        child.SetParent(parent, false);
        grand.SetParent(child, false);
        child.localPosition = new Vector3(0, 0, 1);
        parent.rotation = MathUtil.Euler(0, 90, 0);
        parent.position = new Vector3(5, 0, 0);
        // The 90° yaw turns the child's local (0, 0, 1) into (1, 0, 0), and the parent's position
        // adds 5 on x.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), child.position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, child.forward) < 1e-5f);
        Assert.Same(child, parent.Find("c"));
        Assert.Same(grand, parent.Find("c/g"));
        var e = MathUtil.ToEulerAngles(MathUtil.Euler(30, 45, 10));
        Assert.True(Vector3.Distance(new Vector3(30, 45, 10), e) < 1e-3f, e.ToString());
    }
}
