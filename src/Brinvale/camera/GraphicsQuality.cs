using Brinvale.Engine;
using Brinvale.Engine.Rendering;

namespace Brinvale.Cameras;

/// <summary>The graphics presets a player picks from.</summary>
public enum GraphicsPreset { Low = 0, Medium = 1, High = 2 }

/// <summary>What one preset sets: shadows, screen effects, how far the camera sees, and the 3D view's render scale.</summary>
public sealed record QualityPreset(
    GraphicsPreset preset,
    ShadowQuality shadows,
    ShadowResolution shadowResolution,
    float shadowDistance,
    bool effects,
    float drawDistance,
    float renderScale,
    bool sky = true,
    bool vertexLighting = false);

/// <summary>
/// Low, Medium and High. The choice is kept in the preferences under <see cref="PrefsKey"/>, set from
/// the command line with --quality NAME, and applied at once: shadow settings, effects, the far plane
/// of every camera and the render scale change in the running frame.
/// </summary>
public static class GraphicsQuality
{
    public const string PrefsKey = "graphics_quality";

    /// <summary>Software GL at 1280×720 holds 60 fps on Medium on the heaviest level: the default.</summary>
    public const GraphicsPreset Default = GraphicsPreset.Medium;

    public static readonly QualityPreset Low = new(GraphicsPreset.Low, ShadowQuality.Disable, ShadowResolution.Low, 0f, false, 300f, 0.4f, sky: false, vertexLighting: true);
    public static readonly QualityPreset Medium = new(GraphicsPreset.Medium, ShadowQuality.HardOnly, ShadowResolution.Low, 35f, true, 450f, 0.6f);
    public static readonly QualityPreset High = new(GraphicsPreset.High, ShadowQuality.All, ShadowResolution.Medium, 50f, true, 1200f, 0.75f);

    public static QualityPreset Of(GraphicsPreset p) => p switch
    {
        GraphicsPreset.Low => Low,
        GraphicsPreset.High => High,
        _ => Medium,
    };

    /// <summary>The preset in use (applied last).</summary>
    public static QualityPreset current { get; private set; } = Medium;

    /// <summary>A preset by its name, any case ("low", "Medium", "HIGH").</summary>
    public static bool TryParse(string? name, out GraphicsPreset preset) =>
        Enum.TryParse(name, ignoreCase: true, out preset) && Enum.IsDefined(preset) && !int.TryParse(name, out _);

    /// <summary>The stored choice; an unknown stored value falls back to the default with a log line.</summary>
    public static GraphicsPreset Stored()
    {
        if (!Prefs.HasKey(PrefsKey)) return Default;
        var s = Prefs.GetString(PrefsKey);
        if (TryParse(s, out var p)) return p;
        Debug.LogWarning($"graphics quality '{s}' in the preferences is not Low, Medium or High; using {Default}");
        return Default;
    }

    /// <summary>Chooses a preset: stored (unless told not to) and applied now.</summary>
    public static void Set(GraphicsPreset preset, bool store = true)
    {
        if (store)
        {
            Prefs.SetString(PrefsKey, preset.ToString());
            Prefs.Save();
        }
        Apply(Of(preset));
    }

    /// <summary>Applies the stored choice (start-up, and each new scene).</summary>
    public static void ApplyStored() => Apply(Of(Stored()));

    public static void Apply(QualityPreset p)
    {
        current = p;
        QualitySettings.shadows = p.shadows;
        QualitySettings.shadowResolution = p.shadowResolution;
        QualitySettings.shadowDistance = p.shadowDistance;
        QualitySettings.renderScale = p.renderScale;
        QualitySettings.skybox = p.sky;
        QualitySettings.vertexLighting = p.vertexLighting;
        CameraFXController.effectsAllowed = p.effects;
        if (!p.effects && CameraFXController.Current is { } fx)
        {
            fx.SetBlurValue(0f);
            fx.fxBoosted?.Complete();
        }
        foreach (var cam in Camera.allCameras)
            if (cam.targetTexture == null) cam.farClipPlane = p.drawDistance;
    }

    /// <summary>Keeps new scenes' cameras on the chosen preset.</summary>
    public static void Hook()
    {
        if (hooked) return;
        hooked = true;
        SceneManager.sceneLoaded += _ => Apply(current);
    }

    static bool hooked;

    static GraphicsQuality() { GameLoop.EngineReset += () => hooked = false; }
}

/// <summary>A camera's own far distance for each render layer (0 keeps the far plane).</summary>
[Serializable]
public struct LayerCullingDistanceData
{
    public int layer;
    public float distance;
}

/// <summary>Gives its camera a separate culling distance per layer: small props vanish long before the track does.</summary>
public sealed class CameraCullingDistances : Behaviour
{
    public LayerCullingDistanceData[] datas = Array.Empty<LayerCullingDistanceData>();

    protected internal override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.layerCullDistances = Table(datas);
    }

    /// <summary>32 distances from the entries; a later entry for the same layer wins.</summary>
    public static float[] Table(IEnumerable<LayerCullingDistanceData> entries)
    {
        var t = new float[32];
        foreach (var d in entries) t[Math.Clamp(ToLayer(d.layer), 0, 31)] = d.distance;
        return t;
    }

    /// <summary>The layer of a one-layer mask: the highest set bit; an empty or negative mask is layer 31.</summary>
    public static int ToLayer(int bitmask)
    {
        if (bitmask <= 0) return 31;
        int layer = 0;
        while (bitmask > 1)
        {
            bitmask >>= 1;
            layer++;
        }
        return layer;
    }
}

/// <summary>The renderer's four shadow settings as a record to save and restore.</summary>
[Serializable]
public sealed class ShadowSettings
{
    public float distance;
    public ShadowProjection projection;
    public ShadowResolution resolution;
    public ShadowQuality quality;

    public void Get()
    {
        distance = QualitySettings.shadowDistance;
        projection = QualitySettings.shadowProjection;
        resolution = QualitySettings.shadowResolution;
        quality = QualitySettings.shadows;
    }

    public void Set()
    {
        QualitySettings.shadowDistance = distance;
        QualitySettings.shadowProjection = projection;
        QualitySettings.shadowResolution = resolution;
        QualitySettings.shadows = quality;
    }
}

/// <summary>Gives the scene a prepared reflection cube (our renderer has one reflection source, not probes).</summary>
public sealed class ReflectionSetup : Behaviour
{
    public Cubemap? reflectionMap;

    protected internal override void Start()
    {
        if (reflectionMap == null) return;
        RenderSettings.customReflection = reflectionMap;
        RenderSettings.defaultReflectionMode = DefaultReflectionMode.Custom;
    }
}
