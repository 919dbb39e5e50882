using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Content;

/// <summary>
/// Sky, sun, fog and the plain lit parts every scene is made of, in one place: levels, the home
/// scene and the demos describe their light with the level file's sky and sun records and build it here.
/// </summary>
public static class EnvironmentKit
{
    /// <summary>Sun pose of a direction the light shines along (down and away from the sun).</summary>
    public static LevelSunDef SunAlong(Vector3 direction, Color color, float intensity, Color ambient, bool shadows = true)
    {
        var d = Vector3.Normalize(direction);
        return new LevelSunDef
        {
            pitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * Mathf.Rad2Deg,
            yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg,
            color = color,
            intensity = intensity,
            shadows = shadows,
            ambient = ambient,
        };
    }

    /// <summary>The procedural sky of a sky record (null when the sky shader is missing).</summary>
    public static Material? Sky(LevelSkyDef def, string name = "sky")
    {
        var shader = Shader.Find("Skybox/Procedural");
        if (shader == null) return null;
        var sky = new Material(shader, name);
        sky.SetColor("_SkyTint", def.top);
        sky.SetColor("_HorizonColor", def.horizon);
        sky.SetColor("_GroundColor", def.ground);
        sky.SetFloat("_Rotation", def.rotation);
        if (def.clouds is float clouds) sky.SetFloat("_CloudCover", clouds);
        return sky;
    }

    /// <summary>The directional light of a sun record, as a child of <paramref name="parent"/> when given.</summary>
    public static Light Sun(LevelSunDef def, Transform? parent = null)
    {
        var go = new GameObject("Sun");
        if (parent != null) go.transform.SetParent(parent, false);
        // The light shines along its forward axis: down from the given elevation, from the given heading.
        go.transform.rotation = MathUtil.Euler(def.pitch, def.yaw, 0);
        var sun = go.AddComponent<Light>();
        sun.color = def.color;
        sun.intensity = def.intensity;
        sun.shadows = def.shadows ? LightShadows.Soft : LightShadows.None;
        return sun;
    }

    /// <summary>The light the lit shader gives sunlit flat ground under a sun record: ambient from above plus the sun.</summary>
    public static Color FlatGroundLight(LevelSunDef sun)
    {
        float k = sun.intensity * MathF.Max(0, MathF.Sin(sun.pitch * Mathf.Deg2Rad));
        return new Color(sun.ambient.r + sun.color.r * k, sun.ambient.g + sun.color.g * k, sun.ambient.b + sun.color.b * k);
    }

    /// <summary>Makes a sky, sun, fog and ambient light the scene's.</summary>
    public static void Apply(LevelSkyDef sky, LevelSunDef sun, Material? skybox, Light? light)
    {
        RenderSettings.fog = sky.fogDensity > 0;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogColor = sky.fogColor;
        RenderSettings.fogDensity = sky.fogDensity;
        RenderSettings.ambientLight = sun.ambient;
        RenderSettings.skybox = skybox;
        // A level's shadow distance caps the graphics preset's, never raises it.
        if (sun.shadowDistance is float shadowDistance) QualitySettings.shadowDistance = Math.Min(QualitySettings.shadowDistance, shadowDistance);
        if (light != null) RenderSettings.sun = light;
    }

    /// <summary>Builds the sky and the sun and applies them at once (scenes with one fixed light).</summary>
    public static Light Build(LevelSkyDef sky, LevelSunDef sun, Transform? parent = null)
    {
        var light = Sun(sun, parent);
        Apply(sky, sun, Sky(sky), light);
        return light;
    }

    /// <summary>A material of the lit shader (or another lit variant) with its colour, shine and optional tiled texture.</summary>
    public static Material Lit(Color color, float specular = 0.2f, float gloss = 0.2f, Texture2D? texture = null, float textureScale = 1f,
        string? name = null, Shader? shader = null)
    {
        var m = new Material(shader ?? Shader.Find("Standard")!, name) { color = color };
        m.SetFloat("_Specular", specular);
        m.SetFloat("_Glossiness", gloss);
        if (texture != null)
        {
            m.mainTexture = texture;
            m.mainTextureScale = new Vector2(textureScale, textureScale);
        }
        return m;
    }

    /// <summary>A drawn part: a mesh with a material at a world pose under <paramref name="parent"/>.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
