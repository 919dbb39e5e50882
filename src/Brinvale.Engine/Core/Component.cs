/*
 * Forwards a component's tag, layer and lookups to its owning game object, so they throw until
 * AttachTo has set that owner; only name tolerates having none.
 */
namespace Brinvale.Engine;

/// <summary>A part of a game object. Lives and dies with it.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>
    /// The ?? sees only a real null, so a destroyed owner is still returned.
    /// </summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Reading still gives a destroyed owner's name, since ?. tests the bare reference; writing
    /// goes through the overloaded !=, so it is silently dropped when the owner is missing or
    /// destroyed.
    /// </summary>
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public int layer => gameObject.layer;

    public bool CompareTag(string t) => gameObject.tag == t;

    internal void AttachTo(GameObject go) => owner = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
