namespace Brinvale.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by bones: every vertex follows up to two bones, whose matrices reach the vertex
/// stage as a palette (one draw per sub-mesh, shadows included). The mesh carries each vertex's bones
/// in its second UV channel: x = first bone index, y = second bone index + the second bone's weight
/// (a fraction below 1); see <see cref="EncodeBones"/>. Bind poses map the mesh's space into each bone's.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The most bones one mesh may use.</summary>
    public const int MaxBones = 32;

    private Transform[] boneList = Array.Empty<Transform>();
    private Matrix4x4[] bind = Array.Empty<Matrix4x4>();
    private readonly Matrix4x4[] palette = new Matrix4x4[MaxBones];
    private int paletteFrame = -1, paletteVersion = int.MinValue;

    public Mesh? sharedMesh { get; set; }

    /// <summary>How far the drawn body may reach past its bones, for culling.</summary>
    public float boundsPadding { get; set; } = 0.3f;

    public Transform[] bones
    {
        get => boneList;
        set { boneList = value ?? Array.Empty<Transform>(); paletteFrame = -1; }
    }

    /// <summary>Per bone: the mesh-space to bone-space matrix of the pose the mesh was made in.</summary>
    public Matrix4x4[] bindposes
    {
        get => bind;
        set { bind = value ?? Array.Empty<Matrix4x4>(); paletteFrame = -1; }
    }

    /// <summary>Packs two bones and the second one's weight into a UV2 value.</summary>
    public static Vector2 EncodeBones(int boneA, int boneB, float weightB)
    {
        float w = Math.Clamp(weightB, 0f, 0.99f);
        if (w <= 0f) boneB = boneA;
        return new Vector2(boneA, boneB + w);
    }

    /// <summary>Records the current bone poses as the bind pose, for a mesh made in the renderer's space as the body stands now.</summary>
    public void BindToCurrentPose()
    {
        var toWorld = transform.localToWorldMatrix;
        bind = new Matrix4x4[boneList.Length];
        for (int i = 0; i < boneList.Length; i++)
        {
            Matrix4x4.Invert(boneList[i].localToWorldMatrix, out var inv);
            bind[i] = toWorld * inv;
        }
        paletteFrame = -1;
    }

    public override Bounds bounds
    {
        get
        {
            if (boneList.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < boneList.Length; i++)
            {
                var p = boneList[i].position;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var pad = new Vector3(boundsPadding);
            var b = new Bounds();
            b.SetMinMax(min - pad, max + pad);
            return b;
        }
    }

    internal override int ItemCount => sharedMesh == null || sharedMesh.vertexCount == 0 ? 0 : sharedMesh.subMeshCount;

    internal override Mesh? MeshToPrepare => sharedMesh;

    internal override bool DrawsSkinned => true;

    // The bones move the drawn shape without moving the renderer: cached shadows must see that.
    internal override int ContentVersion
    {
        get
        {
            int v = sharedMesh?.version ?? 0;
            unchecked { for (int i = 0; i < boneList.Length; i++) v = v * 31 + boneList[i].version; }
            return v;
        }
    }

    /// <summary>The palette for this frame (mesh space → world space per bone; the draw needs no model matrix).</summary>
    internal ReadOnlySpan<Matrix4x4> Palette()
    {
        int n = Math.Min(Math.Min(boneList.Length, bind.Length), MaxBones);
        int version = ContentVersion ^ transform.version;
        if (paletteFrame != Time.frameCount || version != paletteVersion)
        {
            for (int i = 0; i < n; i++) palette[i] = bind[i] * boneList[i].localToWorldMatrix;
            paletteFrame = Time.frameCount;
            paletteVersion = version;
        }
        return palette.AsSpan(0, n);
    }

    internal override void DrawItem(RenderContext ctx, int item)
    {
        var m = sharedMesh;
        var mat = MaterialAt(item);
        if (m == null || mat == null || shadowCastingMode == ShadowCastingMode.ShadowsOnly) return;
        var model = Matrix4x4.Identity; // the palette is in world space
        ctx.device.SetSkin(Palette());
        try { ctx.Draw(m, item, mat, BlockAt(item), in model, receiveShadows); }
        finally { ctx.device.SetSkin(default); }
    }

    internal override void DrawShadow(RenderContext ctx)
    {
        var m = sharedMesh;
        if (m == null || m.vertexCount == 0) return;
        var model = Matrix4x4.Identity;
        ctx.device.SetSkin(Palette());
        try
        {
            for (int s = 0; s < m.subMeshCount; s++)
            {
                var mat = MaterialAt(s);
                if (mat == null || mat.isTransparent) continue;
                ctx.DrawShadowCaster(m, s, in model, shadowCastingMode == ShadowCastingMode.TwoSided);
            }
        }
        finally { ctx.device.SetSkin(default); }
    }
}
