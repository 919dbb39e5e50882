/*
 * Runs quick checks of the engine core on a HeadlessHost: the order of lifecycle callbacks, waits
 * under a changed time scale, and parent-child transforms. Probe writes its callbacks to a shared
 * log and Waiter sets a flag when a wait ends; the tests step the host and then compare these with
 * what that many frames should produce.
 */
using System.Collections;
using Brinvale.Engine;

namespace Brinvale.Engine.Tests;

public class CoreSmokeTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so entries outlive a single Probe or test; clear it before recording a sequence
        /// to compare.
        /// </summary>
        public static readonly List<string> log = new();
        protected internal override void Awake() => log.Add($"{name}.Awake");
        protected internal override void OnEnable() => log.Add($"{name}.OnEnable");
        protected internal override void Start() => log.Add($"{name}.Start");
        protected internal override void FixedUpdate() => log.Add($"{name}.FixedUpdate");
        protected internal override void Update() => log.Add($"{name}.Update");
        protected internal override void LateUpdate() => log.Add($"{name}.LateUpdate");
        protected internal override void OnDisable() => log.Add($"{name}.OnDisable");
        protected internal override void OnDestroy() => log.Add($"{name}.OnDestroy");
    }

    [Fact]
    public void FirstFrameRunsStartBeforeFixedUpdateAndUpdate()
    {
        using var host = new HeadlessHost(0.02f);
        Probe.log.Clear();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        host.Step();
        // Awake and OnEnable come before Start, and Start must precede even the first FixedUpdate.
        // The frame and the physics step are expected to match here, giving one FixedUpdate.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Probe.log);
        Probe.log.Clear();
        EngineObject.Destroy(go);
        Assert.True(go.IsAlive); // still alive until the end of the frame
        host.Step();
        // The variable still holds its reference; the equality operator reports a destroyed object
        // as null.
        Assert.True(go == null);
        // Destroy is deferred, so the object gets one more full round of updates before OnDisable
        // and OnDestroy.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Probe.log);
    }

    private sealed class Waiter : Behaviour
    {
        public bool scaledDone, realDone;
        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaledDone = true; }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); realDone = true; }
    }

    [Fact]
    public void GameTimeWaitsStopAtTimeScaleZeroButRealTimeWaitsDoNot()
    {
        using var host = new HeadlessHost(0.1f);
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Scaled());
        w.StartCoroutine(w.Real());
        Time.timeScale = 0f;
        // 12 frames of 0.1 s give 1.2 s of real time, enough for the real wait, but no game time
        // at scale 0.
        host.Step(12);
        Assert.True(w.realDone);
        Assert.False(w.scaledDone);
        Time.timeScale = 1f;
        // The scaled wait still has its whole second to go; 11 frames give 1.1 s, one frame spare
        // for rounding.
        host.Step(11);
        Assert.True(w.scaledDone);
    }

    [Fact]
    public void TransformHierarchyComposesPoses()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        parent.rotation = MathUtil.Euler(0, 90, 0);
        parent.position = new Vector3(5, 0, 0);
        // Yaw by 90° carries local +z onto world +x, so the child sits at 5 + 1 = 6.
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), child.position) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, child.forward) < 1e-5f);
        Assert.Same(child, parent.Find("c"));
        var e = MathUtil.ToEulerAngles(MathUtil.Euler(30, 45, 10));
        Assert.True(Vector3.Distance(new Vector3(30, 45, 10), e) < 1e-3f, e.ToString());
    }
}
