namespace Brinvale.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous one ended (by the same change).</summary>
    Incremental,
}

/// <summary>When in the frame a tween advances.</summary>
public enum TweenUpdate
{
    /// <summary>After the frame updates and routines, before LateUpdate.</summary>
    Normal,
    /// <summary>After LateUpdate (camera-bound visuals).</summary>
    Late,
    /// <summary>In every physics step, by the fixed step.</summary>
    Fixed,
}

/// <summary>
/// A timed change: a <see cref="Tweener{T}"/> moving one value, or a <see cref="Sequence"/> of tweens
/// and callbacks. Tweens start on the next frame they are updated, in game time unless
/// <see cref="SetUpdate(bool)"/> asks for real time (unaffected by <see cref="Time.timeScale"/>).
/// A finished tween is killed unless <see cref="SetAutoKill"/> is false. A tween whose target is a
/// destroyed engine object kills itself without callbacks. Advancing tweens does not allocate.
/// Use the static members to create tweens and to kill or complete them by target or id.
/// </summary>
public abstract class Tween
{
    private protected float delay;
    private protected float duration;
    private protected int loops = 1;
    private protected LoopType loopType = LoopType.Restart;
    internal Ease ease = Ease.OutQuad;
    private protected AnimationCurve? easeCurve;
    private protected float easeParam = float.NaN;
    private protected float easePeriod;

    private double elapsed;      // time played since the start, delay included
    private int completedLoops;
    private bool startFired;
    internal bool valuesCaptured;
    internal Sequence? parent;
    internal bool inManager;

    public object? target { get; private protected set; }
    public object? id { get; private set; }
    public bool isIndependentUpdate { get; private set; }
    public TweenUpdate updateType { get; private set; } = TweenUpdate.Normal;
    public bool autoKill { get; private set; } = true;
    public float timeScale { get; set; } = 1f;

    /// <summary>False once killed.</summary>
    public bool isActive { get; private set; } = true;
    public bool isPlaying { get; private set; } = true;
    public bool isComplete { get; private set; }

    public Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    public float Delay => delay;
    /// <summary>Length of one loop, without the delay.</summary>
    public float Duration => duration;
    public int Loops => loops;
    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => completedLoops;
    /// <summary>Seconds played since the start, the delay included.</summary>
    public float Elapsed => (float)elapsed;
    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    // ------------------------------------------------------------------ settings (chainable on the concrete type through the extensions)

    internal void SetDelayRaw(float seconds) => delay = MathF.Max(0f, seconds);
    internal void SetLoopsRaw(int count, LoopType type) { loops = count < 0 ? -1 : Math.Max(1, count); loopType = type; }
    internal void SetEaseRaw(Ease e, float param, float period) { ease = e; easeCurve = null; easeParam = param; easePeriod = period; }
    internal void SetEaseRaw(AnimationCurve curve) { easeCurve = curve; }
    internal void SetIdRaw(object? value) => id = value;
    internal void SetTargetRaw(object? value) => target = value;
    internal void SetUpdateRaw(TweenUpdate type, bool independent) { updateType = type; isIndependentUpdate = independent; }
    internal void SetAutoKillRaw(bool value) => autoKill = value;

    // ------------------------------------------------------------------ control

    public void Pause() => isPlaying = false;

    public void Play() { if (isActive) isPlaying = true; }

    public void TogglePause() { if (isPlaying) Pause(); else Play(); }

