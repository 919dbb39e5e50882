/*
 * Holds the engine's GLSL sources as string constants and turns them into passes and shaders
 * registered by name. MakeSurfaceShader joins a prelude, a surf function and a main into one
 * fragment stage, while Fx pairs a fragment with the full-screen vertex stage. EnsureRegistered
 * builds the named shaders once and hands them to Shader.Register; the shadow passes stay outside
 * that registry as static properties. SkinnedTwin recognises a pass by the exact text of its
 * vertex source, so these strings serve as identity as well as code. Defines are inserted by
 * replacing the version line, which therefore has to keep its exact form.
 */
namespace Brinvale.Engine.Rendering;

/// <summary>
/// The shaders the engine ships (GLSL 330), and the pieces to write new lit ones.
/// Matrices arrive in row-vector form: multiply vectors from the left (<c>v * M</c>).
/// Positions and directions are in the game's left-handed world frame; only the projection
/// maps it into GL clip space.
/// <list type="bullet">
/// <item>"Standard": lit (sun, ambient, fog, shadows, vertex colour, "_MainTex" with "_MainTex_ST",
/// "_Color", "_EmissionColor", "_Glossiness", "_Specular", "_Reflectivity").</item>
/// <item>"Standard/Transparent": the same, alpha blended, queue 3000.</item>
/// <item>"Unlit/Color", "Unlit/Transparent": colour × texture × vertex colour, fogged.</item>
/// <item>"Particles/Additive", "Particles/Alpha Blended": particle sprites.</item>
/// <item>"Skybox/Procedural": "_SkyTint", "_HorizonColor", "_GroundColor", "_Exposure", "_SunSize",
/// "_CloudCover", "_CloudTex" (tileable noise; one is made by default), "_Rotation" (degrees about the up axis).</item>
/// <item>"Hidden/Bloom": pass 0 threshold ("_ThresholdParams"), 1 down-sample blur, 2 up-sample
/// ("_Spread"), 3 composite with grey-scale blending ("_BloomTex", "_BloomIntensity",
/// "_GrayScaleBlending"), 4 composite.</item>
/// <item>"Hidden/GrayScale": "_GrayScaleBlending".</item>
/// <item>"Hidden/MotionBlur": pass 0 blur ("_CurrentToPreviousViewProjectionMatrix", "_Distance", taps weighted by "_MaskTex"),
/// pass 1 composite ("_BlurTex", "_Fade", global "_MaskTex").</item>
/// <item>"Hidden/BlitCopy".</item>
/// </list>
/// </summary>
public static class BuiltinShaders
{
    /// <summary>
    /// Set on the first EnsureRegistered call and not cleared in this class, so the shaders and
    /// their default textures are built once.
    /// </summary>
    private static bool registered;

    /// <summary>Per-vertex sun, ambient and fog for the Low preset, shared by the plain and skinned vertex stages.</summary>
    private const string VertexLitStage = "\n" + """
        #ifdef VERTEX_LIT
        uniform vec3 u_CameraPos;
        uniform vec3 u_SunDir;
        uniform vec3 u_SunColor;
        uniform vec3 u_Ambient;
        uniform vec4 u_FogParams;
        out vec4 v_light;
        // Sun, ambient and fog once per vertex (rgb light, a how much of the surface shows through the fog).
        vec4 vertexLight(vec3 wp, vec3 n) {
            n = normalize(n);
        #ifdef DOUBLE_SIDED
            float ndl = abs(dot(n, u_SunDir));
        #else
            float ndl = max(dot(n, u_SunDir), 0.0);
        #endif
            vec3 light = u_Ambient * mix(0.55, 1.0, n.y * 0.5 + 0.5) + u_SunColor * ndl;
            float d = distance(wp, u_CameraPos);
            float mode = u_FogParams.x;
            float lin = clamp((u_FogParams.w - d) / (u_FogParams.w - u_FogParams.z), 0.0, 1.0);
            float k = u_FogParams.y * d;
            float e = exp(-(mode > 2.5 ? k * k : k));
            return vec4(light, mode < 0.5 ? 1.0 : (mode < 1.5 ? lin : e));
        }
        #endif
        """ + "\n";

    /// <summary>The vertex stage every lit and unlit mesh shader uses.</summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 u_Model;
        uniform mat4 u_NormalMatrix;
        uniform mat4 u_ViewProj;
        uniform vec4 _MainTex_ST;
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec2 v_rawUv;
        out vec2 v_uv2;
        out vec4 v_color;
        """ + VertexLitStage + """
        void main() {
            vec4 wp = vec4(vertexPosition, 1.0) * u_Model;
            v_worldPos = wp.xyz;
            v_normal = vertexNormal * mat3(u_NormalMatrix);
            v_rawUv = vertexTexCoord;
            v_uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            v_uv2 = vertexTexCoord2;
            v_color = vertexColor;
        #ifdef VERTEX_LIT
            v_light = vertexLight(wp.xyz, v_normal);
        #endif
            gl_Position = wp * u_ViewProj;
        }
        """;

    /// <summary>
    /// The vertex stage of skinned meshes: <see cref="MeshVertex"/> with each vertex blended between two
    /// bones of a world-space palette (indices and weight packed in the second UV channel).
    /// </summary>
    public const string SkinnedMeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 u_ViewProj;
        uniform mat4 u_Bones[32];
        uniform vec4 _MainTex_ST;
        out vec3 v_worldPos;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec2 v_rawUv;
        out vec2 v_uv2;
        out vec4 v_color;
        """ + VertexLitStage + """
        void main() {
            // The palette is in world space already: no model matrix to apply.
            float fb = floor(vertexTexCoord2.y + 0.001);
            float wb = clamp(vertexTexCoord2.y - fb, 0.0, 1.0);
            mat4 skin = u_Bones[int(vertexTexCoord2.x + 0.5)] * (1.0 - wb) + u_Bones[int(fb + 0.5)] * wb;
            vec4 wp = vec4(vertexPosition, 1.0) * skin;
            v_worldPos = wp.xyz;
            v_normal = vertexNormal * mat3(skin);
            v_rawUv = vertexTexCoord;
            v_uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            v_uv2 = vec2(0.0);
            v_color = vertexColor;
        #ifdef VERTEX_LIT
            v_light = vertexLight(wp.xyz, v_normal);
        #endif
            gl_Position = wp * u_ViewProj;
        }
        """;

