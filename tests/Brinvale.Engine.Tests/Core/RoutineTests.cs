/*
 * Checks how coroutines started on a Behaviour advance as a HeadlessHost steps frames of a fixed
 * length. Runner supplies the routines and records their progress in log and doneFrame, which the
 * tests read between steps. A routine runs to its first yield inside StartCoroutine, so what the
 * tests expect depends on whether a change comes before or after the next Step.
 */
using System.Collections;
using Brinvale.Engine;

namespace Brinvale.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Stays -1 until the wait in Wait has ended, so the tests use -1 to mean "still waiting".
        /// </summary>
        public int doneFrame = -1;

        public IEnumerator Wait(YieldInstruction wait)
        {
            yield return wait;
            doneFrame = Time.frameCount;
        }

        /// <summary>
        /// Nests Inner in two ways, first by yielding the bare enumerator and then by yielding the
        /// handle from StartCoroutine; both must hold Outer back until Inner has finished.
        /// </summary>
        public IEnumerator Outer()
        {
            log.Add("outer start");
            yield return Inner();
            log.Add("outer after inner");
            yield return StartCoroutine(Inner());
            log.Add("outer end");
        }

        private IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner resumed");
        }

        public IEnumerator Forever(string tag)
        {
            while (true) { log.Add(tag); yield return null; }
        }
    }

    /// <summary>
    /// At scale 0.2 a 0.1 s frame adds only 0.02 s of game time, so a 1 s game wait needs 1 / 0.02
    /// = 50 frames, while a real wait still needs 10.
    /// </summary>
    public static TheoryData<float, string, int> Waits => new()
    {
        // time scale, wait, frames of 0.1 s until it resumes (-1: not within 200 frames)
        { 1f, "game", 10 },
        { 1f, "real", 10 },
        { 0.2f, "game", 50 },
        { 0.2f, "real", 10 },
        { 0f, "game", -1 },
        { 0f, "real", 10 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void GameTimeWaitsFollowTheTimeScaleAndRealTimeWaitsDoNot(float scale, string kind, int frames)
    {
        using var host = new HeadlessHost(0.1f);
        var r = new GameObject("r").AddComponent<Runner>();
        Time.timeScale = scale;
        r.StartCoroutine(r.Wait(kind == "game" ? new WaitForSeconds(1f) : new WaitForSecondsRealtime(1f)));
        // Read before the first step, so the +1 below counts the frame numbered start as the
        // first.
        int start = Time.frameCount;
        host.StepUntil(() => r.doneFrame >= 0, 200);
        // resumes in the frame in which the waited time has passed (float sums may round one frame late)
        if (frames < 0) Assert.Equal(-1, r.doneFrame);
        else Assert.InRange(r.doneFrame - start + 1, frames, frames + 1);
    }

    // A 1 s wait begun after a few 0.02 s frames ends on the 50th frame, not a frame late from float sums.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(37)]
    public void GameTimeWaitBegunMidRunEndsOnTime(int framesBefore)
    {
        using var host = new HeadlessHost(0.02f);
        var r = new GameObject("r").AddComponent<Runner>();
        host.Step(framesBefore);
        r.StartCoroutine(r.Wait(new WaitForSeconds(1f)));
        // 49 frames make 0.98 s, just short of the wait; the next one reaches 1.00 s.
        host.Step(49);
        Assert.Equal(-1, r.doneFrame);
        host.Step();
        Assert.NotEqual(-1, r.doneFrame);
    }

    [Fact]
    public void NestedRoutinesConditionsAndStopping()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Outer());
        Assert.Equal(new[] { "outer start", "inner" }, r.log);   // runs to its first wait at once
        host.Step(4);
        Assert.Equal(new[] { "outer start", "inner", "inner resumed", "outer after inner", "inner", "inner resumed", "outer end" }, r.log);

        bool gate = false;
        r.doneFrame = -1;
        // The lambda captures the variable gate, so setting it later is seen the next time the
        // condition is tested.
        r.StartCoroutine(r.Wait(new WaitUntil(() => gate)));
        host.Step(3);
        Assert.Equal(-1, r.doneFrame);
        gate = true;
        host.Step();
        Assert.NotEqual(-1, r.doneFrame);

        r.log.Clear();
        var a = r.StartCoroutine(r.Forever("a"));
        r.StartCoroutine(r.Forever("b"));
        host.Step();
        r.StopCoroutine(a);
        host.Step();
        // Starting logs a and b at once, the first step adds both again, and after a is stopped
        // the last step adds only b.
        Assert.Equal(new[] { "a", "b", "a", "b", "b" }, r.log);
        r.enabled = false;                                       // disabling stops the owner's routines
        r.enabled = true;
        host.Step();
        Assert.Equal(5, r.log.Count);

        r.StartCoroutine(r.Forever("c"));
        r.StopAllCoroutines();
        host.Step();
        Assert.Equal("c", r.log[^1]);
        r.StartCoroutine(r.Forever("d"));
        EngineObject.Destroy(r.gameObject);
        host.Step();                                             // the owner lives to the end of this frame
        // Counted after the frame of the Destroy, so it doesn't matter whether d still ran in that
        // frame.
        int runs = r.log.Count(x => x == "d");
        host.Step(3);
        Assert.Equal(runs, r.log.Count(x => x == "d"));          // then its routine is gone
    }
}
