/*
 * Checks the components that push colours, tilings and textures into renderers' property blocks,
 * and those that reshape spline strips or generate the target mesh. The pattern is to build
 * renderers or strips with the helpers, set the component's fields, call UpdateMaterialProperty or
 * OnValidate, then read the result back. Property blocks are read through Block, which fetches
 * them afresh each time, so a second update needs a second read. Only the colour animation has to
 * be stepped through frames by the host.
 */
using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;
using Brinvale.Track;

namespace Brinvale.Tests.Track;

public class MaterialControllerTests
{
    /// <summary>
    /// Gives every slot a material of its own, so per-slot blocks can be told apart; the box mesh
    /// is only there to have something to draw.
    /// </summary>
    private static MeshRenderer Renderer(string name, int slots = 1)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = TrackMeshes.UnitBox();
        var r = go.AddComponent<MeshRenderer>();
        var mats = new Material[slots];
        for (int i = 0; i < slots; i++) mats[i] = new Material(TrackMaterials.TrackShader, "m" + i);
        r.sharedMaterials = mats;
        return r;
    }

    /// <summary>
    /// Without a slot this reads the block set for the whole renderer, with one it reads that
    /// slot's block. The two are stored apart, so a test must ask for the one its component writes.
    /// </summary>
    private static MaterialPropertyBlock Block(Renderer r, int? slot = null)
    {
        var b = new MaterialPropertyBlock();
        if (slot is int s) r.GetPropertyBlock(b, s); else r.GetPropertyBlock(b);
        return b;
    }

    [Fact]
    public void PlatformGroupNeedsAllThreeRenderers()
    {
        using var host = new HeadlessHost();
        var g = new GameObject("group").AddComponent<MPCPlatformGroup>();
        g.mainRenderer = Renderer("main"); g.leftRenderer = Renderer("left");
        g.colorA = Color.red; g.colorB = Color.blue;
        // The right renderer is still missing, and the update must then write nothing, not even to
        // the two that are set.
        g.UpdateMaterialProperty();
        Assert.False(Block(g.mainRenderer).HasProperty("_ColorA"));
        Assert.False(Block(g.leftRenderer).HasProperty("_Color"));
        g.rightRenderer = Renderer("right");
        g.UpdateMaterialProperty();
        // The main renderer gets both colours, while each side gets one: A on the left, B on the
        // right.
        Assert.Equal(Color.red, Block(g.mainRenderer).GetColor("_ColorA"));
        Assert.Equal(Color.blue, Block(g.mainRenderer).GetColor("_ColorB"));
        Assert.Equal(Color.red, Block(g.leftRenderer).GetColor("_Color"));
        Assert.Equal(Color.blue, Block(g.rightRenderer).GetColor("_Color"));
    }

    [Fact]
    public void TargetPlatformEmptiesSlotBlocksAndTilesOnlyWhenAsked()
    {
        using var host = new HeadlessHost();
        var r = Renderer("target", 4);
        // A stale tiling in slot 2 must not survive.
        var stale = new MaterialPropertyBlock();
        stale.SetVector("_MainTex_ST", new Vector4(9, 9, 0, 0));
        r.SetPropertyBlock(stale, 2);
        var t = r.gameObject.AddComponent<MPCTargetPlatform>();
        t.renderer = r; t.colorA = Color.red; t.colorB = Color.green; t.tiling = 3;
        // The four slots form two pairs: 0 and 1 take colours A and B as _Color, 2 and 3 take the
        // same two as _ColorB.
        t.UpdateMaterialProperty();
        Assert.Equal(Color.red, Block(r, 0).GetColor("_Color"));
        Assert.Equal(Color.green, Block(r, 1).GetColor("_Color"));
        Assert.Equal(Color.red, Block(r, 2).GetColor("_ColorB"));
        Assert.Equal(Color.green, Block(r, 3).GetColor("_ColorB"));
        // The tiling of 3 is set but not switched on, so slot 2 must have lost its old value and
        // gained no new one.
        Assert.False(Block(r, 2).HasProperty("_MainTex_ST"));
        Assert.False(Block(r, 3).HasProperty("_MainTex_ST"));
        t.useTiling = true;
        t.UpdateMaterialProperty();
        Assert.Equal(new Vector4(3, 3, 0, 0), Block(r, 3).GetVector("_MainTex_ST"));
        // Even when switched on, the tiling stays out of slot 0.
        Assert.False(Block(r, 0).HasProperty("_MainTex_ST"));
    }

    [Fact]
    public void AnimateColorBlendsEachColourIntoTheNext()
    {
        using var host = new HeadlessHost(0.05f);
        var r = Renderer("lamp");
        // Kept inactive while the fields are filled in, so the animation does not start before it
        // has its colours and duration.
        r.gameObject.SetActive(false);
        var a = r.gameObject.AddComponent<MPCAnimateColor>();
        a.meshRenderer = r; a.property = "_ColorA"; a.duration = 1;
        a.colors = new[] { Color.red, Color.blue };
        r.gameObject.SetActive(true);
        // Two colours of one second each make a loop of 2 s. At 1.5 the second colour is half
        // done, and the one after it wraps round to the first.
        Assert.Equal(Color.Lerp(Color.blue, Color.red, 0.5f), a.Evaluate(1.5f)); // second colour back to the first
        host.StepSeconds(1.5f);
        // The range leaves a few 0.05 s frames of room, because start-up and rounding can shift
        // the time slightly.
        Assert.InRange(a.t, 1.35f, 1.6f);
        // The colour written this frame is within a frame's step of the current time value.
        var shown = Block(r).GetColor("_ColorA");
        // Red and blue each change by 1 per second, so a frame of 0.05 s moves them by 0.05; the
        // extra 0.001 is for rounding. The colour may have been written before the time moved on.
        Assert.True(MathF.Abs(shown.r - a.Evaluate(a.t).r) <= 0.051f && MathF.Abs(shown.b - a.Evaluate(a.t).b) <= 0.051f, shown.ToString());
        host.StepSeconds(1.0f); // wrapped round: 2.5 → 0.5 of the loop
        Assert.InRange(a.t, 0.35f, 0.6f);

        var empty = Renderer("empty");
        var e = empty.gameObject.AddComponent<MPCAnimateColor>();
        // No colours are assigned here, so the frames that follow must pass without an exception
        // and without a block being written.
        e.meshRenderer = empty;
        host.Step(5);
        Assert.False(empty.HasPropertyBlock());
    }

    [Fact]
    public void PropertyControlAppliesEachEntryByTypeAndSkipsMissingTextures()
    {
        using var host = new HeadlessHost();
        var r = Renderer("r", 2);
        var c = r.gameObject.AddComponent<MaterialPropertyControl>();
        // The null entry checks that a gap in the list is passed over and the remaining work still
        // gets done.
        c.renderers = new Renderer?[] { r, null };
        var tex = Texture2D.whiteTexture;
        // A texture entry without a texture must be left out, so the material's own texture stays
        // visible.
        c.datas.Add(new PropertyControlData { type = PropertyType.Texture, property = "_MaskTex" });
        c.datas.Add(new PropertyControlData { type = PropertyType.Texture, property = "_NormalMap", texture = tex, materialIndex = 1 });
        c.datas.Add(new PropertyControlData { type = PropertyType.Float, property = "_Shininess", valueFloat = 0.7f });
        // No vector value is given, so the (1, 1, 0, 0) read back below is the default: tiling of
        // one, no offset.
        c.datas.Add(new PropertyControlData { type = PropertyType.Vector, property = "_MaskTex_ST" });
        c.datas.Add(new PropertyControlData { type = PropertyType.None, property = "_ColorA" });
        c.UpdateMaterialProperty();
        var b0 = Block(r, 0);
        Assert.False(b0.HasProperty("_MaskTex"));
        Assert.Equal(0.7f, b0.GetFloat("_Shininess"));
        Assert.Equal(new Vector4(1, 1, 0, 0), b0.GetVector("_MaskTex_ST"));
        Assert.False(b0.HasProperty("_ColorA"));
        Assert.Same(tex, Block(r, 1).GetTexture("_NormalMap"));
        // Clearing has to reach both slots, since the entries were spread over them by
        // materialIndex.
        c.Clear();
        Assert.False(Block(r, 0).HasProperty("_Shininess"));
        Assert.False(Block(r, 1).HasProperty("_NormalMap"));
    }

    [Fact]
    public void AsphaltWallScaleSetsSurfaceWidthAndEdgeOffsets()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("piece");
        var spline = root.AddComponent<SplineComputer>();
        spline.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 30)) });
        // Every strip hangs under the piece that holds the spline, and starts with one channel of
        // one copy for the controller to change.
        SplineMesh Strip(string name, Mesh sample)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            var m = go.AddComponent<SplineMesh>();
            m.AddChannel(sample, 1);
            return m;
        }
        var surf = Strip("surf", TrackMeshes.AsphaltSurface());
        var left = Strip("edge_left", TrackMeshes.AsphaltEdge(false));
        var right = Strip("edge_right", TrackMeshes.AsphaltEdge(true));
        var wall = Strip("wall", TrackMeshes.AsphaltWall());
        var mpc = root.AddComponent<MPCTrackAsphaltWall>();
        mpc.scale = 2; mpc.count = 3; mpc.surfTiling = 5;
        // The controller is given numbers but no references, so it has to find the four strips
        // under the piece by itself.
        mpc.OnValidate();
        // A scale of 2 becomes a width scale of 20 for both the road and the wall, ten times the
        // field's value.
        Assert.Equal(20f, surf.GetChannel(0).minScale.X);
        Assert.Equal(20f, wall.GetChannel(0).minScale.X);
        // The barriers are moved, not stretched: their centres go to 18.98 and their outer sides
        // reach the border at 20, as the bounds below confirm.
        Assert.Equal(-18.98f, left.offset.X, 4);
        Assert.Equal(18.98f, right.offset.X, 4);
        Assert.All(new[] { surf, left, right, wall }, m => Assert.Equal(3, m.GetChannel(0).count));
        Assert.Equal(5f, surf.GetChannel(0).bigUvScale.Y);
        // Rebuilt: the road spans ±20 m and the barriers stand at the borders.
        Assert.Equal(40f, surf.mesh.bounds.size.X, 2);
        Assert.Equal(-20f, left.mesh.bounds.min.X, 2);
        Assert.Equal(20f, right.mesh.bounds.max.X, 2);
        // Each of the three copies brings 36 vertices, so the mesh was really rebuilt with the new
        // count.
        Assert.Equal(3 * 36, wall.mesh.vertexCount);
    }

    [Fact]
    public void RainbowAndGutterWriteTheirShaderPropertiesAsSpelled()
    {
        using var host = new HeadlessHost();
        var r = Renderer("rail");
        var rb = r.gameObject.AddComponent<TrackMetalRainbowMeshModifier>();
        rb.surfaceRenderer = r; rb.bumpTiling = new Vector2(2, 5);
        rb.UpdateMaterialProperty();
        var b = Block(r);
        // Only the bump tiling was set, so this value and the next two are defaults. Property
        // names are matched letter for letter, so this spelling has to stay the same wherever it
        // is used.
        Assert.Equal(-1f, b.GetFloat("_NormalStrenth"));
        Assert.Equal(0.12f, b.GetFloat("_Shininess"));
        Assert.Equal(0.125f, b.GetFloat("_AlbedoStrength"));
        Assert.Equal(new Vector4(2, 5, 0, 0), b.GetVector("_MainTex_ST"));
        rb.Clear();
        // Clear must leave no block behind, which also gives the next component on this renderer a
        // clean start.
        Assert.False(r.HasPropertyBlock());

        var g = r.gameObject.AddComponent<MPCGutterTrack>();
        g.surfaceRenderer = r; g.maskTiling = 8; g.bumpTiling = new Vector2(3, 4);
        g.UpdateMaterialProperty();
        b = Block(r);
        // The x tiling passes through unchanged, but y does not: inputs of 4 and 8 are written as
        // 1 and 2.
        Assert.Equal(new Vector4(3, 1, 0, 0), b.GetVector("_MainTex_ST"));
        Assert.Equal(new Vector4(1, 2, 0, 0), b.GetVector("_MaskTex_ST"));
        Assert.True(b.HasProperty("_NormalStrenth"));
    }

    [Fact]
    public void TargetMeshHasFourSlotsBuiltFromRingsBarsAndBands()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("target");
        go.AddComponent<MeshFilter>();
        var gen = go.AddComponent<MeshGen>();
        gen.sampleBarMesh = TrackMeshes.UnitBox();
        gen.OnValidate();
        var m = go.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(4, m.subMeshCount);
        Assert.Empty(m.UV2);
        var ring = MeshGen.Ring(24, 2, 0.25f, 0.5f);
        // Each ring segment has 6 vertices of its own and 18 indices, which is six triangles.
        Assert.Equal(6 * 24, ring.vertexCount);
        Assert.Equal(18 * 24, ring.Triangles.Length);
        // This is a number of indices, not of triangles, to match the lengths compared below.
        int bar = gen.sampleBarMesh.Triangles.Length;
        // Slot 0: two double rings = four rings and two sets of 24 bars.
        Assert.Equal(4 * 18 * 24 + 2 * 24 * bar, m.GetTriangles(0).Length);
        // Six indices make one flat quad per segment, so the two bands come to 288.
        Assert.Equal(2 * 6 * 24, m.GetTriangles(2).Length); // two bands of 24 segments
        // The bands lie just under the ring tops; the outer ring ends at r5.
        Assert.Equal(-0.02f, m.Vertices[m.GetTriangles(2)[0]].Y, 4);
        Assert.Equal(10f, m.bounds.max.X, 2);
        // Bars of the first set run from the middle of ring r1 to the middle of ring r2 - width.
        var bars = gen.BarSet(2.125f, 1.75f, 0.3f, 0.5f, 1);
        // The bounds are worked out again before they are read. The bars start at 2.125 and are
        // 1.75 long, so they end at 3.875.
        bars.RecalculateBounds();
        Assert.Equal(2.125f, bars.bounds.min.X, 2);
        Assert.Equal(3.875f, bars.bounds.max.X, 2);
    }

    /// <summary>
    /// A renderer is added only where a test reads a property block; the strip builds its mesh
    /// without one.
    /// </summary>
    private static SplineMesh StripOn(GameObject root, string name, bool withRenderer = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        var m = go.AddComponent<SplineMesh>();
        m.AddChannel(TrackMeshes.AsphaltSurface(), 1);
        if (withRenderer)
        {
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material(TrackMaterials.TrackShader);
        }
        return m;
    }

    [Fact]
    public void FenceAndSurfaceControllersReshapeTheirStrips()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("piece");
        root.AddComponent<SplineComputer>().SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 40)) });

        var fence = root.AddComponent<MPCTrackAsphaltFence>();
        fence.rightFenceSpline = StripOn(root, "fr", true); fence.leftFenceSpline = StripOn(root, "fl", true);
        fence.rightColliderSpline = StripOn(root, "cr"); fence.leftColliderSpline = StripOn(root, "cl");
        // The missing left bar checks that the controller skips an unassigned strip and still
        // handles the others.
        fence.rightBarSpline = StripOn(root, "br"); fence.leftBarSpline = null;
        // The three counts differ so that a mix-up between fence, collider and bar would show. The
        // clip values are fractions of the 40 m spline: 0.25 is 10 m and 0.5 is 20 m.
        fence.count = 4; fence.colliderCount = 2; fence.barCount = 7; fence.clipFrom = 0.25; fence.clipTo = 0.5;
        fence.maskTiling = new Vector4(3, 1, 0, 0);
        fence.OnValidate();
        Assert.Equal(4, fence.rightFenceSpline.GetChannel(0).count);
        Assert.Equal(2, fence.leftColliderSpline.GetChannel(0).count);
        Assert.Equal(7, fence.rightBarSpline.GetChannel(0).count);
        // Seven whole copies of the sample show that the bar's mesh was rebuilt and not just its
        // count changed.
        Assert.Equal(7 * TrackMeshes.AsphaltSurface().vertexCount, fence.rightBarSpline.mesh.vertexCount);
        Assert.InRange(fence.rightFenceSpline.mesh.bounds.min.Z, 9.99f, 10.01f); // clipped to 10..20 m
        Assert.InRange(fence.rightFenceSpline.mesh.bounds.max.Z, 19.99f, 20.01f);
        // The mask tiling is written to the fence renderer under the main texture's property.
        Assert.Equal(new Vector4(3, 1, 0, 0), Block(fence.leftFenceSpline.GetComponent<MeshRenderer>()!).GetVector("_MainTex_ST"));

        var root2 = new GameObject("surface piece");
        root2.AddComponent<SplineComputer>().SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(0, 0, 40)) });
        // The names say nothing about a strip's role, so the order of creation matters: the
        // surface first, then two edges, then the second kind of edge.
        var strips = Enumerable.Range(0, 4).Select(i => StripOn(root2, "s" + i)).ToArray();
        var surf = root2.AddComponent<MPCTrackAsphaltSurface>();
        surf.count = 6; surf.surfTiling = 2; surf.edgeTiling = 3; surf.edge2Tiling = 4;
        surf.OnValidate();
        Assert.All(strips, m => Assert.Equal(6, m.GetChannel(0).count));
        // The three tilings differ so that the order can be read off: 2 for the surface, 3 for
        // both edges and 4 for the last strip.
        Assert.Equal(new[] { 2f, 3f, 3f, 4f }, strips.Select(m => m.GetChannel(0).bigUvScale.Y).ToArray());
        Assert.Equal(4f, strips[3].mesh.UV2.Max(t => t.Y), 3); // rebuilt with the new tiling
    }
}
