/*
 * Checks the order in which MotorScript seats a rider and later hands the view from the walking
 * camera to the chase camera. Fakes stand in for the rider, both cameras and the panel, and write
 * their calls to one shared log, so a single list comparison covers order across all of them. The
 * rider's OnDriveOn event separates the two phases.
 */
using Brinvale.Cameras;
using Brinvale.Rider;
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Core;

public class MotorScriptTests
{
    /// <summary>
    /// Static so that each fake can reach it without wiring. It outlives a test, hence the Clear
    /// before anything is created.
    /// </summary>
    static readonly List<string> log = new();

    sealed class FakeRider : Behaviour, IBikeDriver
    {
        public event Action? OnDriveOn;
        public void SetMotorbike(MotorBikeController bike) => log.Add("rider.SetMotorbike " + bike.name);
        public void GetInBike() => log.Add("rider.GetInBike");
        public void FallOutBike() => log.Add("rider.FallOutBike");
        public void Arrive() => OnDriveOn?.Invoke();
    }

    sealed class FakeWalkingCamera : Behaviour, IWalkingCamera
    {
        public void SetTarget(IBikeDriver rider) => log.Add("walk.SetTarget");
        public void Blend(bool lookForward, float duration) => log.Add($"walk.Blend {lookForward} {duration}");
    }

    sealed class FakeChaseCamera : Behaviour, IChaseCamera
    {
        public MotorBikeController? target { get; set; }
        /// <summary>
        /// Logs the target as it is at the moment of the call, which proves the bike was assigned
        /// before the glide began.
        /// </summary>
        public void GlideIn(float duration, bool speedPullBack) => log.Add($"chase.GlideIn {duration} {speedPullBack} target {target?.name}");
    }

    sealed class FakePanel : Behaviour, IWalkingPanel
    {
        public void SetTPSController(IBikeDriver rider) => log.Add("panel.SetTPSController");
    }

    [Fact]
    public void SeatsTheRiderThenHandsTheViewToTheChaseCameraWhenOn()
    {
        using var host = new HeadlessHost(0.02f);
        log.Clear();
        var bike = new GameObject("bike").AddComponent<MotorBikeController>();
        var rider = new GameObject("rider").AddComponent<FakeRider>();
        var walk = new GameObject("walk").AddComponent<FakeWalkingCamera>();
        var chaseGo = new GameObject("chase");
        var chase = chaseGo.AddComponent<FakeChaseCamera>();
        // Starts off, so finding it enabled at the end shows that the script switched it on.
        chase.enabled = false;
        var script = new GameObject("script").AddComponent<MotorScript>();
        // The references are set before the first step, which is when the script's start sequence
        // needs them.
        script.motorbikeController = bike;
        script.driver = rider;
        script.tpsCamera = walk;
        script.mbcCamera = chase;
        script.tpsUIController = new GameObject("panel").AddComponent<FakePanel>();
        host.Step();

        // Comparing the whole list also rules out extra calls, such as a GlideIn or FallOutBike
        // during seating.
        Assert.Equal(new[] { "walk.SetTarget", "walk.Blend True 0", "rider.SetMotorbike bike", "rider.GetInBike", "panel.SetTPSController" }, log);
        Assert.False(chase.enabled);
        Assert.True(walk.enabled);

        log.Clear();
        // No step follows, so the handover has to happen inside the event call itself.
        rider.Arrive();
        Assert.Equal(new[] { "chase.GlideIn 1 False target bike" }, log);
        Assert.True(chase.enabled);
        Assert.False(walk.enabled);
    }
}
