using System.Collections;

namespace Brinvale.Engine;

/// <summary>
/// A component with an enabled flag and the engine lifecycle:
/// Awake (on creation, or on first activation), OnEnable, Start (once, before the first
/// FixedUpdate or Update), FixedUpdate (each physics step), Update (each frame), LateUpdate
/// (after all updates and routines), OnDisable, OnDestroy (at the end of the frame of a Destroy),
/// and OnApplicationPause / OnApplicationFocus / OnApplicationQuit delivered to every live component.
/// Only overridden callbacks cost anything per frame.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool awakened;
    internal bool started;
    internal bool startQueued;
    internal bool enableCalled; // OnEnable ran and OnDisable has not yet
    internal readonly BehaviourInfo info;
    internal readonly int[] slots = { -1, -1, -1 }; // places in the update, late-update and fixed-update lists

    protected Behaviour() { info = BehaviourInfo.Of(GetType()); }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!IsAlive || !awakened) return;
            GameLoop.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => IsAlive && enabledFlag && awakened && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine owned by this component. It stops when this component is disabled or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => RoutineRunner.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => RoutineRunner.Stop(routine);

    public void StopAllCoroutines() => RoutineRunner.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time (a routine owned by this component).</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeAfter(action, delay));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        action();
    }
}

/// <summary>Which lifecycle callbacks a behaviour type overrides (computed once per type).</summary>
internal sealed class BehaviourInfo
{
    private static readonly Dictionary<Type, BehaviourInfo> cache = new();

    public bool hasUpdate, hasLateUpdate, hasFixedUpdate;

    public static BehaviourInfo Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var info)) return info;
            info = new BehaviourInfo
            {
                hasUpdate = Overrides(t, nameof(Behaviour.Update)),
                hasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                hasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
            };
            cache[t] = info;
            return info;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
