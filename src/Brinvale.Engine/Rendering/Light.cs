namespace Brinvale.Engine.Rendering;

public enum LightType { Directional }

public enum LightShadows { None, Hard, Soft }

/// <summary>The sun: a directional light shining along its transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    internal static readonly List<Light> enabledLights = new();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f, 1f);
    public float intensity { get; set; } = 1f;
    public LightShadows shadows { get; set; } = LightShadows.Soft;
    /// <summary>How dark shadows get (0 none, 1 only ambient left).</summary>
    public float shadowStrength { get; set; } = 0.85f;
    public float shadowBias { get; set; } = 0.05f;

    protected internal override void OnEnable()
    {
        if (!enabledLights.Contains(this)) enabledLights.Add(this);
    }

    protected internal override void OnDisable() => enabledLights.Remove(this);

    /// <summary>RenderSettings.sun, else the first enabled light.</summary>
    internal static Light? Sun
    {
        get
        {
            var s = RenderSettings.sun;
            if (s != null && s.isActiveAndEnabled) return s;
            for (int i = 0; i < enabledLights.Count; i++) if (enabledLights[i].isActiveAndEnabled) return enabledLights[i];
            return null;
        }
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

public enum DefaultReflectionMode { Skybox, Custom }

/// <summary>Scene-wide look: fog, ambient light, sky, sun and reflections.</summary>
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static FogMode fogMode { get; set; } = FogMode.ExponentialSquared;
    public static Color fogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static float fogDensity { get; set; } = 0.01f;
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; } = 300f;
    public static Color ambientLight { get; set; } = new(0.21f, 0.23f, 0.26f, 1f);
    public static float ambientIntensity { get; set; } = 1f;
    /// <summary>A material with a sky shader ("Skybox/Procedural"), drawn behind everything; null clears to the camera colour.</summary>
    public static Material? skybox { get; set; }
    public static Light? sun { get; set; }
    public static DefaultReflectionMode defaultReflectionMode { get; set; } = DefaultReflectionMode.Skybox;
    /// <summary>A prepared cube texture used for reflections when the mode is Custom.</summary>
    public static Cubemap? customReflection { get; set; }
    public static float reflectionIntensity { get; set; } = 1f;

    internal static void Reset()
    {
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogColor = new(0.5f, 0.5f, 0.5f, 1f);
        fogDensity = 0.01f;
        fogStartDistance = 0;
        fogEndDistance = 300;
        ambientLight = new(0.21f, 0.23f, 0.26f, 1f);
        ambientIntensity = 1f;
        skybox = null;
        sun = null;
        defaultReflectionMode = DefaultReflectionMode.Skybox;
        customReflection = null;
        reflectionIntensity = 1f;
    }
}

public enum ShadowQuality { Disable = 0, HardOnly = 1, All = 2 }

public enum ShadowResolution { Low = 0, Medium = 1, High = 2, VeryHigh = 3 }

public enum ShadowProjection { CloseFit = 0, StableFit = 1 }

/// <summary>Global quality knobs; the shadow four form one record (distance, projection, resolution, quality).</summary>
public static class QualitySettings
{
    public static float shadowDistance { get; set; } = 80f;
    public static ShadowProjection shadowProjection { get; set; } = ShadowProjection.StableFit;
    public static ShadowResolution shadowResolution { get; set; } = ShadowResolution.Medium;
    public static ShadowQuality shadows { get; set; } = ShadowQuality.All;
    public static int vSyncCount { get; set; } = 1;
    public static int antiAliasing { get; set; }
    /// <summary>Share of the screen's width and height the screen camera's 3D view is drawn at (0.25..1); the UI is drawn at full size.</summary>
    public static float renderScale { get; set; } = 1f;
    /// <summary>Whether cameras that clear to the sky draw it; off, they clear to the fog colour (a per-pixel pass saved).</summary>
    public static bool skybox { get; set; } = true;
    /// <summary>
    /// Cheap lighting for slow machines: sun, ambient and fog worked out per vertex, no per-pixel
    /// specular, reflections or shadow lookups (software GL pays for every varying and fragment).
    /// </summary>
    public static bool vertexLighting { get; set; }

    /// <summary>Texels on a side of the shadow map for the current resolution.</summary>
    public static int ShadowMapSize => shadowResolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    public static ShadowSettingsRecord GetShadowSettings() => new(shadowDistance, shadowProjection, shadowResolution, shadows);

    public static void SetShadowSettings(ShadowSettingsRecord r)
    {
        shadowDistance = r.distance;
        shadowProjection = r.projection;
        shadowResolution = r.resolution;
        shadows = r.quality;
    }

    internal static void Reset()
    {
        shadowDistance = 80f;
        shadowProjection = ShadowProjection.StableFit;
        shadowResolution = ShadowResolution.Medium;
        shadows = ShadowQuality.All;
        vSyncCount = 1;
        antiAliasing = 0;
        renderScale = 1f;
        vertexLighting = false;
        skybox = true;
    }
}

/// <summary>The renderer's shadow settings as one value.</summary>
public readonly record struct ShadowSettingsRecord(float distance, ShadowProjection projection, ShadowResolution resolution, ShadowQuality quality);
