namespace Brinvale.Engine;

public enum AssetStatus { Pending, Succeeded, Failed }

/// <summary>
/// An asynchronous asset request. Yield it from a routine to wait, listen to <see cref="Completed"/>,
/// or call <see cref="WaitForCompletion"/> to finish it at once.
/// </summary>
public abstract class AssetHandle : CustomYieldInstruction
{
    private protected AssetHandle(string address) { this.address = address; }

    public string address { get; }
    public bool isDone => Status != AssetStatus.Pending;
    public AssetStatus Status { get; private protected set; }
    /// <summary>Why the request failed (unknown address, factory error).</summary>
    public string? error { get; private protected set; }
    public override bool keepWaiting => !isDone;

    /// <summary>Frame start at which the registry may complete the request.</summary>
    internal long dueFrame;

    /// <summary>Builds the result now. Safe to call more than once.</summary>
    public abstract void WaitForCompletion();

    internal abstract void Finish();
}

/// <summary>An asynchronous request whose result is a <typeparamref name="T"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    private readonly Func<T>? factory;
    private Action<T?>? callback;
    private readonly Action<T>? prepare;
    private Action<AssetHandle<T>>? completedHandlers;

    internal AssetHandle(string address, Func<T>? factory, Action<T?>? callback, Action<T>? prepare) : base(address)
    {
        this.factory = factory;
        this.callback = callback;
        this.prepare = prepare;
    }

    /// <summary>The built asset once done; null while pending or after a failure.</summary>
    public T? Result { get; private set; }

    /// <summary>Runs when the request completes (at once when it already has).</summary>
    public event Action<AssetHandle<T>> Completed
    {
        add { if (isDone) value(this); else completedHandlers += value; }
        remove { completedHandlers -= value; }
    }

    public override void WaitForCompletion()
    {
        if (isDone) return;
        AssetRegistry.Unqueue(this);
        Finish();
    }

    internal override void Finish()
    {
        if (isDone) return;
        if (factory == null)
        {
            error = $"no asset is registered under '{address}'";
            Debug.LogError($"Asset load failed: {error}");
            Status = AssetStatus.Failed;
        }
        else
        {
            try
            {
                var built = factory();
                if (built == null) throw new InvalidOperationException("the factory returned nothing");
                prepare?.Invoke(built);
                Result = built;
                Status = AssetStatus.Succeeded;
            }
            catch (Exception e)
            {
                error = $"'{address}': {e.Message}";
                Debug.LogError($"Asset load failed: {error}");
                Debug.LogException(e);
                Status = AssetStatus.Failed;
            }
        }
        var cb = callback; callback = null;
        var handlers = completedHandlers; completedHandlers = null;
        try { cb?.Invoke(Result); } catch (Exception e) { Debug.LogException(e); }
        try { handlers?.Invoke(this); } catch (Exception e) { Debug.LogException(e); }
    }
}

/// <summary>
/// Assets by address. A prefab address maps to a factory that builds a fresh game object;
/// <see cref="InstantiateAsync"/> builds it on a later frame (as a streamed asset would arrive)
/// and <see cref="Release"/> destroys an instance made here. Data assets (catalogues, tables)
/// are registered the same way and loaded with <see cref="LoadAssetAsync{T}"/>.
/// Registrations survive an engine reset, like registered scenes; requests in flight do not.
/// </summary>
public static class AssetRegistry
{
    private static readonly Dictionary<string, Func<GameObject>> prefabs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (Type type, Func<object> factory)> assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> loadedAssets = new(StringComparer.Ordinal);
    private static readonly List<AssetHandle> pending = new(16);
    private static readonly List<AssetHandle> completing = new(16);
    private static readonly HashSet<GameObject> instances = new();
    private static long frameStarts; // counts frame starts, so a request made inside a frame waits for the next one

    /// <summary>Frames between a request and its completion (at least 1: never in the same frame).</summary>
    public static int completionDelayFrames { get; set; } = 1;

    /// <summary>Requests not yet completed.</summary>
    public static int pendingCount => pending.Count;

    /// <summary>Registers (or replaces) the factory of a prefab address.</summary>
    public static void Register(string address, Func<GameObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(factory);
        prefabs[address] = factory;
    }

