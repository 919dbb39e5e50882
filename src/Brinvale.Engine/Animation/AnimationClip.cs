using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Animation;

/// <summary>An event inside a clip: at <see cref="time"/> seconds the animator calls <see cref="functionName"/> on its object.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}

/// <summary>Anything a state can play: a clip or a blend tree.</summary>
public abstract class Motion
{
    public string name { get; set; } = "";
    public abstract float averageDuration { get; }
    public abstract bool isLooping { get; }
}

/// <summary>A time-sorted key track, sampled by a Catmull-Rom spline (periodic in a looping clip).</summary>
internal sealed class KeyTrack<T> where T : struct
{
    public readonly float[] times;
    public readonly T[] values;

    public KeyTrack(float[] times, T[] values) { this.times = times; this.values = values; }

    /// <summary>Index of the key at or before t and the fraction to the next one (wrapping when looping).</summary>
    public void Locate(float t, float length, bool loop, out int i0, out int i1, out float u)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0] && !loop) { i0 = i1 = 0; u = 0; return; }
        if (t >= times[n - 1])
        {
            if (!loop || length <= times[n - 1] - times[0] + 1e-6f) { i0 = i1 = n - 1; u = 0; return; }
            float span = length - times[n - 1] + times[0];
            i0 = n - 1; i1 = 0; u = span > 1e-6f ? (t - times[n - 1]) / span : 0; return;
        }
        if (t < times[0])
        {
            float span = length - times[n - 1] + times[0];
            i0 = n - 1; i1 = 0; u = span > 1e-6f ? (t + length - times[n - 1]) / span : 0; return;
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1) { int mid = (lo + hi) >> 1; if (times[mid] <= t) lo = mid; else hi = mid; }
        i0 = lo; i1 = hi;
        float d = times[hi] - times[lo];
        u = d > 1e-6f ? (t - times[lo]) / d : 0;
    }

    public int Prev(int i, bool loop) => i > 0 ? i - 1 : loop ? times.Length - 1 : 0;
    public int Next(int i, bool loop) => i < times.Length - 1 ? i + 1 : loop ? 0 : i;

    public static float CatmullRom(float p0, float p1, float p2, float p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }
}

/// <summary>
/// A keyframed humanoid clip made in code: per-bone rotations (relative to the bone's rest pose), a hips
/// position offset, root-motion curves and events. Positions and root motion are in metres of the
/// reference body and scale with the skeleton.
/// </summary>
public sealed class AnimationClip : Motion
{
    internal readonly KeyTrack<Quaternion>?[] rotations = new KeyTrack<Quaternion>?[Skeleton.BoneCount];
    internal KeyTrack<Vector3>? hipsOffset;
    internal KeyTrack<Vector3>? rootPosition;
    internal KeyTrack<float>? rootYaw;
    private readonly List<AnimationEvent> eventList = new();
    private bool loop;

    public AnimationClip(string name, float length, bool loop)
    {
        this.name = name;
        this.length = MathF.Max(1e-3f, length);
        this.loop = loop;
    }

    public float length { get; }
    public override float averageDuration => length;
    public override bool isLooping => loop;
    public bool hasRootMotion => rootPosition != null || rootYaw != null;
    public IReadOnlyList<AnimationEvent> events => eventList;

    public void SetLooping(bool value) => loop = value;

    /// <summary>Rotation keys of one bone as Euler angles in degrees (z-x-y order), relative to its rest pose.</summary>
    public AnimationClip SetRotation(HumanBodyBones bone, params (float time, Vector3 euler)[] keys)
    {
        var t = new float[keys.Length];
        var q = new Quaternion[keys.Length];
        for (int i = 0; i < keys.Length; i++) { t[i] = keys[i].time; q[i] = MathUtil.Euler(keys[i].euler); }
        for (int i = 1; i < q.Length; i++) if (Quaternion.Dot(q[i - 1], q[i]) < 0) q[i] = -q[i];
        rotations[(int)bone] = new KeyTrack<Quaternion>(t, q);
        return this;
    }

    /// <summary>Rotation keys of one bone as quaternions relative to its rest pose.</summary>
    public AnimationClip SetRotation(HumanBodyBones bone, float[] times, Quaternion[] values)
    {
        var q = (Quaternion[])values.Clone();
        for (int i = 1; i < q.Length; i++) if (Quaternion.Dot(q[i - 1], q[i]) < 0) q[i] = -q[i];
        rotations[(int)bone] = new KeyTrack<Quaternion>((float[])times.Clone(), q);
        return this;
    }

    /// <summary>Offset of the hips from their rest position (bounce, crouch, seat).</summary>
    public AnimationClip SetHipsOffset(params (float time, Vector3 offset)[] keys)
    {
        hipsOffset = new KeyTrack<Vector3>(keys.Select(k => k.time).ToArray(), keys.Select(k => k.offset).ToArray());
        return this;
    }

    /// <summary>Root position over the clip in the root's own frame (x right, z forward), from the clip's start.</summary>
    public AnimationClip SetRootMotion(params (float time, Vector3 position)[] keys)
    {
        rootPosition = new KeyTrack<Vector3>(keys.Select(k => k.time).ToArray(), keys.Select(k => k.position).ToArray());
        return this;
    }

