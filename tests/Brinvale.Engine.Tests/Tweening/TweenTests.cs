/*
 * Drives tweens and sequences through a headless host and checks the values they write and the
 * callbacks they fire. Each test makes its own host with 0.1 s frames, starts its tweens and then
 * calls Step, so five steps stand for half a second of real time. The setters write into captured
 * locals or transforms, which the assertions read afterwards. A step count meant to finish a tween
 * runs at least one frame past its end, so rounding in the summed frame times cannot leave it
 * unfinished.
 */
using Brinvale.Engine;

namespace Brinvale.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Expected progress at half time, as a fraction of the whole way. InCubic gives 0.5³ = 0.125,
    /// OutQuad gives 1 − 0.5² = 0.75 and InSine gives 1 − cos 45°, about 0.293. "curve" is not
    /// parsed as an Ease; the test swaps in an AnimationCurve whose middle key is 0.9.
    /// </summary>
    public static TheoryData<string, float> HalfwayCases => new()
    {
        { "Linear", 0.5f },
        { "InOutSine", 0.5f },
        { "InSine", 1f - MathF.Cos(MathF.PI / 4f) },
        { "InOutCubic", 0.5f },
        { "InCubic", 0.125f },
        { "OutQuad", 0.75f },
        { "curve", 0.9f },
    };

    [Theory]
    [MemberData(nameof(HalfwayCases))]
    public void EasesAtHalfTime(string ease, float expected)
    {
        using var host = new HeadlessHost(0.1f);
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 10f, 1f);
        if (ease == "curve") t.SetEase(new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 0.9f), new Keyframe(1, 1)));
        else t.SetEase(Enum.Parse<Ease>(ease));
        host.Step(5);
        // The tween runs from 0 to 10, so the fraction is scaled by 10: InCubic must show 1.25.
        Assert.Equal(expected * 10f, v, 3);
        host.Step(6);
        // Eleven frames make 1.1 s for a 1 s tween. There is no tolerance here, so the last write
        // has to be exactly the end value.
        Assert.Equal(10f, v);
        Assert.False(t.isActive);                 // killed once complete
    }

    [Fact]
    public void RealTimeTweenRunsWhileTimeScaleIsZero()
    {
        using var host = new HeadlessHost(0.1f);
        float real = 0, scaled = 0;
        bool realDone = false;
        // SetUpdate(true) ties this tween to real time; the one below lacks it and follows
        // Time.timeScale.
        Tween.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => realDone = true);
        Tween.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Time.timeScale = 0f;
        host.Step(5);
        Assert.Equal(0.5f, real, 3);
        Assert.Equal(0f, scaled);
        host.Step(6);
        Assert.True(realDone);
        Time.timeScale = 0.5f;
        host.Step(10);                             // 1 s of real time is 0.5 s of game time
        Assert.Equal(0.5f, scaled, 3);
    }

    [Fact]
    public void DelayLoopsAndCallbacks()
    {
        using var host = new HeadlessHost(0.1f);
        float v = 0;
        int starts = 0, steps = 0, completes = 0;
        var yoyo = Tween.To(() => v, x => v = x, 2f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(3, LoopType.Yoyo)
            .OnStart(() => starts++).OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.Step(4);
        Assert.Equal(0f, v);                       // still in the delay
        Assert.Equal(0, starts);
        // 4 + 11 frames are 1.5 s: 0.5 s of delay, then one whole loop.
        host.Step(11);                             // end of loop 1
        Assert.Equal(2f, v, 3);
        host.Step(5);                              // half way back
        Assert.Equal(1f, v, 3);
        host.Step(30);
        Assert.Equal(2f, v, 3);                    // three loops end forwards
        Assert.Equal((1, 3, 1), (starts, steps, completes));

        int n = 0;
        // After 2.5 s two loops have added 20 and the third is half done, hence 25.
        Tween.To(() => n, x => n = x, 10, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        host.Step(25);
        Assert.Equal(25, n);                       // endless, each loop adds 10
        Assert.False(yoyo.isActive);
    }

    [Fact]
    public void SequenceLaysOutTweensAndCallbacks()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("panel");
        var log = new List<string>();
        float alpha = 0;
        var seq = Tween.Sequence()
            .AppendCallback(() => log.Add("begin"))
            .Append(go.transform.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear))
            .Join(Tween.To(() => alpha, a => alpha = a, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(go.transform.TweenLocalPosition(new Vector3(10, 5, 0), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("up done")))
            .AppendInterval(0.5f)
            .InsertCallback(1.5f, () => log.Add("mid"))
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("complete"));
        // 1 s + 1 s + 0.5 s. The joined alpha tween runs beside the first move and the callbacks
        // take no time, so neither adds length.
        Assert.Equal(2.5f, seq.Duration, 4);
        host.Step(5);
        Assert.Equal(new Vector3(5, 0, 0), go.transform.localPosition);
        Assert.Equal(1f, alpha, 3);
        host.Step(10);                             // the second move starts where the first ended
        Assert.Equal(10f, go.transform.localPosition.X, 3);
        Assert.Equal(2.5f, go.transform.localPosition.Y, 3);
        host.Step(20);
        // The log follows the timeline, not the order of the calls: 0 s, 1.5 s, 2 s, 2.5 s, and
        // the sequence's own completion last.
        Assert.Equal(new[] { "begin", "mid", "up done", "end", "complete" }, log);
        Assert.False(seq.isActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, 3)]   // the callback and the child's completion come in every loop
    [InlineData(LoopType.Yoyo, 2)]      // the backward loop fires neither
    public void LoopedSequencesReplayTheirChildren(LoopType type, int callbacks)
    {
        using var host = new HeadlessHost(0.1f);
        float x = 0, y = 0;
        int fired = 0, childCompletes = 0;
        var seq = Tween.Sequence()
            .Append(Tween.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => childCompletes++))
            .AppendCallback(() => fired++)
            .Append(Tween.To(() => y, v => y = v, 2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3, type);
        host.Step(13);                            // 0.3 s into loop 2
        // At 1.3 s a restarted loop stands at 0.3 s, so x is 0.3 / 0.5 = 0.6 and y has not begun.
        // A yoyo loop stands at 0.7 s on its way back, so x is still 1 and y is 2 × 0.2 / 0.5 =
        // 0.8.
        Assert.Equal(type == LoopType.Yoyo ? 1f : 0.6f, x, 3);
        Assert.Equal(type == LoopType.Yoyo ? 0.8f : 0f, y, 3);
        Assert.Equal(1, fired);
        host.Step(22);
        Assert.False(seq.isActive);
        Assert.Equal((1f, 2f), (x, y));           // three loops end forwards either way
        Assert.Equal(callbacks, fired);
        Assert.Equal(callbacks, childCompletes);
    }

    [Fact]
    public void KillAndCompleteByTargetAndDeadTargets()
    {
        using var host = new HeadlessHost(0.1f);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        bool killed = false, completed = false;
        a.TweenScale(3f, 1f).OnKill(() => killed = true);
        b.TweenLocalPosition(new Vector3(0, 4, 0), 1f).OnComplete(() => completed = true);
        var c = new GameObject("c").transform;
        int updates = 0;
        c.TweenLocalPosition(Vector3.One, 1f).OnUpdate(() => updates++);
        host.Step(2);
        Assert.True(Tween.IsTweening(a));
        Assert.Equal(1, Tween.Kill(a));
        // Complete jumps to the end value and fires OnComplete, whereas Kill above leaves the
        // scale wherever it had got to.
        Assert.Equal(1, Tween.Complete(b));
        Assert.True(killed && completed);
        Assert.False(Tween.IsTweening(a));
        Assert.Equal(new Vector3(0, 4, 0), b.localPosition);
        Vector3 scaleAtKill = a.localScale;
        EngineObject.Destroy(c.gameObject);
        host.Step(1);                              // c is destroyed at the end of this frame
        int before = updates;
        host.Step(3);
        Assert.Equal(before, updates);             // its tween died with it
        Assert.Equal(scaleAtKill, a.localScale);
        Assert.Equal(0, Tween.ActiveCount);
    }
}
