/*
 * Holds an object's components and its own active flag, and reports changes to GameLoop, which
 * runs the lifecycle callbacks. The constructor attaches a transform, registers the object and
 * then adds the requested components, whose Awake may run at once. Whether an object is really
 * active depends on its ancestors too, so SetActive compares the state before and after and
 * notifies GameLoop only if it differs. The component searches skip dead entries, since these can
 * remain in the list while the object is being destroyed.
 */
namespace Brinvale.Engine;

/// <summary>An object in a scene: a transform, a list of components, a layer, a tag and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform is the first entry, and the rest follow in the order they were added.
    /// </summary>
    internal readonly List<Component> components = new(4);
    private bool selfActive = true;
    private int layerValue;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name;
        scene = SceneManager.ActiveSceneForNewObjects;
        // The transform has to be in place before registration and before the first component: the
        // registry's queries and activeInHierarchy both read it.
        transform = new Transform();
        transform.AttachTo(this);
        components.Add(transform);
        GameLoop.RegisterGameObject(this);
        foreach (var t in componentTypes)
        {
            if (!IsAlive) break; // a component's Awake may destroy its object at once (duplicate singletons)
            AddComponent(t);
        }
    }

    public Transform transform { get; }

    public GameObject gameObject => this;

    /// <summary>The scene the object belongs to; persistent objects report the persistent scene.</summary>
    public Scene scene { get; internal set; }

    /// <summary>Layer index 0..31 (physics masks and camera culling use it).</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            // As an unsigned number -1 becomes 4294967295, so one comparison rejects negative
            // values too.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (layerValue == value) return;
            layerValue = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics re-filters colliders).</summary>
    internal static event Action<GameObject>? LayerChanged;

    public string tag { get; set; } = "Untagged";

    public bool CompareTag(string t) => tag == t;

    public bool activeSelf => selfActive;

    public bool activeInHierarchy
    {
        get
        {
            // A destroyed object counts as inactive whatever its flag says.
            if (!IsAlive) return false;
            for (var t = transform; t != null; t = t.parentInternal)
                if (!t.gameObject.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value || !IsAlive) return;
        // Under an inactive parent both readings are false: the flag changes, but no callback runs
        // until the parent is activated.
        bool wasActive = activeInHierarchy;
        selfActive = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) GameLoop.OnHierarchyActiveChanged(this, nowActive);
    }

    public Component AddComponent(Type type)
    {
        // The type must also have a public parameterless constructor, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type)!;
        return AttachComponent(c);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    private Component AttachComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        if (c is Transform) throw new InvalidOperationException("a game object has exactly one transform");
        c.AttachTo(this);
        // Listed before GameLoop is told, so an Awake that runs now can find this component
        // through GetComponent.
        components.Add(c);
        GameLoop.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        // Returns the earliest added match; T may be an interface or a base class.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null, although its type does not say so.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        // Earlier contents are dropped, so one list can be reused between calls without allocating
        // an array.
        result.Clear();
        foreach (var c in components)
            if (c is T t && c.IsAlive) result.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Depth first: the object's own components come before those of its children.
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        result.Clear();
        CollectInChildren(this, includeInactive, result);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> result) where T : class
    {
        // Below the start, activeSelf is enough, since an inactive parent has already cut off its
        // branch.
        if (!includeInactive && !go.activeSelf) return;
        foreach (var c in go.components)
            if (c is T t && c.IsAlive) result.Add(t);
        for (int i = 0; i < go.transform.childCount; i++)
            CollectInChildren(go.transform.GetChild(i).gameObject, includeInactive, result);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and does not look at active flags on the way up.
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active root-level-or-nested object by name in all loaded scenes.</summary>
    public static GameObject? Find(string name) => GameLoop.FindGameObject(name);

    public static GameObject? FindWithTag(string tag) => GameLoop.FindGameObjectWithTag(tag);

    internal void MoveToPersistentScene()
    {
        SetSceneRecursive(transform, SceneManager.PersistentScene);
    }

    internal static void SetSceneRecursive(Transform t, Scene s)
    {
        // The whole branch moves together, so a child never reports a different scene from the
        // parent it was moved with.
        t.gameObject.scene = s;
        for (int i = 0; i < t.childCount; i++) SetSceneRecursive(t.GetChild(i), s);
    }

    /// <summary>
    /// Changes only the flag: unlike SetActive, it leads to no Awake, OnEnable or OnDisable.
    /// </summary>
    internal void SetActiveSelfRaw(bool v) => selfActive = v;
}
