/*
 * Builds the data for an animation state graph: a controller owns parameters and layers, each
 * layer has a state machine, and states are linked by transitions that carry conditions. Callers
 * build it from the top down, since each Add method stores a new object and returns something to
 * configure further. States point at their motion directly, and a blend tree is itself a motion,
 * so trees can nest. Conditions and speed refer to parameters by name, and no step here checks
 * that such a name exists.
 */
using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Animation;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>
/// One default is kept per value type; AddParameter fills all three from a single float, whatever
/// the type.
/// </summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public int nameHash;
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
}

/// <summary>A 1-D blend of motions by one float parameter; children are sorted by threshold.</summary>
public sealed class BlendTree : Motion
{
    public struct ChildMotion
    {
        public Motion motion;
        public float threshold;
        public float timeScale;
    }

    /// <summary>
    /// Kept in ascending threshold order by AddChild, which GetWeights relies on to find the
    /// neighbours. ChildMotion is a struct, so an element read through children is a copy and
    /// editing it cannot disturb that order.
    /// </summary>
    private readonly List<ChildMotion> childList = new();

    public string blendParameter { get; set; } = "";
    public IReadOnlyList<ChildMotion> children => childList;

    public BlendTree AddChild(Motion motion, float threshold, float timeScale = 1f)
    {
        childList.Add(new ChildMotion { motion = motion, threshold = threshold, timeScale = timeScale });
        // List.Sort is not stable, so children with equal thresholds may not keep the order they
        // were added in.
        childList.Sort((a, b) => a.threshold.CompareTo(b.threshold));
        return this;
    }

    /// <summary>
    /// Average throws on an empty sequence, so an empty tree reports a length of 1. The mean is
    /// unweighted: children lasting 1 and 3 give 2 at any parameter value.
    /// </summary>
    public override float averageDuration => childList.Count == 0 ? 1 : childList.Average(c => c.motion.averageDuration);
    /// <summary>
    /// All is true for an empty list, so the count test makes an empty tree count as not looping.
    /// </summary>
    public override bool isLooping => childList.Count > 0 && childList.All(c => c.motion.isLooping);

    /// <summary>Weights of the children at a parameter value: the two neighbours of the value share 1.</summary>
    public void GetWeights(float value, Span<float> weights)
    {
        // The span needs at least one slot per child, in the order of children. Clearing first
        // means only the non-zero weights have to be written below, and an empty tree leaves all
        // zeros.
        weights.Clear();
        int n = childList.Count;
        if (n == 0) return;
        // Values outside the threshold range are held at the nearest end child rather than
        // extrapolated.
        if (n == 1 || value <= childList[0].threshold) { weights[0] = 1; return; }
        if (value >= childList[n - 1].threshold) { weights[n - 1] = 1; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = childList[i].threshold, b = childList[i + 1].threshold;
            if (value >= a && value <= b)
            {
                // With thresholds 0, 2 and 6, a value of 3 falls in the second pair: u = (3 - 2) /
                // (6 - 2) = 0.25, giving weights 0, 0.75 and 0.25. Nearly equal thresholds would
                // make the division unstable, so the lower child then takes the full weight.
                float u = b - a > 1e-6f ? (value - a) / (b - a) : 0;
                weights[i] = 1 - u;
                weights[i + 1] = u;
                return;
            }
        }
    }
}

public sealed class AnimatorStateTransition
{
    internal readonly List<AnimatorCondition> conditionList = new();

    public AnimatorState? destinationState;
    /// <summary>Cross-fade time in seconds (or in the source state's normalised time without a fixed duration).</summary>
    public float duration = 0.25f;
    public bool hasFixedDuration = true;
    public bool hasExitTime;
    /// <summary>Normalised time of the source state after which the transition may start.</summary>
    public float exitTime = 1f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    /// <summary>For transitions from any state: may restart the state that is already playing.</summary>
    public bool canTransitionToSelf;

    public IReadOnlyList<AnimatorCondition> conditions => conditionList;

    /// <summary>
    /// Returns the transition itself so that conditions can be chained.
    /// </summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditionList.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
        return this;
    }
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> transitionList = new();

    public AnimatorState(string name, Motion? motion)
    {
        this.name = name;
        // Computed once; the name has no setter, so name and hash stay in step.
        nameHash = Animator.StringToHash(name);
        this.motion = motion;
    }

    public string name { get; }
    public int nameHash { get; }
    public Motion? motion { get; set; }
    public float speed { get; set; } = 1f;
    /// <summary>Float parameter the speed is multiplied by (none when empty).</summary>
    public string speedParameter { get; set; } = "";
    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    /// <summary>
    /// Returns the new transition, not this state, so the caller can go on to add conditions or an
    /// exit time.
    /// </summary>
    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        transitionList.Add(t);
        return t;
    }

    /// <summary>A transition taken when this state's motion reaches <paramref name="exitTime"/>, with no condition.</summary>
    public AnimatorStateTransition AddExitTransition(AnimatorState destination, float exitTime = 1f, float duration = 0.25f)
    {
        var t = AddTransition(destination, duration);
        t.hasExitTime = true;
        t.exitTime = exitTime;
        return t;
    }
}

public sealed class AnimatorStateMachine
{
    internal readonly List<AnimatorState> stateList = new();
    internal readonly List<AnimatorStateTransition> anyList = new();

    public IReadOnlyList<AnimatorState> states => stateList;
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyList;
    public AnimatorState? defaultState { get; set; }

    public AnimatorState AddState(string name, Motion? motion)
    {
        var s = new AnimatorState(name, motion);
        stateList.Add(s);
        // The first state added becomes the default, and later ones leave it alone unless it has
        // been set back to null.
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        anyList.Add(t);
        return t;
    }

    /// <summary>
    /// Names are not checked for duplicates when states are added; the earliest match wins, and
    /// null means none.
    /// </summary>
    public AnimatorState? Find(string name) => stateList.FirstOrDefault(s => s.name == name);
}

public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    public AnimatorStateMachine stateMachine = new();
    public float defaultWeight = 1f;
}

/// <summary>The states, transitions and parameters an <see cref="Animator"/> runs; shared by any number of animators.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> parameterList = new();
    private readonly List<AnimatorControllerLayer> layerList = new();

    public AnimatorController(string name = "")
    {
        this.name = name;
        // The base layer must exist from the start because stateMachine reads index 0.
        layerList.Add(new AnimatorControllerLayer());
    }

    public string name { get; }
    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;
    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;

    /// <summary>The base layer's state machine.</summary>
    public AnimatorStateMachine stateMachine => layerList[0].stateMachine;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0)
    {
        var existing = parameterList.FirstOrDefault(p => p.name == name);
        // Adding a name twice returns the first parameter unchanged, ignoring the new type and
        // default.
        if (existing != null) return existing;
        var p = new AnimatorControllerParameter
        {
            name = name, nameHash = Animator.StringToHash(name), type = type,
            defaultFloat = defaultValue, defaultInt = (int)defaultValue, defaultBool = defaultValue != 0,
        };
        parameterList.Add(p);
        return p;
    }

    public AnimatorState AddState(string name, Motion? motion) => stateMachine.AddState(name, motion);
}
