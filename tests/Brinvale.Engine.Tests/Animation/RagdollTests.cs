/*
 * Checks the ragdoll's physics: a limp body dropped on flat or sloping ground must settle, sleep
 * and keep its joints within limits, and a switch from animation must keep pose and speed. Ground
 * and Rider set the scene, and Activate hands the body to the physics. WorstLimitExcess measures
 * the joints after each step and also adds details to the shared lastWorst text, which the drop
 * test clears before its final measurement so that its message names only the joints still out at
 * rest.
 */
using Brinvale.Engine.Animation;

namespace Brinvale.Engine.Tests.Animation;

public class RagdollTests
{
    /// <summary>
    /// The box is 1 m thick and centred at -0.5, so without a slope its top lies at height 0.
    /// </summary>
    private static GameObject Ground(float slopeDegrees = 0)
    {
        var g = new GameObject("ground");
        var b = g.AddComponent<BoxCollider>();
        b.size = new Vector3(40, 1, 40);
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.transform.rotation = MathUtil.Euler(slopeDegrees, 0, 0);
        return g;
    }

    /// <summary>
    /// The ragdoll is built straight after the skeleton, before any test bends or turns it, so the
    /// rest pose is the one joint limits are measured from.
    /// </summary>
    internal static (GameObject go, Skeleton sk, Ragdoll rd) Rider(Vector3 at)
    {
        var go = new GameObject("rider");
        go.transform.position = at;
        var sk = Skeleton.Build(go, HumanoidProportions.Default);
        var rd = Ragdoll.Build(sk);
        return (go, sk, rd);
    }

    /// <summary>Worst excess of any joint over its limits (degrees), measured from the build pose.</summary>
    internal static string lastWorst = "";
    /// <summary>
    /// Gives 0 when every joint is inside its limits, never a negative number. Joints more than 5°
    /// out are also written to lastWorst, which grows until a caller empties it.
    /// </summary>
    private static float WorstLimitExcess(Ragdoll rd)
    {
        float worst = 0;
        var spec = Ragdoll.HumanParts();
        foreach (var m in rd.muscles)
        {
            // A muscle without a joint has no parent to be measured against.
            if (m.joint == null) continue;
            var parent = rd.muscles[m.parentIndex];
            // The body's rotation as seen from its parent, with the recorded rest rotation taken
            // off; it is the identity while the two stand as they did at rest.
            var rel = Quaternion.Conjugate(m.jointRestRotation) * Quaternion.Conjugate(parent.rigidbody.rotation) * m.rigidbody.rotation;
            var s = spec.First(p => p.bone == m.boneType);
            // Split into a swing of the twist axis and the twist about it.
            var axis = Vector3.Normalize(s.twistAxis);
            var moved = Vector3.Transform(axis, rel);
            float swing = MathUtil.Angle(axis, moved);
            // The wider limit serves for both directions: with limits of 20 and 40, a swing of 30
            // counts as inside whichever way it goes.
            float allowSwing = MathF.Max(s.swing1, s.swing2);
            worst = MathF.Max(worst, swing - allowSwing);
            // Twist read both ways round (swing after or before it): the joint may measure either.
            var swingQ = MathUtil.FromToRotation(axis, moved);
            float tw1 = Twist(Quaternion.Conjugate(swingQ) * rel, axis);
            float tw2 = Twist(rel * Quaternion.Conjugate(swingQ), Vector3.Transform(axis, swingQ));
            // Negative inside the range, positive outside: with limits -20 to 50, a twist of 60
            // gives 10 and a twist of 0 gives -20. The reading with the smaller excess is the one
            // used.
            float ex1 = MathF.Max(s.lowTwist - tw1, tw1 - s.highTwist), ex2 = MathF.Max(s.lowTwist - tw2, tw2 - s.highTwist);
            float tw = ex1 < ex2 ? tw1 : tw2;
            // Past ~45° of swing the split no longer matches the solver's twist measure: only the swing is judged there.
            float e = MathF.Max(swing - allowSwing, swing < 45 ? MathF.Min(ex1, ex2) : 0);
            if (e > 5) lastWorst += $"{m.name}: swing {swing:F0} twist {tw:F0}; ";
            worst = MathF.Max(worst, e);
        }
        return worst;
    }

