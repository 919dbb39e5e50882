/*
 * Runs a state machine over humanoid clips and blend trees and turns the result into bone
 * rotations, root travel and event calls. Assigning a controller makes Bind resolve parameter
 * names to indices and enter the default state; parameters, Play and the cross-fades then steer
 * it. Each Tick or manual Update goes through Evaluate, which checks transitions, advances the one
 * or two playing states, poses the bones, ends a finished fade and applies root motion, in that
 * order. The fields cur and next hold the playing states, and pose keeps the last blend so that an
 * interrupted fade can start from it. Only layer 0 of the controller is played.
 */
using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Animation;

/// <summary>
/// Consulted on the automatic Tick only: a manual Update counts as seen and poses the bones in any
/// mode.
/// </summary>
public enum AnimatorCullingMode
{
    /// <summary>Always animate, seen or not.</summary>
    AlwaysAnimate = 0,
    /// <summary>When not seen (or beyond <see cref="Animator.cullingDistance"/>): time, transitions, events and root motion run, the bones are not posed.</summary>
    CullUpdateTransforms = 1,
    /// <summary>When not seen (or too far): nothing runs at all.</summary>
    CullCompletely = 2,
}

/// <summary>
/// Chooses which frame delta Tick reads; a manual Update brings its own seconds and ignores this.
/// </summary>
public enum AnimatorUpdateMode { Normal = 0, UnscaledTime = 2 }

/// <summary>What the animator reports about a state on a layer.</summary>
public struct AnimatorStateInfo
{
    /// <summary>
    /// Hash of the layer name, a dot and the state name, while shortNameHash covers the state name
    /// alone.
    /// </summary>
    public int fullPathHash;
    public int shortNameHash;
    /// <summary>Time in lengths of the motion: 0.5 half-way, 2.25 a quarter into the third loop.</summary>
    public float normalizedTime;
    /// <summary>
    /// Seconds at speed 1. For a blend tree it is the weighted length at the current blend value,
    /// so it can change while the state plays.
    /// </summary>
    public float length;
    /// <summary>
    /// The state's own factor, without its speed parameter and without the animator's speed.
    /// </summary>
    public float speed;
    public bool loop;

    public readonly int nameHash => fullPathHash;
    /// <summary>
    /// Accepts the bare state name as well as the form with the layer name and a dot before it.
    /// </summary>
    public readonly bool IsName(string name) =>
        Animator.StringToHash(name) is int h && (h == fullPathHash || h == shortNameHash);
}

/// <summary>A behaviour on the animator's object that takes the root motion instead of the animator applying it.</summary>
public interface IAnimatorMoveReceiver
{
    /// <summary>
    /// Called after deltaPosition, deltaRotation and velocity are set, on the first enabled
    /// receiver found; the animator then leaves the transform alone.
    /// </summary>
    void OnAnimatorMove();
}

/// <summary>A behaviour on the animator's object that receives every animation event (besides the call by name).</summary>
public interface IAnimationEventReceiver
{
    /// <summary>
    /// Runs before the method named by the event is looked up on the same behaviour, so a behaviour
    /// with both gets both calls.
    /// </summary>
    void OnAnimationEvent(AnimationEvent e);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a <see cref="Skeleton"/> (on this object or below it).
/// Runs after the frame's updates and before the late updates; when disabled it still poses on a
/// manual <see cref="Update(float)"/>. Events call the method of that name (no argument, or one
/// <see cref="AnimationEvent"/>, string, float or int) on the enabled behaviours of this object.
/// Root motion, when applied, goes to an <see cref="IAnimatorMoveReceiver"/> on this object, else to a
/// character controller on it, else to this transform; it never moves the bones.
/// </summary>
public sealed partial class Animator : Behaviour
{
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable, so it lists the enabled animators, each once.
    /// </summary>
    internal static readonly List<Animator> active = new();

    /// <summary>The stable 32-bit hash the animator keys parameters and states by.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-16 characters, relying on the multiplication wrapping around at 32 bits.
        // It must stay case-sensitive and unchanged as long as hashes are kept outside, since
        // parameters and states are found by it alone.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    private AnimatorController? controller;
    private Skeleton? skeletonRef;

    // Parameters: one float per parameter (bools and triggers 0 or 1).
    private float[] values = Array.Empty<float>();
    /// <summary>
    /// Parallel to values, index for index; ConsumeTriggers needs it to tell a trigger from a bool,
    /// as both are stored as 0 or 1.
    /// </summary>
    private AnimatorControllerParameterType[] types = Array.Empty<AnimatorControllerParameterType>();
    private readonly Dictionary<int, int> paramIndex = new();
    /// <summary>
    /// Hashes already reported as missing, so a wrong name used every frame warns once. Bind does
    /// not clear it, so the warning is not repeated after a change of controller.
    /// </summary>
    private readonly HashSet<int> warnedParams = new();