    /// <summary>
    /// The depth-only form of SkinnedMeshVertex; its blend must stay the same as there, or a shadow
    /// parts from its mesh. The second UV packs the bones: x is the first index, y the second index
    /// plus that bone's weight. With (3, 7.25), bone 3 counts 0.75 and bone 7 counts 0.25. The
    /// 0.001 rescues an index stored slightly low: 6.9995 still gives bone 7, with the weight
    /// clamped to 0. A weight of 0.999 or more would roll over into the next index, so packed
    /// weights stay below that.
    /// </summary>
    private const string SkinnedShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 u_ViewProj;
        uniform mat4 u_Bones[32];
        void main() {
            float fb = floor(vertexTexCoord2.y + 0.001);
            float wb = clamp(vertexTexCoord2.y - fb, 0.0, 1.0);
            mat4 skin = u_Bones[int(vertexTexCoord2.x + 0.5)] * (1.0 - wb) + u_Bones[int(fb + 0.5)] * wb;
            gl_Position = (vec4(vertexPosition, 1.0) * skin) * u_ViewProj;
        }
        """;

    /// <summary>
    /// Fragment-stage declarations and the lighting, shadow and fog functions. A lit shader is this,
    /// then a <c>void surf(inout Surface s)</c>, then <see cref="LitMain"/>.
    /// </summary>
    public const string LitPrelude = """
        #version 330
        in vec3 v_worldPos;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec2 v_rawUv;
        in vec2 v_uv2;
        in vec4 v_color;
        #ifdef VERTEX_LIT
        in vec4 v_light;
        #endif
        out vec4 fragColor;
        uniform vec3 u_CameraPos;
        uniform vec3 u_SunDir;
        uniform vec3 u_SunColor;
        uniform vec3 u_Ambient;
        uniform vec4 u_FogColor;
        uniform vec4 u_FogParams;
        uniform mat4 u_ShadowMatrix;
        uniform sampler2D u_ShadowMap;
        uniform vec4 u_ShadowParams;
        uniform vec4 u_ShadowParams2;
        uniform samplerCube u_ReflectionCube;
        uniform vec4 u_ReflectionParams;
        uniform vec3 u_SkyTop;
        uniform vec3 u_SkyHorizon;
        uniform vec3 u_SkyGround;
        uniform vec4 u_Time;

        struct Surface {
            vec3 albedo;
            float alpha;
            vec3 emission;
            float specular;
            float gloss;
            float reflectivity;
            vec3 normal;
        };

