/*
 * Drives the engine one frame at a time and keeps the registry that game objects join when they
 * are constructed. Frame walks the systems and the three BehaviourList instances in a set order,
 * with starts, routines and tweens in between. Enabling a behaviour puts it in the lists its info
 * flags ask for and queues its Start; disabling takes it out and stops its routines. Scheduled
 * destruction waits in a queue that is drained at the end of the frame, and dead objects leave the
 * registry there. The state is static and shared, so Reset has to run before another host or test
 * begins.
 */
namespace Brinvale.Engine;

/// <summary>
/// The engine's main loop and object registry. One frame:
/// scene switch → due asset requests → systems' FrameStart (input) → pending Starts → physics steps
/// (FixedUpdate, systems' FixedStep, fixed tweens, fixed-step routine waits) → Update → routines
/// → tweens → animation → LateUpdate → late tweens → systems' LateFrame → Render → end-of-frame routines
/// → destruction of destroyed objects.
/// </summary>
public static class GameLoop
{
    private static readonly List<GameObject> allObjects = new(1024);
    /// <summary>
    /// The number is the list's kind: it selects both the entry of b.slots that the list owns and
    /// the callback that Run makes, so the three must differ.
    /// </summary>
    private static readonly BehaviourList updateList = new(0), lateList = new(1), fixedList = new(2);
    /// <summary>
    /// Behaviours that were enabled but have not had Start yet. startQueued on the behaviour keeps
    /// it from being queued twice.
    /// </summary>
    private static readonly List<Behaviour> pendingStart = new(64);
    private static readonly List<EngineObject> destroyQueue = new(64);
    /// <summary>
    /// The due time is in scaled game time, so a delayed destroy stands still while timeScale is 0.
    /// </summary>
    private static readonly List<(EngineObject obj, double at)> delayedDestroys = new(16);
    private static readonly List<EngineSystem> systems = new();
    /// <summary>
    /// Replaced as a whole on each change and never edited in place, so a frame that holds the old
    /// array can finish its loops over it.
    /// </summary>
    private static EngineSystem[] systemArray = Array.Empty<EngineSystem>();
    /// <summary>
    /// Game time not yet used up by fixed steps; the rest carries over to the next frame.
    /// </summary>
    private static double fixedAccumulator;
    private static bool objectsRemoved;

    /// <summary>Raised when the engine is reset (between tests): static game state clears itself here.</summary>
    public static event Action? EngineReset;

    public static int ObjectCount => allObjects.Count;

    // ---------------------------------------------------------------- systems

    public static void AddSystem(EngineSystem system)
    {
        if (systems.Contains(system)) return;
        systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no guaranteed sequence among
        // themselves.
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemArray = systems.ToArray();
    }

    public static void RemoveSystem(EngineSystem system)
    {
        if (systems.Remove(system)) systemArray = systems.ToArray();
    }

