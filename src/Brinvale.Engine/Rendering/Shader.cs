using System.Text.RegularExpressions;

namespace Brinvale.Engine.Rendering;

public enum ShaderPropertyType { Float, Vector, Color, Texture, Cube, Int, Matrix }

public enum BlendMode { Opaque, Alpha, Additive, Premultiplied, Multiply }

public enum CullMode { Back, Front, Off }

/// <summary>One program of a shader: GLSL 330 vertex and fragment sources plus fixed-function state.</summary>
public sealed class ShaderPass
{
    public ShaderPass(string vertex, string fragment)
    {
        vertexSource = vertex;
        fragmentSource = fragment;
    }

    public string name { get; init; } = "";
    public string vertexSource { get; }
    public string fragmentSource { get; }
    public BlendMode blend { get; init; } = BlendMode.Opaque;
    public bool zWrite { get; init; } = true;
    public bool zTest { get; init; } = true;
    public CullMode cull { get; init; } = CullMode.Back;

    /// <summary>The uniforms this pass declares (name, type), read from the sources.</summary>
    internal (string name, ShaderPropertyType type, string glsl)[] uniforms = Array.Empty<(string, ShaderPropertyType, string)>();

    /// <summary>Backend program (set by the graphics device).</summary>
    internal object? native;
}

/// <summary>
/// A named set of passes. Materials pick values for the shader's uniforms by name ("_Color",
/// "_MainTex_ST", ...). Uniforms whose names start with "u_" are the renderer's own (matrices,
/// sun, fog, shadows) and are never material properties.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> byName = new();
    private static readonly Dictionary<string, int> ids = new();
    private static readonly List<string> idNames = new();
    internal static readonly PropertyStore globals = new();

    private readonly Dictionary<int, ShaderPropertyType> properties = new();
    internal readonly PropertyStore defaults = new();

    public Shader(string name, params ShaderPass[] passes)
    {
        if (passes.Length == 0) throw new ArgumentException("a shader needs at least one pass", nameof(passes));
        this.name = name;
        this.passes = passes;
        foreach (var p in passes)
        {
            p.uniforms = ParseUniforms(p.vertexSource + "\n" + p.fragmentSource);
            foreach (var (n, t, _) in p.uniforms)
                if (!n.StartsWith("u_", StringComparison.Ordinal)) properties[PropertyToID(n)] = t;
        }
    }

    public string name { get; }
    public ShaderPass[] passes { get; }

    /// <summary>Tags such as "RenderType" = "Opaque" / "Transparent", matched by replacement shaders.</summary>
    public Dictionary<string, string> tags { get; } = new();

    public string GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : "";
    public int passCount => passes.Length;

    /// <summary>Default queue of materials made with this shader (2000 opaque, 3000 transparent).</summary>
    public int renderQueue { get; init; } = 2000;

    public bool HasProperty(int id) => properties.ContainsKey(id);
    public bool HasProperty(string name) => properties.ContainsKey(PropertyToID(name));

    public IEnumerable<string> PropertyNames => properties.Keys.Select(k => idNames[k]);

    /// <summary>Value used when neither the material, the renderer's block nor a global sets the property.</summary>
    public Shader SetDefault(string property, float v) { defaults.SetFloat(PropertyToID(property), v); return this; }
    public Shader SetDefault(string property, Vector4 v) { defaults.SetVector(PropertyToID(property), v); return this; }
    public Shader SetDefault(string property, Color v) { defaults.SetVector(PropertyToID(property), v); return this; }
    public Shader SetDefault(string property, Texture v) { defaults.SetTexture(PropertyToID(property), v); return this; }

    // ---------------------------------------------------------------- registry

    /// <summary>Makes the shader findable by name (a later one with the same name replaces it).</summary>
    public static Shader Register(Shader shader)
    {
        byName[shader.name] = shader;
        return shader;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        BuiltinShaders.EnsureRegistered();
        return byName.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>A stable number for a property name; use it instead of the name in hot code.</summary>
    public static int PropertyToID(string name)
    {
        if (ids.TryGetValue(name, out int id)) return id;
        id = idNames.Count;
        ids[name] = id;
        idNames.Add(name);
        return id;
    }

    public static string IDToName(int id) => idNames[id];

    public static void SetGlobalFloat(string n, float v) => globals.SetFloat(PropertyToID(n), v);
    public static void SetGlobalFloat(int id, float v) => globals.SetFloat(id, v);
    public static void SetGlobalVector(string n, Vector4 v) => globals.SetVector(PropertyToID(n), v);
    public static void SetGlobalVector(int id, Vector4 v) => globals.SetVector(id, v);
    public static void SetGlobalColor(string n, Color v) => globals.SetVector(PropertyToID(n), v);
    public static void SetGlobalTexture(string n, Texture? v) => globals.SetTexture(PropertyToID(n), v);
    public static void SetGlobalTexture(int id, Texture? v) => globals.SetTexture(id, v);
    public static void SetGlobalMatrix(string n, Matrix4x4 v) => globals.SetMatrix(PropertyToID(n), v);
    public static float GetGlobalFloat(string n) => globals.TryGet(PropertyToID(n), out var v) ? v.vector.X : 0f;
    public static Texture? GetGlobalTexture(string n) => globals.TryGet(PropertyToID(n), out var v) ? v.texture : null;

    internal static void ResetGlobals() => globals.Clear();

    private static readonly Regex uniformRx = new(@"uniform\s+(\w+)\s+(\w+)\s*(\[\s*\d+\s*\])?\s*;", RegexOptions.Compiled);

    private static (string, ShaderPropertyType, string)[] ParseUniforms(string src)
    {
        var list = new List<(string, ShaderPropertyType, string)>();
        var seen = new HashSet<string>();
        foreach (Match m in uniformRx.Matches(src))
        {
            string type = m.Groups[1].Value, n = m.Groups[2].Value;
            if (!seen.Add(n)) continue;
            var t = type switch
            {
                "float" => ShaderPropertyType.Float,
                "vec2" or "vec3" or "vec4" => n.Contains("Color") ? ShaderPropertyType.Color : ShaderPropertyType.Vector,
                "sampler2D" => ShaderPropertyType.Texture,
                "samplerCube" => ShaderPropertyType.Cube,
                "int" or "bool" => ShaderPropertyType.Int,
                "mat4" => ShaderPropertyType.Matrix,
                _ => ShaderPropertyType.Vector,
            };
            list.Add((n, t, type));
        }
        return list.ToArray();
    }

    public override string ToString() => $"Shader({name})";
}

