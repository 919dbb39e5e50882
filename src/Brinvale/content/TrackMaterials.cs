/*
 * Hands out materials that are built on first use and then shared. A property calls Get with a
 * key; on a miss, Get runs the given function, which in most cases goes through Track (two blended
 * colours and a mask) or Std (one colour), and stores the result. The shaders behind them are made
 * just as lazily, and a shader already registered under the same name is taken instead. Since
 * callers receive the same instance, a change to a returned material shows on everything that uses
 * it; per-piece values belong in property blocks.
 */
using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Content;

/// <summary>
/// The shared track materials and the shaders that read the track controllers' properties.
/// Per-piece colours and tilings go through renderer property blocks, so every piece of a kind
/// shares one material.
/// </summary>
public static class TrackMaterials
{
    /// <summary>
    /// Register searches for this name before it builds anything, so a shader already registered
    /// under it takes the place of TrackSurf.
    /// </summary>
    public const string TrackShaderName = "Brinvale/Track";
    public const string TubeShaderName = "Brinvale/TrackTube";

    // Colour A/B blended by a mask over the secondary (piece-long) UVs, detail and bump from textures.
    private const string TrackSurf = """
        uniform vec4 _ColorA;
        uniform vec4 _ColorB;
        uniform sampler2D _MainTex;
        uniform sampler2D _MaskTex;
        uniform vec4 _MaskTex_ST;
        uniform sampler2D _NormalMap;
        uniform sampler2D _BumpMap;
        uniform float _NormalStrenth;
        uniform float _NormalStrength;
        uniform float _Shininess;
        uniform float _AlbedoStrength;
        uniform vec4 _SpecColor;
        void surf(inout Surface s) {
            float mask = texture(_MaskTex, v_uv2 * _MaskTex_ST.xy + _MaskTex_ST.zw).r;
            vec3 base = mix(_ColorA.rgb, _ColorB.rgb, mask) * v_color.rgb;
            vec3 detail = texture(_MainTex, v_uv).rgb;
            float k = clamp(_AlbedoStrength * 4.0, 0.0, 1.0);
            // Height from the bump maps shades the surface; negative strengths read as their magnitude.
            // The renderer compiles out the fetch of a map whose strength is zero.
            float h = 0.0;
        #ifndef NO_NORMALMAP
            h += (texture(_NormalMap, v_uv).r - 0.5) * abs(_NormalStrenth);
        #endif
        #ifndef NO_BUMPMAP
            h += (texture(_BumpMap, v_uv).r - 0.5) * abs(_NormalStrength);
        #endif
            s.albedo = base * mix(vec3(1.0), detail * 1.15, k) * (1.0 + h * 0.6);
            s.specular = _Shininess * _SpecColor.r;
            s.gloss = 0.55;
        }
        """;

    // Rings: the mask comes from the primary UVs, whose v the tube ring modifier lays out per copy.
    private const string TubeSurf = """
        uniform vec4 _ColorA;
        uniform vec4 _ColorB;
        uniform sampler2D _MainTex;
        uniform float _Shininess;
        void surf(inout Surface s) {
            float mask = texture(_MainTex, v_uv).r;
            s.albedo = mix(_ColorA.rgb, _ColorB.rgb, mask) * v_color.rgb;
            s.specular = _Shininess;
            s.gloss = 0.7;
        }
        """;

    private static Shader? track, tube;
    /// <summary>
    /// Keyed by the strings passed to Get. Entries are not removed, so a material lives on once it
    /// has been asked for.
    /// </summary>
    private static readonly Dictionary<string, Material> cache = new();

    /// <summary>
    /// The defaults give a plain look until a material or property block says more. The black mask
    /// reads 0 and shows colour A alone, and (1, 1, 0, 0) leaves the mask UVs unchanged. An
    /// _AlbedoStrength of 0.125 gives k = 0.5, so the detail texture counts by half. _NormalStrenth
    /// and _NormalStrength are two separate uniforms, one for each height map, and their spelling
    /// must match the shader text.
    /// </summary>
    public static Shader TrackShader => track ??= Register(TrackShaderName, TrackSurf, s => s
        .SetDefault("_ColorA", Color.white).SetDefault("_ColorB", Color.white)
        .SetDefault("_MaskTex", Texture2D.blackTexture).SetDefault("_MaskTex_ST", new Vector4(1, 1, 0, 0))
        .SetDefault("_NormalMap", Texture2D.grayTexture).SetDefault("_BumpMap", Texture2D.grayTexture)
        .SetDefault("_NormalStrenth", 0f).SetDefault("_NormalStrength", 0f)
        .SetDefault("_Shininess", 0.12f).SetDefault("_AlbedoStrength", 0.125f).SetDefault("_SpecColor", Color.white));