    public static T? GetSystem<T>() where T : EngineSystem
    {
        // The first match in Order wins, and a derived system also matches a request for its base
        // type.
        foreach (var s in systemArray) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Frame(float realDelta)
    {
        if (Application.isQuitPending) { Application.RunPendingQuit(); return; } // the host loop stops after this frame
        // NaN and infinity count as 0. The upper limit keeps a long stall from becoming one huge
        // step: with a maximum of 0.25, a 2 s stall counts as 0.25 s.
        float unscaled = Math.Clamp(float.IsFinite(realDelta) ? realDelta : 0f, 0f, Time.maximumDeltaTime);
        float dt = unscaled * Time.timeScale;
        Time.unscaledDeltaTime = unscaled;
        Time.deltaTime = dt;
        // Moves a fifth of the way to the new value: from 0.020 with a dt of 0.030 it becomes
        // 0.022.
        Time.smoothDeltaTime = Time.smoothDeltaTime + (dt - Time.smoothDeltaTime) * 0.2f;
        Time.timeAsDouble += dt;
        Time.unscaledTimeAsDouble += unscaled;

        FrameProbe.FrameStarted();
        SceneManager.Tick();
        AssetRegistry.Tick();
        Services.MainThread.RunPending();

        // One snapshot serves the whole frame: a system added during it first runs in the next
        // frame, and one removed during it still gets the remaining calls.
        var sys = systemArray;
        for (int i = 0; i < sys.Length; i++) RunPhase(sys[i], Phase.FrameStart);

        RunPendingStarts();

        float fixedDt = Time.fixedDeltaTime;
        fixedAccumulator += dt;
        int steps = 0;
        // Caps the steps of one frame, rounding up: a maximum of 0.25 with steps of 0.1 gives 3.
        // Max keeps at least one step possible.
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(Time.maximumDeltaTime / fixedDt));
        // The tolerance lets a sum that rounding left just short, such as 0.01999995 for a 0.02
        // step, count as a full step. The accumulator may then dip slightly below zero.
        while (fixedAccumulator >= fixedDt - 1e-7 && steps < maxSteps && fixedDt > 0)
        {
            fixedAccumulator -= fixedDt;
            steps++;
            Time.inFixedTimeStep = true;
            // Code that reads deltaTime inside a step gets the step length; the frame's own value
            // is put back after the step.
            Time.deltaTime = fixedDt;
            Time.fixedTimeAsDouble += fixedDt;
            // BehaviourList.Run skips behaviours that have not started, so those created by an
            // earlier step are started here in time for this step's FixedUpdate.
            RunPendingStarts();
            for (int i = 0; i < sys.Length; i++) GuardBeforeFixedUpdate(sys[i]);
            fixedList.Run();
            // Comes after the behaviours' FixedUpdate, so each system steps with what the scripts
            // have just changed.
            for (int i = 0; i < sys.Length; i++) GuardStep(sys[i], fixedDt);
            var probe = FrameProbe.enabled ? FrameProbe.Begin() : default;
            TweenManager.Update(TweenUpdate.Fixed, fixedDt, fixedDt);
            RoutineRunner.NoteFixedStep();
            // Runs after FixedStep so that waiting routines see the result of the step. Each
            // routine is visited once per step, so a loop that yields WaitForFixedUpdate advances
            // once per step.
            RoutineRunner.RunFixedStepWaits();
            if (FrameProbe.enabled) FrameProbe.End(probe, "tweens and routines", "fixed");
            Time.inFixedTimeStep = false;
            Time.deltaTime = dt;
        }
        // Reached when, for example, timeScale is 4: a dt of 1.0 with 0.1 steps capped at 3 leaves
        // 0.7, which is discarded. A rest of one step or less is kept.
        if (steps == maxSteps && fixedAccumulator > fixedDt) fixedAccumulator = 0; // dropped time, never spiral
        // How far the frame lies between two steps: 0.005 left over from a 0.02 step gives 0.25.
        // The clamp turns a slightly negative rest into 0.
        Time.fixedInterpolation = fixedDt > 0 ? (float)Math.Clamp(fixedAccumulator / fixedDt, 0, 1) : 0f;

        // Catches behaviours enabled during the fixed steps, so their first Update comes in this
        // frame. One enabled during Update itself is started next frame, and its LateUpdate is
        // skipped until then.
        RunPendingStarts();
        updateList.Run();
        RoutineRunner.RunFrame();
        var probeTweens = FrameProbe.enabled ? FrameProbe.Begin() : default;
        TweenManager.Update(TweenUpdate.Normal, dt, unscaled);
        if (FrameProbe.enabled) FrameProbe.End(probeTweens, "tweens", "update");
        // Animation comes before LateUpdate, so late scripts can read or override the animated
        // result.
        for (int i = 0; i < sys.Length; i++) RunPhase(sys[i], Phase.Animate);
        lateList.Run();
        TweenManager.Update(TweenUpdate.Late, dt, unscaled);
        for (int i = 0; i < sys.Length; i++) RunPhase(sys[i], Phase.LateFrame);
        for (int i = 0; i < sys.Length; i++) RunPhase(sys[i], Phase.Render);
        RoutineRunner.RunEndOfFrame();

        // Runs last, so an object scheduled for destruction earlier in the frame stays alive
        // through rendering and the end-of-frame routines.
        ProcessDestroys();
        Time.frameCount++;
    }

