using Brinvale.Engine;
using Brinvale.Scenes;

namespace Brinvale;

/// <summary>Brings the game up inside a running engine: scenes, persistent objects, the first scene or a demo.</summary>
public static class GameStartup
{
    public const string BootstrapName = "Bootstrap";

    public static void Initialize(LaunchOptions options)
    {
        Autopilot.requested = options.Autoplay;
        // Nobody is there to close an advertisement on autopilot: they show for no time at all.
        if (options.Autoplay) Brinvale.Engine.Services.ServiceSettings.Current.adSeconds = 0f;
        Directory.CreateDirectory(Application.persistentDataPath);
        // A second copy on the same folder leaves the first one's live log alone.
        if (DataFolder.current != DataFolder.Status.Shared) Debug.OpenLogFile(Path.Combine(Application.persistentDataPath, "brinvale.log"));
        Debug.Log($"Brinvale {Application.version} starting; data in {Application.persistentDataPath}");

        LoadTrace.Mark("startup: log open");
        PrepareSoundsInBackground();
        RegisterContent();
        var bootstrap = CreateBootstrap();
        LoadTrace.Mark("startup: bootstrap");
        Services.GameServices.Start(bootstrap);
        LoadTrace.Mark("startup: services");
        SaveNotices.Start();
        if (options.Quality is Cameras.GraphicsPreset quality) Cameras.GraphicsQuality.Set(quality);
        else Cameras.GraphicsQuality.ApplyStored();
        Cameras.GraphicsQuality.Hook();
        LoadTrace.Mark("startup: quality");

        if (options.PlayMode is BrinvaleMode mode)
        {
            OpenLevel(mode, options.PlayLevel);
        }
        else if (options.Demo != null)
        {
            LaunchDemos.Find(options.Demo)!.Build(options);
        }
        else
        {
            SceneManager.LoadScene(SceneIndex.garageSceneIndex);
        }
    }

    /// <summary>
    /// The music and the sounds of every bike are synthesised on worker threads from the start, so the home
    /// scene and the first level find them made instead of making them on their first frame.
    /// </summary>
    public static void PrepareSoundsInBackground()
    {
        GameSounds.PrepareInBackground();
        Task.Run(() =>
        {
            _ = Content.Bikes.BikeSounds.Skid();
            foreach (var spec in Content.Bikes.BikeSpecs.All)
            {
                _ = Content.Bikes.BikeSounds.Start(spec);
                _ = Content.Bikes.BikeSounds.Idle(spec);
                _ = Content.Bikes.BikeSounds.High(spec);
            }
        });
    }

    /// <summary>Scenes and data assets by name (registrations outlive engine resets, so this is safe to repeat).</summary>
    public static void RegisterContent()
    {
        ArchiveAssetCollection.Register();
        AudioMaster.RegisterResource();
        VolumeStore.Current = new AudioMasterVolumeStore(); // the save handler's volumes are the mixer's channels
        LoadTrace.Mark("register: catalogue, audio");
        Content.Bikes.BikeBuilder.RegisterAll();
        Content.Riders.RiderModels.RegisterAll(); // the nine riders under their catalogue names
        LoadTrace.Mark("register: bikes, riders");
        SceneManager.Register(SceneIndex.garageSceneIndex, HomeScene.Name, HomeScene.Build);
        SceneManager.Register(SceneIndex.trackSceneIndex, LevelScene.Name, LevelScene.Build);
        SceneManager.Register(DemoSceneIndex, "Demo", BuildPendingDemo);
        Brinvale.Content.LevelLoader.RegisterAll(); // every level file under its name in the asset registry
        LoadTrace.Mark("register: level files");
    }

    /// <summary>
    /// Opens level <paramref name="level"/> (1-based) of a mode in the level scene. A number outside the
    /// catalogue is logged with the catalogue's file and the valid range, and the home scene opens instead.
    /// </summary>
    public static void OpenLevel(BrinvaleMode mode, int level)
    {
        int count = TrackDataManager.Instance.Count(mode);
        if (level < 1 || level > count)
        {
            Debug.LogError($"{TrackDataManager.Instance.source}: no {(mode == BrinvaleMode.Ramp ? "gt" : "career")} level {level} (1 .. {count}); opening the home scene");
            SceneManager.LoadScene(SceneIndex.garageSceneIndex);
            return;
        }
        TrackGamePlay.mode = mode;
        if (mode == BrinvaleMode.Ramp) TrackGamePlay.rampLevelIndex = level - 1;
        else TrackGamePlay.trackLevelIndex = level - 1;
        SceneManager.LoadScene(SceneIndex.trackSceneIndex);
    }

    /// <summary>Scene number used for a showcase opened from the home launcher.</summary>
    public const int DemoSceneIndex = 100;

    private static LaunchOptions? pendingDemo;

    /// <summary>Leaves the current scene for a showcase (from the home launcher); Escape there comes back home.</summary>
    public static void OpenDemo(string name, string? level = null, string? bike = null)
    {
        if (LaunchDemos.Find(name) == null) { Debug.LogError($"unknown demo '{name}'"); return; }
        pendingDemo = LaunchOptions.ForDemo(name, level, bike);
        SceneManager.LoadScene(DemoSceneIndex);
    }

    private static void BuildPendingDemo(Scene scene)
    {
        var options = pendingDemo ?? LaunchOptions.ForDemo("testtrack", null, null);
        LaunchDemos.Find(options.Demo!)!.Build(options);
        // Lowest priority, so a showcase's own Escape handling still comes first.
        var back = new GameObject("Back Home").AddComponent<Brinvale.Engine.UI.KeyboardShortcuts>();
        back.priority = -100;
        back.onBack.AddListener(() => SceneManager.LoadScene(SceneIndex.garageSceneIndex));
    }

    /// <summary>
    /// The persistent bootstrap object: the game manager and the save handler, alive in every scene
    /// so that a pause or quit anywhere writes the record. Made once per engine.
    /// </summary>
    public static GameObject CreateBootstrap()
    {
        if (GameManager.Instance != null) return GameManager.Instance.gameObject;
        var go = new GameObject(BootstrapName);
        go.SetActive(false); // components wake when it activates, after their settings are made
        go.AddComponent<GameManager>();
        var saver = go.AddComponent<SerializeEventHandler>();
        saver.dontDestroyOnLoad = true;
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(true);
        return go;
    }
}