    /// <summary>
    /// There is no default for _MainTex, which holds the mask here, so TubeSurface and TubeHoop
    /// each set one.
    /// </summary>
    public static Shader TubeShader => tube ??= Register(TubeShaderName, TubeSurf, s => s
        .SetDefault("_ColorA", Color.white).SetDefault("_ColorB", Color.white).SetDefault("_Shininess", 0.3f));

    /// <summary>
    /// A shader found by name is returned as it is, without running defaults on it. A new one gets
    /// its defaults before it is registered, so a later search finds it complete.
    /// </summary>
    private static Shader Register(string name, string surf, Action<Shader> defaults)
    {
        var existing = Shader.Find(name);
        if (existing != null) return existing;
        var s = BuiltinShaders.MakeSurfaceShader(name, surf);
        defaults(s);
        return Shader.Register(s);
    }

    /// <summary>
    /// Keys must be unique: a second use of a key returns the first material and its make is not
    /// run. If make throws, nothing is stored and the next call tries again.
    /// </summary>
    private static Material Get(string key, Func<Material> make)
    {
        if (!cache.TryGetValue(key, out var m)) cache[key] = m = make();
        return m;
    }

    /// <summary>
    /// Looked up at each call, but a cached material keeps the shader that was found when it was
    /// made. The fallback lets Std build a material even when no Standard shader is registered.
    /// </summary>
    private static Shader Standard => Shader.Find("Standard") ?? TrackShader;

    /// <summary>
    /// Textures left null keep the shader's defaults, so a material without a mask shows colour A
    /// only. The bump map goes to _NormalMap, whose strength defaults to 0, so it has no effect
    /// until _NormalStrenth is set.
    /// </summary>
    private static Material Track(string name, Texture? main = null, Texture? mask = null, Vector2? tiling = null, Texture? bump = null)
    {
        var m = new Material(TrackShader, name);
        if (main != null) m.SetTexture("_MainTex", main);
        if (mask != null) m.SetTexture("_MaskTex", mask);
        if (bump != null) m.SetTexture("_NormalMap", bump);
        if (tiling is Vector2 t) m.SetVector("_MainTex_ST", new Vector4(t.X, t.Y, 0, 0));
        return m;
    }

    /// <summary>
    /// Gloss and specular are written every time, while a null texture or emission leaves the
    /// shader's own value in place.
    /// </summary>
    private static Material Std(string name, Color color, Texture? tex = null, Color? emission = null, float gloss = 0.4f, float spec = 0.1f)
    {
        var m = new Material(Standard, name) { color = color };
        if (tex != null) m.mainTexture = tex;
        if (emission is Color e) m.SetColor("_EmissionColor", e);
        m.SetFloat("_Glossiness", gloss);
        m.SetFloat("_Specular", spec);
        return m;
    }

    /// <summary>
    /// The noise stays near white because it multiplies the piece's colour: at the default strength
    /// its range of 0.8 to 1 scales the colour by 0.96 to 1.075. The coarser second noise is the
    /// mask that mixes colours A and B in patches.
    /// </summary>
    public static Material AsphaltSurface => Get("asphalt", () => Track("asphalt_surface",
        Texture2D.Noise(128, 24, new Color(0.8f, 0.8f, 0.8f), new Color(1f, 1f, 1f), seed: 3, octaves: 3),
        Texture2D.Noise(64, 3, Color.black, Color.white, seed: 7, octaves: 2), new Vector2(4, 1)));

