namespace Brinvale.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes on either side.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    /// <summary>Slope (value per second) arriving at the key.</summary>
    public float inTangent;
    /// <summary>Slope leaving the key. An infinite tangent makes the segment a step that holds the left value.</summary>
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) =>
        time.Equals(o.time) && value.Equals(o.value) && inTangent.Equals(o.inTangent) && outTangent.Equals(o.outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>What a curve does outside its first and last key.</summary>
public enum WrapMode
{
    /// <summary>Hold the end value.</summary>
    Clamp = 0,
    /// <summary>Repeat the curve.</summary>
    Loop = 1,
    /// <summary>Repeat the curve, every other pass backwards.</summary>
    PingPong = 2,
}

/// <summary>
/// A curve through keys joined by cubic Hermite segments (each key's tangents shape the segments
/// on either side). Outside the keys the ends are clamped unless a wrap mode says otherwise.
/// An empty curve evaluates to 0, a single key to its value. Evaluation does not allocate.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] items;
    private int count;
    private int lastSegment; // evaluation is usually coherent in time: try the last segment first

    public AnimationCurve() { items = new Keyframe[4]; }

    public AnimationCurve(params Keyframe[] keys)
    {
        items = new Keyframe[Math.Max(4, keys.Length)];
        SetKeys(keys);
    }

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>Number of keys.</summary>
    public int length => count;

    /// <summary>A copy of the keys in time order; assigning replaces them all (sorted by time).</summary>
    public Keyframe[] keys
    {
        get => items.AsSpan(0, count).ToArray();
        set => SetKeys(value ?? Array.Empty<Keyframe>());
    }

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[index];
        }
    }

    // ------------------------------------------------------------------ building

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A flat curve of <paramref name="value"/> between the two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat tangents at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>Adds a key with smooth tangents taken from its neighbours. Returns its index, or −1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value)
    {
        int index = AddKey(new Keyframe(time, value));
        if (index < 0) return index;
        float slope = AutoSlope(index);
        items[index].inTangent = slope;
        items[index].outTangent = slope;
        return index;
    }

    /// <summary>Adds a key as given. Returns its index, or −1 when a key already sits at that time (the curve is unchanged).</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time)) throw new ArgumentException("key time must be finite", nameof(key));
        int at = UpperBound(key.time);
        if (at > 0 && items[at - 1].time == key.time) return -1;
        Insert(at, key);
        return at;
    }

    /// <summary>Replaces key <paramref name="index"/> with <paramref name="key"/>, which may carry a new time; returns the key's new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        if (!float.IsFinite(key.time)) throw new ArgumentException("key time must be finite", nameof(key));
        RemoveAt(index);
        int at = UpperBound(key.time);
        Insert(at, key);
        return at;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        RemoveAt(index);
    }

    /// <summary>Sets both tangents of a key to the slope through its neighbours, scaled by <paramref name="weight"/> (0 = flat, 1 = fully smooth).</summary>
    public void SmoothTangents(int index, float weight)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        float slope = AutoSlope(index) * weight;
        items[index].inTangent = slope;
        items[index].outTangent = slope;
    }

    // ------------------------------------------------------------------ evaluation

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        int n = count;
        if (n == 0) return 0f;
        var k = items;
        if (n == 1) return k[0].value;
        float first = k[0].time, last = k[n - 1].time;
        if (float.IsNaN(time)) return k[0].value;
        if (time <= first)
        {
            if (preWrapMode == WrapMode.Clamp || time == first) return k[0].value;
            time = Wrap(time, first, last, preWrapMode);
        }
        else if (time >= last)
        {
            if (postWrapMode == WrapMode.Clamp || time == last) return k[n - 1].value;
            time = Wrap(time, first, last, postWrapMode);
        }

        int s = lastSegment;
        if (s >= n - 1 || time < k[s].time || time > k[s + 1].time)
        {
            s = UpperBound(time) - 1;
            if (s < 0) s = 0;
            if (s > n - 2) s = n - 2;
            lastSegment = s;
        }
        return EvaluateSegment(in k[s], in k[s + 1], time);
    }

    private static float EvaluateSegment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float u = (time - a.time) / dt;
        float u2 = u * u, u3 = u2 * u;
        float h00 = 2f * u3 - 3f * u2 + 1f;
        float h10 = u3 - 2f * u2 + u;
        float h01 = -2f * u3 + 3f * u2;
        float h11 = u3 - u2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private static float Wrap(float time, float first, float last, WrapMode mode)
    {
        float span = last - first;
        if (span <= 0f) return first;
        float local = time - first;
        return mode switch
        {
            WrapMode.Loop => first + Mathf.Repeat(local, span),
            WrapMode.PingPong => first + Mathf.PingPong(local, span),
            _ => Math.Clamp(time, first, last),
        };
    }

    // ------------------------------------------------------------------ storage

    private void SetKeys(Keyframe[] source)
    {
        foreach (var key in source)
            if (!float.IsFinite(key.time)) throw new ArgumentException("key times must be finite");
        if (items.Length < source.Length) items = new Keyframe[source.Length];
        Array.Copy(source, items, source.Length);
        if (count > source.Length) Array.Clear(items, source.Length, count - source.Length);
        count = source.Length;
        // Stable insertion sort: keys given in order (the usual case) cost nothing extra.
        for (int i = 1; i < count; i++)
        {
            var key = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].time > key.time) { items[j + 1] = items[j]; j--; }
            items[j + 1] = key;
        }
        lastSegment = 0;
    }

    /// <summary>First index whose key time is greater than <paramref name="time"/>.</summary>
    private int UpperBound(float time)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (items[mid].time <= time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void Insert(int at, Keyframe key)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        Array.Copy(items, at, items, at + 1, count - at);
        items[at] = key;
        count++;
        lastSegment = 0;
    }

    private void RemoveAt(int index)
    {
        Array.Copy(items, index + 1, items, index, count - index - 1);
        count--;
        items[count] = default;
        lastSegment = 0;
    }

    private float AutoSlope(int i)
    {
        if (count < 2) return 0f;
        int a = Math.Max(0, i - 1), b = Math.Min(count - 1, i + 1);
        float dt = items[b].time - items[a].time;
        return dt > 0f ? (items[b].value - items[a].value) / dt : 0f;
    }
}