        float unpackDepth(vec3 c) { return dot(c, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }

        float sunShadow(vec3 wp, vec3 n) {
            if (u_ShadowParams.x <= 0.0) return 1.0;
            vec3 p = (vec4(wp + n * u_ShadowParams2.x, 1.0) * u_ShadowMatrix).xyz;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Soft: a bilinear blend of four depth tests; hard: the same four texels with the blend
            // weights at zero. One path, because software GL runs both sides of every branch; and
            // texel fetches, which skip the sampler's filtering and wrapping (clamped by hand).
            ivec2 size = textureSize(u_ShadowMap, 0);
        #ifdef HARD_SHADOWS
            // Hard shadows (set by the renderer): one depth test.
            ivec2 i = clamp(ivec2(p.xy * vec2(size)), ivec2(0), size - 1);
            float lit = step(p.z - u_ShadowParams.z, unpackDepth(texelFetch(u_ShadowMap, i, 0).rgb));
        #else
            float soft = u_ShadowParams.w;
            vec2 t = p.xy * vec2(size) - 0.5 * soft;
            vec2 f = fract(t) * soft;
            ivec2 i0 = ivec2(floor(t));
            ivec2 i1 = min(i0 + 1, size - 1);
            i0 = max(i0, ivec2(0));
            vec4 depth = vec4(
                unpackDepth(texelFetch(u_ShadowMap, i0, 0).rgb),
                unpackDepth(texelFetch(u_ShadowMap, ivec2(i1.x, i0.y), 0).rgb),
                unpackDepth(texelFetch(u_ShadowMap, ivec2(i0.x, i1.y), 0).rgb),
                unpackDepth(texelFetch(u_ShadowMap, i1, 0).rgb));
            vec4 a = step(vec4(p.z - u_ShadowParams.z), depth);
            float lit = mix(mix(a.x, a.y, f.x), mix(a.z, a.w, f.x), f.y);
        #endif
            float d = distance(wp, u_CameraPos);
            float fade = clamp((u_ShadowParams2.z - d) / max(u_ShadowParams2.z - u_ShadowParams2.y, 0.001), 0.0, 1.0);
            return mix(1.0, lit, u_ShadowParams.x * fade);
        }

        vec3 skyColor(vec3 dir) {
            float t = dir.y;
            vec3 up = mix(u_SkyHorizon, u_SkyTop, sqrt(clamp(t, 0.0, 1.0)));
            vec3 down = mix(u_SkyHorizon, u_SkyGround, clamp(-t * 3.0, 0.0, 1.0));
            return t >= 0.0 ? up : down;
        }

        // ENV_CUBE, NO_REFLECTION and NO_SPECULAR are set by the renderer per draw (a cube texture
        // in the settings; a material whose "_Reflectivity" or "_Specular" is zero).
        vec3 environment(vec3 r) {
        #ifdef ENV_CUBE
            return texture(u_ReflectionCube, vec3(r.x, r.y, -r.z)).rgb * u_ReflectionParams.y;
        #else
            return skyColor(r) * u_ReflectionParams.y;
        #endif
        }

        // How much of a surface at wp shows through the fog (1: all of it).
        float fogVisibility(vec3 wp) {
            // Every mode from one exp and a few selects (software GL pays for all sides of a branch).
            float mode = u_FogParams.x;
            float d = distance(wp, u_CameraPos);
            float lin = clamp((u_FogParams.w - d) / (u_FogParams.w - u_FogParams.z), 0.0, 1.0);
            float k = u_FogParams.y * d;
            float e = exp(-(mode > 2.5 ? k * k : k));
            return mode < 0.5 ? 1.0 : (mode < 1.5 ? lin : e);
        }

        vec3 applyFog(vec3 col, vec3 wp) { return mix(u_FogColor.rgb, col, fogVisibility(wp)); }

        vec3 lightSurface(Surface s, vec3 wp) {
            vec3 n = normalize(s.normal);
            vec3 v = normalize(u_CameraPos - wp);
            float ndl = max(dot(n, u_SunDir), 0.0);
        #ifdef NO_SHADOWS
            float sh = 1.0;
        #else
            float sh = ndl > 0.0 ? sunShadow(wp, n) : 1.0;
        #endif
            // Sky above, a darker bounce below.
            vec3 amb = u_Ambient * mix(0.55, 1.0, n.y * 0.5 + 0.5);
            vec3 col = s.albedo * (amb + u_SunColor * ndl * sh);
        #ifndef NO_SPECULAR
            if (s.specular > 0.0) {
                vec3 h = normalize(u_SunDir + v);
                float power = exp2(s.gloss * 10.0 + 1.0);
                col += u_SunColor * s.specular * pow(max(dot(n, h), 0.0), power) * ndl * sh;
            }
        #endif
        #ifndef NO_REFLECTION
            if (s.reflectivity > 0.0) {
                float fres = s.reflectivity + (1.0 - s.reflectivity) * pow(1.0 - max(dot(n, v), 0.0), 5.0) * s.gloss;
                col = mix(col, environment(reflect(-v, n)) * mix(0.6, 1.0, sh), clamp(fres, 0.0, 1.0));
            }
        #endif
            return col + s.emission;
        }
        """;

    /// <summary>The fragment main of a lit shader (after the prelude and a surf function).</summary>
    public const string LitMain = """
        void main() {
            Surface s;
            s.albedo = vec3(1.0); s.alpha = 1.0; s.emission = vec3(0.0);
            s.specular = 0.0; s.gloss = 0.5; s.reflectivity = 0.0;
        #ifdef DOUBLE_SIDED
            s.normal = gl_FrontFacing ? v_normal : -v_normal;
        #else
            s.normal = v_normal;
        #endif
            surf(s);
            // VERTEX_LIT (set by the renderer on the cheapest preset): the light and fog come from the vertices.
        #ifdef VERTEX_LIT
            fragColor = vec4(mix(u_FogColor.rgb, s.albedo * v_light.rgb + s.emission, v_light.a), s.alpha);
        #else
            fragColor = vec4(applyFog(lightSurface(s, v_worldPos), v_worldPos), s.alpha);
        #endif
        }
        """;

    /// <summary>The unlit fragment main: albedo + emission, fogged.</summary>
    public const string UnlitMain = """
        void main() {
            Surface s;
            s.albedo = vec3(1.0); s.alpha = 1.0; s.emission = vec3(0.0);
            s.specular = 0.0; s.gloss = 0.5; s.reflectivity = 0.0;
            s.normal = v_normal;
            surf(s);
        #ifdef VERTEX_LIT
            fragColor = vec4(mix(u_FogColor.rgb, s.albedo + s.emission, v_light.a), s.alpha);
        #else
            fragColor = vec4(applyFog(s.albedo + s.emission, v_worldPos), s.alpha);
        #endif
        }
        """;

    /// <summary>
    /// Texture, material colour and vertex colour multiply, alpha included, so a zero in one of
    /// them hides that channel. Only the rgb of the emission is read. A zero specular or
    /// reflectivity makes lightSurface skip that term. Under VERTEX_LIT, LitMain uses just albedo,
    /// emission and alpha, so gloss, specular and reflectivity have no effect there.
    /// </summary>
    private const string StandardSurf = """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform vec4 _EmissionColor;
        uniform float _Glossiness;
        uniform float _Specular;
        uniform float _Reflectivity;
        void surf(inout Surface s) {
            // NO_MAINTEX: the renderer saw the plain white texture, so the fetch is left out.
        #ifdef NO_MAINTEX
            vec4 c = _Color * v_color;
        #else
            vec4 c = texture(_MainTex, v_uv) * _Color * v_color;
        #endif
            s.albedo = c.rgb;
            s.alpha = c.a;
            s.emission = _EmissionColor.rgb;
            s.specular = _Specular;
            s.gloss = _Glossiness;
            s.reflectivity = _Reflectivity;
        }
        """;

    /// <summary>
    /// Makes a lit (or unlit) shader from a surface function
    /// (<c>void surf(inout Surface s)</c> with its own uniforms; varyings v_uv, v_rawUv, v_uv2,
    /// v_color, v_worldPos, v_normal). Register it with <see cref="Shader.Register"/>.
    /// </summary>
    public static Shader MakeSurfaceShader(string name, string surf, bool transparent = false, bool lit = true,
        BlendMode? blend = null, CullMode cull = CullMode.Back, int? queue = null)
    {
        // Only two-sided surfaces pay for the facing test (the fewer inputs, the cheaper software GL).
        var prelude = cull == CullMode.Off ? LitPrelude.Replace("#version 330\n", "#version 330\n#define DOUBLE_SIDED\n") : LitPrelude;
        // The vertex stage needs the define too: vertexLight cannot know which side faces the
        // camera, so with DOUBLE_SIDED it lights by the absolute dot product. The text must come
        // out identical to DoubleSided(MeshVertex), because SkinnedTwin compares the two.
        var vertex = cull == CullMode.Off ? MeshVertex.Replace("#version 330\n", "#version 330\n#define DOUBLE_SIDED\n") : MeshVertex;
        // GLSL wants declarations before use: the prelude declares Surface, surf takes it, and
        // main calls surf. The added line feeds are needed because raw strings do not end in one,
        // and a preprocessor line must start its own line. An explicit blend wins over the one
        // chosen by transparent, but depth writing follows transparent alone: the additive
        // particles blend additively and still write no depth.
        var pass = new ShaderPass(vertex, prelude + "\n" + surf + "\n" + (lit ? LitMain : UnlitMain))
        {
            name = "Forward",
            blend = blend ?? (transparent ? BlendMode.Alpha : BlendMode.Opaque),
            zWrite = !transparent,
            cull = cull,
        };
        // An explicit queue wins; otherwise opaque shaders get 2000 and transparent ones 3000,
        // whatever blend mode was passed.
        var s = new Shader(name, pass) { renderQueue = queue ?? (transparent ? 3000 : 2000) };
        // The tag follows the transparent argument, not the blend mode or the queue, so a custom
        // blend without transparent is still tagged Opaque.
        s.tags["RenderType"] = transparent ? "Transparent" : "Opaque";
        // Neutral values: white colour and white texture leave the vertex colour as it is, and the
        // scale and offset (1, 1, 0, 0) leave the UVs unchanged. A glossiness of 0.5 gives a
        // highlight exponent of 2^(0.5 * 10 + 1) = 64 in lightSurface.
        s.SetDefault("_Color", Color.white).SetDefault("_MainTex", Texture2D.whiteTexture)
            .SetDefault("_MainTex_ST", new Vector4(1, 1, 0, 0)).SetDefault("_Glossiness", 0.5f);
        return s;
    }

    /// <summary>
    /// Puts the define right after the version line, since GLSL allows no other directive before
    /// #version. The match needs that line to end in a bare line feed; a source without this exact
    /// text comes back unchanged.
    /// </summary>
    private static string DoubleSided(string source) => source.Replace("#version 330\n", "#version 330\n#define DOUBLE_SIDED\n");

    /// <summary>
    /// Takes the mesh's x and y as clip coordinates without any matrix, so the mesh must span -1 to
    /// 1 to cover the target. The effects made by Fx and the shadow depth copy both use this stage.
    /// </summary>
    public const string FullscreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 v_uv;
        out vec2 v_ndc;
        void main() {
            v_uv = vertexTexCoord;
            v_ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Unprojects each corner on the far plane and subtracts the camera position to get a view ray.
    /// The ray is left unnormalised, because only the unscaled vector interpolates linearly;
    /// SkyFragment normalises it per pixel. The rotation touches the cloud ray alone, so the sun
    /// and the gradient stay put: at 90 degrees a cloud ray along +x turns to +z.
    /// </summary>
    private const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 u_InvViewProj;
        uniform vec3 u_CameraPos;
        uniform float _Rotation;
        out vec3 v_dir;
        out vec3 v_cloudDir;
        void main() {
            // The far plane is parallel to the screen, so the view ray interpolates exactly from the corners.
            vec4 p = vec4(vertexPosition.xy, 1.0, 1.0) * u_InvViewProj;
            v_dir = p.xyz / p.w - u_CameraPos;
            // The cloud rotation is linear too: turned here, once per corner, not per pixel.
            float a = radians(_Rotation);
            v_cloudDir = vec3(cos(a) * v_dir.x - sin(a) * v_dir.z, v_dir.y, sin(a) * v_dir.x + cos(a) * v_dir.z);
            // Just inside the far plane, so the depth test leaves only uncovered pixels.
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    /// <summary>
    /// The layers go on in order: gradient, clouds, sun, fog band, then exposure over everything.
    /// The ground colour is complete at dir.y = -1/3, the clouds reach full strength at 1/6, and
    /// the fog band ends 1/6 above and below the horizon. Adding 0.12 to rd.y keeps the cloud
    /// projection finite at the horizon. The test on _CloudCover also keeps smoothstep from getting
    /// two equal edges at zero cover. A larger _SunSize lowers the exponent and widens the disc: 1
    /// gives 2000, 2 gives 1000.
    /// </summary>
    private const string SkyFragment = """
        #version 330
        in vec3 v_dir;
        in vec3 v_cloudDir;
        out vec4 fragColor;
        uniform vec3 u_SunDir;
        uniform vec3 u_SunColor;
        uniform vec4 u_FogColor;
        uniform vec4 u_FogParams;
        uniform vec4 _SkyTint;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        uniform float _Exposure;
        uniform float _SunSize;
        uniform float _CloudCover;
        uniform sampler2D _CloudTex;

        void main() {
            vec3 dir = normalize(v_dir);
            float t = dir.y;
            vec3 col;
            if (t >= 0.0) col = mix(_HorizonColor.rgb, _SkyTint.rgb, pow(t, 0.45));
            else col = mix(_HorizonColor.rgb, _GroundColor.rgb, clamp(-t * 3.0, 0.0, 1.0));
            vec3 rd = normalize(v_cloudDir);
            if (t > 0.0 && _CloudCover > 0.0) {
                vec2 uv = rd.xz / (rd.y + 0.12) * 1.6;
                // Two fetches of a tileable fractal noise instead of noise maths per pixel (software GL is fill-bound).
                float c = texture(_CloudTex, uv * 0.18).r * 0.75 + texture(_CloudTex, uv * 0.5 + 0.37).r * 0.25;
                c = smoothstep(1.0 - _CloudCover, 1.0, c) * clamp(t * 6.0, 0.0, 1.0);
                col = mix(col, vec3(1.0) * (0.85 + 0.15 * dot(u_SunColor, vec3(0.33))), c * 0.85);
            }
            float s = max(dot(dir, normalize(u_SunDir)), 0.0);
            col += u_SunColor * (pow(s, 2000.0 / max(_SunSize, 0.05)) * 6.0 + pow(s, 12.0) * 0.18);
            // Far fog reaches into the horizon so distant geometry melts into the sky.
            if (u_FogParams.x > 0.5) col = mix(col, u_FogColor.rgb, clamp(1.0 - abs(t) * 6.0, 0.0, 1.0) * 0.85);
            fragColor = vec4(col * _Exposure, 1.0);
        }
        """;

    /// <summary>
    /// Row vectors go through the matrices from left to right: model to world, then world to the
    /// clip space of the view being drawn. Only positions are passed on, so textures and alpha do
    /// not shape the shadow.
    /// </summary>
    private const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 u_Model;
        uniform mat4 u_ViewProj;
        void main() { gl_Position = vec4(vertexPosition, 1.0) * u_Model * u_ViewProj; }
        """;

    /// <summary>
    /// Spreads one depth over three 8-bit channels, each holding what the one before cannot.
    /// Subtracting the next channel's share stops it from being counted twice. A depth of 0.5 gives
    /// about (0.49804, 0.49804, 0.5), and 0.49804 + 0.49804 / 255 + 0.5 / 65025 is 0.5 again. It
    /// holds for depths from 0 up to, but not including, 1, since fract turns 1 into 0. unpackDepth
    /// and DepthCopyFrag reverse it with the same factors, so all three change together.
    /// </summary>
    private const string ShadowFragment = """
        #version 330
        out vec4 fragColor;
        void main() {
            vec3 enc = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0));
            enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            fragColor = vec4(enc, 1.0);
        }
        """;

    /// <summary>
    /// The shared opening of the image effects. It ends without a line feed, so the body that
    /// follows starts on its last line: fine after a semicolon, but a body must not begin with a
    /// preprocessor directive. The xy of _MainTex_TexelSize has to be the size of one texel in UV
    /// units, as the bloom passes step by it and MotionCompositeFrag divides by it to count pixels.
    /// </summary>
    private const string BlitHead = """
        #version 330
        in vec2 v_uv;
        in vec2 v_ndc;
        out vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        """;

    /// <summary>
    /// Passes the source alpha through, whereas the bloom, grey and motion blur passes write an
    /// alpha of 1.
    /// </summary>
    private const string CopyFrag = BlitHead + """
        void main() { fragColor = texture(_MainTex, v_uv); }
        """;

    /// <summary>
    /// Averages four diagonal neighbours, then scales the colour by how far its brightest channel
    /// clears the threshold. One factor for all channels keeps the hue. With the default (1, -0.7),
    /// a brightness of 0.5 gives black, 1 keeps 0.3 of the colour and 2 keeps 0.65. The 1e-4 floor
    /// avoids dividing zero by zero on black pixels.
    /// </summary>
    private const string BloomThreshold = BlitHead + """
        uniform vec4 _ThresholdParams;
        void main() {
            vec2 o = _MainTex_TexelSize.xy;
            vec3 c = (texture(_MainTex, v_uv + vec2(-o.x, -o.y)).rgb + texture(_MainTex, v_uv + vec2(o.x, -o.y)).rgb
                    + texture(_MainTex, v_uv + vec2(-o.x, o.y)).rgb + texture(_MainTex, v_uv + vec2(o.x, o.y)).rgb) * 0.25;
            float br = max(c.r, max(c.g, c.b));
            float k = max(br * _ThresholdParams.x + _ThresholdParams.y, 0.0) / max(br, 1e-4);
            fragColor = vec4(c * k, 1.0);
        }
        """;

    /// <summary>
    /// The centre weighs 0.5 and the four diagonals 0.125 each. That adds up to 1, so repeated
    /// passes spread the light without brightening or dimming it.
    /// </summary>
    private const string BloomDown = BlitHead + """
        uniform float _Spread;
        void main() {
            vec2 o = _MainTex_TexelSize.xy * _Spread;
            vec3 c = texture(_MainTex, v_uv).rgb * 0.5
                + (texture(_MainTex, v_uv + vec2(-o.x, -o.y)).rgb + texture(_MainTex, v_uv + vec2(o.x, -o.y)).rgb
                +  texture(_MainTex, v_uv + vec2(-o.x, o.y)).rgb + texture(_MainTex, v_uv + vec2(o.x, o.y)).rgb) * 0.125;
            fragColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Four taps in a plus shape, half a texel out at a spread of 1, each weighing 0.25 so that
    /// brightness is kept. A spread of 0 puts all taps on the same point and the pass becomes a
    /// plain copy.
    /// </summary>
    private const string BloomUp = BlitHead + """
        uniform float _Spread;
        void main() {
            vec2 o = _MainTex_TexelSize.xy * _Spread * 0.5;
            vec3 c = (texture(_MainTex, v_uv + vec2(-o.x, 0.0)).rgb + texture(_MainTex, v_uv + vec2(o.x, 0.0)).rgb
                    + texture(_MainTex, v_uv + vec2(0.0, -o.y)).rgb + texture(_MainTex, v_uv + vec2(0.0, o.y)).rgb) * 0.25;
            fragColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// The bloom is added before the grey is worked out, so the glow loses its colour along with
    /// the scene. The luma weights add up to 1, which leaves greys unchanged; pure red at full
    /// blending becomes 0.299 in every channel.
    /// </summary>
    private const string BloomCompositeGrey = BlitHead + """
        uniform sampler2D _BloomTex;
        uniform float _BloomIntensity;
        uniform float _GrayScaleBlending;
        void main() {
            vec3 c = texture(_MainTex, v_uv).rgb + texture(_BloomTex, v_uv).rgb * _BloomIntensity;
            float g = dot(c, vec3(0.299, 0.587, 0.114));
            fragColor = vec4(mix(c, vec3(g), clamp(_GrayScaleBlending, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>
    /// Gives the same result as BloomCompositeGrey at a blending of 0, without the luma and the
    /// mix.
    /// </summary>
    private const string BloomComposite = BlitHead + """
        uniform sampler2D _BloomTex;
        uniform float _BloomIntensity;
        void main() {
            fragColor = vec4(texture(_MainTex, v_uv).rgb + texture(_BloomTex, v_uv).rgb * _BloomIntensity, 1.0);
        }
        """;

    /// <summary>
    /// The same luma weights as in BloomCompositeGrey; keep them equal, or the grey tone shifts
    /// depending on whether bloom is on.
    /// </summary>
    private const string GreyFrag = BlitHead + """
        uniform float _GrayScaleBlending;
        void main() {
            vec3 c = texture(_MainTex, v_uv).rgb;
            float g = dot(c, vec3(0.299, 0.587, 0.114));
            fragColor = vec4(mix(c, vec3(g), clamp(_GrayScaleBlending, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>
    /// Reprojects the pixel with the camera matrix and averages eight taps from its present place
    /// back to its previous one. The step is limited to 0.08 of the picture per axis, so a camera
    /// cut cannot smear across the whole screen. With an identity matrix the velocity is 0 and all
    /// taps land on the pixel itself. Dividing by the bounded abs(w) and multiplying by its sign
    /// keeps the perspective side without a division by zero. Where the mask rejects nearly every
    /// tap, the unblurred colour is used.
    /// </summary>
    private const string MotionBlurFrag = BlitHead + """
        uniform mat4 _CurrentToPreviousViewProjectionMatrix;
        uniform float _Distance;
        uniform sampler2D _MaskTex;
        void main() {
            // Where this pixel was last step, for a point at the given depth: the camera's own motion.
            vec4 cur = vec4(v_uv * 2.0 - 1.0, _Distance * 2.0 - 1.0, 1.0);
            vec4 prev = cur * _CurrentToPreviousViewProjectionMatrix;
            vec2 prevUv = prev.xy / max(abs(prev.w), 1e-5) * sign(prev.w) * 0.5 + 0.5;
            vec2 vel = clamp(v_uv - prevUv, vec2(-0.08), vec2(0.08));
            // Taps on what the mask keeps sharp are left out, so a sharp object leaves no smear on what lies around it.
            vec3 c = vec3(0.0);
            float w = 0.0;
            for (int i = 0; i < 8; i++) {
                vec2 uv = v_uv - vel * (float(i) / 7.0);
                float k = texture(_MaskTex, uv).r;
                c += texture(_MainTex, uv).rgb * k;
                w += k;
            }
            fragColor = vec4(w > 0.001 ? c / w : texture(_MainTex, v_uv).rgb, 1.0);
        }
        """;

    /// <summary>
    /// Mixes the blurred picture over the sharp one by fade, mask and motion. Motion is measured in
    /// texels of _MainTex and reaches full strength at 6: a shift of 3 gives half the blur. The
    /// reprojection repeats the one in MotionBlurFrag and must match it, or blur would show where
    /// nothing moves.
    /// </summary>
    private const string MotionCompositeFrag = BlitHead + """
        uniform sampler2D _BlurTex;
        uniform sampler2D _MaskTex;
        uniform float _Fade;
        uniform mat4 _CurrentToPreviousViewProjectionMatrix;
        uniform float _Distance;
        void main() {
            vec3 c = texture(_MainTex, v_uv).rgb;
            vec3 b = texture(_BlurTex, v_uv).rgb;
            float m = texture(_MaskTex, v_uv).r;
            // Only where the picture moves: still parts keep their full-size detail.
            vec4 prev = vec4(v_uv * 2.0 - 1.0, _Distance * 2.0 - 1.0, 1.0) * _CurrentToPreviousViewProjectionMatrix;
            vec2 prevUv = prev.xy / max(abs(prev.w), 1e-5) * sign(prev.w) * 0.5 + 0.5;
            float moving = clamp(length((v_uv - prevUv) / _MainTex_TexelSize.xy) / 6.0, 0.0, 1.0);
            fragColor = vec4(mix(c, b, clamp(_Fade, 0.0, 1.0) * m * moving), 1.0);
        }
        """;

    /// <summary>
    /// Sets no emission, so the zero from UnlitMain stands and the particle's colour comes only
    /// from the texture, material colour and vertex colour.
    /// </summary>
    private const string ParticleSurf = """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        void surf(inout Surface s) {
            vec4 c = texture(_MainTex, v_uv) * _Color * v_color;
            s.albedo = c.rgb;
            s.alpha = c.a;
        }
        """;

    /// <summary>
    /// Unlike StandardSurf it does not test NO_MAINTEX, so the texture is fetched for every pixel.
    /// UnlitMain adds the emission to the albedo before the fog, so glowing surfaces fade with
    /// distance too.
    /// </summary>
    private const string UnlitSurf = """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform vec4 _EmissionColor;
        void surf(inout Surface s) {
            vec4 c = texture(_MainTex, v_uv) * _Color * v_color;
            s.albedo = c.rgb;
            s.alpha = c.a;
            s.emission = _EmissionColor.rgb;
        }
        """;

    /// <summary>
    /// Unpacks the depth with the factors of unpackDepth and writes it to gl_FragDepth, while the
    /// packed colour goes through untouched, so colour and depth agree in the copy. Its pass is not
    /// made with Fx, because that turns depth writing off and the depth would be lost.
    /// </summary>
    private const string DepthCopyFrag = BlitHead + """
        void main() {
            vec4 c = texture(_MainTex, v_uv);
            gl_FragDepth = dot(c.rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0));
            fragColor = c;
        }
        """;

    /// <summary>Copies a packed shadow map and puts its depths back into the depth buffer.</summary>
    internal static ShaderPass DepthCopyPass { get; } = new(FullscreenVertex, DepthCopyFrag) { name = "ShadowDepthCopy", cull = CullMode.Off };

    /// <summary>
    /// The caster for unskinned meshes; it reads u_Model. The caster passes are single shared
    /// instances, so a state changed on one affects every draw that uses it.
    /// </summary>
    internal static ShaderPass ShadowCasterPass { get; } = new(ShadowVertex, ShadowFragment) { name = "ShadowCaster" };
    /// <summary>
    /// With culling off, a thin sheet casts a shadow whichever side faces the light.
    /// </summary>
    internal static ShaderPass ShadowCasterTwoSidedPass { get; } = new(ShadowVertex, ShadowFragment) { name = "ShadowCaster", cull = CullMode.Off };
    /// <summary>
    /// Reads u_Bones in place of u_Model; the palette must already be in world space, as no model
    /// matrix is applied.
    /// </summary>
    internal static ShaderPass SkinnedShadowCasterPass { get; } = new(SkinnedShadowVertex, ShadowFragment) { name = "ShadowCaster" };
    internal static ShaderPass SkinnedShadowCasterTwoSidedPass { get; } = new(SkinnedShadowVertex, ShadowFragment) { name = "ShadowCaster", cull = CullMode.Off };

    /// <summary>The skinned twin of a pass that uses the standard mesh vertex stage (null for any other).</summary>
    internal static ShaderPass? SkinnedTwin(ShaderPass pass)
    {
        // The comparison is by content, so a vertex source that differs in one character gets
        // null. The original fragment stage can be reused because both mesh vertex stages declare
        // the same outputs. In the twin v_uv2 is zero, since that channel carries the bones.
        string vertex;
        if (pass.vertexSource == MeshVertex) vertex = SkinnedMeshVertex;
        else if (pass.vertexSource == DoubleSided(MeshVertex)) vertex = DoubleSided(SkinnedMeshVertex);
        else return null;
        // Copies the render states one by one; a state left out here would make the skinned mesh
        // draw differently from the plain one.
        var twin = new ShaderPass(vertex, pass.fragmentSource)
        {
            name = pass.name, blend = pass.blend, zWrite = pass.zWrite, zTest = pass.zTest, cull = pass.cull,
        };
        // The shader object is dropped and not registered, so its name cannot be used to look it
        // up; it is constructed only for what that does to the pass.
        _ = new Shader("Hidden/Skinned/" + pass.name, twin); // reads the twin's uniforms
        // Each call builds a new pass and nothing is cached here, so a caller that draws
        // repeatedly should keep the result.
        return twin;
    }

    /// <summary>
    /// Without depth test or depth write, the quad covers the target whatever its depth buffer
    /// holds and leaves that buffer alone. With culling off, the winding of the quad does not
    /// matter.
    /// </summary>
    private static ShaderPass Fx(string frag) => new(FullscreenVertex, frag) { zTest = false, zWrite = false, cull = CullMode.Off };

    /// <summary>
    /// Can be called any number of times; calls after the first return at once.
    /// </summary>
    internal static void EnsureRegistered()
    {
        if (registered) return;
        // Set before the work starts, so a call that comes back here during registration returns
        // instead of starting over.
        registered = true;
        Shader.Register(MakeSurfaceShader("Standard", StandardSurf));
        Shader.Register(MakeSurfaceShader("Standard/Transparent", StandardSurf, transparent: true));
        // Turning culling off also defines DOUBLE_SIDED in both stages, so back faces are lit with
        // a flipped normal.
        Shader.Register(MakeSurfaceShader("Standard/Double Sided", StandardSurf, cull: CullMode.Off));
        Shader.Register(MakeSurfaceShader("Unlit/Color", UnlitSurf, lit: false));
        Shader.Register(MakeSurfaceShader("Unlit/Transparent", UnlitSurf, transparent: true, lit: false));
        // transparent is passed for its queue of 3000 and for leaving depth unwritten, so sprites
        // do not cut holes in each other; the explicit blend then replaces alpha blending.
        Shader.Register(MakeSurfaceShader("Particles/Additive", ParticleSurf, transparent: true, lit: false, blend: BlendMode.Additive, cull: CullMode.Off));
        Shader.Register(MakeSurfaceShader("Particles/Alpha Blended", ParticleSurf, transparent: true, lit: false, cull: CullMode.Off));

        // Only depth writing is turned off here. SkyVertex places the quad just in front of the
        // far plane and relies on the depth test to keep the sky behind geometry.
        var sky = new Shader("Skybox/Procedural", new ShaderPass(SkyVertex, SkyFragment) { zWrite = false, cull = CullMode.Off }) { renderQueue = 1000 };
        // With a cover of 0.45, noise below 0.55 stays clear sky. SkyFragment reads only the red
        // channel of the cloud texture, so the black to white noise serves as a plain density.
        sky.SetDefault("_SkyTint", new Color(0.22f, 0.45f, 0.85f)).SetDefault("_HorizonColor", new Color(0.75f, 0.84f, 0.93f))
            .SetDefault("_GroundColor", new Color(0.36f, 0.36f, 0.38f)).SetDefault("_Exposure", 1f).SetDefault("_SunSize", 1f)
            .SetDefault("_CloudCover", 0.45f).SetDefault("_Rotation", 0f)
            .SetDefault("_CloudTex", Texture2D.Noise(256, 4, Color.black, Color.white, seed: 3, octaves: 5));
        Shader.Register(sky);

        Shader.Register(new Shader("Hidden/BlitCopy", Fx(CopyFrag)));
        // Passes are chosen by their position, so this order is part of the contract: threshold,
        // down, up, grey composite, plain composite. A new pass belongs at the end.
        var bloom = new Shader("Hidden/Bloom", Fx(BloomThreshold), Fx(BloomDown), Fx(BloomUp), Fx(BloomCompositeGrey), Fx(BloomComposite));
        // The threshold starts at a brightness of 0.7. The black bloom texture adds nothing, so a
        // composite without a bloom result shows the scene unchanged.
        bloom.SetDefault("_ThresholdParams", new Vector4(1, -0.7f, 0, 0)).SetDefault("_Spread", 1f).SetDefault("_BloomIntensity", 1f)
            .SetDefault("_BloomTex", Texture2D.blackTexture).SetDefault("_GrayScaleBlending", 0f);
        Shader.Register(bloom);
        // The blending defaults to 1, fully grey, while the bloom composite defaults to 0, because
        // there the grey is an optional extra.
        Shader.Register(new Shader("Hidden/GrayScale", Fx(GreyFrag)).SetDefault("_GrayScaleBlending", 1f));
        var blur = new Shader("Hidden/MotionBlur", Fx(MotionBlurFrag), Fx(MotionCompositeFrag));
        // A fade of 0 makes the composite return the sharp picture until a caller raises it. The
        // white mask gives all eight taps equal weight, and a distance of 1 reprojects points on
        // the far plane.
        blur.SetDefault("_Distance", 1f).SetDefault("_Fade", 0f).SetDefault("_BlurTex", Texture2D.blackTexture)
            .SetDefault("_MaskTex", Texture2D.whiteTexture);
        Shader.Register(blur);
    }
}