    /// <summary>
    /// Brightness climbs from 0.55 at the foot to 1 at u of about 0.71, where u * 1.4 reaches the
    /// cap.
    /// </summary>
    public static Material AsphaltWall => Get("wall", () => Track("asphalt_wall",
        Texture2D.FromFunction(64, 64, (u, v) =>
        {
            // u rises with height above the wall's foot; v runs along a section (seam at its start).
            float g = 0.55f + 0.45f * MathF.Min(1, u * 1.4f);
            // The seam and the fine lines multiply, so a texel on both keeps 0.8 * 0.9 = 0.72 of
            // its brightness.
            if (v < 0.04f) g *= 0.8f;
            if ((u * 40) % 1 < 0.08f) g *= 0.9f;
            return new Color(g, g, g);
        }, "wall_panels")));

    public static Material Kerb => Get("kerb", () => Std("kerb", Color.white, gloss: 0.3f, spec: 0.05f));

    /// <summary>
    /// A white mask reads 1 everywhere, so the cap takes colour B, whereas materials without a mask
    /// take colour A.
    /// </summary>
    public static Material WallCap => Get("cap", () => Track("wall_cap", mask: Texture2D.whiteTexture));

    /// <summary>
    /// The null mask keeps the black default and so colour A; the noise is the bump map, not the
    /// mask.
    /// </summary>
    public static Material MetalRail => Get("rail", () => Track("metal_rail",
        Texture2D.Stripes(64, 8, new Color(0.85f, 0.85f, 0.88f), Color.white, 0.5f, vertical: true),
        null, new Vector2(1, 1), Texture2D.Noise(64, 12, Color.black, Color.white, seed: 11, octaves: 2)));

    /// <summary>
    /// The second stripes are the mask: black parts show colour A and white parts colour B, laid
    /// out over the piece-long UVs.
    /// </summary>
    public static Material MetalTrack => Get("metal", () => Track("metal_track",
        Texture2D.Stripes(64, 4, new Color(0.8f, 0.8f, 0.84f), Color.white, 0.5f, vertical: false),
        Texture2D.Stripes(64, 2, Color.black, Color.white, 0.5f), new Vector2(1, 1)));

    /// <summary>A band across v (ring B in the middle of a full copy), with lines along the tube.</summary>
    public static Material TubeSurface => Get("tube", () =>
    {
        var m = new Material(TubeShader, "tube_surface");
        m.SetTexture("_MainTex", Texture2D.FromFunction(32, 64, (u, v) =>
        {
            // The ring covers v from 0.38 to 0.62, about a quarter of a copy.
            float ring = MathF.Abs(v - 0.5f) < 0.12f ? 1 : 0;
            float line = (u * 8) % 1 < 0.06f ? 0.6f : 0;
            // The shader reads only red. Taking the larger value keeps the ring at full colour B
            // where a line crosses it; a line alone gives 0.6, which is 40% colour A and 60%
            // colour B.
            return new Color(MathF.Max(ring, line), 0, 0);
        }, "tube_rings"));
        return m;
    });

    /// <summary>
    /// The white texture makes the mask 1 all over, so a hoop is colour B without rings or lines.
    /// </summary>
    public static Material TubeHoop => Get("hoop", () =>
    {
        var m = new Material(TubeShader, "tube_hoop");
        m.SetTexture("_MainTex", Texture2D.whiteTexture);
        return m;
    });

    public static Material PlatformDeck => Get("deck", () => Track("platform_deck",
        Texture2D.Noise(64, 16, new Color(0.85f, 0.85f, 0.85f), Color.white, seed: 5, octaves: 2),
        Texture2D.Checker(64, 4, Color.black, Color.white)));

    public static Material PlatformSide => Get("side", () => Std("platform_side", Color.white, gloss: 0.5f, spec: 0.2f));

    public static Material PlatformPillar => Get("pillar", () => Std("pillar", new Color(0.62f, 0.63f, 0.66f),
        Texture2D.Stripes(32, 8, new Color(0.85f, 0.85f, 0.85f), Color.white, 0.85f, vertical: false)));

    public static Material TargetRing => Get("target_ring", () => Std("target_ring", Color.white, gloss: 0.6f, spec: 0.3f));

    public static Material TargetBand => Get("target_band", () => Track("target_band", Texture2D.Checker(32, 2, new Color(0.9f, 0.9f, 0.9f), Color.white), Texture2D.whiteTexture));