    private enum Phase { FrameStart, Animate, LateFrame, Render }
    /// <summary>
    /// Indexed by the numeric value of Phase, so both must keep the same order.
    /// </summary>
    private static readonly string[] PhaseNames = { "FrameStart", "Animate", "LateFrame", "Render" };

    // Direct virtual calls: a delegate per call would allocate every frame.
    private static void RunPhase(EngineSystem s, Phase phase)
    {
        // RunPhaseUnprobed catches what a system throws, so End is reached for each Begin.
        if (FrameProbe.enabled)
        {
            var probe = FrameProbe.Begin();
            RunPhaseUnprobed(s, phase);
            FrameProbe.End(probe, s.GetType().Name, PhaseNames[(int)phase]);
            return;
        }
        RunPhaseUnprobed(s, phase);
    }

    private static void RunPhaseUnprobed(EngineSystem s, Phase phase)
    {
        // A system that throws is logged and loses only this call; the systems after it still run.
        try
        {
            switch (phase)
            {
                case Phase.FrameStart: s.FrameStart(); break;
                case Phase.Animate: s.AnimationUpdate(); break;
                case Phase.LateFrame: s.LateFrame(); break;
                default: s.Render(); break;
            }
        }
        catch (Exception e) { Debug.LogError($"{s.GetType().Name}: {e}"); }
    }

    private static void GuardBeforeFixedUpdate(EngineSystem s)
    {
        try { s.BeforeFixedUpdate(); }
        catch (Exception e) { Debug.LogError($"{s.GetType().Name}: {e}"); }
    }

    private static void GuardStep(EngineSystem s, float dt)
    {
        var probe = FrameProbe.enabled ? FrameProbe.Begin() : default;
        try { s.FixedStep(dt); }
        catch (Exception e) { Debug.LogError($"{s.GetType().Name}: {e}"); }
        if (FrameProbe.enabled) FrameProbe.End(probe, s.GetType().Name, "FixedStep");
    }