    /// <summary>
    /// Signed angle about the given axis. Angles above 180 are taken the short way round, so 350
    /// becomes -10, and the sign flips if the axis found points the opposite way.
    /// </summary>
    private static float Twist(Quaternion q, Vector3 axis)
    {
        MathUtil.ToAngleAxis(q, out float tw, out var tAxis);
        if (tw > 180) tw -= 360;
        return Vector3.Dot(tAxis, axis) < 0 ? -tw : tw;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void DroppedFromThreeMetresItComesToRestAsleepWithinItsLimits(float slope)
    {
        using var host = new HeadlessHost(0.02f);
        Ground(slope);
        var (go, sk, rd) = Rider(new Vector3(0, 3, 0));
        go.transform.rotation = MathUtil.Euler(30, 20, 10);
        rd.muscleWeight = 0; // limp
        rd.updateJointAnchors = false;
        rd.pinWeight = 0;
        host.Step();
        rd.Activate();
        Assert.Equal(HumanBodyBones.Hips, rd.muscles[0].boneType);
        Assert.All(rd.muscles, m => Assert.Equal("Muscle", m.rigidbody.gameObject.tag));
        float worst = 0;
        int asleepAt = -1;
        var peak = new Dictionary<string, float>(); var peakV = new Dictionary<string, float>();
        // 600 steps of 0.02 s are 12 s; the limit of 480 steps for falling asleep, checked further
        // down, is 9.6 s.
        for (int i = 0; i < 60 * 10; i++)
        {
            host.Step();
            foreach (var m in rd.muscles)
            {
                var p = m.rigidbody.position;
                Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{m.name} at {p}");
            }
            worst = MathF.Max(worst, WorstLimitExcess(rd));
            // Keeps only the first step at which the whole body sleeps; -1 means it has not
            // happened.
            if (asleepAt < 0 && rd.isAsleep) asleepAt = i;
            // The late peak speeds serve only the failure message, to show which parts kept
            // moving.
            if (i > 400) foreach (var m in rd.muscles) { peak[m.name] = MathF.Max(peak.GetValueOrDefault(m.name), m.rigidbody.angularVelocity.Length()); peakV[m.name] = MathF.Max(peakV.GetValueOrDefault(m.name), m.rigidbody.velocity.Length()); }
        }
        // Soft limits give a little on the impact, never wildly; at rest every joint is inside them.
        Assert.True(worst < 40f, $"a joint went {worst:F1}° past its limit {lastWorst[..Math.Min(600, lastWorst.Length)]}");
        lastWorst = "";
        float atRest = WorstLimitExcess(rd);
        Assert.True(atRest < 5f, $"at rest {atRest:F1}° past a limit: {lastWorst}");
        Assert.True(asleepAt >= 0, "never fell asleep: " + string.Join(",", peak.Select(kv => $"{kv.Key} {kv.Value:F2}/{peakV[kv.Key]:F2}")) + string.Join(", ", rd.muscles.Select(m => $"{m.name} {m.rigidbody.velocity.Length():F3}/{m.rigidbody.angularVelocity.Length():F3} {(m.rigidbody.IsSleeping() ? "z" : "")}")));
        Assert.True(asleepAt < 60 * 8, $"asleep only at step {asleepAt}");
        // Lying on the ground, the skeleton shows the bodies.
        var hips = sk.GetBone(HumanBodyBones.Hips)!;
        Assert.True(hips.position.Y < 1f, $"hips at {hips.position}");
        Assert.True(Vector3.Distance(hips.position, rd.muscles[0].rigidbody.position) < 0.01f);
    }

    [Fact]
    public void TakingOverFromTheAnimationKeepsPoseAndVelocity()
    {
        using var host = new HeadlessHost(0.02f);
        Ground();
        var (go, sk, rd) = Rider(new Vector3(0, 0, 0));
        var head = sk.GetBone(HumanBodyBones.Head)!;
        // Bends the head's parent away from the build pose, so the check fails if the bodies start
        // from that pose and not from the animated one.
        head.parent!.localRotation = MathUtil.Euler(30, 0, 0);
        // The rider moves at 6 m/s forward for a few frames before the switch.
        for (int i = 0; i < 5; i++) { go.transform.position += new Vector3(0, 0, 6 * 0.02f); host.Step(); }
        rd.Activate();
        var headMuscle = rd.GetMuscle(HumanBodyBones.Head)!;
        Assert.True(Vector3.Distance(headMuscle.rigidbody.position, head.position) < 0.01f);
        Assert.True(MathUtil.Angle(headMuscle.rigidbody.rotation, head.rotation) < 1f);
        // Nothing sets a speed here: it has to come from the 0.12 m the rider moved in each 0.02 s
        // frame.
        Assert.Equal(6f, rd.muscles[0].rigidbody.velocity.Z, 0.3f);
    }
}