    public static Material Booster => Get("booster", () => Std("booster", Color.white,
        Texture2D.FromFunction(64, 64, (u, v) =>
        {
            // Chevrons pointing along v.
            float c = ((v + MathF.Abs(u - 0.5f)) * 3) % 1;
            // On the centre line the bright bands start at v = 0, 1/3 and 2/3 and are 0.15 long.
            // At the edges the same band lies 0.5 lower in v, so the tips point towards +v. The
            // factor 3 must stay whole for the texture to repeat along v without a break.
            return c < 0.45f ? new Color(1f, 0.85f, 0.1f) : new Color(0.1f, 0.1f, 0.12f);
        }, "chevrons"), emission: new Color(0.35f, 0.28f, 0.02f)));

    public static Material Checkpoint => Get("checkpoint", () => Std("checkpoint", new Color(0.1f, 0.75f, 1f), emission: new Color(0.05f, 0.3f, 0.45f), gloss: 0.7f, spec: 0.4f));

    public static Material Sign => Get("sign", () => Std("sign", Color.white,
        Texture2D.Checker(64, 8, new Color(0.08f, 0.08f, 0.1f), Color.white)));

    public static Material Obstacle => Get("obstacle", () => Std("obstacle", Color.white,
        Texture2D.Stripes(64, 4, new Color(0.95f, 0.45f, 0.08f), Color.white, 0.5f)));

    public static Material Ground => Get("ground", () =>
    {
        var m = Std("ground", Color.white, Texture2D.Noise(128, 6, new Color(0.36f, 0.5f, 0.28f), new Color(0.47f, 0.6f, 0.33f), seed: 17, octaves: 4), gloss: 0.1f, spec: 0f);
        // Std has no tiling parameter, so the repeat of 60 by 60 is set here, before the material
        // reaches the cache.
        m.mainTextureScale = new Vector2(60, 60);
        return m;
    });

    public const string ContactShadowShaderName = "Brinvale/ContactShadow";

    // Darkens what lies under it by the vertex alpha. Fog thins the shade instead of tinting it: a fogged black
    // blended over dark ground would lighten it into a halo.
    private const string ContactShadowMain = """
        uniform vec4 _Color;
        void main() {
        #ifdef VERTEX_LIT
            float f = v_light.a;
        #else
            float f = fogVisibility(v_worldPos);
        #endif
            fragColor = vec4(0.0, 0.0, 0.0, v_color.a * _Color.a * f);
        }
        """;

    private static Shader? contactShadow;

    /// <summary>
    /// Follows the same find-or-make order as Register, but needs its own builder because the pass
    /// sets blending and depth writing itself.
    /// </summary>
    public static Shader ContactShadowShader => contactShadow ??= Shader.Find(ContactShadowShaderName) ?? MakeContactShadow();

    private static Shader MakeContactShadow()
    {
        // The prelude has to come first, since the main text uses names it does not declare, such
        // as fogVisibility and fragColor. The line break keeps the two texts from running together
        // on one line. With depth writing off, the shade does not hide things drawn after it.
        var pass = new ShaderPass(BuiltinShaders.MeshVertex, BuiltinShaders.LitPrelude + "\n" + ContactShadowMain)
        {
            name = "Forward", blend = BlendMode.Alpha, zWrite = false,
        };
        // After the opaque scene and before the other see-through things, which may lie over it.
        var s = new Shader(ContactShadowShaderName, pass) { renderQueue = 2600 };
        s.tags["RenderType"] = "Transparent";
        // Only the alpha of _Color counts, as the output is black; white has alpha 1 and leaves
        // the vertex alpha unchanged.
        s.SetDefault("_Color", Color.white);
        return Shader.Register(s);
    }

    /// <summary>Soft shade laid on the ground under scenery: its darkness in the vertex alpha, thinned by the fog with distance.</summary>
    public static Material ContactShadow => Get("contact_shadow", () => new Material(ContactShadowShader, "contact_shadow"));

    /// <summary>
    /// The colour is part of the material here, so each distinct hex value adds a cache entry, and
    /// colours with the same hex share the first one's material. The "prop" prefix keeps these keys
    /// apart from the fixed ones.
    /// </summary>
    public static Material Prop(Color c) => Get("prop" + c.ToHex(), () => Std("prop", c, gloss: 0.5f, spec: 0.2f));
}
