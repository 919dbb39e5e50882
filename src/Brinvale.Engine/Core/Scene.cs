namespace Brinvale.Engine;

/// <summary>A loaded scene: a number, a name and the objects created while it was being built.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name) { this.buildIndex = buildIndex; this.name = name; }

    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }

    public GameObject[] GetRootGameObjects() => GameLoop.RootObjectsOf(this);

    public override string ToString() => $"scene {buildIndex} '{name}'";
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? completedHandlers;

    /// <summary>0..1; stops at 0.9 while <see cref="allowSceneActivation"/> is false.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public override bool keepWaiting => !isDone;

    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else completedHandlers += value; }
        remove { completedHandlers -= value; }
    }

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completedHandlers?.Invoke(this);
        completedHandlers = null;
    }
}

/// <summary>
/// Scenes by number, each assembled in code by a registered builder. Loading a scene destroys
/// every object of the previous scene except those marked with DontDestroyOnLoad.
/// </summary>
public static class SceneManager
{
    private sealed record Entry(string Name, Action<Scene> Build);

    private static readonly Dictionary<int, Entry> registry = new();
    private static Scene? pendingScene;
    private static AsyncOperation? pendingOp;
    // Loads replaced by a newer request before they activated; they finish with the newer one, so nobody waits for ever.
    private static readonly List<AsyncOperation> superseded = new();
    private static int pendingFrames;

    internal static Scene PersistentScene { get; private set; } = new(-1, "DontDestroyOnLoad") { isLoaded = true };

    /// <summary>The scene whose builder last ran (or an empty start scene).</summary>
    public static Scene activeScene { get; private set; } = new(-2, "Start") { isLoaded = true };

    /// <summary>Scene new objects are put in (the one being built during a load).</summary>
    internal static Scene ActiveSceneForNewObjects => building ?? activeScene;
    private static Scene? building;

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Stopwatch timestamp of the latest load request (0 before any), for load-time figures.</summary>
    public static long requestTimestamp { get; private set; }

    /// <summary>Scenes built since the engine started (1 while the first scene runs).</summary>
    public static int scenesLoaded { get; private set; }

    public static void Register(int buildIndex, string name, Action<Scene> build) => registry[buildIndex] = new Entry(name, build);

    public static bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex)
    {
        var op = LoadSceneAsync(buildIndex);
        pendingFrames = 0;
        _ = op;
    }

    /// <summary>Loads a scene over the next frames, reporting progress; the new scene is built when activation is allowed.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        if (!registry.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"no scene is registered under number {buildIndex}");
        if (pendingOp != null) superseded.Add(pendingOp);
        requestTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        pendingOp = new AsyncOperation();
        pendingScene = new Scene(buildIndex, entry.Name);
        pendingFrames = 2;
        return pendingOp;
    }

    /// <summary>Called by the loop at the start of each frame.</summary>
    internal static void Tick()
    {
        if (pendingOp == null || pendingScene == null) return;
        if (pendingFrames > 0)
        {
            pendingOp.progress = Math.Min(0.9f, pendingOp.progress + 0.45f);
            pendingFrames--;
            return;
        }
        pendingOp.progress = 0.9f;
        if (!pendingOp.allowSceneActivation) return;
        var op = pendingOp; var scene = pendingScene;
        pendingOp = null; pendingScene = null;
        Activate(scene);
        op.Complete();
        if (superseded.Count > 0)
        {
            var replaced = superseded.ToArray();
            superseded.Clear();
            foreach (var old in replaced) old.Complete();
        }
    }

    private static void Activate(Scene scene)
    {
        var old = activeScene;
        GameLoop.DestroySceneObjects(old);
        old.isLoaded = false;
        sceneUnloaded?.Invoke(old);
        GameLoop.NotifySceneUnloaded(old);
        activeScene = scene;
        building = scene;
        scenesLoaded++;
        try
        {
            registry[scene.buildIndex].Build(scene);
        }
        catch (Exception e)
        {
            Debug.LogError($"building {scene} failed: {e}");
        }
        finally
        {
            building = null;
        }
        scene.isLoaded = true;
        sceneLoaded?.Invoke(scene);
    }

    public static bool isLoading => pendingOp != null;

    internal static void Reset(bool keepRegistry)
    {
        if (!keepRegistry) registry.Clear();
        pendingOp = null; pendingScene = null; building = null;
        superseded.Clear();
        PersistentScene = new Scene(-1, "DontDestroyOnLoad") { isLoaded = true };
        activeScene = new Scene(-2, "Start") { isLoaded = true };
        scenesLoaded = 0;
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