    // Resolved references, made once per controller.
    private readonly Dictionary<AnimatorStateTransition, int[]> conditionIndex = new();
    /// <summary>
    /// Index of the parameter that scales a state's speed, or -1 when the state has none or the
    /// name is unknown.
    /// </summary>
    private readonly Dictionary<AnimatorState, int> speedIndex = new();
    private readonly Dictionary<BlendTree, int> blendIndex = new();
    /// <summary>
    /// Holds each state under two keys, its short name and its name with the layer in front, so
    /// callers may use either hash.
    /// </summary>
    private readonly Dictionary<int, AnimatorState> stateByHash = new();

    /// <summary>
    /// One state being played. As a struct it is copied by assignment, which is how next becomes
    /// cur at the end of a fade. The field norm counts motion lengths and is not wrapped, so 2.25
    /// is a quarter into the third loop.
    /// </summary>
    private struct Playing
    {
        public AnimatorState? state;
        public float norm;
        public bool fresh; // events at the very start time fire on the first advance
    }

    private Playing cur, next;
    /// <summary>
    /// fromSnapshot means the fade starts from the frozen pose instead of cur. It has a meaning
    /// only while inTransition is true, and the code tests the two together.
    /// </summary>
    private bool inTransition, fromSnapshot;
    /// <summary>
    /// Both in seconds; the elapsed part grows by the delta already multiplied by speed, so a
    /// faster animator also fades faster.
    /// </summary>
    private float transElapsed, transDuration;
    private AnimatorStateTransition? transition;

    /// <summary>
    /// The last blended rotations as offsets from the rest pose, not final bone rotations.
    /// StartTransition copies them to snapshot when a fade is interrupted.
    /// </summary>
    private readonly Quaternion[] pose = new Quaternion[Skeleton.BoneCount];
    private readonly Quaternion[] snapshot = new Quaternion[Skeleton.BoneCount];
    private Vector3 poseHips, snapshotHips;
    /// <summary>
    /// Scratch list reused by Send and ApplyRoot to avoid an allocation per call; each clears it
    /// before filling it.
    /// </summary>
    private readonly List<Behaviour> receivers = new();
    private readonly List<Renderer> cullRenderers = new();
    private bool renderersCached;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        // Assigning rebinds even when the controller is the same one: parameters return to their
        // defaults and the default state starts over.
        set { controller = value; Bind(); }
    }

    /// <summary>The skeleton posed; found on this object or its children when not set.</summary>
    public Skeleton? skeleton
    {
        // The search result is kept once found; while nothing is found, each read searches again.
        get => skeletonRef ??= GetComponent<Skeleton>() ?? GetComponentInChildren<Skeleton>(true);
        set => skeletonRef = value;
    }

    public bool isHuman => skeleton != null;
    public bool applyRootMotion { get; set; }
    /// <summary>
    /// Multiplies the time step of automatic and manual updates alike. At 0 the states stand still,
    /// but the bones are still posed.
    /// </summary>
    public float speed { get; set; } = 1f;
    /// <summary>
    /// Events passed while this is false are dropped, not held back for later.
    /// </summary>
    public bool fireEvents { get; set; } = true;
    public AnimatorCullingMode cullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;
    /// <summary>Beyond this distance from the main camera the animator counts as not seen.</summary>
    public float cullingDistance { get; set; } = float.PositiveInfinity;
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Root motion of the last update, in world space (already scaled to the skeleton).</summary>
    public Vector3 deltaPosition { get; private set; }
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;
    public Vector3 velocity { get; private set; }
    /// <summary>True when the last update skipped posing the bones because the rider was not seen.</summary>
    public bool isCulled { get; private set; }
    /// <summary>Frame count of the last update that posed the bones.</summary>
    public int lastPosedFrame { get; private set; } = -1;
    /// <summary>
    /// Looks only at a clip played directly by the current state; a blend tree gives false.
    /// </summary>
    public bool hasRootMotion => cur.state?.motion is AnimationClip c && c.hasRootMotion;
    public int layerCount => controller?.layers.Count ?? 0;
    public int parameterCount => values.Length;

    public Transform? GetBoneTransform(HumanBodyBones bone) => skeleton?.GetBone(bone);

    /// <summary>
    /// The Contains test keeps a second call from adding the animator twice.
    /// </summary>
    protected internal override void OnEnable() { AnimationSystem.Ensure(); if (!active.Contains(this)) active.Add(this); }
    protected internal override void OnDisable() { active.Remove(this); }

    // ---------------------------------------------------------------- parameters

