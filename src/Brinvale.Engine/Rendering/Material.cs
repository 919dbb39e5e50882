/*
 * Stores shader inputs by integer property id in two places: a material's own values and a block's
 * per-renderer values. Setters turn a name into its id with Shader.PropertyToID and write only to
 * the object's own store, leaving the shader's defaults untouched. Material getters go through
 * Lookup, which tries the material's values, then the shader's defaults, before the getter
 * supplies its own fallback. Block getters read the block's store alone. Both types use the same
 * ids, so an entry in a block and one in a material refer to the same property.
 */
namespace Brinvale.Engine.Rendering;

/// <summary>
/// A shader and values for its properties. Shared by every renderer that uses it: per-object
/// values go into a <see cref="MaterialPropertyBlock"/> on the renderer instead of a copy.
/// </summary>
public sealed class Material
{
    /// <summary>
    /// Resolved once when the type is initialised, so the color and mainTexture accessors work by
    /// id without a name lookup on each call.
    /// </summary>
    internal static readonly int ColorId = Shader.PropertyToID("_Color");
    internal static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    internal static readonly int MainTexStId = Shader.PropertyToID("_MainTex_ST");
    internal static readonly int EmissionId = Shader.PropertyToID("_EmissionColor");

    internal readonly PropertyStore values = new();
    private Shader shaderValue;
    /// <summary>
    /// Null means no override: renderQueue then follows whatever shader is current.
    /// </summary>
    private int? queue;

    public Material(Shader shader, string? name = null)
    {
        // The null check has to come first, because the next line reads shader.name when no name
        // is given. That name is taken once and doesn't follow a later change of shader.
        shaderValue = shader ?? throw new ArgumentNullException(nameof(shader));
        this.name = name ?? shader.name;
    }

    /// <summary>A copy with the same shader and values (for the rare case a real copy is wanted).</summary>
    public Material(Material source) : this(source.shader, source.name)
    {
        values.CopyFrom(source.values);
        // Copies the nullable field rather than renderQueue, so a source without an override
        // yields a copy that still follows its shader.
        queue = source.queue;
    }

    public string name { get; set; }

    public Shader shader
    {
        get => shaderValue;
        // Stored values and any queue override stay in place; properties without a stored value
        // now come from the new shader's defaults.
        set => shaderValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Draw order: below 2500 opaque (front to back), from 2500 transparent (back to front).</summary>
    public int renderQueue
    {
        get => queue ?? shaderValue.renderQueue;
        // Takes a plain int, so once set, the override stays and a later shader change no longer
        // moves the queue.
        set => queue = value;
    }

    public bool isTransparent => renderQueue >= 2500;

    public Color color { get => GetColor(ColorId); set => SetColor(ColorId, value); }

    public Texture? mainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }

