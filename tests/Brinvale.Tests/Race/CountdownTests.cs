/*
 * Runs a CountdownTimer on a headless host at 0.01 s a step and checks what its label shows and
 * when its callback fires. The loop steps until the timer disables itself, logging each new label
 * text with its time, and the asserts then compare that log with the moment the callback ran.
 * Last, the same timer is enabled again to show it can be reused.
 */
using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Race;

public class CountdownTests
{
    [Fact]
    public void CountsThreeTwoOneASecondApartRaisesGoAtThreeSecondsThenTurnsItselfOff()
    {
        using var host = new HeadlessHost(0.01f);
        var canvas = Canvas.Create("c");
        var label = UIFactory.Label("count", canvas, new Vector2(400, 200), "", 200, Color.white);
        label.gameObject.SetActive(false);
        var go = new GameObject("timer");
        // Kept inactive until the label and callback are set, so the count begins only at
        // SetActive(true), just after start is read.
        go.SetActive(false);
        var timer = go.AddComponent<CountdownTimer>();
        timer.countdownText = label;
        float? goAt = null;
        string? textAtGo = null;
        timer.OnFinishedCounting = () => { goAt = Time.time; textAtGo = label.text; };
        float start = Time.time;
        go.SetActive(true);

        var shown = new List<(string text, float at)>();
        // The cap of 2000 steps, 20 s of game time, ends the loop if the timer never disables
        // itself.
        for (int i = 0; i < 2000 && timer.enabled; i++)
        {
            host.Step();
            if (label.gameObject.activeSelf && (shown.Count == 0 || shown[^1].text != label.text)) shown.Add((label.text, Time.time - start));
        }
        Assert.Equal(["3", "2", "1", "GO", "Get second place or higher to win"], shown.Select(s => s.text));
        Assert.InRange(shown[1].at - shown[0].at, 0.98f, 1.02f);
        Assert.InRange(shown[2].at - shown[1].at, 0.98f, 1.02f);
        // The race starts as "GO" goes up, three seconds after the count began, not before.
        Assert.NotNull(goAt);
        Assert.InRange(goAt!.Value - start, 3f, 3.08f); // each wait resumes on the frame after it ends
        // The callback runs while the label still reads "1"; "GO" is seen within about one step
        // after it.
        Assert.Equal("1", textAtGo);
        Assert.InRange(shown[3].at - (goAt.Value - start), -0.001f, 0.011f);
        Assert.Equal(80, label.fontSize);
        Assert.False(timer.enabled, "the countdown never turned itself off");
        Assert.False(label.gameObject.activeSelf);
        // Enabled again (the next boarding), it counts again.
        goAt = null;
        timer.enabled = true;
        host.StepSeconds(3.2f);
        Assert.NotNull(goAt);
    }
}
