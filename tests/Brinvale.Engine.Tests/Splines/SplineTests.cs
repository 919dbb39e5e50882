/*
 * Checks splines from the bare curve up to the meshes built along it. A Spline turns a percent,
 * which is a share of length and not of point count, into a position with a frame of directions;
 * SplineComputer carries such a curve through its object's transform; SplineExtruder and
 * SplineMesh turn it into vertices. The generator tests put computer and generator on one
 * GameObject, set the points before adding the generator, then call Rebuild or let a host step do
 * it. Their mesh checks index vertices directly, so they depend on the order in which slices and
 * copies are written.
 */
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Engine.Tests.Splines;

public class SplineTests
{
    private static SplinePoint P(float x, float y, float z) => new(new Vector3(x, y, z));

    /// <summary>
    /// Points run evenly round a flat circle from (r, 0, 0), and the first is not repeated at the
    /// end: with n = 16 the last sits at 337.5 degrees. The closing piece therefore exists only
    /// when the spline is made with closed set to true.
    /// </summary>
    private static SplinePoint[] Circle(float r, int n)
    {
        var pts = new SplinePoint[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            pts[i] = new SplinePoint(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
        }
        return pts;
    }

    [Fact]
    public void PercentIsShareOfLengthAndCurvePassesThroughPoints()
    {
        // Uneven spacing: 10 m then 30 m on a straight line.
        var s = new Spline(new[] { P(0, 0, 0), P(0, 0, 10), P(0, 0, 40) });
        Assert.Equal(40f, s.length, 2);
        // Half of 40 m is z 20, although the middle point is at z 10; sharing percent out by point
        // index would give 10 here. For the same reason point 1 lies at 10 / 40 = 0.25.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 20), s.Evaluate(0.5).position) < 0.01f);
        Assert.Equal(0.25, s.GetPointPercent(1), 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), s.Evaluate(s.GetPointPercent(1)).position) < 1e-3f);
        var smp = s.Evaluate(0.3);
        Assert.True(Vector3.Distance(Vector3.UnitZ, smp.forward) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, smp.right) < 1e-3f); // left-handed: up x forward = right
    }

    [Fact]
    public void ClosedCircleHasCircumferenceAndProjectFindsNearestPoint()
    {
        var s = new Spline(Circle(20, 16), SplineType.CatmullRom, closed: true);
        // The exact circumference is about 125.7 m; half a percent is allowed because a curve
        // through 16 points is only nearly a circle.
        Assert.InRange(s.length, MathF.Tau * 20 * 0.995f, MathF.Tau * 20 * 1.005f);
        for (double p = 0; p < 1; p += 0.05)
            Assert.InRange(new Vector2(s.Evaluate(p).position.X, s.Evaluate(p).position.Z).Length(), 19.9f, 20.1f);
        // Scaling about the centre moves the point straight out along its radius, from 20 m to 24
        // m, so the nearest place on the ring is still the one it came from.
        var target = s.Evaluate(0.37).position * 1.2f; // outside the ring, next to percent 0.37
        Assert.Equal(0.37, s.Project(target), 3);
        Assert.Equal(s.Evaluate(0.1).position.X, s.Evaluate(1.1).position.X, 3); // wraps around
    }

    [Fact]
    public void TravelMovesByDistanceAlongTheCurve()
    {
        var s = new Spline(Circle(10, 12), SplineType.CatmullRom, closed: false);
        double p = s.Travel(0.1, 5f);
        Assert.Equal(5f, s.CalculateLength(0.1, p), 3);
        // An open curve stops at its ends: 1000 m back from 0.1 far exceeds the curve's length of
        // about 57.6 m, and the result must be exactly 0, not a negative or wrapped percent.
        Assert.Equal(0.0, s.Travel(0.1, -1000f));
    }

    [Fact]
    public void NormalIsKeptPerpendicularToTheCurve()
    {
        // A climbing line whose points say "up": the frame's up tilts back with the slope.
        var s = new Spline(new[] { P(0, 0, 0), P(0, 10, 10), P(0, 20, 20) });
        // Forward is (0, 0.707, 0.707). Taking its share out of the upward normal (0, 1, 0) leaves
        // (0, 0.5, -0.5), which has length 1 again as (0, 0.707, -0.707).
        var smp = s.Evaluate(0.5);
        Assert.True(MathF.Abs(Vector3.Dot(smp.up, smp.forward)) < 1e-4f);
        Assert.True(smp.up.Y > 0.7f && smp.up.Z < -0.7f);
    }

    [Fact]
    public void ComputerEvaluatesInWorldSpaceAndFollowsItsObject()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("spline");
        var sc = go.AddComponent<SplineComputer>();
        sc.SetPoints(new[] { P(0, 0, 0), P(0, 0, 10) }, SplineSpace.Local);
        go.transform.position = new Vector3(5, 2, 0);
        go.transform.rotation = MathUtil.Euler(0, 90, 0); // local forward becomes world right
        // The object moved after its points were set, so the transform has to be applied at
        // evaluation: local (0, 0, 10) turns to (10, 0, 0), and adding (5, 2, 0) gives (15, 2, 0).
        var end = sc.EvaluatePosition(1);
        Assert.True(Vector3.Distance(new Vector3(15, 2, 0), end) < 1e-3f, end.ToString());
        // Setting a world position stores it so that it evaluates back to the same place.
        sc.SetPointPosition(1, new Vector3(5, 12, 0));
        Assert.True(Vector3.Distance(new Vector3(5, 12, 0), sc.EvaluatePosition(1)) < 1e-3f);
        // The new world position is 10 m straight above the object, so its local form is (0, 10,
        // 0) whatever the turn about y, some 14 m from the old local value.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), sc.GetPoint(1, SplineSpace.Local).position) > 1f);
    }

    /// <summary>
    /// Records the order of the calls and whether UV2 and colours are still present at that moment.
    /// The list is static so that several instances write into one sequence, which means a test
    /// must clear it before the rebuild it wants to observe; sawUv2 belongs to one instance and
    /// each call overwrites it.
    /// </summary>
    private sealed class Recorder : MeshGeneratorModifier
    {
        public static readonly List<string> calls = new();
        public string tag2 = "";
        public bool sawUv2;
        public override void ModifyMesh(MeshGenerator generator)
        {
            calls.Add(tag2);
            sawUv2 = generator.mesh.UV2.Length > 0 && generator.mesh.Colors.Length > 0;
        }
    }

    [Fact]
    public void RebuildRunsModifiersInListOrderThenClearsSecondaryUvAndColours()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("road");
        var sc = go.AddComponent<SplineComputer>();
        sc.SetPoints(new[] { P(0, 0, 0), P(0, 0, 20) });
        var gen = go.AddComponent<SplineExtruder>();
        var a = go.AddComponent<Recorder>(); a.tag2 = "a";
        var b = go.AddComponent<Recorder>(); b.tag2 = "b";
        // The list order is the reverse of the order in which the components were added, so the
        // expected b, a can only come from the list.
        gen.overriders.Add(b);
        gen.overriders.Add(a);
        gen.clearUV2 = true;
        gen.clearColors = true;
        Recorder.calls.Clear();
        gen.Rebuild();
        Assert.Equal(new[] { "b", "a" }, Recorder.calls);
        // Both modifiers must still see the data that the finished mesh lacks. Clearing has to
        // come after the last modifier, or one that works on UV2 or colours would be handed empty
        // arrays.
        Assert.True(a.sawUv2 && b.sawUv2);
        Assert.Empty(gen.mesh.UV2);
        Assert.Empty(gen.mesh.Colors);
        Assert.True(gen.mesh.vertexCount > 0);
    }

    [Fact]
    public void GeneratorRebuildsAfterTheSplineChanges()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("road");
        var sc = go.AddComponent<SplineComputer>();
        sc.SetPoints(new[] { P(0, 0, 0), P(0, 0, 20) });
        var gen = go.AddComponent<SplineExtruder>();
        host.Step();
        // The step before this lets the first build happen, so the count is a baseline. Exactly
        // one more is expected after the next step: a change may neither be missed nor cause two
        // rebuilds.
        int before = gen.rebuildCount;
        Assert.True(gen.mesh.bounds.max.Z > 19.9f);
        sc.SetPointPosition(1, new Vector3(0, 0, 50));
        host.Step();
        Assert.Equal(before + 1, gen.rebuildCount);
        Assert.True(gen.mesh.bounds.max.Z > 49.9f);
    }

    [Theory]
    [InlineData(12f, 0f)]   // tight vertical curve
    [InlineData(60f, 25f)]  // wide, banked
    public void ExtrusionStaysWithinToleranceOfTheCurve(float radius, float bank)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("arc");
        var sc = go.AddComponent<SplineComputer>();
        // Quarter of a vertical circle: the shape of a ramp's transition.
        var pts = new List<SplinePoint>();
        for (int i = 0; i <= 6; i++)
        {
            float a = i * MathF.PI / 2 / 6;
            // At angle a the curve heads along (0, sin a, cos a), and this normal is at right
            // angles to it, pointing at the circle's centre (0, radius, 0). Banking then turns it
            // about the heading, so it stays perpendicular. The angle goes from 0 to 90 degrees in
            // steps of 15.
            var n = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
            n = Vector3.Transform(n, MathUtil.AngleAxis(bank, new Vector3(0, MathF.Sin(a), MathF.Cos(a))));
            pts.Add(new SplinePoint(new Vector3(0, radius - radius * MathF.Cos(a), radius * MathF.Sin(a)), n));
        }
        sc.SetPoints(pts.ToArray());
        var gen = go.AddComponent<SplineExtruder>();
        // Two points placed evenly about the centre give two vertices a slice, at 2k and 2k + 1,
        // whose average lies on the centre line. A shape with more points would break the indexing
        // below.
        gen.shape = CrossSection.Polyline(new[] { new Vector2(-4, 0), new Vector2(4, 0) });
        gen.Rebuild();
        var slices = gen.slicePercents;
        Assert.True(slices.Count >= 3);
        var v = gen.mesh.Vertices;
        for (int k = 0; k + 1 < slices.Count; k++)
        {
            // Mid-chord of the centre line between two slices against the curve at the middle.
            var c0 = (v[2 * k] + v[2 * k + 1]) * 0.5f;
            var c1 = (v[2 * k + 2] + v[2 * k + 3]) * 0.5f;
            // Percent follows length, so the middle percent is the middle of the arc, where it
            // strays furthest from its chord. On the 12 m radius a slice spanning 15 degrees would
            // be off by about 0.10 m.
            var onCurve = sc.EvaluatePosition((slices[k] + slices[k + 1]) * 0.5);
            Assert.True(Vector3.Distance((c0 + c1) * 0.5f, onCurve) <= gen.maxError + 1e-3f, $"slice {k}");
        }
        // Straight roads get long slices: a 100 m straight needs few.
        sc.SetPoints(new[] { P(0, 0, 0), P(0, 0, 100) });
        gen.Rebuild();
        // The bound is the number of whole steps plus two: a maxStep of 10 would allow 12 slices.
        // The cast drops the fraction, so maxStep has to be at least 1 or the division fails.
        Assert.InRange(gen.slicePercents.Count, 2, 100 / (int)gen.maxStep + 2);
    }

    private static Mesh UnitSample()
    {
        // A 2-vertex-wide strip over z 0..1 in two slices: 6 vertices, 4 triangles.
        var m = new Mesh("sample");
        m.Vertices = new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0.5f), new Vector3(1, 0, 0.5f), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) };
        m.UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 1), new Vector2(1, 1) };
        // All four triangles are wound the same way, with (second - first) x (third - first)
        // pointing up. The upward normal expected of the copied mesh depends on it.
        m.Triangles = new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 };
        m.RecalculateNormals();
        return m;
    }

    [Fact]
    public void SampleCopiesTileTheClipRangeInVertexOrder()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("rail");
        var sc = go.AddComponent<SplineComputer>();
        sc.SetPoints(new[] { P(0, 0, 0), P(0, 0, 40) });
        var gen = go.AddComponent<SplineMesh>();
        var ch = gen.AddChannel(UnitSample(), 4);
        // Equal minimum and maximum leave one possible scale, so the sample's x of -1 must land at
        // exactly -3.
        ch.minScale = ch.maxScale = new Vector3(3, 1, 1);
        ch.SetBigUvScaleY(10);
        // The clip leaves 20 m of the 40, shared by four copies of 5 m, so the 1 m sample is
        // stretched five times along z. Six vertices and four triangles a copy make 24 and 16.
        gen.clipFrom = 0.5;
        gen.Rebuild();
        var v = gen.mesh.Vertices;
        Assert.Equal(24, v.Length);
        Assert.Equal(16, gen.mesh.triangleCount);
        // Copy i covers z 20 + 5i .. 25 + 5i; x is stretched by 3.
        for (int i = 0; i < 4; i++)
        {
            // Copies follow one another and keep the sample's vertex order: copy 2 owns vertices
            // 12 to 17 and runs from z 30 to 35. Neighbours do not share their edge vertices, or
            // there would be 18 instead of 24.
            Assert.Equal(20 + 5 * i, v[i * 6].Z, 3);
            Assert.Equal(25 + 5 * i, v[i * 6 + 5].Z, 3);
            Assert.Equal(-3, v[i * 6].X, 3);
        }
        Assert.Equal(10f, gen.mesh.UV2[23].Y, 3); // share of the whole spline x big scale
        Assert.True(Vector3.Distance(Vector3.UnitY, gen.mesh.Normals[7]) < 1e-4f);
    }
}