/// <summary>A value a property can hold: a float or vector (floats live in x), a texture or a matrix.</summary>
public struct PropertyValue
{
    public ShaderPropertyType type;
    public Vector4 vector;
    public Texture? texture;
    public Matrix4x4 matrix;
}

/// <summary>Property values by id; used by materials, property blocks, globals and shader defaults.</summary>
public sealed class PropertyStore
{
    private readonly Dictionary<int, PropertyValue> values = new();

    public int Count => values.Count;

    public bool TryGet(int id, out PropertyValue v) => values.TryGetValue(id, out v);

    public bool Has(int id) => values.ContainsKey(id);

    public void SetFloat(int id, float v) => values[id] = new PropertyValue { type = ShaderPropertyType.Float, vector = new Vector4(v, 0, 0, 0) };
    public void SetVector(int id, Vector4 v) => values[id] = new PropertyValue { type = ShaderPropertyType.Vector, vector = v };
    public void SetTexture(int id, Texture? t) => values[id] = new PropertyValue { type = ShaderPropertyType.Texture, texture = t };
    public void SetMatrix(int id, Matrix4x4 m) => values[id] = new PropertyValue { type = ShaderPropertyType.Matrix, matrix = m };

    public bool Remove(int id) => values.Remove(id);
    public void Clear() => values.Clear();

    public void CopyFrom(PropertyStore o)
    {
        values.Clear();
        foreach (var kv in o.values) values[kv.Key] = kv.Value;
    }
}