    public Vector2 mainTextureScale
    {
        get { var st = GetVector(MainTexStId); return new Vector2(st.X, st.Y); }
        // Scale is in X and Y and offset in Z and W of one vector, so the other half is read and
        // written back. From (1, 1, 0, 0), a scale of (2, 3) stores (2, 3, 0, 0); an offset of
        // (0.5, 0) then gives (2, 3, 0.5, 0).
        set { var st = GetVector(MainTexStId); SetVector(MainTexStId, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    public Vector2 mainTextureOffset
    {
        get { var st = GetVector(MainTexStId); return new Vector2(st.Z, st.W); }
        set { var st = GetVector(MainTexStId); SetVector(MainTexStId, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    /// <summary>
    /// Asks the shader, not the stored values, so setting a value doesn't change the answer.
    /// </summary>
    public bool HasProperty(string n) => shaderValue.HasProperty(n);
    public bool HasProperty(int id) => shaderValue.HasProperty(id);

    public void SetFloat(string n, float v) => values.SetFloat(Shader.PropertyToID(n), v);
    public void SetFloat(int id, float v) => values.SetFloat(id, v);
    /// <summary>
    /// Integers are kept as floats, so beyond 16,777,216 not every value survives: 16,777,217 reads
    /// back as 16,777,216.
    /// </summary>
    public void SetInt(string n, int v) => values.SetFloat(Shader.PropertyToID(n), v);
    /// <summary>
    /// Colours and vectors share one kind of entry, so SetColor and SetVector on the same property
    /// replace each other's value.
    /// </summary>
    public void SetColor(string n, Color v) => values.SetVector(Shader.PropertyToID(n), v);
    public void SetColor(int id, Color v) => values.SetVector(id, v);
    public void SetVector(string n, Vector4 v) => values.SetVector(Shader.PropertyToID(n), v);
    public void SetVector(int id, Vector4 v) => values.SetVector(id, v);
    public void SetTexture(string n, Texture? v) => values.SetTexture(Shader.PropertyToID(n), v);
    public void SetTexture(int id, Texture? v) => values.SetTexture(id, v);
    public void SetMatrix(string n, Matrix4x4 v) => values.SetMatrix(Shader.PropertyToID(n), v);
    public void SetMatrix(int id, Matrix4x4 v) => values.SetMatrix(id, v);

    public void SetTextureScale(string n, Vector2 s)
    {
        int id = Shader.PropertyToID(n + "_ST");
        var st = GetVector(id);
        SetVector(id, new Vector4(s.X, s.Y, st.Z, st.W));
    }

    public void SetTextureOffset(string n, Vector2 o)
    {
        int id = Shader.PropertyToID(n + "_ST");
        var st = GetVector(id);
        SetVector(id, new Vector4(st.X, st.Y, o.X, o.Y));
    }

    public float GetFloat(string n) => GetFloat(Shader.PropertyToID(n));
    public float GetFloat(int id) => Lookup(id, out var v) ? v.vector.X : 0f;
    public int GetInt(string n) => (int)GetFloat(n);
    public Color GetColor(string n) => GetColor(Shader.PropertyToID(n));
    /// <summary>
    /// Only _Color falls back to white; another colour found in neither place gives default.
    /// </summary>
    public Color GetColor(int id) => Lookup(id, out var v) ? (Color)v.vector : (id == ColorId ? Color.white : default);
    public Vector4 GetVector(string n) => GetVector(Shader.PropertyToID(n));
    public Vector4 GetVector(int id)
    {
        if (Lookup(id, out var v)) return v.vector;
        // Tiling/offset pairs default to no tiling.
        return Shader.IDToName(id).EndsWith("_ST", StringComparison.Ordinal) ? new Vector4(1, 1, 0, 0) : default;
    }
    public Texture? GetTexture(string n) => GetTexture(Shader.PropertyToID(n));
    public Texture? GetTexture(int id) => Lookup(id, out var v) ? v.texture : null;
    public Matrix4x4 GetMatrix(string n) => Lookup(Shader.PropertyToID(n), out var v) ? v.matrix : Matrix4x4.Identity;

    /// <summary>
    /// The first store holding the id supplies the whole entry; components are not mixed with the
    /// shader's default.
    /// </summary>
    private bool Lookup(int id, out PropertyValue v) => values.TryGet(id, out v) || shaderValue.defaults.TryGet(id, out v);

    /// <summary>Copies every value of <paramref name="other"/> (same or different shader).</summary>
    public void CopyPropertiesFromMaterial(Material other) => values.CopyFrom(other.values);

    public override string ToString() => $"Material({name}, {shaderValue.name})";
}

/// <summary>
/// Per-renderer property values drawn on top of the shared material's: colours, tilings, textures
/// for one object without copying its material. Get it from the renderer, change it, set it back.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertyStore values = new();

    public bool isEmpty => values.Count == 0;

    public void Clear() => values.Clear();

    public void SetFloat(string n, float v) => values.SetFloat(Shader.PropertyToID(n), v);
    public void SetFloat(int id, float v) => values.SetFloat(id, v);
    public void SetInt(string n, int v) => values.SetFloat(Shader.PropertyToID(n), v);
    public void SetColor(string n, Color v) => values.SetVector(Shader.PropertyToID(n), v);
    public void SetColor(int id, Color v) => values.SetVector(id, v);
    public void SetVector(string n, Vector4 v) => values.SetVector(Shader.PropertyToID(n), v);
    public void SetVector(int id, Vector4 v) => values.SetVector(id, v);
    public void SetTexture(string n, Texture? v) => values.SetTexture(Shader.PropertyToID(n), v);
    public void SetTexture(int id, Texture? v) => values.SetTexture(id, v);
    public void SetMatrix(string n, Matrix4x4 v) => values.SetMatrix(Shader.PropertyToID(n), v);

    public bool HasProperty(string n) => values.Has(Shader.PropertyToID(n));
    /// <summary>
    /// Missing values read as zero here, with no shader defaults or material fallbacks: an unset
    /// _MainTex_ST gives (0, 0, 0, 0) from GetVector, not (1, 1, 0, 0). Use HasProperty to tell a
    /// stored zero from an absent value.
    /// </summary>
    public float GetFloat(string n) => values.TryGet(Shader.PropertyToID(n), out var v) ? v.vector.X : 0f;
    public Color GetColor(string n) => values.TryGet(Shader.PropertyToID(n), out var v) ? (Color)v.vector : default;
    public Vector4 GetVector(string n) => values.TryGet(Shader.PropertyToID(n), out var v) ? v.vector : default;
    public Texture? GetTexture(string n) => values.TryGet(Shader.PropertyToID(n), out var v) ? v.texture : null;

    internal void CopyFrom(MaterialPropertyBlock o) => values.CopyFrom(o.values);
}
