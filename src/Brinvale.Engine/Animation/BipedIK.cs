using Brinvale.Engine.Rendering;

namespace Brinvale.Engine.Animation;

/// <summary>A two-bone limb (upper, lower, end) reaching for a target, bent toward a bend goal.</summary>
public sealed class IKSolverLimb
{
    internal IKSolverLimb(HumanBodyBones upper, HumanBodyBones lower, HumanBodyBones end, Vector3 defaultBend)
    {
        upperBone = upper; lowerBone = lower; goal = end;
        bendDirectionLocal = defaultBend;
    }

    public HumanBodyBones upperBone { get; }
    public HumanBodyBones lowerBone { get; }
    /// <summary>The end bone (hand or foot).</summary>
    public HumanBodyBones goal { get; }

    public Transform? target;
    public Transform? bendGoal;
    /// <summary>Position to reach when there is no target.</summary>
    public Vector3 IKPosition;
    public Quaternion IKRotation = Quaternion.Identity;

    private float posW, rotW, bendW;
    public float IKPositionWeight { get => posW; set => posW = Sanitize(value); }
    public float IKRotationWeight { get => rotW; set => rotW = Sanitize(value); }
    public float bendGoalWeight { get => bendW; set => bendW = Sanitize(value); }

    /// <summary>Which way the middle joint bends when no bend goal says so, in the limb parent bone's frame.</summary>
    internal Vector3 bendDirectionLocal;

    internal static float Sanitize(float w) => float.IsFinite(w) ? Math.Clamp(w, 0, 1) : 0;

    /// <summary>Sets the position, rotation and bend-goal weights together.</summary>
    public void SetWeights(float w) { IKPositionWeight = w; IKRotationWeight = w; bendGoalWeight = w; }
}

/// <summary>Turns the spine, neck and head so the head looks at a point.</summary>
public sealed class IKSolverLookAt
{
    public Transform? target;
    public Vector3 IKPosition;
    private float w, body = 0.5f, head = 1f, clamp = 0.5f;
    public float IKPositionWeight { get => w; set => w = IKSolverLimb.Sanitize(value); }
    /// <summary>Share of the turn the spine and chest take.</summary>
    public float bodyWeight { get => body; set => body = IKSolverLimb.Sanitize(value); }
    public float headWeight { get => head; set => head = IKSolverLimb.Sanitize(value); }
    /// <summary>0: look anywhere; 1: no turn beyond a narrow cone around the body's forward.</summary>
    public float clampWeight { get => clamp; set => clamp = IKSolverLimb.Sanitize(value); }
}

/// <summary>Moves and turns the hips toward a target pose.</summary>
public sealed class IKSolverPelvis
{
    public Transform? target;
    private float pw, rw;
    public float positionWeight { get => pw; set => pw = IKSolverLimb.Sanitize(value); }
    public float rotationWeight { get => rw; set => rw = IKSolverLimb.Sanitize(value); }
}

/// <summary>
/// The biped IK set: pelvis, look-at, feet and hands, solved in that order each frame after the animator
/// and the late updates (so targets moved in a late update are met in the same frame). Out-of-reach
/// targets straighten the limb toward them. Weights are clamped to 0..1 and a non-finite target is ignored.
/// </summary>
public sealed class BipedIK : Behaviour
{
    internal static readonly List<BipedIK> active = new();

    private Skeleton? skeletonRef;
    private Animator? animatorRef;

    public readonly IKSolverPelvis pelvis = new();
    public readonly IKSolverLookAt lookAt = new();
    public readonly IKSolverLimb leftFoot = new(HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot, Vector3.UnitZ);
    public readonly IKSolverLimb rightFoot = new(HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot, Vector3.UnitZ);
    public readonly IKSolverLimb leftHand = new(HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand, Vector3.Normalize(new Vector3(0, -0.5f, -1)));
    public readonly IKSolverLimb rightHand = new(HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand, Vector3.Normalize(new Vector3(0, -0.5f, -1)));

    /// <summary>Feet then hands.</summary>
    public IKSolverLimb[] limbs => new[] { leftFoot, rightFoot, leftHand, rightHand };

    /// <summary>Solve every frame on its own (off: call <see cref="Solve"/> yourself).</summary>
    public bool autoSolve { get; set; } = true;

    public bool initiated { get; private set; }

    public Skeleton? skeleton
    {
        get => skeletonRef ??= GetComponent<Skeleton>() ?? GetComponentInChildren<Skeleton>(true);
        set => skeletonRef = value;
    }

    private Animator? animator => animatorRef ??= GetComponent<Animator>();

    protected internal override void OnEnable()
    {
        AnimationSystem.Ensure();
        if (!active.Contains(this)) active.Add(this);
    }

    protected internal override void OnDisable() => active.Remove(this);