    /// <summary>Back to the start (delay included) and playing again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!isActive) return;
        isComplete = false;
        completedLoops = 0;
        RenderAt(0, fire: false);
        elapsed = includeDelay ? 0 : delay;
        OnRestart();
        isPlaying = true;
        if (parent == null && !inManager) TweenManager.Add(this);
    }

    /// <summary>Shows the start state and pauses.</summary>
    public void Rewind()
    {
        if (!isActive) return;
        isComplete = false;
        completedLoops = 0;
        RenderAt(0, fire: false);
        elapsed = 0;
        OnRestart();
        isPlaying = false;
    }

    /// <summary>Jumps to <paramref name="position"/> seconds (delay included).</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!isActive) return;
        elapsed = Math.Clamp(position, 0, loops < 0 ? double.MaxValue : FullDuration);
        RenderAt(elapsed, fire: false);
        isPlaying = andPlay;
    }

    /// <summary>Jumps to the end state and fires the completion (endless loops end after the current loop's end value).</summary>
    public void Complete()
    {
        if (!isActive || isComplete) return;
        double end = loops < 0 ? delay + duration * (completedLoops + 1) : FullDuration;
        elapsed = end;
        RenderAt(end, fire: true);
        if (!isComplete) FinishComplete();
    }

    /// <summary>Stops the tween for good; <paramref name="complete"/> first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) { var keep = autoKill; autoKill = false; Complete(); autoKill = keep; }
        isActive = false;
        isPlaying = false;
        Invoke(onKill);
        OnKilled();
    }

    /// <summary>A wait a routine can yield: it ends when the tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new WaitUntil(() => !isActive || isComplete);

    // ------------------------------------------------------------------ the clock

    /// <summary>Advances by <paramref name="dt"/> seconds (already chosen as scaled or real by the manager).</summary>
    internal void Advance(float dt)
    {
        if (!isActive || !isPlaying || isComplete) return;
        elapsed += dt * timeScale;
        if (loops >= 0 && elapsed > FullDuration) elapsed = FullDuration;
        RenderAt(elapsed, fire: true);
    }

    /// <summary>Applies the state at <paramref name="position"/> (delay included); fires callbacks when asked.</summary>
    internal void RenderAt(double position, bool fire)
    {
        if (position < delay && !valuesCaptured) return;
        if (!valuesCaptured)
        {
            valuesCaptured = true;
            Capture();
        }
        if (fire && !startFired && position >= delay)
        {
            startFired = true;
            Invoke(onStart);
        }
        double p = Math.Max(0, position - delay);
        int cycle;
        double local;
        if (duration <= 0f)
        {
            cycle = loops < 0 ? 0 : loops - 1;
            local = 1;
            if (position < delay) { cycle = 0; local = 0; }
        }
        else
        {
            cycle = (int)Math.Min(int.MaxValue - 1, Math.Floor(p / duration));
            local = (p - cycle * (double)duration) / duration;
            if (loops >= 0 && cycle >= loops) { cycle = loops - 1; local = 1; }
        }

        // Loops finished since the last render: show each one's end (so sequence callbacks and
        // child completions inside it fire), then count it.
        if (fire)
        {
            while (completedLoops < cycle && isActive)
            {
                Apply(EasedAt(1, completedLoops), completedLoops, ref fire, loopEnd: true);
                completedLoops++;
                Invoke(onStepComplete);
                OnLoopBoundary();
            }
        }
        if (!isActive) return;
        Apply(EasedAt(local, cycle), cycle, ref fire, loopEnd: false);
        if (!fire) return;
        Invoke(onUpdate);
        bool finished = loops >= 0 && (duration > 0f ? p >= duration * (double)loops : position >= delay);
        if (finished)
        {
            completedLoops = Math.Max(completedLoops, loops);
            if (!isComplete) FinishComplete();
        }
    }

    private void FinishComplete()
    {
        isComplete = true;
        if (completedLoops < loops) { completedLoops = loops; }
        Invoke(onStepComplete);
        Invoke(onComplete);
        if (autoKill && parent == null) Kill();
    }

    private float EasedAt(double local, int cycle)
    {
        float t = (float)local;
        bool backwards = loopType == LoopType.Yoyo && (cycle & 1) == 1;
        if (backwards) t = 1f - t;
        if (easeCurve != null) return easeCurve.Evaluate(t);
        float param = float.IsNaN(easeParam) ? (ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? 1f : Easing.DefaultOvershoot) : easeParam;
        return Easing.Evaluate(ease, t, param, easePeriod);
    }

    /// <summary>Sets the tweened state for eased progress <paramref name="eased"/> in loop <paramref name="cycle"/>.</summary>
    private protected abstract void Apply(float eased, int cycle, ref bool fire, bool loopEnd);

    /// <summary>Reads the start values (first time the tween plays past its delay).</summary>
    private protected abstract void Capture();

    private protected virtual void OnRestart() { }
    private protected virtual void OnLoopBoundary() { }
    private protected virtual void OnKilled() { }

    /// <summary>Ready to play its loops again (a sequence restarting or looping).</summary>
    internal void ResetPlayState()
    {
        isComplete = false;
        completedLoops = 0;
        startFired = false;
    }

    internal bool IsTargetDead => target is EngineObject eo && !eo.IsAlive;

    internal void KillSilently()
    {
        isActive = false;
        isPlaying = false;
        OnKilled();
    }

    internal bool Matches(object targetOrId) =>
        ReferenceEquals(target, targetOrId) || (id != null && (ReferenceEquals(id, targetOrId) || id.Equals(targetOrId)));

    private protected static void Invoke(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ------------------------------------------------------------------ creation

    /// <summary>Tweens a float from its current value (read when the tween starts) to <paramref name="endValue"/>.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenManager.Add(new Tweener<float>(getter, setter, endValue, duration, TweenOps.Float));

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        TweenManager.Add(new Tweener<int>(getter, setter, endValue, duration, TweenOps.Int));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenManager.Add(new Tweener<Vector2>(getter, setter, endValue, duration, TweenOps.Vector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenManager.Add(new Tweener<Vector3>(getter, setter, endValue, duration, TweenOps.Vector3));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        TweenManager.Add(new Tweener<Vector4>(getter, setter, endValue, duration, TweenOps.Vector4));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenManager.Add(new Tweener<Color>(getter, setter, endValue, duration, TweenOps.Color));

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        TweenManager.Add(new Tweener<Quaternion>(getter, setter, endValue, duration, TweenOps.Quaternion));

    /// <summary>Tweens only the alpha of a colour, leaving r, g, b as they are at each step.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endAlpha, duration);

    /// <summary>Calls <paramref name="onValue"/> with a value going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue) =>
        TweenManager.Add(new Tweener<float>(() => from, onValue, to, duration, TweenOps.Float));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real time when <paramref name="ignoreTimeScale"/>).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var s = Sequence();
        s.AppendInterval(delay).AppendCallback(callback);
        s.SetUpdate(ignoreTimeScale);
        return s;
    }

    public static Sequence Sequence() => TweenManager.Add(new Sequence());

    /// <summary>Kills every tween with this target or id; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => TweenManager.KillMatching(targetOrId, complete);

    /// <summary>Completes every tween with this target or id; returns how many.</summary>
    public static int Complete(object targetOrId) => TweenManager.CompleteMatching(targetOrId);

    public static int KillAll(bool complete = false) => TweenManager.KillAllTweens(complete);

    public static bool IsTweening(object targetOrId) => TweenManager.IsTweening(targetOrId);

    /// <summary>Live tweens (not those inside sequences).</summary>
    public static int ActiveCount => TweenManager.ActiveCount;
}