    private void Bind()
    {
        // Everything resolved for the former controller goes first. Parameters must then be
        // indexed before the states are walked, because Resolve, BindMotion and the speed lookup
        // all go through paramIndex.
        paramIndex.Clear(); conditionIndex.Clear(); speedIndex.Clear(); blendIndex.Clear(); stateByHash.Clear();
        cur = default; next = default; inTransition = false; transition = null;
        if (controller == null) { values = Array.Empty<float>(); types = Array.Empty<AnimatorControllerParameterType>(); return; }
        var ps = controller.parameters;
        values = new float[ps.Count];
        types = new AnimatorControllerParameterType[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            paramIndex[p.nameHash] = i;
            types[i] = p.type;
            // Each type is stored as a float, with triggers falling to the last case and starting
            // unset.
            values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1 : 0,
                _ => 0,
            };
        }
        // The controller needs at least one layer here; further layers are not read.
        var layer = controller.layers[0];
        var sm = layer.stateMachine;
        foreach (var s in sm.stateList)
        {
            // If two states share a name, the later one in the list takes the key.
            stateByHash[s.nameHash] = s;
            stateByHash[StringToHash(layer.name + "." + s.name)] = s;
            speedIndex[s] = s.speedParameter.Length > 0 ? Find(s.speedParameter) : -1;
            foreach (var t in s.transitionList) Resolve(t);
            BindMotion(s.motion);
        }
        foreach (var t in sm.anyList) Resolve(t);
        // Starts the default state at time 0; without one, cur stays empty and Evaluate does
        // nothing until Play or a cross-fade sets a state.
        if (sm.defaultState != null) Enter(ref cur, sm.defaultState, 0);
    }

    private void BindMotion(Motion? m)
    {
        // Clips have no parameter to resolve. Trees are followed down through their children, so
        // nested trees get an index as well.
        if (m is not BlendTree bt) return;
        blendIndex[bt] = Find(bt.blendParameter);
        foreach (var c in bt.children) BindMotion(c.motion);
    }

    private void Resolve(AnimatorStateTransition t)
    {
        // Keeps one index per condition, in the same order as the list. An unknown name gives -1,
        // which ConditionsHold treats as a failed condition.
        var idx = new int[t.conditionList.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = Find(t.conditionList[i].parameter);
        conditionIndex[t] = idx;
    }

    private int Find(string name) => Find(StringToHash(name), name);

    /// <summary>
    /// Returns the parameter's index or -1, warning the first time a hash is missing. The setters
    /// then ignore the call and the getters answer 0 or false.
    /// </summary>
    private int Find(int hash, string? name = null)
    {
        if (paramIndex.TryGetValue(hash, out int i)) return i;
        if (warnedParams.Add(hash)) Debug.LogWarning($"Parameter '{name ?? hash.ToString()}' does not exist.");
        return -1;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) { int i = Find(id); if (i >= 0) values[i] = value; }
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) { int i = Find(id); return i >= 0 ? values[i] : 0; }
    public void SetInteger(string name, int value) => SetFloat(StringToHash(name), value);
    /// <summary>
    /// Integers share the float storage, so they are exact only up to 16,777,216 in size.
    /// </summary>
    public void SetInteger(int id, int value) => SetFloat(id, value);
    public int GetInteger(string name) => (int)GetFloat(name);
    /// <summary>
    /// The cast cuts toward zero: a stored 2.9 reads as 2.
    /// </summary>
    public int GetInteger(int id) => (int)GetFloat(id);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) { int i = Find(id); if (i >= 0) values[i] = value ? 1 : 0; }
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) { int i = Find(id); return i >= 0 && values[i] != 0; }
    /// <summary>
    /// A trigger is a bool slot set to 1. It stays set until a transition that tests it is taken or
    /// ResetTrigger clears it, so it can wait for a later state.
    /// </summary>
    public void SetTrigger(string name) => SetBool(StringToHash(name), true);
    public void SetTrigger(int id) => SetBool(id, true);
    public void ResetTrigger(string name) => SetBool(StringToHash(name), false);
    public void ResetTrigger(int id) => SetBool(id, false);
    public bool HasParameter(int id) => paramIndex.ContainsKey(id);
    /// <summary>
    /// The layer argument has no influence, as states of the base layer are the only ones known.
    /// </summary>
    public bool HasState(int layer, int stateHash) => stateByHash.ContainsKey(stateHash);

    // ---------------------------------------------------------------- states

    private void Enter(ref Playing p, AnimatorState s, float normalizedTime)
    {
        p.state = s;
        p.norm = normalizedTime;
        // Marks the start, so that an event lying exactly at normalizedTime is not missed by the
        // strict comparison in FireEvents.
        p.fresh = true;
    }

    /// <summary>
    /// Jumps to a state at a normalised time (layer -1 or 0: the base layer). With the default time a
    /// state that already plays keeps playing; any other starts at 0. The pose shows at the next update.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!stateByHash.TryGetValue(stateNameHash, out var s))
        {
            Debug.LogWarning($"Animator.Play: state {stateNameHash} not found on '{name}'.");
            return;
        }
        // Negative infinity stands for "no time given". The state is left running only if it is
        // current and no fade is under way; during a fade away from it, the fade is dropped and
        // the state restarts at 0.
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (cur.state == s && !inTransition) return;
            normalizedTime = 0;
        }
        inTransition = false; transition = null; next = default;
        // A time that is NaN or positive infinity becomes 0, as it would otherwise spoil each
        // later addition to norm.
        Enter(ref cur, s, float.IsFinite(normalizedTime) ? normalizedTime : 0);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float duration, int layer = -1, float normalizedTime = 0) =>
        CrossFadeInFixedTime(StringToHash(stateName), duration, layer, normalizedTime);

    public void CrossFadeInFixedTime(int stateNameHash, float duration, int layer = -1, float normalizedTime = 0)
    {
        // An unknown state is ignored without a warning, unlike in Play.
        if (!stateByHash.TryGetValue(stateNameHash, out var s)) return;
        StartTransition(s, duration, normalizedTime, null);
    }

    /// <summary>Cross-fades to a state over a part of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTime = 0) =>
        CrossFadeInFixedTime(stateName, normalizedDuration * CurrentLength(), layer, normalizedTime);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(cur);

    /// <summary>
    /// Outside a fade this is an empty struct, with hashes and times of 0.
    /// </summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => inTransition ? Info(next) : default;

    public bool IsInTransition(int layer) => inTransition;

    /// <summary>Weight of the current state in the pose (1 outside transitions).</summary>
    public float GetCurrentStateWeight(int layer = 0) => inTransition ? 1 - TransitionWeight : 1;

    /// <summary>Weight of the state being faded to (0 outside transitions); the two always sum to 1.</summary>
    public float GetNextStateWeight(int layer = 0) => inTransition ? TransitionWeight : 0;

    /// <summary>
    /// Linear from 0 to 1 over the fade. A duration of 0 counts as finished, which also avoids
    /// dividing by it.
    /// </summary>
    private float TransitionWeight => transDuration > 0 ? Math.Clamp(transElapsed / transDuration, 0, 1) : 1;

    private AnimatorStateInfo Info(in Playing p)
    {
        if (p.state == null) return default;
        var layerName = controller?.layers[0].name ?? "Base Layer";
        return new AnimatorStateInfo
        {
            fullPathHash = StringToHash(layerName + "." + p.state.name),
            shortNameHash = p.state.nameHash,
            normalizedTime = p.norm,
            length = MotionLength(p.state.motion),
            speed = p.state.speed,
            loop = p.state.motion?.isLooping ?? false,
        };
    }

    private float CurrentLength() => cur.state == null ? 1 : MotionLength(cur.state.motion);

    /// <summary>
    /// Seconds one pass of a motion takes at speed 1. A tree adds up its children's lengths by
    /// weight, each divided by its time scale: weights 0.25 and 0.75 on clips of 1 s and 2 s give
    /// 1.75 s, or 1 s if the second has time scale 2. Empty trees and missing motions count as 1 s.
    /// </summary>
    private float MotionLength(Motion? m)
    {
        switch (m)
        {
            case AnimationClip c: return c.length;
            case BlendTree bt:
            {
                int n = bt.children.Count;
                if (n == 0) return 1;
                Span<float> w = stackalloc float[n];
                bt.GetWeights(BlendValue(bt), w);
                float len = 0;
                for (int i = 0; i < n; i++)
                    if (w[i] > 0) len += w[i] * MotionLength(bt.children[i].motion) / MathF.Max(1e-3f, bt.children[i].timeScale);
                // The lower bound keeps callers, which divide by this length, away from zero.
                return MathF.Max(1e-3f, len);
            }
            default: return 1;
        }
    }

    private float BlendValue(BlendTree bt) => blendIndex.TryGetValue(bt, out int i) && i >= 0 ? values[i] : 0;

    // ---------------------------------------------------------------- transitions

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        // All conditions must hold; a transition without conditions passes at once and depends on
        // its exit time alone.
        var idx = conditionIndex[t];
        for (int i = 0; i < idx.Length; i++)
        {
            int k = idx[i];
            if (k < 0) return false;
            var c = t.conditionList[i];
            float v = values[k];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears only the triggers this transition tests. It runs once the transition is chosen, so
    /// one that failed on another condition leaves its trigger set.
    /// </summary>
    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        var idx = conditionIndex[t];
        for (int i = 0; i < idx.Length; i++)
            if (idx[i] >= 0 && types[idx[i]] == AnimatorControllerParameterType.Trigger) values[idx[i]] = 0;
    }

    private static bool ExitReached(AnimatorStateTransition t, float before, float after, bool loop)
    {
        if (!t.hasExitTime) return true;
        // Without a loop, or with an exit time of 1 or more, the time is an absolute count of
        // lengths: 1.5 means halfway through the second pass, and the test stays true from then
        // on.
        if (!loop || t.exitTime >= 1) return after >= t.exitTime;
        // A looping state passes the exit time once every loop.
        float e = t.exitTime;
        // Finds the first exit point after the step's start. With exit time 0.75 and a step from
        // 2.6 to 2.8, k is 2 and the point 2.75, so it is reached. Starting exactly at 2.75 gives
        // 3.75, so the same point does not count twice.
        float k = MathF.Floor(before - e) + 1;
        return after >= k + e;
    }

    /// <summary>
    /// Takes at most one transition per update, the first match in list order. Those from any state
    /// come first and may interrupt a running fade; the current state's own are looked at only when
    /// no fade is running.
    /// </summary>
    private void CheckTransitions(float before, float after)
    {
        var sm = controller!.layers[0].stateMachine;
        foreach (var t in sm.anyList)
        {
            var dest = t.destinationState;
            if (dest == null) continue;
            // During a fade the target counts as the present state. Without this test, a condition
            // that stays true would restart the same fade on each update.
            if (!t.canTransitionToSelf && (inTransition ? next.state == dest : cur.state == dest)) continue;
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            StartTransition(dest, Duration(t), t.offset, t);
            return;
        }
        if (inTransition || cur.state == null) return;
        bool loop = cur.state.motion?.isLooping ?? false;
        foreach (var t in cur.state.transitionList)
        {
            if (t.destinationState == null || !ExitReached(t, before, after, loop) || !ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            StartTransition(t.destinationState, Duration(t), t.offset, t);
            return;
        }
    }

    /// <summary>
    /// A relative duration is measured in lengths of the current state, so it has to be worked out
    /// before StartTransition changes cur.
    /// </summary>
    private float Duration(AnimatorStateTransition t) => t.hasFixedDuration ? t.duration : t.duration * CurrentLength();

    private void StartTransition(AnimatorState dest, float duration, float offset, AnimatorStateTransition? t)
    {
        // With no time to fade, or nothing to fade from, the target becomes current at once.
        if (duration <= 0 || cur.state == null)
        {
            inTransition = false; transition = null; next = default;
            Enter(ref cur, dest, offset);
            return;
        }
        if (inTransition)
        {
            // Interrupted: fade from the pose as it stands now.
            Array.Copy(pose, snapshot, pose.Length);
            snapshotHips = poseHips;
            fromSnapshot = true;
            // The former target moves to cur, where its time keeps running and its info can be
            // read. The pose comes from the snapshot, so it has no weight in the picture.
            cur = next;
        }
        else fromSnapshot = false;
        Enter(ref next, dest, offset);
        inTransition = true;
        transition = t;
        transElapsed = 0;
        transDuration = duration;
    }

    // ---------------------------------------------------------------- update

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds and poses the skeleton (0 only poses).</summary>
    public void Update(float deltaTime) => Evaluate(MathF.Max(0, deltaTime), true);

    /// <summary>
    /// Automatic step, subject to culling, with the delta chosen by updateMode.
    /// </summary>
    internal void Tick()
    {
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Evaluate(dt, false);
    }

    private bool Seen()
    {
        if (cullingMode == AnimatorCullingMode.AlwaysAnimate) return true;
        var cam = Camera.main;
        // Distances are compared squared to spare the root. With the default infinite distance, or
        // no main camera, this test is skipped.
        if (cam != null && float.IsFinite(cullingDistance)
            && Vector3.DistanceSquared(cam.transform.position, transform.position) > cullingDistance * cullingDistance) return false;
        // A headless run ignores renderer visibility, but the distance test above still applies.
        if (Application.isHeadless) return true;
        if (!renderersCached) RefreshRenderers();
        // With no renderers to judge by, the animator counts as seen.
        if (cullRenderers.Count == 0) return true;
        for (int i = 0; i < cullRenderers.Count; i++)
            if (cullRenderers[i].isVisible) return true;
        return false;
    }

    /// <summary>Re-reads which renderers below this object decide whether the rider is seen.</summary>
    public void RefreshRenderers()
    {
        // The list includes inactive objects and is kept until the next call, so renderers added
        // later are not considered before then.
        cullRenderers.Clear();
        gameObject.GetComponentsInChildren(true, cullRenderers);
        renderersCached = true;
    }

    private void Evaluate(float dt, bool manual)
    {
        // Cleared before the early returns, so a reader does not apply the last step's root motion
        // again when nothing ran.
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        if (controller == null || cur.state == null) return;
        bool seen = manual || Seen();
        if (!seen && cullingMode == AnimatorCullingMode.CullCompletely) { isCulled = true; return; }
        isCulled = !seen;
        dt *= speed;

        float before = cur.norm;
        // Looks ahead to where the current state will stand, for the exit-time test only; Advance
        // does the actual step. At 0.5 in a 2 s clip, 0.1 s at speed 1 leads to 0.55.
        float after = before + dt * StateSpeed(cur.state) / MotionLength(cur.state.motion);

        // Comes before the advance, so a state entered here already moves by the full step in this
        // update.
        CheckTransitions(before, after);
        var rootPos = Vector3.Zero;
        float rootYaw = 0;
        float wNext = 0;
        if (inTransition)
        {
            transElapsed += dt;
            wNext = TransitionWeight;
        }
        // In a fade from a snapshot the old side is a frozen pose, so cur adds no root motion, and
        // its events are switched off below.
        float wCur = fromSnapshot && inTransition ? 0 : 1 - wNext;

        Advance(ref cur, dt, wCur, ref rootPos, ref rootYaw, !fromSnapshot || !inTransition);
        if (inTransition) Advance(ref next, dt, wNext, ref rootPos, ref rootYaw, true);

        // Has to run before the fade is closed. Afterwards inTransition is false and 1 - wNext is
        // 0, so the new cur would get no weight and the bones would show the rest pose for one
        // frame.
        if (!isCulled) Pose(wNext);

        if (inTransition && transElapsed >= transDuration)
        {
            cur = next;
            next = default;
            inTransition = false;
            fromSnapshot = false;
            transition = null;
        }

        ApplyRoot(rootPos, rootYaw, dt);
        if (!isCulled) lastPosedFrame = Time.frameCount;
    }

    /// <summary>
    /// Product of the state's speed and its speed parameter, if one was found; a parameter of 0
    /// halts the state.
    /// </summary>
    private float StateSpeed(AnimatorState s)
    {
        float v = s.speed;
        if (speedIndex.TryGetValue(s, out int i) && i >= 0) v *= values[i];
        return v;
    }

    private void Advance(ref Playing p, float dt, float weight, ref Vector3 rootPos, ref float rootYaw, bool events)
    {
        if (p.state == null) return;
        float len = MotionLength(p.state.motion);
        float n0 = p.norm;
        // Worked out afresh from the length, which in a tree follows the blend value, so the
        // children keep a common normalised time whatever their lengths.
        float n1 = n0 + dt * StateSpeed(p.state) / len;
        bool fresh = p.fresh;
        // Used up by the first advance even if the weight is 0 or events are off.
        p.fresh = false;
        p.norm = n1;
        var m = p.state.motion;
        if (m == null) return;
        if (weight > 0) RootMotion(m, n0, n1, weight, ref rootPos, ref rootYaw);
        if (events && fireEvents && weight > 0) FireEvents(m, n0, n1, fresh);
    }

    private void RootMotion(Motion m, float n0, float n1, float weight, ref Vector3 pos, ref float yaw)
    {
        switch (m)
        {
            case AnimationClip c when c.hasRootMotion:
            {
                // Looping clips are sampled beyond their length: in a 2 s clip, a step from 0.9 to
                // 1.1 reads 1.8 s and 2.2 s, and the travel of the finished cycle is included.
                // With wrapped time the root would jump back.
                float t0 = ClipTime(c, n0), t1 = ClipTime(c, n1);
                var p0 = c.SampleRootPosition(t0);
                var p1 = c.SampleRootPosition(t1);
                float y0 = c.SampleRootYaw(t0), y1 = c.SampleRootYaw(t1);
                // Express the step in the frame the root faces at the step's start.
                var back = MathUtil.AngleAxis(-y0, Vector3.UnitY);
                pos += Vector3.Transform(p1 - p0, back) * weight;
                yaw += (y1 - y0) * weight;
                break;
            }
            case BlendTree bt:
            {
                int n = bt.children.Count;
                Span<float> w = stackalloc float[n];
                bt.GetWeights(BlendValue(bt), w);
                // Children share the same normalised step, and weights multiply on the way down:
                // 0.5 for the state and 0.4 for the child adds 0.2 of its travel.
                for (int i = 0; i < n; i++)
                    if (w[i] > 0) RootMotion(bt.children[i].motion, n0, n1, weight * w[i], ref pos, ref yaw);
                break;
            }
        }
    }

    // Looping clips run on unwrapped time (for root travel); others stop at their end.
    private static float ClipTime(AnimationClip c, float norm) => c.isLooping ? norm * c.length : Math.Clamp(norm, 0, 1) * c.length;

    private void FireEvents(Motion m, float n0, float n1, bool fresh)
    {
        // Only the child with the largest weight fires, so blended walk cycles do not double their
        // footsteps. On a tie the lower index wins.
        if (m is BlendTree bt)
        {
            int n = bt.children.Count;
            if (n == 0) return;
            Span<float> w = stackalloc float[n];
            bt.GetWeights(BlendValue(bt), w);
            int best = 0;
            for (int i = 1; i < n; i++) if (w[i] > w[best]) best = i;
            FireEvents(bt.children[best].motion, n0, n1, fresh);
            return;
        }
        if (m is not AnimationClip c || c.events.Count == 0) return;
        var list = c.events;
        if (!c.isLooping)
        {
            for (int i = 0; i < list.Count; i++)
            {
                float e = list[i].time / c.length;
                // The step covers times after n0 up to and including n1, so an event on the border
                // of two steps fires once. Only a fresh state also takes one exactly at n0.
                if ((e > n0 || (fresh && e >= n0)) && e <= n1) Send(list[i]);
            }
            return;
        }
        // Once per loop passed, however long the step.
        int k0 = (int)MathF.Floor(n0), k1 = (int)MathF.Floor(n1);
        // Limits the catch-up after a huge step to the loops from k1 - 1000 to k1.
        if (k1 - k0 > 1000) k0 = k1 - 1000;
        for (int k = k0; k <= k1; k++)
            for (int i = 0; i < list.Count; i++)
            {
                // An event at 0.5 s in a 2 s clip lies at 0.25 of each loop. A step from 1.9 to
                // 3.3 visits loops 1 to 3: 1.25 is already past, while 2.25 and 3.25 both fire.
                float e = k + list[i].time / c.length;
                if ((e > n0 || (fresh && e >= n0)) && e <= n1) Send(list[i]);
            }
    }

    private void Send(AnimationEvent e)
    {
        receivers.Clear();
        gameObject.GetComponents(receivers);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            // The animator skips itself, as an event named like one of its own public methods
            // would otherwise call it.
            if (!b.isActiveAndEnabled || b == this) continue;
            // An exception is logged and the remaining behaviours still get the event. If the
            // interface call throws, the call by name on that same behaviour is left out.
            try
            {
                if (b is IAnimationEventReceiver r) r.OnAnimationEvent(e);
                AnimationEventDispatch.Call(b, e);
            }
            catch (Exception ex) { Debug.LogError($"Animation event '{e.functionName}' on '{name}': {ex}"); }
        }
    }

    private void ApplyRoot(Vector3 localPos, float yaw, float dt)
    {
        // Travel is authored for the reference body, so it is multiplied by the skeleton's scale,
        // or by 1 without a skeleton.
        float s = skeleton?.scale ?? 1f;
        var rot = transform.rotation;
        deltaPosition = Vector3.Transform(localPos * s, rot);
        // The turn is about the root's own up axis; reported as a world rotation (new = delta × old).
        deltaRotation = yaw != 0 ? Quaternion.Normalize(rot * MathUtil.AngleAxis(yaw, Vector3.UnitY) * Quaternion.Conjugate(rot)) : Quaternion.Identity;
        // A step of 0 would divide by zero, so it reports no velocity.
        velocity = dt > 0 ? deltaPosition / dt : Vector3.Zero;
        // The deltas are set by now, so other code can read and use them even when the animator
        // does not apply them.
        if (!applyRootMotion) return;
        receivers.Clear();
        gameObject.GetComponents(receivers);
        for (int i = 0; i < receivers.Count; i++)
            if (receivers[i] is IAnimatorMoveReceiver r && receivers[i].isActiveAndEnabled) { r.OnAnimatorMove(); return; }
        if (deltaPosition == Vector3.Zero && yaw == 0) return;
        // An enabled character controller makes the move itself; otherwise the position is set
        // directly.
        var cc = GetComponent<CharacterController>();
        if (cc != null && cc.enabled) cc.Move(deltaPosition);
        else transform.position += deltaPosition;
        // Multiplying the world delta by the old rotation gives the old rotation followed by the
        // yaw about its own up axis.
        if (yaw != 0) transform.rotation = deltaRotation * rot;
    }

    // ---------------------------------------------------------------- pose

    private void Pose(float wNext)
    {
        var sk = skeleton;
        if (sk == null) return;
        Span<Quaternion> acc = stackalloc Quaternion[Skeleton.BoneCount];
        // The weighted sums must begin at zero, not at identity, which would pull each bone toward
        // its rest pose.
        acc.Clear();
        var hips = Vector3.Zero;
        // In an interrupted fade the stored pose takes the place of the current state and fades
        // out with the same weight.
        if (inTransition && fromSnapshot)
        {
            float w = 1 - wNext;
            for (int b = 0; b < acc.Length; b++) acc[b] = snapshot[b] * w;
            hips = snapshotHips * w;
        }
        else if (cur.state?.motion != null) Accumulate(cur.state.motion, cur.norm, 1 - wNext, acc, ref hips);
        if (inTransition && next.state?.motion != null) Accumulate(next.state.motion, next.norm, wNext, acc, ref hips);

        for (int b = 0; b < acc.Length; b++)
        {
            var q = acc[b];
            float l = q.Length();
            // Normalising turns the weighted sum back into a rotation. A bone that received
            // nothing falls back to identity, which is its rest pose.
            pose[b] = l > 1e-6f ? q * (1f / l) : Quaternion.Identity;
        }
        // Stored without the skeleton's scale, as an interrupted fade feeds it back into this sum
        // and it is scaled only when written to the bone.
        poseHips = hips;
        for (int b = 0; b < Skeleton.BoneCount; b++)
        {
            var t = sk.GetBone((HumanBodyBones)b);
            if (t == null) continue;
            // The clip's rotation is an offset, so it is applied on top of the rest rotation;
            // bones the skeleton lacks are passed over.
            var rot = sk.restRotation[b] * pose[b];
            // Bone 0 is the only one that is also moved, by the blended hips offset in the
            // skeleton's scale.
            if (b == 0) t.SetLocalPositionAndRotation(sk.restPosition[0] + hips * sk.scale, rot);
            else t.localRotation = rot;
        }
    }

    private void Accumulate(Motion m, float norm, float weight, Span<Quaternion> acc, ref Vector3 hips)
    {
        if (weight <= 0) return;
        switch (m)
        {
            case AnimationClip c:
            {
                float t = c.isLooping ? norm * c.length : Math.Clamp(norm, 0, 1) * c.length;
                for (int b = 0; b < acc.Length; b++)
                {
                    var q = c.SampleRotation((HumanBodyBones)b, t);
                    // q and -q are the same rotation, but summed with opposite signs they would
                    // cancel out. Flipping to the side of the sum so far blends along the shorter
                    // way; the first one added meets a zero sum and stays as it is.
                    if (Quaternion.Dot(acc[b], q) < 0) q = -q;
                    acc[b] += q * weight;
                }
                // Unlike the rotations, this sum is not normalised later, so the weights reaching
                // it should add up to 1 for a full offset.
                hips += c.SampleHipsOffset(t) * weight;
                break;
            }
            case BlendTree bt:
            {
                int n = bt.children.Count;
                Span<float> w = stackalloc float[n];
                bt.GetWeights(BlendValue(bt), w);
                // Children without weight are not sampled, which saves going through all their
                // bones.
                for (int i = 0; i < n; i++)
                    if (w[i] > 0) Accumulate(bt.children[i].motion, norm, weight * w[i], acc, ref hips);
                break;
            }
        }
    }
}