    /// <summary>Registers (or replaces) a data asset; it is built once, on its first load, and shared.</summary>
    public static void RegisterAsset<T>(string address, Func<T> factory) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        ArgumentNullException.ThrowIfNull(factory);
        assets[address] = (typeof(T), factory);
        loadedAssets.Remove(address);
    }

    public static bool IsRegistered(string address) => address != null && (prefabs.ContainsKey(address) || assets.ContainsKey(address));

    public static IEnumerable<string> PrefabAddresses => prefabs.Keys;

    /// <summary>
    /// Builds the prefab at <paramref name="address"/> on a later frame, then calls <paramref name="completed"/>
    /// with the new object (null when the address is unknown or the factory failed).
    /// </summary>
    public static AssetHandle<GameObject> InstantiateAsync(string address, Action<GameObject?>? completed = null, Transform? parent = null)
    {
        prefabs.TryGetValue(address ?? "", out var factory);
        var handle = new AssetHandle<GameObject>(address ?? "", factory, completed, go =>
        {
            if (parent != null) go.transform.SetParent(parent, false);
            instances.Add(go);
        });
        Enqueue(handle);
        return handle;
    }

    /// <summary>Builds the prefab at once (for scene builders and tests); unknown addresses give null.</summary>
    public static GameObject? Instantiate(string address, Transform? parent = null)
    {
        var h = InstantiateAsync(address, null, parent);
        h.WaitForCompletion();
        return h.Result;
    }

    /// <summary>Loads a data asset; the result is shared by every load of the address.</summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string address, Action<T?>? completed = null) where T : class
    {
        Func<T>? factory = null;
        if (address != null && assets.TryGetValue(address, out var entry))
        {
            if (!typeof(T).IsAssignableFrom(entry.type))
                Debug.LogError($"Asset '{address}' is a {entry.type.Name}, not a {typeof(T).Name}");
            else
                factory = () =>
                {
                    if (!loadedAssets.TryGetValue(address, out var obj))
                    {
                        obj = entry.factory();
                        loadedAssets[address] = obj;
                    }
                    return (T)obj;
                };
        }
        var handle = new AssetHandle<T>(address ?? "", factory, completed, null);
        Enqueue(handle);
        return handle;
    }

    /// <summary>Destroys an object made by <see cref="InstantiateAsync"/>. Returns false (and leaves it alone) for any other object.</summary>
    public static bool Release(GameObject? instance)
    {
        if (instance is null || !instances.Remove(instance)) return false;
        if (instance.IsAlive) EngineObject.Destroy(instance);
        return true;
    }

    /// <summary>Forgets a loaded data asset so the next load builds it again.</summary>
    public static void ReleaseAsset(string address) => loadedAssets.Remove(address);

    private static void Enqueue(AssetHandle handle)
    {
        handle.dueFrame = frameStarts + Math.Max(1, completionDelayFrames);
        pending.Add(handle);
    }

    internal static void Unqueue(AssetHandle handle) => pending.Remove(handle);

    /// <summary>Called by the loop at the start of every frame: completes the requests that are due, in request order.</summary>
    internal static void Tick()
    {
        long frame = ++frameStarts;
        if (pending.Count == 0) return;
        completing.Clear();
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].dueFrame <= frame) completing.Add(pending[i]);
        if (completing.Count == 0) return;
        pending.RemoveAll(static h => h.dueFrame <= frameStarts);
        // Completion callbacks may start new requests; those wait for a later frame.
        for (int i = 0; i < completing.Count; i++) completing[i].Finish();
        completing.Clear();
        instances.RemoveWhere(static g => !g.IsAlive);
    }

    internal static void ResetState()
    {
        pending.Clear();
        completing.Clear();
        instances.Clear();
        loadedAssets.Clear();
        completionDelayFrames = 1;
    }
}

/// <summary>
/// Named resources loaded on demand: a name maps to a value or to a builder run on the first load.
/// Resources survive an engine reset; loaded values built by a builder are rebuilt after one.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> readyMade = new(StringComparer.Ordinal);

    /// <summary>Registers a builder run on the first <see cref="Load{T}"/> of the name.</summary>
    public static void Register<T>(string name, Func<T> builder) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
        loaded.Remove(name);
        readyMade.Remove(name);
    }

    /// <summary>Registers a ready value under a name.</summary>
    public static void Register(string name, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        builders[name] = () => value;
        loaded[name] = value;
        readyMade.Add(name);
    }

    public static bool Exists(string name) => name != null && builders.ContainsKey(name);

    /// <summary>The resource of that name as a <typeparamref name="T"/>, or null when there is none (or it is of another type).</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (name == null) return null;
        if (!loaded.TryGetValue(name, out var value))
        {
            if (!builders.TryGetValue(name, out var build)) return null;
            try { value = build(); }
            catch (Exception e)
            {
                Debug.LogError($"Resource '{name}' could not be built: {e.Message}");
                return null;
            }
            if (value == null) return null;
            loaded[name] = value;
        }
        return value as T;
    }

    /// <summary>Every loaded-or-registered resource whose name starts with <paramref name="folder"/>/ and is a <typeparamref name="T"/>.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        string prefix = folder.TrimEnd('/') + "/";
        var result = new List<T>();
        foreach (var name in builders.Keys.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(n => n, StringComparer.Ordinal).ToList())
            if (Load<T>(name) is T t) result.Add(t);
        return result.ToArray();
    }

    public static void Unregister(string name)
    {
        builders.Remove(name);
        loaded.Remove(name);
        readyMade.Remove(name);
    }

    internal static void ResetState()
    {
        // Values registered ready-made stay; built ones are rebuilt in the fresh engine.
        foreach (var name in loaded.Keys.ToList())
            if (!readyMade.Contains(name)) loaded.Remove(name);
    }
}
