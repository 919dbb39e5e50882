/*
 * Carries the modifiers' settings and built meshes over to renderers, filters and colliders. Start
 * only pushes material properties, while OnValidate also copies counts into the spline meshes and
 * rebuilds them last, so the rebuild sees the new values. ShowCaps runs at the end of the wall's
 * ModifyMesh, once both caps are filled.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

public partial class TrackAsphaltWallMeshModifier
{
    public MeshFilter? fillFirstMeshFilter;
    public MeshFilter? fillLastMeshFilter;

    partial void ShowCaps()
    {
        Show(fillFirstMeshFilter, fillFirstMesh);
        Show(fillLastMeshFilter, fillLastMesh);
    }

    private static void Show(MeshFilter? filter, Mesh? cap)
    {
        if (filter == null || cap == null) return;
        filter.sharedMesh = cap;
        var col = filter.GetComponent<MeshCollider>();
        // The caps are refilled in place, so a collider, where there is one, is handed the mesh
        // again on each pass together with the filter.
        if (col != null) col.sharedMesh = cap;
    }
}

public partial class TrackMetalRainbowMeshModifier
{
    public MeshRenderer? surfaceRenderer;
    public Texture? normalMap;

    protected internal override void Start() => UpdateMaterialProperty();

    public void UpdateMaterialProperty() => PropertyBlocks.Apply(surfaceRenderer, b =>
    {
        if (normalMap != null) b.SetTexture("_NormalMap", normalMap);
        b.SetFloat("_NormalStrenth", normalStrength);
        b.SetFloat("_Shininess", shininess);
        b.SetFloat("_AlbedoStrength", albedoStrength);
        b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(bumpTiling));
    });

    public void Clear() => PropertyBlocks.Clear(surfaceRenderer);

    public void OnValidate()
    {
        UpdateMaterialProperty();
        if (meshGenerator == null && surfaceRenderer != null) meshGenerator = surfaceRenderer.GetComponent<SplineMesh>();
        // With a renderer set, the resolution goes to the SplineMesh beside it, even if
        // meshGenerator points elsewhere.
        var gen = surfaceRenderer != null ? surfaceRenderer.GetComponent<SplineMesh>() : meshGenerator;
        if (gen != null) PropertyBlocks.SetCount(gen, resolution);
        if (meshGenerator == null) return;
        meshGenerator.Rebuild();
        // Rebuild already runs ModifyMesh on registered overriders; the direct call colours the
        // new mesh when this one is not in the list.
        if (!meshGenerator.overriders.Contains(this)) ModifyMesh(meshGenerator);
    }
}

public partial class TrackTubeRingMeshModifier
{
    protected internal override void Start() => UpdateMaterialProperty();

    /// <summary>
    /// Children are found by position, so their order under this object matters; an index past the
    /// end gives null.
    /// </summary>
    private Renderer? ChildRenderer(int i) => i < transform.childCount ? transform.GetChild(i).GetComponent<Renderer>() : null;
    private SplineMesh? ChildMesh(int i) => i < transform.childCount ? transform.GetChild(i).GetComponent<SplineMesh>() : null;

    public void UpdateMaterialProperty()
    {
        PropertyBlocks.Apply(ChildRenderer(0), b =>
        {
            b.SetColor("_ColorA", colorA); b.SetColor("_ColorB", colorB);
            b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(surfaceNormalTiling));
        });
        for (int i = 1; i <= 2; i++)
            PropertyBlocks.Apply(ChildRenderer(i), b => { b.SetColor("_ColorA", colorA); b.SetColor("_ColorB", colorB); });
    }

    public void OnValidate()
    {
        UpdateMaterialProperty();
        // Children 0 and 2 share the copy count and mask tiling, while child 1 takes ringCount
        // below; a missing child is skipped.
        foreach (int i in new[] { 0, 2 })
        {
            var m = ChildMesh(i);
            if (m == null) continue;
            m.GetChannel(0).count = count;
            m.GetChannel(0).SetBigUvScaleY(maskTiling);
        }
        var rings = ChildMesh(1);
        if (rings != null) rings.GetChannel(0).count = ringCount;
        for (int i = 0; i < 3; i++) ChildMesh(i)?.Rebuild();
    }
}

public partial class MeshGen
{
    partial void Show(Mesh m)
    {
        var f = GetComponent<MeshFilter>();
        if (f != null) f.sharedMesh = m;
    }
}
