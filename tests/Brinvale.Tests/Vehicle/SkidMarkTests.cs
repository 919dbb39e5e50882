using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Vehicle;

public class SkidMarkTests
{
    static readonly Vector3 Up = Vector3.UnitY;

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void MarksCloserThanTheMinimumDistanceAreSkipped()
    {
        using var host = new HeadlessHost(0.02f);
        var m = WheelSkidMarkManager.Instance;
        int a = m.AddSkidMark(Vector3.Zero, Up, 1f, 0.17f, -1);
        // The distance test does not run for mark number 0.
        int b = m.AddSkidMark(new Vector3(0f, 0f, 0.1f), Up, 1f, 0.17f, a);
        Assert.Equal((0, 1), (a, b));
        // 0.3 away from mark 1: 0.09 squared, under 0.1.
        Assert.Equal(1, m.AddSkidMark(new Vector3(0f, 0f, 0.4f), Up, 1f, 0.17f, b));
        Assert.Equal(2, m.numMarks);
        Assert.Equal(2, m.AddSkidMark(new Vector3(0f, 0f, 0.5f), Up, 1f, 0.17f, b));
    }

    [Fact]
    public void AStripsFirstMarkGetsItsEdgesWhenTheSecondArrives()
    {
        using var host = new HeadlessHost(0.02f);
        var m = WheelSkidMarkManager.Instance;
        int a = m.AddSkidMark(new Vector3(1f, 0f, 0f), Up, 0.5f, 0.2f, -1);
        Assert.Equal(Vector3.Zero, m.skidmarks[a].posl);
        int b = m.AddSkidMark(new Vector3(1f, 0f, 0.5f), Up, 0.5f, 0.2f, a);
        // Along +z on flat ground the edges lie 0.1 to the left (−x) and right, lifted by the ground offset.
        Near(new Vector3(0.9f, 0.02f, 0f), m.skidmarks[a].posl);
        Near(new Vector3(1.1f, 0.02f, 0f), m.skidmarks[a].posr);
        Near(new Vector3(0.9f, 0.02f, 0.5f), m.skidmarks[b].posl);
        Assert.Equal(m.skidmarks[b].tangent, m.skidmarks[a].tangent);
    }

    [Fact]
    public void AfterTheBufferFillsTheOldestMarksAreOverwrittenAndTheirQuadsGo()
    {
        using var host = new HeadlessHost(0.02f);
        var m = WheelSkidMarkManager.Instance;
        int last = -1;
        for (int i = 0; i < 1100; i++) last = m.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Up, 1f, 0.17f, last);
        host.Step(); // rebuilds after the frame's updates
        Assert.False(m.updated);
        Assert.Equal(1100, m.numMarks);
        // Mark 1024 took slot 0.
        Assert.Equal(1024 * 0.5f, m.skidmarks[0].pos.Z, 3);
        // Sections 76..1099 remain; a quad needs its predecessor's number above 1100 − 1024 = 76.
        // One quad per slot of the ring, made once.
        Assert.Equal(4 * m.maxMarks, m.mesh!.vertexCount);
        Assert.Equal(1022, m.CountVisibleQuads());
    }

    [Fact]
    public void AJumpLeavesAnInvisibleQuadInsteadOfAStretchedOne()
    {
        using var host = new HeadlessHost(0.02f);
        var m = WheelSkidMarkManager.Instance;
        int a = m.AddSkidMark(Vector3.Zero, Up, 1f, 0.17f, -1);
        int b = m.AddSkidMark(new Vector3(0f, 0f, 0.5f), Up, 1f, 0.17f, a);
        m.AddSkidMark(new Vector3(0f, 0f, 3.5f), Up, 1f, 0.17f, b);
        m.RebuildMesh();
        Assert.Equal(1, m.CountVisibleQuads());
        // The third section's quad (its slot's four vertices) is collapsed.
        for (int i = 8; i < 12; i++) Assert.Equal(Vector3.Zero, m.mesh!.Vertices[i]);

        m.Clean();
        m.RebuildMesh();
        Assert.Equal(0, m.CountVisibleQuads());
    }
}

public class SkidMarkUpkeepTests
{
    // Two strips written a few sections at a time, past the end of a small ring: the mesh kept up to
    // date section by section shows the quads a mesh built from scratch shows.
    [Fact]
    public void TheMeshKeptUpToDateMatchesOneBuiltFromScratch()
    {
        using var host = new HeadlessHost(0.02f);
        var m = WheelSkidMarkManager.Instance;
        m.maxMarks = 64;
        m.skidmarks = Enumerable.Range(0, 64).Select(_ => new WheelSkidMarkManager.MarkSection()).ToArray();
        int a = -1, b = -1;
        for (int i = 0; i < 150; i++)
        {
            a = m.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Vector3.UnitY, 1f, 0.17f, i % 40 == 39 ? -1 : a);
            // The second strip jumps now and then (a stretched gap collapses).
            b = m.AddSkidMark(new Vector3(3f, 0f, i * 0.5f + (i % 25 == 0 ? 5f : 0f)), Vector3.UnitY, 1f, 0.17f, b);
            if (i % 3 == 0) m.RebuildMesh();
        }
        m.RebuildMesh();
        var kept = m.mesh!.Triangles.ToArray();
        var keptVertices = m.mesh.Vertices.ToArray();
        int visible = m.CountVisibleQuads();
        Assert.InRange(visible, 40, 63);

        // From scratch: a section draws if its predecessor is still in the ring and near enough.
        int expected = 0;
        for (int slot = 0; slot < m.maxMarks; slot++)
        {
            var cur = m.skidmarks[slot];
            bool quad = cur.lastIndex != -1 && cur.lastIndex > m.numMarks - m.maxMarks
                && Vector3.Distance(cur.pos, m.skidmarks[cur.lastIndex % m.maxMarks].pos) < 1f;
            Assert.Equal(quad, kept[6 * slot] != kept[6 * slot + 1]);
            if (quad)
            {
                Assert.Equal(cur.posl, keptVertices[4 * slot + 2]);
                Assert.Equal(m.skidmarks[cur.lastIndex % m.maxMarks].posr, keptVertices[4 * slot + 1]);
                expected++;
            }
        }
        Assert.Equal(expected, visible);
    }
}

public class SkidEffectTests
{
    [Fact]
    public void ARearBrakeSlideAtSpeedLeavesMarksSmokeAndScreech()
    {
        using var rig = new BikeRig();
        var bike = rig.bike;
        bike.input.gas = 1f;
        rig.host.StepUntil(() => bike.speed > 70f, 600);
        bike.input.gas = 0f;
        bike.input.rearBrake = 1f;
        bike.input.steer = 0.5f;
        var fx = bike.rearWheelFrictionEffect;
        bool smoked = false, screeched = false;
        for (int i = 0; i < 50; i++)
        {
            rig.host.Step();
            smoked |= fx.isSkidPFXPlaying;
            screeched |= fx.isSkidVFXPlaying;
        }
        var marks = WheelSkidMarkManager.Instance;
        Console.WriteLine($"marks {marks.numMarks} speed {bike.speed} slip");
        Assert.True(marks.numMarks > 5, $"only {marks.numMarks} marks");
        Assert.True(marks.CountVisibleQuads() > 3);
        Assert.True(smoked);
        Assert.True(screeched);
    }
}