    /// <summary>Root yaw over the clip in degrees, from the clip's start.</summary>
    public AnimationClip SetRootYaw(params (float time, float degrees)[] keys)
    {
        rootYaw = new KeyTrack<float>(keys.Select(k => k.time).ToArray(), keys.Select(k => k.degrees).ToArray());
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, string stringParameter = "", float floatParameter = 0, int intParameter = 0)
    {
        eventList.Add(new AnimationEvent
        {
            time = Math.Clamp(time, 0, length), functionName = functionName,
            stringParameter = stringParameter, floatParameter = floatParameter, intParameter = intParameter,
        });
        eventList.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public bool HasBone(HumanBodyBones bone) => rotations[(int)bone] != null;

    /// <summary>Local rotation offset of a bone at a time in seconds (identity where the clip has no keys).</summary>
    public Quaternion SampleRotation(HumanBodyBones bone, float time)
    {
        var tr = rotations[(int)bone];
        return tr == null ? Quaternion.Identity : Sample(tr, Wrap(time));
    }

    public Vector3 SampleHipsOffset(float time) => hipsOffset == null ? Vector3.Zero : Sample(hipsOffset, Wrap(time));

    /// <summary>Root position at a time, unwrapped: a looping clip keeps adding its whole-cycle travel.</summary>
    public Vector3 SampleRootPosition(float time)
    {
        if (rootPosition == null) return Vector3.Zero;
        if (!loop) return Sample(rootPosition, Math.Clamp(time, 0, length));
        float cycles = MathF.Floor(time / length);
        var cycle = Sample(rootPosition, length) - Sample(rootPosition, 0);
        return Sample(rootPosition, time - cycles * length) + cycle * cycles;
    }

    public float SampleRootYaw(float time)
    {
        if (rootYaw == null) return 0;
        if (!loop) return SampleF(rootYaw, Math.Clamp(time, 0, length));
        float cycles = MathF.Floor(time / length);
        float cycle = SampleF(rootYaw, length) - SampleF(rootYaw, 0);
        return SampleF(rootYaw, time - cycles * length) + cycle * cycles;
    }

    private float Wrap(float t)
    {
        if (!loop) return Math.Clamp(t, 0, length);
        t %= length;
        return t < 0 ? t + length : t;
    }

    // Root tracks are sampled without wrap-around: their last key is the end of the travel.
    private bool WrapsTrack(object track) => loop && track != rootPosition && track != rootYaw;

    private Quaternion Sample(KeyTrack<Quaternion> tr, float t)
    {
        bool lp = WrapsTrack(tr);
        tr.Locate(t, length, lp, out int i1, out int i2, out float u);
        if (i1 == i2) return tr.values[i1];
        var p1 = tr.values[i1];
        var p0 = tr.values[tr.Prev(i1, lp)];
        var p2 = tr.values[i2];
        var p3 = tr.values[tr.Next(i2, lp)];
        if (Quaternion.Dot(p1, p0) < 0) p0 = -p0;
        if (Quaternion.Dot(p1, p2) < 0) p2 = -p2;
        if (Quaternion.Dot(p2, p3) < 0) p3 = -p3;
        var q = new Quaternion(
            KeyTrack<Quaternion>.CatmullRom(p0.X, p1.X, p2.X, p3.X, u),
            KeyTrack<Quaternion>.CatmullRom(p0.Y, p1.Y, p2.Y, p3.Y, u),
            KeyTrack<Quaternion>.CatmullRom(p0.Z, p1.Z, p2.Z, p3.Z, u),
            KeyTrack<Quaternion>.CatmullRom(p0.W, p1.W, p2.W, p3.W, u));
        float l = q.Length();
        return l > 1e-6f ? q * (1f / l) : p1;
    }

    private Vector3 Sample(KeyTrack<Vector3> tr, float t)
    {
        bool lp = WrapsTrack(tr);
        tr.Locate(t, length, lp, out int i1, out int i2, out float u);
        if (i1 == i2) return tr.values[i1];
        var p0 = tr.values[tr.Prev(i1, lp)]; var p1 = tr.values[i1]; var p2 = tr.values[i2]; var p3 = tr.values[tr.Next(i2, lp)];
        return new Vector3(
            KeyTrack<Vector3>.CatmullRom(p0.X, p1.X, p2.X, p3.X, u),
            KeyTrack<Vector3>.CatmullRom(p0.Y, p1.Y, p2.Y, p3.Y, u),
            KeyTrack<Vector3>.CatmullRom(p0.Z, p1.Z, p2.Z, p3.Z, u));
    }

    private float SampleF(KeyTrack<float> tr, float t)
    {
        tr.Locate(t, length, false, out int i1, out int i2, out float u);
        if (i1 == i2) return tr.values[i1];
        return KeyTrack<float>.CatmullRom(tr.values[tr.Prev(i1, false)], tr.values[i1], tr.values[i2], tr.values[tr.Next(i2, false)], u);
    }
}