    private static void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Count is read again on each pass, so a behaviour queued by another one's Start is
        // started in the same run.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            // Cleared before the checks: a behaviour skipped because it is disabled now can be
            // queued again by its next enable.
            b.startQueued = false;
            if (b.started || !b.isActiveAndEnabled) continue;
            // Set before the call, so a Start that throws is not tried again.
            b.started = true;
            Call(b, static x => x.Start());
        }
        pendingStart.Clear();
    }

    internal static void Call(Behaviour b, Action<Behaviour> callback)
    {
        // A script exception ends here, so the bookkeeping that follows the callback in the caller
        // still happens. Callers mostly pass static lambdas, which capture nothing and need no new
        // delegate per call.
        try { callback(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---------------------------------------------------------------- registration and lifecycle

    internal static void RegisterGameObject(GameObject go) => allObjects.Add(go);

    internal static void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (!c.gameObject.activeInHierarchy) return; // Awake waits for the first activation
        Awaken(b);
        // Checked again because Awake may have destroyed the behaviour, disabled it or deactivated
        // its object.
        if (b.IsAlive && b.enabled && c.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    private static void Awaken(Behaviour b)
    {
        if (b.awakened) return;
        // Set before the callback, so an Awake that switches its own object off and on does not
        // run a second time.
        b.awakened = true;
        Call(b, static x => x.Awake());
    }

    private static void EnableBehaviour(Behaviour b)
    {
        // enableCalled pairs OnEnable with OnDisable: neither can come twice in a row.
        if (b.enableCalled || !b.IsAlive) return;
        b.enableCalled = true;
        // The lists are joined before OnEnable runs, so an OnEnable that disables its own
        // behaviour finds it there and takes it out again.
        if (b.info.hasUpdate) updateList.Add(b);
        if (b.info.hasLateUpdate) lateList.Add(b);
        if (b.info.hasFixedUpdate) fixedList.Add(b);
        Call(b, static x => x.OnEnable());
        // enableCalled is tested again since OnEnable may have disabled the behaviour. One that
        // has started before gets no second Start when it is enabled again.
        if (!b.started && !b.startQueued && b.enableCalled)
        {
            b.startQueued = true;
            pendingStart.Add(b);
        }
    }

    private static void DisableBehaviour(Behaviour b)
    {
        if (!b.enableCalled) return;
        // Cleared before OnDisable, so disabling again from inside that callback returns at once.
        b.enableCalled = false;
        // Remove ignores a list the behaviour is not in, so the info flags need no check here.
        updateList.Remove(b);
        lateList.Remove(b);
        fixedList.Remove(b);
        // The routines are ended, not paused: enabling the behaviour again does not resume them.
        RoutineRunner.StopAll(b);
        Call(b, static x => x.OnDisable());
    }

    internal static void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Worked out from the current state, so a call that changes nothing ends at the
        // enableCalled guards.
        bool shouldRun = b.enabled && b.gameObject.activeInHierarchy;
        if (shouldRun) EnableBehaviour(b);
        else DisableBehaviour(b);
    }

    internal static void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        ApplyActive(go, nowActive);
    }

    private static void ApplyActive(GameObject go, bool nowActive)
    {
        var comps = go.components;
        // Walks by index and rereads Count, because the callbacks may add components to this
        // object.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsAlive) continue;
            if (nowActive)
            {
                // Awake also runs for disabled behaviours; only OnEnable waits for the enabled
                // flag.
                Awaken(b);
                if (b.enabled && go.activeInHierarchy) EnableBehaviour(b);
            }
            else DisableBehaviour(b);
        }
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            // A child that is switched off itself was inactive before and stays so, and with it
            // the whole branch below, so nothing there needs a callback.
            if (child.activeSelf) ApplyActive(child, nowActive);
        }
    }

    // ---------------------------------------------------------------- destruction

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        // A delayed request leaves IsDestroyPending unset until it falls due, so the object can
        // still be destroyed sooner.
        if (delay > 0)
        {
            delayedDestroys.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            // An object cannot exist without its transform, so destroying the transform destroys
            // the object.
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    private static void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Time.timeAsDouble;
            // Goes backwards so that RemoveAt shifts only entries already visited.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (delayedDestroys[i].at > now) continue;
                var o = delayedDestroys[i].obj;
                delayedDestroys.RemoveAt(i);
                // The object may be in the queue already from a direct request; the IsAlive test
                // in the next loop skips the second entry.
                if (o.IsAlive) { o.IsDestroyPending = true; destroyQueue.Add(o); }
            }
        }
        // Destroy callbacks may destroy more; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.IsAlive) DestroyNow(o);
        }
        destroyQueue.Clear();
        // One sweep removes the frame's dead together. Until then they stay in the registry, which
        // is why the queries test IsAlive.
        if (objectsRemoved)
        {
            allObjects.RemoveAll(static g => !g.IsAlive);
            objectsRemoved = false;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (!go.IsAlive) return;
        go.IsDestroyPending = true;
        var comps = go.components;
        // Disables all behaviours before the first OnDestroy, so each OnDisable still finds its
        // sibling components alive.
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Behaviour b && b.IsAlive) DisableBehaviour(b);
        // The transform is left for the end, so OnDestroy callbacks can still use it.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is not Transform) DestroyComponent(comps[i], detach: false);
        // The loop needs a list that holds still, since each child detaches itself from this
        // transform as it dies.
        var children = go.transform.GetChildren();
        foreach (var child in children) DestroyGameObject(child.gameObject);
        go.transform.DetachFromParentForDestroy();
        go.transform.IsAlive = false;
        go.IsAlive = false;
        objectsRemoved = true;
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (!c.IsAlive) return;
        c.IsDestroyPending = true;
        if (c is Behaviour b)
        {
            // Does nothing when the whole object is going, because its behaviours were disabled
            // beforehand; it matters when a single component is destroyed.
            DisableBehaviour(b);
            // A behaviour on an object that was never active had no Awake, so it gets no OnDestroy
            // either.
            if (b.awakened) Call(b, static x => x.OnDestroy());
        }
        c.IsAlive = false;
        // Left out when the whole object dies, because DestroyGameObject is then looping over this
        // same list.
        if (detach) c.gameObject.components.Remove(c);
    }

    internal static void DestroySceneObjects(Scene scene)
    {
        // A copy, because destroy callbacks may create objects and so change the registry during
        // the loop. Only roots are picked; children go with them.
        var snapshot = allObjects.ToArray();
        foreach (var go in snapshot)
            if (go.IsAlive && go.transform.parentInternal == null && go.scene != SceneManager.PersistentScene)
                DestroyGameObject(go);
        // Empties the queue and sweeps the registry now rather than at the end of the frame.
        ProcessDestroys();
        delayedDestroys.RemoveAll(static d => !d.obj.IsAlive);
    }

    internal static void NotifySceneUnloaded(Scene scene)
    {
        foreach (var s in systemArray) s.SceneUnloaded(scene);
    }

    // ---------------------------------------------------------------- queries

    internal static GameObject? FindGameObject(string name)
    {
        // Scans in creation order, so the oldest active object with the name is returned.
        foreach (var go in allObjects)
            if (go.IsAlive && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    internal static GameObject? FindGameObjectWithTag(string tag)
    {
        foreach (var go in allObjects)
            if (go.IsAlive && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    internal static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in allObjects)
        {
            if (!go.IsAlive || (!includeInactive && !go.activeInHierarchy)) continue;
            // T may be GameObject itself, which GetComponent would not find.
            if (go is T g) return g;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal static T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var go in allObjects)
        {
            if (!go.IsAlive || (!includeInactive && !go.activeInHierarchy)) continue;
            // When T fits the object itself, as EngineObject does, its components are not listed
            // as well.
            if (go is T g) { result.Add(g); continue; }
            foreach (var c in go.components)
                if (c is T t && c.IsAlive) result.Add(t);
        }
        return result.ToArray();
    }

    internal static GameObject[] RootObjectsOf(Scene scene)
    {
        var result = new List<GameObject>();
        foreach (var go in allObjects)
            if (go.IsAlive && go.scene == scene && go.transform.parentInternal == null) result.Add(go);
        return result.ToArray();
    }

    internal static int RootIndexOf(Transform t)
    {
        // Counts live roots of the same scene in creation order: with roots A, B, C and B
        // destroyed, C has index 1. A transform with a parent is skipped and gives -1.
        int index = 0;
        foreach (var go in allObjects)
        {
            if (!go.IsAlive || go.transform.parentInternal != null || go.scene != t.gameObject.scene) continue;
            if (go.transform == t) return index;
            index++;
        }
        return -1;
    }

    // ---------------------------------------------------------------- application events

    private static Behaviour[] LiveBehaviours()
    {
        // Builds a separate array so that the callbacks may create objects while a broadcast runs.
        // Disabled behaviours are included once they have had Awake.
        var result = new List<Behaviour>();
        foreach (var go in allObjects)
        {
            if (!go.IsAlive) continue;
            foreach (var c in go.components)
                if (c is Behaviour b && b.IsAlive && b.awakened) result.Add(b);
        }
        return result.ToArray();
    }

    internal static void BroadcastPause(bool paused)
    {
        foreach (var b in LiveBehaviours()) Call(b, x => x.OnApplicationPause(paused));
    }

    internal static void BroadcastFocus(bool focused)
    {
        foreach (var b in LiveBehaviours()) Call(b, x => x.OnApplicationFocus(focused));
    }

    internal static void BroadcastQuit()
    {
        foreach (var b in LiveBehaviours()) Call(b, static x => x.OnApplicationQuit());
    }

    // ---------------------------------------------------------------- reset

    /// <summary>
    /// Throws away every object, routine and system and resets the clocks: a clean engine for the next test
    /// or host. No destroy callbacks run. Scene builders stay registered unless <paramref name="keepScenes"/> is false.
    /// </summary>
    public static void Reset(TimeProvider? clock = null, bool keepScenes = false)
    {
        // Systems shut down first, while the objects they may refer to are still marked alive.
        foreach (var s in systemArray)
        {
            try { s.Shutdown(); } catch (Exception e) { Debug.LogError($"{s.GetType().Name} shutdown: {e}"); }
        }
        systems.Clear();
        systemArray = Array.Empty<EngineSystem>();
        // Marks everything dead, so a reference kept across the reset reads as destroyed.
        foreach (var go in allObjects)
        {
            go.IsAlive = false;
            foreach (var c in go.components) c.IsAlive = false;
        }
        allObjects.Clear();
        updateList.Clear(); lateList.Clear(); fixedList.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        fixedAccumulator = 0;
        objectsRemoved = false;
        RoutineRunner.Reset();
        AssetRegistry.ResetState();
        TweenManager.Reset();
        Prefs.ResetState();
        Resources.ResetState();
        Time.Reset(clock);
        Application.Reset();
        SceneManager.Reset(keepScenes);
        Input.Reset();
        Rendering.OverlayPasses.Clear();
        // The input system is put back before the listeners run; other systems have to be added
        // again.
        AddSystem(new InputSystem());
        // Each listener on its own: one that throws must not leave the others' state stale.
        var handlers = EngineReset;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception e) { Debug.LogError($"engine reset: {e}"); }
        }
    }
}

