/*
 * Colours, textures and tilings reach the shared track materials here through per-renderer
 * property blocks, and some controllers also reshape the spline meshes beside them. At Start a
 * MaterialController runs UpdateMaterialProperty; after a setting changes, OnValidate runs it
 * again, and overrides go on to set copy counts, UV scales or clip ranges and then rebuild the
 * meshes. These writes pass through PropertyBlocks.Apply, which works on one static scratch block.
 * MPCAnimateColor stands apart: it is a plain Behaviour with its own block, driven by a looping
 * tween from OnEnable to OnDisable and written out in Update.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Track;

/// <summary>
/// Per-renderer material values: fetch the renderer's block (for one slot when given), change it,
/// write it back. Tracks share a few materials; their colours and tilings live in these blocks.
/// </summary>
public static class PropertyBlocks
{
    /// <summary>
    /// One block serves all calls to Apply, so its contents mean something only between the fetch
    /// and the write back. A callback that called Apply itself would have its half-finished values
    /// replaced by the inner call's.
    /// </summary>
    private static readonly MaterialPropertyBlock scratch = new();

    /// <summary>
    /// A null materialIndex works on the block of the whole renderer, a number on the block of that
    /// one slot. The callback runs before Apply returns.
    /// </summary>
    public static void Apply(Renderer? renderer, Action<MaterialPropertyBlock> set, int? materialIndex = null)
    {
        // Controllers pass their renderer fields unchecked and rely on this return when one is
        // unset.
        if (renderer == null) return;
        // Fetching first keeps values that another controller wrote under other names; starting
        // from an empty block would drop them at the write back.
        if (materialIndex is int i) renderer.GetPropertyBlock(scratch, i); else renderer.GetPropertyBlock(scratch);
        set(scratch);
        // The write must go to the same place as the fetch, or the values of one slot would spread
        // to the whole renderer.
        if (materialIndex is int j) renderer.SetPropertyBlock(scratch, j); else renderer.SetPropertyBlock(scratch);
    }

    /// <summary>Empties the block so the material's own values show again.</summary>
    public static void Clear(Renderer? renderer, int? materialIndex = null) =>
        Apply(renderer, b => b.Clear(), materialIndex);

    /// <summary>A tiling pair as the 4-vector the shaders read.</summary>
    public static Vector4 Tiling(Vector2 t) => new(t.X, t.Y, 0, 0);
    public static Vector4 Tiling(float x, float y) => new(x, y, 0, 0);

    /// <summary>The sample-mesh generator on a renderer's object, if any.</summary>
    public static SplineMesh? SplineMeshOf(Component? c) => c == null ? null : c.GetComponent<SplineMesh>();

    /// <summary>
    /// Changes only the setting on the mesh's first channel. Callers rebuild afterwards, once their
    /// other settings are in place too.
    /// </summary>
    public static void SetCount(SplineMesh? m, int count)
    {
        if (m != null) m.GetChannel(0).count = count;
    }
}

/// <summary>Base of the track controllers: apply at start, and again (with any reshaping) whenever a setting changes.</summary>
public abstract class MaterialController : Behaviour
{
    /// <summary>
    /// Calls UpdateMaterialProperty and not OnValidate, so reshaping held in an OnValidate override
    /// does not happen at start, only when a builder asks for it.
    /// </summary>
    protected internal override void Start() => UpdateMaterialProperty();

    /// <summary>
    /// Runs at start and again after each change, so an implementation must give the same result
    /// when repeated.
    /// </summary>
    public abstract void UpdateMaterialProperty();

    /// <summary>Run after a setting changed: the level builders call it as an editor would.</summary>
    public virtual void OnValidate() => UpdateMaterialProperty();
}

/// <summary>The asphalt track with walls: colours of surface, walls and end caps; reshapes its four strips.</summary>
public class MPCTrackAsphaltWall : MaterialController
{
    public Renderer? surfaceRenderer, wallRenderer, fillFirstRenderer, fillLastRenderer;
    public Color surfaceColorA = new(0.5098f, 0.5098f, 0.5098f, 1);
    public Color surfaceColorB = new(0.60392f, 0.60392f, 0.60392f, 1);
    public Color wallColorA = Color.white, wallColorB = Color.white, fillFirstColor = Color.white, fillLastColor = Color.white;
    public int count = 10;
    /// <summary>
    /// Width factor used by Reshape: the strips are stretched to 10 times this across, and the
    /// edges sit 1.02 inside that distance on either side.
    /// </summary>
    public float scale = 1;
    public float surfTiling = 1, edgeTiling = 1, wallTiling = 1;

    public override void UpdateMaterialProperty()
    {
        PropertyBlocks.Apply(surfaceRenderer, b => { b.SetColor("_ColorA", surfaceColorA); b.SetColor("_ColorB", surfaceColorB); });
        PropertyBlocks.Apply(wallRenderer, b => { b.SetColor("_ColorA", wallColorA); b.SetColor("_ColorB", wallColorB); });
        // The end caps take their single colour through _ColorB alone, while the surface and walls
        // take a pair.
        PropertyBlocks.Apply(fillFirstRenderer, b => b.SetColor("_ColorB", fillFirstColor));
        PropertyBlocks.Apply(fillLastRenderer, b => b.SetColor("_ColorB", fillLastColor));
    }

    public override void OnValidate()
    {
        UpdateMaterialProperty();
        Reshape();
    }

    /// <summary>Width, copy counts and tilings of the "surf", "edge_left", "edge_right" and "wall" strips, then a rebuild.</summary>
    public void Reshape()
    {
        // Strips are found by child name at any call, so renaming a child silently takes it out of
        // the reshaping: a strip that isn't found is null and is skipped below.
        var surf = Strip("surf"); var left = Strip("edge_left"); var right = Strip("edge_right"); var wall = Strip("wall");
        if (surf != null) surf.GetChannel(0).minScale = new Vector3(scale * 10, 1, 1);
        if (wall != null) wall.GetChannel(0).minScale = new Vector3(scale * 10, 1, 1);
        // Equal lower and upper bounds leave no range for the scale to vary in, so the copies
        // along the track share one width. This must follow the minScale lines, whose result it
        // copies.
        if (surf != null) surf.GetChannel(0).maxScale = surf.GetChannel(0).minScale;
        if (wall != null) wall.GetChannel(0).maxScale = wall.GetChannel(0).minScale;
        // The edges move with the width: at scale 1 they lie at -8.98 and 8.98, at scale 1.5 at
        // -13.98 and 13.98.
        if (left != null) left.offset = new Vector3(-10 * scale + 1.02f, 0, 0);
        if (right != null) right.offset = new Vector3(10 * scale - 1.02f, 0, 0);
        foreach (var s in new[] { surf, left, right, wall }) PropertyBlocks.SetCount(s, count);
        surf?.GetChannel(0).SetBigUvScaleY(surfTiling);
        left?.GetChannel(0).SetBigUvScaleY(edgeTiling);
        right?.GetChannel(0).SetBigUvScaleY(edgeTiling);
        wall?.GetChannel(0).SetBigUvScaleY(wallTiling);
        // The rebuild comes last so that one pass picks up width, offset, count and tiling
        // together.
        foreach (var s in new[] { surf, left, right, wall }) s?.Rebuild();
    }

    private SplineMesh? Strip(string childName) => transform.FindDeep(childName)?.GetComponent<SplineMesh>();

    public void Clear() => PropertyBlocks.Clear(wallRenderer);
}

/// <summary>
/// Two colours and a texture tiling for one renderer. It has no mesh to reshape, so the inherited
/// OnValidate is enough.
/// </summary>
public class MPCArrow : MaterialController
{
    public Renderer? renderer;
    public Color colorA = Color.white, colorB = Color.white;
    /// <summary>
    /// Handed to the shader whole, so Z and W can be set here too, unlike the pairs that go through
    /// PropertyBlocks.Tiling with zeros there.
    /// </summary>
    public Vector4 tilingOffset = new(27, 27, 0, 0);

    public override void UpdateMaterialProperty() =>
        PropertyBlocks.Apply(renderer, b => { b.SetColor("_ColorA", colorA); b.SetColor("_ColorB", colorB); b.SetVector("_MainTex_ST", tilingOffset); });

    public void Clear() => PropertyBlocks.Clear(renderer);
}

/// <summary>
/// One colour pair shared by a surface and its two bars, which differ only in their tilings; the
/// bars get no bump tiling.
/// </summary>
public class MPCDotTrack : MaterialController
{
    public Renderer? surfaceRenderer, barRenderer1, barRenderer2;
    public Color wallColorA = Color.white, wallColorB = Color.white;
    public Vector2 surfaceMaskTiling = Vector2.One, bumpTiling = Vector2.One, barMaskTiling = Vector2.One;
    public int count = 12;

    public override void UpdateMaterialProperty()
    {
        PropertyBlocks.Apply(surfaceRenderer, b =>
        {
            b.SetColor("_ColorA", wallColorA); b.SetColor("_ColorB", wallColorB);
            b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(surfaceMaskTiling)); b.SetVector("_BumpMap_ST", PropertyBlocks.Tiling(bumpTiling));
        });
        foreach (var bar in new[] { barRenderer1, barRenderer2 })
            PropertyBlocks.Apply(bar, b =>
            {
                b.SetColor("_ColorA", wallColorA); b.SetColor("_ColorB", wallColorB);
                b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(barMaskTiling));
            });
    }

    public override void OnValidate()
    {
        UpdateMaterialProperty();
        // The mesh to reshape is looked up on the same object as each renderer. An unset renderer,
        // or one without a SplineMesh, yields null and is passed over.
        foreach (var r in new[] { surfaceRenderer, barRenderer1, barRenderer2 })
        {
            var m = PropertyBlocks.SplineMeshOf(r);
            PropertyBlocks.SetCount(m, count);
            m?.Rebuild();
        }
    }

    public void Clear()
    {
        PropertyBlocks.Clear(surfaceRenderer); PropertyBlocks.Clear(barRenderer1); PropertyBlocks.Clear(barRenderer2);
    }
}

/// <summary>
/// Gutter surface whose bump tiling along the track is done by the mesh's UVs and not by the
/// material, which makes the mask tiling depend on it.
/// </summary>
public class MPCGutterTrack : MaterialController
{
    public Renderer? surfaceRenderer;
    public Texture? maskTexture;
    public float normalStrength = -1, shininess = 0.12f, albedoStrength = 0.125f;
    public Color colorA = Color.white, colorB = Color.white;
    public float maskTiling = 1;
    public Vector2 bumpTiling = Vector2.One;

    public override void UpdateMaterialProperty()
    {
        // A zero bump tiling would divide by zero; the mask then tiles by maskTiling alone.
        float by = bumpTiling.Y != 0 ? bumpTiling.Y : 1;
        PropertyBlocks.Apply(surfaceRenderer, b =>
        {
            // With no texture set the block is left as it is, so a mask written earlier stays
            // until Clear is called.
            if (maskTexture != null) b.SetTexture("_MaskTex", maskTexture);
            b.SetFloat("_NormalStrenth", normalStrength);
            b.SetFloat("_Shininess", shininess);
            b.SetFloat("_AlbedoStrength", albedoStrength);
            b.SetColor("_ColorA", colorA); b.SetColor("_ColorB", colorB);
            b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(bumpTiling.X, 1));
            // The mesh UVs are already multiplied by bumpTiling.Y below, so the mask divides by it
            // to cancel that out. With maskTiling 10 and bumpTiling.Y 4 the shader gets 2.5, and
            // 2.5 times 4 gives 10 repeats again.
            b.SetVector("_MaskTex_ST", PropertyBlocks.Tiling(1, maskTiling / by));
        });
        // Carries the Y part of the bump tiling, which is why _MainTex_ST above has 1 there;
        // setting both would apply it twice.
        PropertyBlocks.SplineMeshOf(surfaceRenderer)?.GetChannel(0).SetBigUvScale(new Vector2(1, bumpTiling.Y));
    }

    public void Clear() => PropertyBlocks.Clear(surfaceRenderer);
}

public class MPCMetalPlatform : MaterialController
{
    public Renderer? renderer;
    public Color colorA = Color.white, colorB = Color.white, specularColor = Color.white;
    public Texture? maskTexture, albedoTexture, normalMap;
    public Vector4 maskTexTiling = new(1, 1, 0, 0), albedoTexTiling = new(1, 1, 0, 0);
    public float normalStrength = 1, albedoStrength = 0.125f, shininess = 1;

    public override void UpdateMaterialProperty() => PropertyBlocks.Apply(renderer, b =>
    {
        b.SetColor("_ColorA", colorA); b.SetColor("_ColorB", colorB); b.SetColor("_SpecColor", specularColor);
        // Unset textures are skipped so that the material's own, or one already in the block,
        // still shows.
        if (maskTexture != null) b.SetTexture("_MaskTex", maskTexture);
        if (albedoTexture != null) b.SetTexture("_MainTex", albedoTexture);
        if (normalMap != null) b.SetTexture("_BumpMap", normalMap);
        b.SetVector("_MaskTex_ST", maskTexTiling);
        b.SetVector("_MainTex_ST", albedoTexTiling);
        b.SetFloat("_NormalStrength", normalStrength);
        b.SetFloat("_AlbedoStrength", albedoStrength);
        b.SetFloat("_Shininess", shininess);
    });

    public void Clear() => PropertyBlocks.Clear(renderer);
}

/// <summary>
/// Its two tilings take different routes: the normal tiling is a material value written by
/// UpdateMaterialProperty, while maskTiling scales the mesh's UVs and so takes effect only through
/// OnValidate.
/// </summary>
public class MPCMetalTrack : MaterialController
{
    public Renderer? surfaceRenderer;
    public Texture? maskTexture;
    public float normalStrength = -1, shininess = 0.12f, albedoStrength = 0.125f;
    public Color colorA = Color.white, colorB = Color.white;
    public float normalTilingX = 1, normalTilingY = 1;
    public int count = 12;
    public float maskTiling = 10;

    public override void UpdateMaterialProperty() => PropertyBlocks.Apply(surfaceRenderer, b =>
    {
        if (maskTexture != null) b.SetTexture("_MaskTex", maskTexture);
        b.SetFloat("_NormalStrenth", normalStrength);
        b.SetFloat("_Shininess", shininess);
        b.SetFloat("_AlbedoStrength", albedoStrength);
        b.SetColor("_ColorA", colorA); b.SetColor("_ColorB", colorB);
        b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(normalTilingX, normalTilingY));
    });

    public override void OnValidate()
    {
        UpdateMaterialProperty();
        var m = PropertyBlocks.SplineMeshOf(surfaceRenderer);
        // The material values are already written by now; only the reshaping needs a mesh.
        if (m == null) return;
        PropertyBlocks.SetCount(m, count);
        m.GetChannel(0).SetBigUvScale(new Vector2(1, maskTiling));
        m.Rebuild();
    }

    public void Clear() => PropertyBlocks.Clear(surfaceRenderer);
}

/// <summary>Deck and side bands of a platform; applies only when all three renderers are set.</summary>
public class MPCPlatformGroup : MaterialController
{
    public Renderer? mainRenderer, leftRenderer, rightRenderer;
    public Color colorA = Color.white, colorB = Color.white;

    public override void UpdateMaterialProperty()
    {
        // All or nothing: with one renderer missing the other two keep their old colours too, so
        // the deck and its bands don't end up mismatched.
        if (mainRenderer == null || leftRenderer == null || rightRenderer == null) return;
        PropertyBlocks.Apply(mainRenderer, b => { b.SetColor("_ColorA", colorA); b.SetColor("_ColorB", colorB); });
        // The side bands take one plain colour each, the left matching the deck's first colour and
        // the right its second.
        PropertyBlocks.Apply(leftRenderer, b => b.SetColor("_Color", colorA));
        PropertyBlocks.Apply(rightRenderer, b => b.SetColor("_Color", colorB));
    }

    public void Clear()
    {
        PropertyBlocks.Clear(mainRenderer); PropertyBlocks.Clear(leftRenderer); PropertyBlocks.Clear(rightRenderer);
    }
}

/// <summary>The four material slots of the round target: two ring sets and two band sets.</summary>
public class MPCTargetPlatform : MaterialController
{
    public Renderer? renderer;
    public Color colorA = Color.white, colorB = Color.white;
    public float tiling = 1;
    public bool useTiling;

    public override void UpdateMaterialProperty()
    {
        if (renderer == null) return;
        // The slots follow the sub-mesh order of MeshGen.BuildMesh: 0 and 1 are the ring sets, 2
        // and 3 the band sets. Reordering the parts there would swap colours here.
        for (int slot = 0; slot < 4; slot++)
        {
            // A for loop has a single variable that its lambdas would share; the copy ties each
            // lambda to its own slot.
            int s = slot;
            PropertyBlocks.Apply(renderer, b =>
            {
                // Emptying first removes a tiling left from a run with useTiling on. It also drops
                // whatever else was written to this slot's block.
                b.Clear();
                switch (s)
                {
                    case 0: b.SetColor("_Color", colorA); break;
                    case 1: b.SetColor("_Color", colorB); break;
                    case 2: b.SetColor("_ColorB", colorA); break;
                    case 3: b.SetColor("_ColorB", colorB); break;
                }
                // Only the bands are tiled: MeshGen gives them UVs from x and z, while its rings
                // and bars have zero UVs that no tiling could change.
                if (s >= 2 && useTiling) b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(tiling, tiling));
            }, s);
        }
    }

    public void Clear()
    {
        // The values were written slot by slot, so they are cleared the same way and not through
        // the renderer-wide block.
        for (int s = 0; s < 4; s++) PropertyBlocks.Clear(renderer, s);
    }
}

/// <summary>
/// Left and right fences, colliders and bars of a fenced track. Only the fences take a material
/// value; all six meshes share the clip range, and each pair has its own copy count.
/// </summary>
public class MPCTrackAsphaltFence : MaterialController
{
    public SplineMesh? rightFenceSpline, leftFenceSpline, rightColliderSpline, leftColliderSpline, rightBarSpline, leftBarSpline;
    public Vector4 maskTiling = new(1, 1, 0, 0);
    public int count = 5, barCount = 5, colliderCount = 5;
    public double clipFrom, clipTo = 1;

    private static Renderer? RendererOf(SplineMesh? m) => m == null ? null : m.GetComponent<Renderer>();

    public override void UpdateMaterialProperty()
    {
        PropertyBlocks.Apply(RendererOf(rightFenceSpline), b => b.SetVector("_MainTex_ST", maskTiling));
        PropertyBlocks.Apply(RendererOf(leftFenceSpline), b => b.SetVector("_MainTex_ST", maskTiling));
    }

    public override void OnValidate()
    {
        UpdateMaterialProperty();
        PropertyBlocks.SetCount(rightFenceSpline, count); PropertyBlocks.SetCount(leftFenceSpline, count);
        PropertyBlocks.SetCount(rightColliderSpline, colliderCount); PropertyBlocks.SetCount(leftColliderSpline, colliderCount);
        PropertyBlocks.SetCount(rightBarSpline, barCount); PropertyBlocks.SetCount(leftBarSpline, barCount);
        foreach (var m in new[] { rightFenceSpline, leftFenceSpline, rightColliderSpline, leftColliderSpline, rightBarSpline, leftBarSpline })
        {
            if (m == null) continue;
            // Fences, colliders and bars are cut to the same range so that what is seen and what
            // is hit end at the same place. It must be set before the rebuild.
            m.clipFrom = clipFrom; m.clipTo = clipTo;
            m.Rebuild();
        }
    }

    public void Clear()
    {
        PropertyBlocks.Clear(RendererOf(rightFenceSpline)); PropertyBlocks.Clear(RendererOf(leftFenceSpline));
    }
}

public class MPCTrackAsphaltSurface : MaterialController
{
    public Renderer? surfRenderer, sideRenderer;
    public Color sideColorA = Color.white, sideColorB = Color.white;
    public int count = 20;
    /// <summary>
    /// These two are material values for the shader; the three tilings below scale the mesh UVs
    /// instead, in OnValidate.
    /// </summary>
    public Vector2 surfNormalTiling = new(3, 6), sideNormalTiling = new(0.4f, 6);
    public float surfTiling = 1, edgeTiling = 1, edge2Tiling = 1;

    public override void UpdateMaterialProperty()
    {
        PropertyBlocks.Apply(sideRenderer, b =>
        {
            b.SetColor("_ColorA", sideColorA); b.SetColor("_ColorB", sideColorB);
            b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(sideNormalTiling));
        });
        PropertyBlocks.Apply(surfRenderer, b => b.SetVector("_MainTex_ST", PropertyBlocks.Tiling(surfNormalTiling)));
    }

    public override void OnValidate()
    {
        UpdateMaterialProperty();
        // Indexed by child order: the first child is the surface, the second and third take
        // edgeTiling, the fourth edge2Tiling. Reordering the children would hand them the wrong
        // tilings.
        float[] tilings = { surfTiling, edgeTiling, edgeTiling, edge2Tiling };
        for (int i = 0; i < 4 && i < transform.childCount; i++)
        {
            var m = transform.GetChild(i).GetComponent<SplineMesh>();
            // A child without a SplineMesh still uses up its index, so the tilings of those after
            // it don't shift.
            if (m == null) continue;
            PropertyBlocks.SetCount(m, count);
            m.GetChannel(0).SetBigUvScaleY(tilings[i]);
            m.Rebuild();
        }
    }

    public void Clear()
    {
        PropertyBlocks.Clear(surfRenderer); PropertyBlocks.Clear(sideRenderer);
    }
}

/// <summary>Marks a metal tube piece; its look comes from its tube ring modifier.</summary>
public class MPCMetalTubeTrack : Behaviour
{
}

/// <summary>Cycles one colour property through a list, blending each colour into the next.</summary>
public class MPCAnimateColor : Behaviour
{
    public string property = "_Color";
    public float duration = 1;
    public MeshRenderer? meshRenderer;
    public Color[] colors = Array.Empty<Color>();

    /// <summary>
    /// Looked up in OnEnable, so a new property name counts only from the next time the component
    /// is enabled.
    /// </summary>
    private int propertyId;
    private MaterialPropertyBlock? block;
    private Tween? sequence;
    /// <summary>Runs 0 → N, one unit per colour step.</summary>
    public float t;

    protected internal override void OnEnable()
    {
        propertyId = Shader.PropertyToID(property);
        block = new MaterialPropertyBlock();
        int n = colors.Length;
        // An empty list starts no tween; Update and Evaluate check for it as well.
        if (n == 0) return;
        t = 0;
        var seq = Tween.Sequence();
        for (int k = 0; k < n; k++)
        {
            // One linear tween per colour keeps t rising at a steady rate. Three colours with a
            // duration of 2 give a cycle of 6 seconds.
            float from = k, to = k + 1;
            seq.Append(Tween.Float(from, to, duration, v => t = v).SetEase(Ease.Linear));
        }
        // Minus one loops without end. The jump of t from N back to 0 can't be seen, as Evaluate
        // gives the first colour at both.
        sequence = seq.SetLoops(-1);
    }

    protected internal override void OnDisable()
    {
        // Without this the endless sequence would go on writing t, and the next OnEnable would add
        // a second one beside it.
        sequence?.Kill();
        sequence = null;
    }

    /// <summary>The colour shown at time value t.</summary>
    public Color Evaluate(float time)
    {
        int n = colors.Length;
        if (n == 0) return Color.white;
        int k = (int)MathF.Floor(time);
        // Wraps both indices into 0 to n - 1, negative times included: with three colours, k = -1
        // gives 2. The last colour blends back into the first, so time 2.25 shows three quarters
        // of colour 2 and one quarter of colour 0.
        return Color.Lerp(colors[((k % n) + n) % n], colors[(((k + 1) % n) + n) % n], time - k);
    }

    protected internal override void Update()
    {
        if (colors.Length == 0 || meshRenderer == null || block == null) return;
        // Refetched each frame so that values other controllers have written to this renderer
        // since are kept.
        meshRenderer.GetPropertyBlock(block);
        block.SetColor(propertyId, Evaluate(t));
        meshRenderer.SetPropertyBlock(block);
    }
}

/// <summary>
/// Writes one named colour into the same material slot of several renderers; null entries in the
/// array are passed over by Apply.
/// </summary>
public class MaterialColorControl : MaterialController
{
    public Renderer?[] renderers = Array.Empty<Renderer?>();
    public int materialIndex;
    public string property = "_Color";
    public Color color = Color.white;

    public override void UpdateMaterialProperty()
    {
        foreach (var r in renderers) PropertyBlocks.Apply(r, b => b.SetColor(property, color), materialIndex);
    }

    public void Clear()
    {
        // Empties the slot's whole block, so values written there under other names go along with
        // the colour.
        foreach (var r in renderers) PropertyBlocks.Clear(r, materialIndex);
    }
}

/// <summary>
/// Works on the renderer of its own object, looked up at each call, and so needs no renderer field.
/// </summary>
public class MaterialTextureControl : MaterialController
{
    public int materialIndex;
    public string property = "_MainTex";
    public Texture? texture;

    public override void UpdateMaterialProperty() =>
        PropertyBlocks.Apply(GetComponent<Renderer>(), b => b.SetTexture(property, texture), materialIndex);
}

public enum PropertyType { None = 0, Texture = 1, Float = 2, Color = 3, Vector = 4 }

/// <summary>
/// One value to write: type decides which of the four value fields is read, and the others are
/// ignored. With None nothing is written.
/// </summary>
public sealed class PropertyControlData
{
    public PropertyType type;
    public int materialIndex;
    public string property = "";
    public Texture? texture;
    public float valueFloat;
    public Color valueColor = Color.white;
    public Vector4 valueVector = new(1, 1, 0, 0);
}

/// <summary>
/// Writes a list of freely named values to each of several renderers. Entries are applied in list
/// order, so of two with the same slot and property the later one wins.
/// </summary>
public class MaterialPropertyControl : MaterialController
{
    public Renderer?[] renderers = Array.Empty<Renderer?>();
    public List<PropertyControlData> datas = new();

    public override void UpdateMaterialProperty()
    {
        foreach (var r in renderers)
        {
            if (r == null) continue;
            // Each entry has its own fetch and write back, because entries may address different
            // slots.
            foreach (var d in datas)
                PropertyBlocks.Apply(r, b =>
                {
                    switch (d.type)
                    {
                        case PropertyType.Texture: if (d.texture != null) b.SetTexture(d.property, d.texture); break;
                        case PropertyType.Vector: b.SetVector(d.property, d.valueVector); break;
                        case PropertyType.Color: b.SetColor(d.property, d.valueColor); break;
                        case PropertyType.Float: b.SetFloat(d.property, d.valueFloat); break;
                    }
                }, d.materialIndex);
        }
    }

    public void Clear()
    {
        foreach (var r in renderers)
            foreach (var d in datas) PropertyBlocks.Clear(r, d.materialIndex);
    }
}
