/*
 * Checks the components that reshape generated track meshes (walls, rainbow colours, tube rings)
 * and those that place spline points or child objects (spiral, aligner). Tests of static
 * functions, PullWalls and Directions, work on plain values, while tests that need GameObjects
 * first open a HeadlessHost and keep it until they end. The mesh tests build a SplineMesh through
 * Generator and then either call ModifyMesh on hand-written arrays or register the modifier in
 * overriders and call Rebuild. The spiral and aligner tests set fields first and then call
 * OnValidate by hand, because that call does the layout they check.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;
using Brinvale.Track;

namespace Brinvale.Tests.Track;

public class MeshModifierTests
{
    /// <summary>
    /// Each component carries the index at its own offset, so a moved vertex shows which source it
    /// came from: vertex 3 is (3, 103, 1003).
    /// </summary>
    private static Vector3 Tagged(int i) => new(i, 100 + i, 1000 + i);

    /// <summary>
    /// Lays a straight spline along +Z from the origin and adds one channel repeating the sample
    /// count times. It does not call Rebuild, so a test can still attach and configure its modifier
    /// first.
    /// </summary>
    private static SplineMesh Generator(Mesh sample, int count, float length = 20f)
    {
        var go = new GameObject("gen");
        var sc = go.AddComponent<SplineComputer>();
        sc.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, length)) });
        var gen = go.AddComponent<SplineMesh>();
        gen.AddChannel(sample, count);
        return gen;
    }

    /// <summary>
    /// Two vertices per row, with x alternating 0 and 1 and v rising from 0 on the first row to 1
    /// on the last. vertexCount must be even and at least 4: with 2 there is a single row and v
    /// becomes 0/0, NaN.
    /// </summary>
    private static Mesh Strip(int vertexCount)
    {
        var m = new Mesh("strip");
        m.Vertices = Enumerable.Range(0, vertexCount).Select(i => new Vector3(i % 2, 0, i / 2)).ToArray();
        m.UV = Enumerable.Range(0, vertexCount).Select(i => new Vector2(i % 2, (i / 2) / (float)(vertexCount / 2 - 1))).ToArray();
        return m;
    }

    [Fact]
    public void WallPullsOneVertexOfEveryPairBelowItsPartner()
    {
        // 72 vertices are two cross-sections of 36, so the pairs of the second are offset by 36:
        // (0, 3) becomes (36, 39).
        var v = Enumerable.Range(0, 72).Select(Tagged).ToArray();
        int moves = TrackAsphaltWallMeshModifier.PullWalls(v, 36, -160);
        Assert.Equal(36, moves);
        // destination <- source, in both cross-sections
        var expected = new (int dst, int src)[]
        {
            (0, 3), (1, 2), (5, 4), (15, 14), (16, 17), (21, 18), (20, 19), (22, 23), (32, 33), (35, 34),
            (36, 39), (37, 38), (52, 53), (57, 54), (71, 70),
        };
        // The destination takes its partner's x and z and only its height is replaced: v[0] ends
        // as (3, -160, 1003).
        foreach (var (dst, src) in expected)
            Assert.Equal(new Vector3(src, -160, 1000 + src), v[dst]);
        foreach (int kept in new[] { 2, 3, 4, 17, 18, 19, 34, 39 })
            Assert.Equal(Tagged(kept), v[kept]);
    }

    [Fact]
    public void WallCapsUseTheEndCrossSectionsAndUFollowsHeight()
    {
        using var host = new HeadlessHost();
        var gen = Generator(Strip(4), 1);
        var mod = gen.gameObject.AddComponent<TrackAsphaltWallMeshModifier>();
        gen.mesh.Vertices = Enumerable.Range(0, 72).Select(Tagged).ToArray();
        gen.mesh.UV = Enumerable.Range(0, 72).Select(i => new Vector2(0, i)).ToArray();
        mod.ModifyMesh(gen);
        var v = gen.mesh.Vertices;
        // The first cap reads indices below 36 and the last cap indices from 36 up. Corner order
        // matters, because the fixed triangle list below joins the corners by position.
        Assert.Equal(new[] { v[34], v[35], v[16], v[17] }, mod.fillFirstMesh!.Vertices);
        Assert.Equal(new[] { v[38], v[37], v[56], v[55] }, mod.fillLastMesh!.Vertices);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mod.fillFirstMesh.Triangles);
        // The cap's V is the height above the wall base at -160: vertex 34 keeps its y of 134 and
        // gives 294, while the pulled vertex 35 would give 0.
        Assert.Equal(new Vector2(1, v[34].Y + 160), mod.fillFirstMesh.UV[0]);
        Assert.Equal(new Vector2(0, v[17].Y + 160), mod.fillFirstMesh.UV[3]);
        for (int k = 0; k < 72; k++)
        {
            Assert.Equal(0.01f * (v[k].Y + 160), gen.mesh.UV[k].X, 4);
            Assert.Equal(k, gen.mesh.UV[k].Y); // v untouched
        }
        // The cap meshes are kept and refilled on the next rebuild.
        var first = mod.fillFirstMesh;
        mod.ModifyMesh(gen);
        Assert.Same(first, mod.fillFirstMesh);
        // Still four vertices after the second run, so refilling replaces the old corners instead
        // of appending to them.
        Assert.Equal(4, first.vertexCount);
    }

    [Fact]
    public void RainbowGivesEachCopyTheNextPaletteColour()
    {
        using var host = new HeadlessHost();
        var gen = Generator(Strip(6), 4);
        var mod = gen.gameObject.AddComponent<TrackMetalRainbowMeshModifier>();
        mod.colors = new[] { Color.red, Color.green, Color.blue };
        // Copy k takes colour (2 + k) mod 3, so the four copies get indices 2, 0, 1, 2, wrapping
        // at the palette's end.
        mod.startColorIndex = 2;
        gen.overriders.Add(mod);
        gen.Rebuild();
        var c = gen.mesh.Colors;
        Assert.Equal(24, c.Length);
        var expect = new[] { Color.blue, Color.red, Color.green, Color.blue };
        for (int i = 0; i < 24; i++) Assert.Equal(expect[i / 6], c[i]);
    }

    [Fact]
    public void RainbowWithoutPaletteLeavesTheMeshAlone()
    {
        using var host = new HeadlessHost();
        var gen = Generator(Strip(6), 2);
        var mod = gen.gameObject.AddComponent<TrackMetalRainbowMeshModifier>();
        gen.overriders.Add(mod);
        gen.Rebuild();
        Assert.All(gen.mesh.Colors, c => Assert.Equal(Color.white, c));
    }

    /// <summary>
    /// The first copy takes start and the last takes end; a lone copy takes start. Between them a
    /// crossing (AB or BA) comes every pad copies, and the copies in between hold the side just
    /// reached. With pad 2 from AB that reads AB, B, BA, A and repeats, until end replaces the last
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(1, 1, UVDirection.A, UVDirection.B, "A")]
    [InlineData(2, 1, UVDirection.A, UVDirection.B, "A B")]
    [InlineData(5, 1, UVDirection.A, UVDirection.B, "A AB BA AB B")]
    [InlineData(8, 2, UVDirection.AB, UVDirection.A, "AB B BA A AB B BA A")]
    [InlineData(8, 2, UVDirection.AB, UVDirection.BA, "AB B BA A AB B BA BA")]
    [InlineData(5, 3, UVDirection.AB, UVDirection.AB, "AB B B BA AB")]
    public void TubeRingDirectionsFollowThePadRule(int copies, int pad, UVDirection start, UVDirection end, string expected)
    {
        var d = TrackTubeRingMeshModifier.Directions(copies, start, end, pad);
        Assert.Equal(expected, string.Join(" ", d));
    }

    [Fact]
    public void TubeRingsRemapVOfEachCopy()
    {
        using var host = new HeadlessHost();
        var gen = Generator(Strip(4), 3); // v of each copy runs 0..1
        // No field is set here, so the expected A, AB, B sequence rests on the component's default
        // directions and pad.
        var mod = gen.gameObject.AddComponent<TrackTubeRingMeshModifier>();
        gen.overriders.Add(mod);
        gen.Rebuild();
        var uv = gen.mesh.UV;
        // A: 0..0.49, then AB: 0..1, then B: 0.5..0.99
        Assert.Equal(new[] { 0f, 0f, 0.49f, 0.49f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0.99f, 0.99f }, uv.Select(t => MathF.Round(t.Y, 4)).ToArray());
    }

    [Fact]
    public void SpiralLaysACorkscrewFacingItsAxis()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("spiral");
        go.transform.position = new Vector3(0, 50, 0);
        var sc = new GameObject("spline").AddComponent<SplineComputer>();
        // The spiral fills the points the spline already has, so the count is set first. 19 points
        // are 18 steps of 20°, one full turn.
        sc.SetPoints(new SplinePoint[19]);
        var spiral = go.AddComponent<TrackSplineComputerSpiral>();
        spiral.splineComputer = sc;
        // Starting at 90° puts point 0 on top at (0, 60, 0); point 9, at 270°, lies at (0, 40,
        // 18).
        spiral.radius = 10; spiral.heightFallOff = 2; spiral.deltaAngle = 20; spiral.startAngle = 90;
        spiral.OnValidate();
        for (int k = 0; k < 19; k++)
        {
            var p = sc.GetPoint(k);
            float a = (90 + 20 * k) * Mathf.Deg2Rad;
            Assert.True(Vector3.Distance(new Vector3(MathF.Cos(a) * 10, 50 + MathF.Sin(a) * 10, 2 * k), p.position) < 1e-3f);
            // The axis runs along Z through x 0, y 50, so its nearest point shares the Z of the
            // spline point.
            var toAxis = Vector3.Normalize(new Vector3(0, 50, p.position.Z) - p.position);
            Assert.True(Vector3.Dot(toAxis, p.normal) > 0.9999f);
        }
        // The curve's own frame faces the axis too.
        var mid = sc.Evaluate(0.5);
        var axisDir = Vector3.Normalize(new Vector3(0, 50, mid.position.Z) - mid.position);
        Assert.True(Vector3.Dot(axisDir, mid.up) > 0.99f);
    }

    [Fact]
    public void SpiralLeadsMeetTheHelixSquare()
    {
        // Without leads the curve leaves its first point along the chord to the second, degrees off the helix.
        using var host = new HeadlessHost();
        foreach (float lead in new[] { 0f, 4.4f })
        {
            var sc = new GameObject("spline").AddComponent<SplineComputer>();
            // A lead needs two extra points, one before the helix and one after it, leaving 19 for
            // the turn itself.
            sc.SetPoints(new SplinePoint[19 + (lead > 0 ? 2 : 0)]);
            var spiral = new GameObject("spiral").AddComponent<TrackSplineComputerSpiral>();
            spiral.splineComputer = sc;
            spiral.radius = 9; spiral.heightFallOff = 3; spiral.deltaAngle = 20; spiral.startAngle = -90; spiral.lead = lead;
            spiral.OnValidate();
            var (p0, t0, n0) = spiral.Helix(0);
            var (p1, t1, _) = spiral.Helix(18);
            var start = sc.Evaluate(0);
            var end = sc.Evaluate(1);
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(start.forward, t0), -1, 1)) * Mathf.Rad2Deg;
            float offEnd = MathF.Acos(Math.Clamp(Vector3.Dot(end.forward, t1), -1, 1)) * Mathf.Rad2Deg;
            // The control case: a 20° step at radius 9 and rise 3 puts the chord about 7° off the
            // tangent, which shows that the check below can tell the leads' effect.
            if (lead == 0) { Assert.True(off > 5f, $"the chord entry is only {off:F1}° off"); continue; }
            Assert.True(off < 0.5f && offEnd < 0.5f, $"the leads leave {off:F2}° / {offEnd:F2}° off the helix");
            Assert.True(Vector3.Distance(start.position, p0 - t0 * lead) < 1e-3f && Vector3.Distance(end.position, p1 + t1 * lead) < 1e-3f);
            Assert.True(Vector3.Dot(start.up, n0) > 0.9999f);
            // The run-in bends into the helix smoothly: no kink at the first turn point.
            double at = sc.Project(p0);
            // Samples the heading just either side of the first helix point; a dot product above
            // cos 0.2° means a turn of less than 0.2°.
            var before = sc.Evaluate(at - 1e-4).forward;
            var after = sc.Evaluate(at + 1e-4).forward;
            Assert.True(Vector3.Dot(before, after) > MathF.Cos(0.2f * Mathf.Deg2Rad), $"the run-in kinks {MathF.Acos(Math.Clamp(Vector3.Dot(before, after), -1, 1)) * Mathf.Rad2Deg:F2}° into the helix");
        }
    }

    [Fact]
    public void AlignerStepsChildrenAlongItsRotatedPadding()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("row");
        root.transform.position = new Vector3(1, 0, 0);
        // A yaw of 90° turns the local +Z padding into world +X, so child 2 lands at x = 1 + 2 × 2
        // = 5.
        root.transform.rotation = MathUtil.Euler(0, 90, 0);
        for (int i = 0; i < 3; i++) new GameObject("c" + i).transform.SetParent(root.transform);
        var al = root.AddComponent<TransformAligner>();
        al.padding = new Vector3(0, 0, 2);
        al.OnValidate();
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), root.transform.GetChild(2).position) < 1e-4f);
        al.apply = false;
        // Zero padding would pull child 2 back to x = 1 if it were applied, so an unchanged 5
        // proves that apply = false stops the layout.
        al.padding = Vector3.Zero;
        al.OnValidate();
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), root.transform.GetChild(2).position) < 1e-4f);
    }
}