/// <summary>Calls an animation event's method by name on a behaviour (methods looked up once per type).</summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// Keyed by exact type and method name. A failed search is stored as null, so a behaviour
    /// without the method is not searched again for each event.
    /// </summary>
    private static readonly Dictionary<(Type, string), System.Reflection.MethodInfo?> cache = new();
    /// <summary>
    /// Argument array reused between calls, so a call allocates no new array.
    /// </summary>
    private static readonly object[] one = new object[1];

    public static void Call(Behaviour target, AnimationEvent e)
    {
        var key = (target.GetType(), e.functionName);
        if (!cache.TryGetValue(key, out var m))
        {
            m = null;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            // A method without parameters ends the search and is preferred. Otherwise the last one
            // found with a single supported parameter is kept, so overloads differing only in that
            // type depend on reflection order.
            foreach (var mi in key.Item1.GetMethods(flags))
            {
                if (mi.Name != e.functionName) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 0 || ps.Length == 1 && (ps[0].ParameterType == typeof(AnimationEvent) || ps[0].ParameterType == typeof(string)
                    || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(int))) { m = mi; if (ps.Length == 0) break; }
            }
            cache[key] = m;
        }
        if (m == null) return;
        var p = m.GetParameters();
        if (p.Length == 0) { m.Invoke(target, null); return; }
        var pt = p[0].ParameterType;
        // The parameter's type picks which field of the event is passed. What remains after the
        // first three is int, as the search accepts no other type.
        one[0] = pt == typeof(AnimationEvent) ? e : pt == typeof(string) ? e.stringParameter : pt == typeof(float) ? e.floatParameter : e.intParameter;
        m.Invoke(target, one);
    }
}
