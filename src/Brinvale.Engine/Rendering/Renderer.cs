namespace Brinvale.Engine.Rendering;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>Something the camera draws: materials, per-object property blocks, shadow flags, world bounds.</summary>
public abstract class Renderer : Behaviour
{
    internal static readonly List<Renderer> enabledRenderers = new(256);
    internal int registryIndex = -1;
    // Shadow caching: the versions last seen and how many frames the caster has kept still.
    internal int shadowTransformVersion = -1, shadowContentVersion = -1, shadowStillFrames;

    /// <summary>Changes when what the renderer draws changes (its mesh), apart from moving.</summary>
    internal virtual int ContentVersion => 0;

    private Material?[] materials = Array.Empty<Material?>();
    private MaterialPropertyBlock?[] blocks = Array.Empty<MaterialPropertyBlock?>();

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool receiveShadows { get; set; } = true;
    /// <summary>Draw order among equals (higher later).</summary>
    public int sortingOrder { get; set; }

    /// <summary>Renderers may be hidden without disabling them (culling helpers do this).</summary>
    public bool forceRenderingOff { get; set; }

    public Material? sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = value;
        }
    }

    /// <summary>The shared materials, one per sub-mesh. Reading copies the array; assign a whole array to change it.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])materials.Clone();
        set => materials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>
    /// The game never copies materials: this is the shared material (kept for code written against
    /// an engine that would copy; change per-object values with a property block).
    /// </summary>
    public Material? material { get => sharedMaterial; set => sharedMaterial = value; }

    public int materialCount => materials.Length;

    internal Material? MaterialAt(int i) => materials.Length == 0 ? null : materials[Math.Min(i, materials.Length - 1)];

    internal MaterialPropertyBlock? BlockAt(int i)
    {
        if (i < blocks.Length && blocks[i] != null && !blocks[i]!.isEmpty) return blocks[i];
        // Slot -1 (index 0 here when only a whole-renderer block is set) applies to every slot.
        return whole != null && !whole.isEmpty ? whole : null;
    }

    private MaterialPropertyBlock? whole;

    /// <summary>Copies the renderer's values into <paramref name="dest"/> (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        dest.Clear();
        if (whole != null) dest.CopyFrom(whole);
    }

    /// <summary>Takes a copy of the block's values for every material slot; null or empty clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.isEmpty) { whole = null; return; }
        whole ??= new MaterialPropertyBlock();
        whole.CopyFrom(block);
    }

    public void GetPropertyBlock(MaterialPropertyBlock dest, int materialIndex)
    {
        dest.Clear();
        if (materialIndex >= 0 && materialIndex < blocks.Length && blocks[materialIndex] != null) dest.CopyFrom(blocks[materialIndex]!);
    }

    /// <summary>Values for one material slot only (they replace the whole-renderer block on that slot).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block, int materialIndex)
    {
        if (materialIndex < 0) { SetPropertyBlock(block); return; }
        if (materialIndex >= blocks.Length) Array.Resize(ref blocks, materialIndex + 1);
        if (block == null || block.isEmpty) { blocks[materialIndex] = null; return; }
        blocks[materialIndex] ??= new MaterialPropertyBlock();
        blocks[materialIndex]!.CopyFrom(block);
    }

    public bool HasPropertyBlock() => (whole != null && !whole.isEmpty) || blocks.Any(b => b != null && !b.isEmpty);

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    public bool isVisible { get; internal set; }

    /// <summary>Separately sorted draws of this renderer (one per sub-mesh for meshes).</summary>
    internal abstract int ItemCount { get; }

    internal virtual Material? ItemMaterial(int item) => MaterialAt(item);

    internal abstract void DrawItem(RenderContext ctx, int item);

    /// <summary>Draws the depth of this renderer into the sun's shadow map.</summary>
    internal virtual void DrawShadow(RenderContext ctx) { }

    /// <summary>The mesh to upload ahead of the first draw (null: none or built per frame).</summary>
    internal virtual Mesh? MeshToPrepare => null;
    /// <summary>Whether its draws go through the skinned vertex stage.</summary>
    internal virtual bool DrawsSkinned => false;
    /// <summary>The renderer's GPU resources were last made ready for this settings epoch (see the render system).</summary>
    internal int preparedEpoch = -1;

    protected internal override void OnEnable()
    {
        if (registryIndex < 0)
        {
            registryIndex = enabledRenderers.Count;
            enabledRenderers.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        int i = registryIndex;
        if (i < 0) return;
        int last = enabledRenderers.Count - 1;
        var moved = enabledRenderers[last];
        enabledRenderers[i] = moved;
        moved.registryIndex = i;
        enabledRenderers.RemoveAt(last);
        registryIndex = -1;
        isVisible = false;
    }
}

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    /// <summary>The same mesh as <see cref="sharedMesh"/> (meshes are edited in place here).</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws the <see cref="MeshFilter"/>'s mesh on its object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;
    private Bounds cachedBounds;
    private int boundsTransformVersion = -1, boundsMeshVersion = -1;
    private Mesh? boundsMesh;

    internal Mesh? Mesh
    {
        get
        {
            if (filter == null || !filter.IsAlive) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            var t = transform;
            if (t.version != boundsTransformVersion || m.version != boundsMeshVersion || !ReferenceEquals(m, boundsMesh))
            {
                cachedBounds = m.bounds.Transformed(t.localToWorldMatrix);
                boundsTransformVersion = t.version;
                boundsMeshVersion = m.version;
                boundsMesh = m;
            }
            return cachedBounds;
        }
    }

    internal override int ItemCount { get { var m = Mesh; return m == null || m.vertexCount == 0 ? 0 : m.subMeshCount; } }

    internal override Mesh? MeshToPrepare => Mesh;

    internal override int ContentVersion { get { var m = Mesh; return m == null ? 0 : m.version * 31 + m.GetHashCode(); } }

    internal override void DrawItem(RenderContext ctx, int item)
    {
        var m = Mesh;
        var mat = MaterialAt(item);
        if (m == null || mat == null || shadowCastingMode == ShadowCastingMode.ShadowsOnly) return;
        var model = transform.localToWorldMatrix;
        ctx.Draw(m, item, mat, BlockAt(item), in model, receiveShadows);
    }

    internal override void DrawShadow(RenderContext ctx)
    {
        var m = Mesh;
        if (m == null || m.vertexCount == 0) return;
        var model = transform.localToWorldMatrix;
        int n = m.subMeshCount;
        for (int s = 0; s < n; s++)
        {
            var mat = MaterialAt(s);
            if (mat == null || mat.isTransparent) continue;
            ctx.DrawShadowCaster(m, s, in model, shadowCastingMode == ShadowCastingMode.TwoSided);
        }
    }
}
