/*
 * Checks the animator's state machine, blending, events, root motion and culling without a window.
 * Each test makes a HeadlessHost with a chosen frame time, builds a controller in code, puts it on
 * a fresh skeleton with Rig and then steps frames. Most clips come from Bend and hold the left
 * knee at one fixed angle, so the knee's rotation shows which clip is playing and with what
 * weight. Event and root motion results are gathered by the two small behaviours below, added to
 * the same object as the animator.
 */
using Brinvale.Engine.Animation;

namespace Brinvale.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Records events called by name and through the receiver interface.</summary>
    private sealed class Receiver : Behaviour, IAnimationEventReceiver
    {
        /// <summary>
        /// Step raises the first count when called by the event's name, OnAnimationEvent the second
        /// through the interface. The tests compare them, so an event has to arrive by both routes.
        /// </summary>
        public int steps, all;
        public string lastString = "";
        public void Step(AnimationEvent e) { steps++; lastString = e.stringParameter; }
        public void OnAnimationEvent(AnimationEvent e) => all++;
    }

    /// <summary>
    /// Sums the root motion handed to it instead of applying it, so the owner stays put. The
    /// animator field must be set before the next frame, because OnAnimatorMove reads it without a
    /// null check.
    /// </summary>
    private sealed class MoveTaker : Behaviour, IAnimatorMoveReceiver
    {
        public Vector3 total;
        public Animator? animator;
        public void OnAnimatorMove() => total += animator!.deltaPosition;
    }

    /// <summary>
    /// The skeleton is built before the animator is added, so the bones exist by the time a
    /// controller is assigned. The IK tests also start from this, with an empty controller.
    /// </summary>
    internal static (GameObject go, Animator anim, Skeleton sk) Rig(AnimatorController c)
    {
        var go = new GameObject("rider");
        var sk = Skeleton.Build(go, HumanoidProportions.Default);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = c;
        return (go, anim, sk);
    }

    /// <summary>
    /// Both keys, at the start and at half the length, carry the same rotation, so the knee angle
    /// does not depend on the clip's time: Bend("b", 90) reads 90° at any moment.
    /// </summary>
    private static AnimationClip Bend(string name, float degrees, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).SetRotation(HumanBodyBones.LeftLowerLeg, (0, new Vector3(degrees, 0, 0)), (length * 0.5f, new Vector3(degrees, 0, 0)));

    [Fact]
    public void BonesAreFoundByTypeAndByName()
    {
        using var host = new HeadlessHost();
        var (_, anim, sk) = Rig(new AnimatorController());
        // Goes round from type to transform to name and back to type, so a bone registered under
        // the wrong name or type fails here.
        for (int i = 0; i < Skeleton.BoneCount; i++)
        {
            var b = (HumanBodyBones)i;
            var t = anim.GetBoneTransform(b);
            Assert.NotNull(t);
            Assert.Same(t, sk.GetBone(b.ToString()));
            Assert.True(sk.TryGetBoneType(t!, out var back) && back == b);
        }
        // Feet stand on the owner's origin, the head sits above the hips.
        Assert.InRange(sk.GetBone(HumanBodyBones.LeftToes)!.position.Y, -0.01f, 0.05f);
        Assert.True(sk.GetBone(HumanBodyBones.Head)!.position.Y > 1.45f);
        Assert.Same(sk.GetBone(HumanBodyBones.LeftLowerArm), sk.GetBone(HumanBodyBones.LeftHand)!.parent);
    }

    [Fact]
    public void TriggerIsConsumedByOneTransitionOnly()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController();
        c.AddParameter("go", AnimatorControllerParameterType.Trigger);
        var a = c.AddState("A", Bend("a", 0));
        var b = c.AddState("B", Bend("b", 40));
        var cc = c.AddState("C", Bend("c", 80));
        a.AddTransition(b, 0).AddCondition(AnimatorConditionMode.If, 0, "go");
        b.AddTransition(cc, 0).AddCondition(AnimatorConditionMode.If, 0, "go");
        var (_, anim, _) = Rig(c);
        anim.SetTrigger("go");
        // More frames than one switch needs: were the trigger still set after A to B, a later
        // frame would carry on to C, as both transitions wait for the same trigger and take no
        // time.
        host.Step(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(anim.GetBool("go"));
        // The same trigger, this time set by the hash of its name; both forms must reach one
        // parameter.
        anim.SetTrigger(Animator.StringToHash("go"));
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("C"));
    }

    [Fact]
    public void CrossFadeWeightsSumToOneAndThePoseBlends()
    {
        using var host = new HeadlessHost(0.02f);
        var c = new AnimatorController();
        c.AddParameter("on", AnimatorControllerParameterType.Bool);
        var a = c.AddState("A", Bend("a", 0));
        var b = c.AddState("B", Bend("b", 90));
        a.AddTransition(b, 0.5f).AddCondition(AnimatorConditionMode.If, 0, "on");
        var (_, anim, sk) = Rig(c);
        host.Step();
        anim.SetBool("on", true);
        var knee = sk.GetBone(HumanBodyBones.LeftLowerLeg)!;
        // Below any real angle, so the first pass of the steady bend check holds.
        float lastAngle = -1;
        int inside = 0;
        // 30 frames of 0.02 s make 0.6 s, enough to finish the 0.5 fade and see B alone at the
        // end.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            float wc = anim.GetCurrentStateWeight(0), wn = anim.GetNextStateWeight(0);
            Assert.Equal(1f, wc + wn, 4);
            float angle = MathUtil.Angle(Quaternion.Identity, knee.localRotation);
            Assert.True(angle >= lastAngle - 1e-3f, "the knee bends steadily toward B");
            lastAngle = angle;
            if (anim.IsInTransition(0))
            {
                inside++;
                // With A at 0° and B at 90°, a next weight of 0.5 should give about 45°. The 3° of
                // slack covers the difference between a normalised blend and an even turn.
                Assert.Equal(90 * wn, angle, 3f); // one axis: about the weighted angle (normalised blend)
            }
        }
        // 0.5 / 0.02 is 25 frames; the range leaves room for how the first and last frame of the
        // fade are counted.
        Assert.InRange(inside, 23, 26);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(90, lastAngle, 0.5f);
    }

    [Theory]
    [InlineData(0.25f, 1f, 20)]  // frames shorter than the clip
    [InlineData(2.5f, 1f, 4)]    // each frame longer than two loops
    [InlineData(1f, 1f, 10)]     // exactly one loop a frame
    public void LoopEventFiresOncePerLoop(float frame, float length, int frames)
    {
        using var host = new HeadlessHost(frame);
        // The expected count uses the whole frame time, so the cap on a frame must lie above the
        // longest one here, 2.5 s.
        Time.maximumDeltaTime = 10;
        var c = new AnimatorController();
        var clip = Bend("a", 10, length).AddEvent(length * 0.3f, "Step", "left");
        c.AddState("A", clip);
        var (go, anim, _) = Rig(c);
        var r = go.AddComponent<Receiver>();
        host.Step(frames);
        float played = frame * frames / length;
        // The event sits at 0.3 of a loop, so n whole loops hold n events: 0.25 × 20 frames is 5
        // loops, and floor(4.7) + 1 = 5. In the 2.5 s row 10 loops pass in 4 frames, so single
        // frames must fire it two or three times.
        Assert.Equal((int)MathF.Floor(played - 0.3f) + 1, r.steps);
        Assert.Equal(r.steps, r.all);
        Assert.Equal("left", r.lastString);
    }

    [Fact]
    public void NonLoopingEventFiresOnceAndExitTimeMovesOn()
    {
        using var host = new HeadlessHost(0.1f);
        var c = new AnimatorController();
        // 0.95 falls between the frames at 0.9 and 1.0, so the event must be found by the span a
        // frame covers, not by an exact time. It also comes before the exit at 1.
        var a = c.AddState("A", Bend("a", 10, 1f, false).AddEvent(0.95f, "Step"));
        var b = c.AddState("B", Bend("b", 20));
        a.AddExitTransition(b, 1f, 0.2f);
        var (go, anim, _) = Rig(c);
        var r = go.AddComponent<Receiver>();
        host.Step(30);
        Assert.Equal(1, r.steps);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void RootMotionMovesTheOwnerNotTheBones()
    {
        using var host = new HeadlessHost(0.02f);
        var c = new AnimatorController();
        var clip = new AnimationClip("walk", 1f, true).SetRootMotion((0, Vector3.Zero), (1f, new Vector3(0, 0, 1.5f)));
        c.AddState("A", clip);
        var (go, anim, sk) = Rig(c);
        anim.applyRootMotion = true;
        var hips = sk.GetBone(HumanBodyBones.Hips)!;
        var hipsLocal = hips.localPosition;
        host.StepSeconds(2);
        // Two loops of 1.5 m each. The clip's jump from its end back to its start must not pull
        // the owner back.
        Assert.Equal(3f, go.transform.position.Z, 0.05f);
        Assert.Equal(hipsLocal, hips.localPosition);

        // Turned: the owner moves along its own forward.
        go.transform.rotation = MathUtil.Euler(0, 90, 0);
        // A turn of 90° about Y takes the clip's +Z travel to world +X, which is why X now grows
        // and Z stays.
        var start = go.transform.position;
        host.StepSeconds(1);
        var moved = go.transform.position - start;
        Assert.Equal(1.5f, moved.X, 0.05f);
        Assert.Equal(0f, moved.Z, 0.05f);

        // Off: the clip's travel goes nowhere.
        anim.applyRootMotion = false;
        start = go.transform.position;
        host.StepSeconds(1);
        Assert.Equal(start, go.transform.position);

        // A receiver on the object takes it instead.
        anim.applyRootMotion = true;
        var taker = go.AddComponent<MoveTaker>();
        taker.animator = anim;
        start = go.transform.position;
        host.StepSeconds(1);
        Assert.Equal(start, go.transform.position);
        // Measured by length, as the owner is still turned and the travel does not lie along Z.
        Assert.Equal(1.5f, taker.total.Length(), 0.05f);
    }

    [Fact]
    public void BlendTreeWeighsItsNeighboursBySpeed()
    {
        using var host = new HeadlessHost(0.02f);
        var c = new AnimatorController();
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        var tree = new BlendTree { blendParameter = "speed" };
        tree.AddChild(Bend("idle", 0), 0).AddChild(Bend("walk", 40), 2).AddChild(Bend("run", 80), 6);
        c.AddState("Move", tree);
        var (_, anim, sk) = Rig(c);
        var knee = sk.GetBone(HumanBodyBones.LeftLowerLeg)!;
        // Speed 1 is half way between idle at 0 and walk at 2, so 20°; 4 is half way between walk
        // and run at 6, so 60°. 9 lies past the last child and stays at run's 80°.
        foreach (var (speed, angle) in new[] { (0f, 0f), (1f, 20f), (2f, 40f), (4f, 60f), (9f, 80f) })
        {
            anim.SetFloat("speed", speed);
            host.Step();
            Assert.Equal(angle, MathUtil.Angle(Quaternion.Identity, knee.localRotation), 0.5f);
        }
    }

    [Fact]
    public void PlayAtTimeAndManualUpdatePoseAtOnce()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController();
        c.AddState("A", Bend("a", 0));
        var ramp = new AnimationClip("ramp", 2f, false)
            .SetRotation(HumanBodyBones.LeftLowerLeg, (0, Vector3.Zero), (2f, new Vector3(80, 0, 0)));
        c.AddState("Ramp", ramp);
        var (_, anim, sk) = Rig(c);
        anim.enabled = false; // manual only
        // The last argument is a share of the clip, not seconds: 1 is the end of the 2 s ramp,
        // where the knee is at 80°.
        anim.Play("Ramp", 0, 1f);
        // A zero step moves no time but still writes the pose to the bones.
        anim.Update(0);
        var knee = sk.GetBone(HumanBodyBones.LeftLowerLeg)!;
        Assert.Equal(80, MathUtil.Angle(Quaternion.Identity, knee.localRotation), 0.5f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Ramp") && info.IsName("Base Layer.Ramp"));
        Assert.Equal(Animator.StringToHash("Base Layer.Ramp"), info.fullPathHash);
        host.Step(10); // disabled: frames do not advance it
        Assert.Equal(1f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        anim.Play(info.fullPathHash, 0, 0f);
        // One second of a 2 s clip, started from 0, gives the 0.5 checked next.
        anim.Update(1f);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void CulledAnimatorKeepsTimeButLeavesTheBones()
    {
        using var host = new HeadlessHost(0.1f);
        var c = new AnimatorController();
        c.AddState("A", new AnimationClip("ramp", 1f, true).SetRotation(HumanBodyBones.Head, (0, Vector3.Zero), (0.5f, new Vector3(40, 0, 0))));
        var (go, anim, sk) = Rig(c);
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.AddComponent<Brinvale.Engine.Rendering.Camera>();
        // Five times the culling distance set below, measured from a camera that is never moved.
        go.transform.position = new Vector3(0, 0, 500);
        anim.cullingDistance = 100;
        anim.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        var head = sk.GetBone(HumanBodyBones.Head)!;
        host.Step(3);
        Assert.True(anim.isCulled);
        Assert.Equal(Quaternion.Identity, head.localRotation);
        // Three frames of 0.1 s: the clip's time runs on although the head has not been written.
        Assert.Equal(0.3f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        anim.cullingMode = AnimatorCullingMode.CullCompletely;
        host.Step(3);
        // In this mode the time stands still as well, so it is the same 0.3 after three more
        // frames.
        Assert.Equal(0.3f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        go.transform.position = Vector3.Zero;
        host.Step();
        Assert.False(anim.isCulled);
        // The clip's time is already inside the ramp toward 40° at 0.5, so a single frame in range
        // is enough to turn the head.
        Assert.NotEqual(Quaternion.Identity, head.localRotation);
    }
}