    /// <summary>
    /// Learns from the current pose which way each elbow and knee bends when no bend goal is weighted.
    /// Call it with the skeleton in a pose with bent limbs (a seated pose); straight limbs keep the
    /// defaults (knees forward, elbows back and down).
    /// </summary>
    public void InitiateBipedIK()
    {
        var sk = skeleton;
        if (sk == null) return;
        foreach (var l in new[] { leftFoot, rightFoot, leftHand, rightHand })
        {
            var up = sk.GetBone(l.upperBone); var mid = sk.GetBone(l.lowerBone); var end = sk.GetBone(l.goal);
            var parent = up?.parent;
            if (up == null || mid == null || end == null || parent == null) continue;
            var axis = end.position - up.position;
            var toMid = mid.position - up.position;
            var perp = toMid - MathUtil.Project(toMid, axis);
            if (perp.LengthSquared() > 1e-6f)
                l.bendDirectionLocal = Vector3.Normalize(Vector3.Transform(perp, Quaternion.Conjugate(parent.rotation)));
        }
        initiated = true;
    }

    /// <summary>All weights to 0 and no targets.</summary>
    public void SetToDefaults()
    {
        pelvis.positionWeight = pelvis.rotationWeight = 0; pelvis.target = null;
        lookAt.IKPositionWeight = 0; lookAt.target = null;
        foreach (var l in new[] { leftFoot, rightFoot, leftHand, rightHand }) { l.SetWeights(0); l.target = null; l.bendGoal = null; }
    }

    /// <summary>Solves every solver once on the current pose.</summary>
    public void Solve()
    {
        var sk = skeleton;
        if (sk == null) return;
        SolvePelvis(sk);
        SolveLookAt(sk);
        SolveLimb(sk, leftFoot);
        SolveLimb(sk, rightFoot);
        SolveLimb(sk, leftHand);
        SolveLimb(sk, rightHand);
    }

