/*
 * Runs the rider animator controller on a default skeleton inside a headless host. One test
 * triggers the mount and follows it to the riding loop, reading progress from the Events
 * component, which sits on the animator's own object and logs the animation events raised there.
 * The other looks states and parameters up by literal name and checks that riding gives way to the
 * fall.
 */
using Brinvale.Content.Riders;
using Brinvale.Engine;
using Brinvale.Engine.Animation;

namespace Brinvale.Tests.Content;

public class RiderAnimationsTests
{
    private sealed class Events : Behaviour
    {
        /// <summary>
        /// Kept in arrival order, so the list shows the event sequence and its count tells the
        /// mount test how far the clip has got.
        /// </summary>
        public readonly List<(string name, float at)> calls = new();
        public void CacheLeftLegTransformationDriveOn() => calls.Add((nameof(CacheLeftLegTransformationDriveOn), Time.time));
        public void StartEngine() => calls.Add((nameof(StartEngine), Time.time));
    }

    [Fact]
    public void DriveOnRaisesItsEventsInOrderCarriesTheRootAndEndsInTheRidingLoop()
    {
        using var host = new HeadlessHost(1f / 60f);
        var go = new GameObject("rider");
        var sk = Skeleton.Build(go, HumanoidProportions.Default);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = RiderAnimations.Controller;
        var ev = go.AddComponent<Events>();
        // The controller must already be in its move state, or the trigger below would not test
        // the walk-to-mount transition.
        host.Step(10);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(RiderAnimations.MoveState));
        var leftFoot = sk.GetBone(HumanBodyBones.LeftFoot)!;
        anim.applyRootMotion = true;
        anim.SetTrigger(RiderAnimations.DriveOn);
        var footAtCache = Vector3.Zero;
        var footStart = leftFoot.position;
        // The predicate samples as well as waits: at the first poll with exactly one event logged
        // it copies the foot position, Vector3.Zero meaning "not sampled yet", and it ends the
        // wait at the second event.
        host.StepUntil(() => { if (ev.calls.Count == 1 && footAtCache == Vector3.Zero) footAtCache = leftFoot.position; return ev.calls.Count == 2; }, 400);
        Assert.Equal(new[] { "CacheLeftLegTransformationDriveOn", "StartEngine" }, ev.calls.Select(c => c.name));
        // The left foot is still down on the ground when the first event comes.
        Assert.True(footAtCache.Y < 0.15f, $"left foot at {footAtCache}");
        Assert.True(Vector3.Distance(footAtCache, footStart) < 0.08f);
        host.Step(30);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName(RiderAnimations.DriveLoopState)
            || anim.GetCurrentAnimatorStateInfo(0).IsName(RiderAnimations.DriveStillState));
        Assert.Equal(RiderAnimations.DriveOnTravel.Length(), go.transform.position.Length(), 0.03f);
        // Adding 360 lets a negative turn match an angle read back as positive: a turn of -90
        // would be expected as 270.
        Assert.Equal(360 + RiderAnimations.DriveOnTurn, go.transform.eulerAngles.Y, 1f);
    }

    [Fact]
    public void EveryNamedStateAndParameterExists()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("rider");
        Skeleton.Build(go, HumanoidProportions.Default);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = RiderAnimations.Controller;
        // Plain strings rather than the RiderAnimations constants, so renaming a state or
        // parameter fails here even when the constants follow it.
        foreach (var p in new[] { "speed", "motion_speed", "fall", "drive_on", "move", "fall_blend" })
            Assert.True(anim.HasParameter(Animator.StringToHash(p)), p);
        foreach (var s in new[] { "DriveLoop", "DriveLoopIKInit", "T-Pose", "Move", "Fall", "DriveOn" })
            Assert.True(anim.HasState(0, Animator.StringToHash(s)), s);
        // The fall trigger takes the rider from riding into the fall.
        anim.Play("DriveLoop", 0, 0);
        host.Step();
        anim.SetTrigger("fall");
        host.Step(20);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Fall"));
    }
}
