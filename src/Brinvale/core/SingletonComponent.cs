using Brinvale.Engine;

namespace Brinvale;

/// <summary>
/// A component with one registered instance per concrete type. The first one created registers
/// itself (and survives scene loads when <see cref="dontDestroyOnLoad"/> is set); a later one
/// created while it lives destroys its whole object at creation. <see cref="Instance"/> finds or
/// creates the instance on first access. A subclass that overrides Awake calls base.Awake() first;
/// one that does not registers only when <see cref="Instance"/> is first read.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>
{
    private static T? instance;
    private static bool instanceExisting;

    static SingletonComponent()
    {
        // Instances die with the engine; a fresh engine (a new test) starts unregistered.
        GameLoop.EngineReset += () => { instance = null; instanceExisting = false; };
    }

    /// <summary>Whether the registered instance survives scene changes.</summary>
    public bool dontDestroyOnLoad = true;

    /// <summary>The registered instance: found in the loaded scenes, or created on an object named after the type.</summary>
    public static T Instance
    {
        get
        {
            if (instance == null) // a destroyed instance counts as absent
            {
                var found = FindObjectOfType<T>();
                if (found == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    found = (T)go.AddComponent(typeof(T));
                }
                // AddComponent ran Awake, which may already have registered it.
                if (instance == null || !ReferenceEquals(instance, found))
                {
                    instance = found;
                    instanceExisting = true;
                    if (found.dontDestroyOnLoad) DontDestroyOnLoad(found.gameObject);
                }
            }
            return instance!;
        }
    }

    public static bool IsInstanceExisting => instanceExisting;

    /// <summary>The registered instance if one is alive, without creating one.</summary>
    public static T? InstanceIfAlive => instance == null ? null : instance;

    protected internal override void Awake()
    {
        if (instance == null)
        {
            instance = (T)this;
            instanceExisting = true;
            if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        }
        else if (!ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
        }
    }

    protected internal override void OnDestroy()
    {
        // Only the registered instance going away clears the flag; a duplicate's end does not.
        if (ReferenceEquals(instance, this)) instanceExisting = false;
    }
}