    internal void AutoSolve()
    {
        if (!autoSolve) return;
        var a = animator;
        if (a != null && a.isCulled) return;
        Solve();
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void SolvePelvis(Skeleton sk)
    {
        var t = pelvis.target;
        var hips = sk.GetBone(HumanBodyBones.Hips);
        if (t == null || hips == null) return;
        if (pelvis.positionWeight > 0 && Finite(t.position))
            hips.position = Vector3.Lerp(hips.position, t.position, pelvis.positionWeight);
        if (pelvis.rotationWeight > 0 && Finite(t.rotation))
            hips.rotation = Quaternion.Slerp(hips.rotation, t.rotation, pelvis.rotationWeight);
    }

    private void SolveLookAt(Skeleton sk)
    {
        float w = lookAt.IKPositionWeight;
        if (w <= 0) return;
        var goal = lookAt.target != null ? lookAt.target.position : lookAt.IKPosition;
        var head = sk.GetBone(HumanBodyBones.Head);
        if (head == null || !Finite(goal)) return;
        Span<HumanBodyBones> chain = stackalloc HumanBodyBones[] { HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.Neck, HumanBodyBones.Head };
        float body = lookAt.bodyWeight, hw = lookAt.headWeight;
        Span<float> share = stackalloc float[] { body * 0.35f, body * 0.5f, hw * 0.5f, hw };
        var forward = transform.forward;
        float maxAngle = Mathf.Lerp(180f, 20f, lookAt.clampWeight);
        for (int i = 0; i < chain.Length; i++)
        {
            var bone = sk.GetBone(chain[i]);
            if (bone == null || share[i] <= 0) continue;
            var dir = goal - head.position;
            if (dir.LengthSquared() < 1e-8f) return;
            dir = Vector3.Normalize(dir);
            // Keep the look inside the cone the clamp allows around the body's forward.
            float off = MathUtil.Angle(forward, dir);
            if (off > maxAngle)
            {
                var axis = Vector3.Cross(forward, dir);
                if (axis.LengthSquared() > 1e-10f) dir = Vector3.Transform(forward, MathUtil.AngleAxis(maxAngle, Vector3.Normalize(axis)));
            }
            var look = Vector3.Transform(Vector3.UnitZ, head.rotation);
            var turn = MathUtil.FromToRotation(look, dir);
            bone.rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, turn, share[i] * w) * bone.rotation);
        }
    }

    private static void SolveLimb(Skeleton sk, IKSolverLimb l)
    {
        float wp = l.IKPositionWeight, wr = l.IKRotationWeight;
        if (wp <= 0 && wr <= 0) return;
        var up = sk.GetBone(l.upperBone); var mid = sk.GetBone(l.lowerBone); var end = sk.GetBone(l.goal);
        if (up == null || mid == null || end == null) return;
        var goalPos = l.target != null ? l.target.position : l.IKPosition;
        var goalRot = l.target != null ? l.target.rotation : l.IKRotation;
        if (wp > 0 && Finite(goalPos))
        {
            var root = up.position;
            var midPos = mid.position;
            var endPos = end.position;
            float a = Vector3.Distance(root, midPos), b = Vector3.Distance(midPos, endPos);
            var target = Vector3.Lerp(endPos, goalPos, wp);
            var toTarget = target - root;
            float dist = toTarget.Length();
            if (a > 1e-5f && b > 1e-5f)
            {
                var dir = dist > 1e-6f ? toTarget / dist : MathUtil.SafeNormalize(endPos - root);
                if (dir == Vector3.Zero) dir = -Vector3.UnitY;
                dist = Math.Clamp(dist, MathF.Abs(a - b) + 1e-5f, (a + b) * 0.99999f);

                // Bend: the animated elbow/knee side, turned toward the bend goal by its weight.
                // The animated bend is read against the animated limb line, then laid across the new one.
                var animAxis = MathUtil.SafeNormalize(endPos - root);
                var hint = Perp(midPos - root, animAxis);
                if (hint.LengthSquared() < 1e-6f * a * a && up.parent != null)
                    hint = Vector3.Transform(l.bendDirectionLocal, up.parent.rotation);
                hint = MathUtil.SafeNormalize(Perp(hint, dir));
                if (l.bendGoal != null && l.bendGoalWeight > 0 && Finite(l.bendGoal.position))
                {
                    var g = MathUtil.SafeNormalize(Perp(l.bendGoal.position - root, dir));
                    if (g != Vector3.Zero) hint = MathUtil.SafeNormalize(Vector3.Lerp(hint, g, l.bendGoalWeight));
                    if (hint == Vector3.Zero) hint = g;
                }
                if (hint == Vector3.Zero) hint = AnyPerp(dir);

                float cos = Math.Clamp((a * a + dist * dist - b * b) / (2 * a * dist), -1, 1);
                float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
                var newMid = root + dir * (a * cos) + hint * (a * sin);
                var reach = root + dir * dist;

                up.rotation = Quaternion.Normalize(Turn(midPos - root, newMid - root, hint) * up.rotation);
                var endNow = end.position;
                var midNow = mid.position;
                mid.rotation = Quaternion.Normalize(Turn(endNow - midNow, reach - midNow, hint) * mid.rotation);
            }
        }
        if (wr > 0 && Finite(goalRot))
            end.rotation = Quaternion.Slerp(end.rotation, Quaternion.Normalize(goalRot), wr);
    }

    /// <summary>From-to rotation done in two halves when the turn is wide, so nearly opposite directions stay exact.</summary>
    private static Quaternion Turn(Vector3 from, Vector3 to, Vector3 hint)
    {
        var a = MathUtil.SafeNormalize(from);
        var b = MathUtil.SafeNormalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        if (Vector3.Dot(a, b) >= 0) return MathUtil.FromToRotation(a, b);
        var c = a + b;
        if (c.LengthSquared() < 1e-4f)
        {
            c = Perp(hint, a);
            if (c.LengthSquared() < 1e-8f) c = AnyPerp(a);
        }
        c = Vector3.Normalize(c);
        return MathUtil.FromToRotation(c, b) * MathUtil.FromToRotation(a, c);
    }

    private static Vector3 Perp(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);

    private static Vector3 AnyPerp(Vector3 d) =>
        MathUtil.SafeNormalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
}

/// <summary>Runs the animators after the frame's updates and the IK after the late updates.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private static bool hooked;

    public override int Order => 0;

    /// <summary>Milliseconds and bytes of the last frame's animation and IK work (for benchmarks).</summary>
    public static double lastMilliseconds { get; private set; }

    private long frameTicks;

    internal static void Ensure()
    {
        if (!hooked)
        {
            hooked = true;
            GameLoop.EngineReset += () => { Animator.active.Clear(); BipedIK.active.Clear(); };
        }
        if (GameLoop.GetSystem<AnimationSystem>() == null) GameLoop.AddSystem(new AnimationSystem());
    }

    public override void AnimationUpdate()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var list = Animator.active;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.isActiveAndEnabled) continue;
            try { a.Tick(); }
            catch (Exception e) { Debug.LogError($"Animator '{a.name}': {e}"); }
        }
        frameTicks = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    public override void LateFrame()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var list = BipedIK.active;
        for (int i = 0; i < list.Count; i++)
        {
            var ik = list[i];
            if (!ik.isActiveAndEnabled) continue;
            try { ik.AutoSolve(); }
            catch (Exception e) { Debug.LogError($"BipedIK '{ik.name}': {e}"); }
        }
        frameTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        lastMilliseconds = frameTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}