/// <summary>How a tweened type interpolates and adds.</summary>
public sealed class TweenOps<T>
{
    public readonly Func<T, T, float, T> lerp;
    public readonly Func<T, T, T> add;
    public readonly Func<T, T, T> subtract;

    public TweenOps(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract)
    {
        this.lerp = lerp; this.add = add; this.subtract = subtract;
    }
}

public static class TweenOps
{
    public static readonly TweenOps<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenOps<int> Int = new((a, b, t) => (int)MathF.Round(a + (b - a) * t), (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenOps<Vector2> Vector2 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenOps<Vector3> Vector3 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenOps<Vector4> Vector4 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenOps<Color> Color = new((a, b, t) => Engine.Color.LerpUnclamped(a, b, t), (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenOps<Quaternion> Quaternion = new(
        (a, b, t) => System.Numerics.Quaternion.Slerp(a, b, t),
        (a, b) => a * b,
        (a, b) => System.Numerics.Quaternion.Inverse(b) * a);
}

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly TweenOps<T> ops;
    private T endValue;
    private T startValue = default!;
    private T change = default!;
    private bool relative, from;
    private T? fromValue;
    private bool hasFromValue;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenOps<T> ops)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.endValue = endValue;
        this.ops = ops;
        this.duration = MathF.Max(0f, duration);
        // A lambda that only uses its component compiles to a method on it: that component is the
        // natural target (kill by target, and the tween dies with it).
        if (setter.Target is EngineObject owner) target = owner;
    }

    public T StartValue => startValue;
    public T EndValue => endValue;

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public Tweener<T> SetRelative(bool value = true) { relative = value; return this; }

    /// <summary>Runs from the end value to the current one instead (the object jumps to the end value when the tween starts).</summary>
    public Tweener<T> From() { from = true; return this; }

    /// <summary>Runs from <paramref name="value"/> to the end value.</summary>
    public Tweener<T> From(T value) { fromValue = value; hasFromValue = true; return this; }

    /// <summary>Changes the end value (optionally restarting from the current value).</summary>
    public Tweener<T> ChangeEndValue(T value, bool snapStartValue = false)
    {
        endValue = value;
        if (snapStartValue && valuesCaptured) { startValue = getter(); change = ops.subtract(endValue, startValue); }
        else if (valuesCaptured) change = ops.subtract(relative ? ops.add(startValue, endValue) : endValue, startValue);
        return this;
    }

    private protected override void Capture()
    {
        T current = getter();
        T end = relative ? ops.add(current, endValue) : endValue;
        if (hasFromValue) { startValue = fromValue!; }
        else if (from) { startValue = end; end = current; }
        else startValue = current;
        change = ops.subtract(end, startValue);
    }

    private protected override void Apply(float eased, int cycle, ref bool fire, bool loopEnd)
    {
        T a = startValue;
        if (loopType == LoopType.Incremental && cycle > 0)
            for (int i = 0; i < Math.Min(cycle, 1 << 20); i++) a = ops.add(a, change);
        T b = ops.add(a, change);
        try { setter(ops.lerp(a, b, eased)); }
        catch (Exception e)
        {
            Debug.LogException(e);
            KillSilently();
            fire = false;
        }
    }
}

/// <summary>
/// Tweens and callbacks laid out on one time line: appended one after another, joined to start
/// with the previous one, or inserted at a time. Tweens in a sequence are driven by it; each reads
/// its start value when the sequence first reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float at;
        public Tween? tween;
        public Action? callback;
        public bool done; // callback fired or child completed in this loop
    }

    private readonly List<Item> items = new(8);
    private float lastStart;
    private double lastLocal = -1;

    internal Sequence() { duration = 0f; ease = Ease.Linear; }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds a tween that starts with the previously appended or inserted one.</summary>
    public Sequence Join(Tween tween) => Insert(lastStart, tween);

    /// <summary>Adds a tween at the very start, pushing everything else back by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        float len = Adopt(tween);
        Shift(len);
        items.Insert(0, new Item { at = 0, tween = tween });
        lastStart = 0;
        return this;
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        float len = Adopt(tween);
        atPosition = MathF.Max(0f, atPosition);
        items.Add(new Item { at = atPosition, tween = tween });
        lastStart = atPosition;
        duration = MathF.Max(duration, atPosition + len);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        items.Add(new Item { at = MathF.Max(0f, atPosition), callback = callback });
        duration = MathF.Max(duration, atPosition);
        return this;
    }

    private void Shift(float by)
    {
        if (by <= 0) return;
        for (int i = 0; i < items.Count; i++) { var it = items[i]; it.at += by; items[i] = it; }
        duration += by;
        lastStart += by;
    }

    private float Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this || tween.parent != null) throw new InvalidOperationException("a tween can be in one sequence only");
        if (valuesCaptured) throw new InvalidOperationException("add to a sequence before it starts");
        tween.parent = this;
        TweenManager.Detach(tween);
        if (tween.Loops < 0)
        {
            Debug.LogWarning("An endless tween inside a sequence runs one loop.");
            tween.SetLoopsRaw(1, LoopType.Restart);
        }
        return tween.FullDuration;
    }

    private protected override void Capture() { }

    private protected override void OnRestart() => ResetItems(rewound: true);

    private protected override void OnLoopBoundary() => ResetItems(rewound: loopType != LoopType.Yoyo);

    private void ResetItems(bool rewound)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            it.done = false;
            items[i] = it;
            it.tween?.ResetPlayState();
        }
        if (rewound) lastLocal = -1;
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].tween;
            if (t != null && t.isActive) t.KillSilently();
        }
    }

    private protected override void Apply(float eased, int cycle, ref bool fire, bool loopEnd)
    {
        double local = eased * (double)duration;
        bool forward = lastLocal < 0 || local > lastLocal; // standing still (a yoyo turning) is not forward
        // Children ahead of the play head first (back to their start), then those reached, in order,
        // so that of two children on one value the later-reached one wins.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.tween == null || local >= it.at) continue;
            if (it.tween.valuesCaptured) it.tween.RenderAt(0, fire: false);
        }
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (local < it.at) continue;
            if (it.callback != null)
            {
                if (fire && forward && !it.done && it.at >= Math.Max(0, lastLocal) - 1e-9)
                {
                    it.done = true;
                    items[i] = it;
                    Invoke(it.callback);
                    if (!isActive) return;
                }
                continue;
            }
            var child = it.tween!;
            if (!child.isActive) continue;
            double childPos = Math.Min(local - it.at, child.FullDuration);
            bool childEnds = childPos >= child.FullDuration;
            child.RenderAt(childPos, fire && forward && !it.done);
            if (childEnds && !it.done && forward)
            {
                it.done = true;
                items[i] = it;
            }
            if (!isActive) return;
        }
        if (loopEnd)
        {
            bool nextBackwards = loopType == LoopType.Yoyo && ((cycle + 1) & 1) == 1;
            lastLocal = nextBackwards ? duration : -1;
        }
        else lastLocal = local;
    }
}
