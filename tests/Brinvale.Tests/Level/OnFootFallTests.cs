using Brinvale.Engine;

namespace Brinvale.Tests.Level;

public class OnFootFallTests
{
    // Walked off the start deck: one chance is spent and the rider stands on the deck again, walking
    // (his limp body used to hold him on the ground below, falling again and again until no chance was left).
    [Fact]
    public void ARiderWhoFallsOffTheDeckOnFootIsPutBackOnItOnce()
    {
        using var s = LevelSession.Open();
        s.ToRiderChoice();
        s.session.ChooseCharacter(0);
        Assert.True(s.StepUntil(() => s.session.phase == LevelPhase.Walking, 5));
        var me = s.session.currentTPSController!;
        var start = me.transform.position;
        int left = s.session.resetRemainingCount;
        var cc = me.gameObject.GetComponent<CharacterController>();
        if (cc != null) cc.enabled = false;
        me.transform.position = start + new Vector3(0f, 0f, -60f); // over the void behind the deck
        if (cc != null) cc.enabled = true;
        bool fell = false;
        Assert.True(s.StepUntil(() => { fell |= me.hasFallen; return s.session.resetRemainingCount < left; }, 20), $"no respawn (phase {s.session.phase})");
        Assert.True(fell);
        s.StepUntil(() => false, 8);
        Assert.Equal((left - 1, LevelPhase.Walking), (s.session.resetRemainingCount, s.session.phase));
        Assert.False(me.hasFallen);
        Assert.True(Vector3.Distance(me.transform.position, start) < 3f, $"rider at {me.transform.position}, start {start}");
    }
}
