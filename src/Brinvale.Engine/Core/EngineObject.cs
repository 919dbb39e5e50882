namespace Brinvale.Engine;

/// <summary>
/// Base of game objects and components. A destroyed object compares equal to null and
/// converts to false, so <c>if (target == null)</c> and <c>if (!target)</c> both treat a
/// destroyed reference as absent. The C# operators <c>?.</c>, <c>??</c> and <c>is null</c>
/// bypass that rule (they see only real nulls), so use <c>== null</c> or <see cref="IsAlive"/>
/// on engine objects.
/// </summary>
public abstract class EngineObject
{
    private static int nextId = 1;
    private string nameValue = "";

    protected EngineObject() { InstanceId = nextId++; }

    public int InstanceId { get; }

    public virtual string name { get => nameValue; set => nameValue = value ?? ""; }

    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in, or immediately).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True from the Destroy call until the object is actually gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || !a.IsAlive;
        bool bNull = b is null || !b.IsAlive;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && o.IsAlive;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive;

    public override int GetHashCode() => InstanceId;

    /// <summary>Destroys a game object (with its children and components) or a single component at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        GameLoop.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once; use in tests and tools, prefer <see cref="Destroy"/> in game code.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        GameLoop.DestroyNow(obj);
    }

    /// <summary>Keeps a root game object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.MoveToPersistentScene();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameLoop.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameLoop.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{name} ({GetType().Name})";
}