/// <summary>A list of behaviours run each frame; removal leaves a hole filled at the next run, so running never allocates.</summary>
internal sealed class BehaviourList
{
    /// <summary>
    /// Entries below count are in call order, and null marks a hole. For each behaviour b held
    /// here, items[b.slots[kind]] is b.
    /// </summary>
    private Behaviour?[] items = new Behaviour?[64];
    /// <summary>
    /// Includes the holes, so it is the end of the used range and not the number of behaviours.
    /// </summary>
    private int count;
    private int holes;
    private readonly int kind;

    public BehaviourList(int kind) { this.kind = kind; }

    public void Add(Behaviour b)
    {
        // A negative slot means the behaviour is not in this list.
        if (b.slots[kind] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        b.slots[kind] = count;
        // Appends and never fills a hole, which keeps the call order and puts additions beyond the
        // range of a running pass.
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.slots[kind];
        if (slot < 0) return;
        // Nothing is shifted, so a pass in progress keeps its place and skips this entry if it has
        // not reached it yet.
        items[slot] = null;
        b.slots[kind] = -1;
        holes++;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) if (items[i] != null) items[i]!.slots[kind] = -1;
        Array.Clear(items);
        count = 0;
        holes = 0;
    }

    /// <summary>Calls this list's callback (update, late update or fixed update) on every started behaviour.</summary>
    public void Run()
    {
        if (holes > 0) Compact();
        int n = count; // objects added while running wait for the next frame
        var arr = items;
        for (int i = 0; i < n; i++)
        {
            var b = arr[i];
            if (b == null || !b.started) continue;
            var probe = FrameProbe.enabled ? FrameProbe.Begin() : default;
            try
            {
                // Direct virtual calls: cheaper than a delegate per call.
                switch (kind)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
            if (FrameProbe.enabled) FrameProbe.End(probe, b.GetType().Name, kind == 0 ? "Update" : kind == 1 ? "LateUpdate" : "FixedUpdate");
            // Without this the loop would go on reading the old array, where behaviours removed
            // after the growth are still present.
            if (arr != items) arr = items; // grown by an add during the call
        }
    }

    private void Compact()
    {
        // Closes the gaps and keeps the order: A, null, C, null, E becomes A, C, E with slots 0,
        // 1, 2, and the two freed entries at the end are cleared. w never passes r, so no unread
        // entry is overwritten.
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            b.slots[kind] = w;
            items[w++] = b;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
