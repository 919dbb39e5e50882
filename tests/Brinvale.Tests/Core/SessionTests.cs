/*
 * Checks when GameManager counts a play session, what it stores, and when it passes events to the
 * log sink. A controllable clock and half-second steps replace real waiting: StepSeconds runs
 * frames, while Clock.Advance jumps over time the player spends away. Pausing, resuming and
 * quitting go through Application, and the session tests begin with a fresh data directory so that
 * earlier counts cannot leak in.
 */
using Brinvale.Engine;

namespace Brinvale.Tests.Core;

public class SessionTests
{
    /// <summary>
    /// A fixed start keeps the stamps and time differences independent of the machine's clock.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);

    [Fact]
    public void SessionCountsAfterTenSecondsAndOnlyAfterHalfAnHourAway()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost(0.5f, Start);
        var gm = new GameObject("gm").AddComponent<GameManager>();
        var raised = new List<int>();
        gm.OnSessionRecorded += raised.Add;

        host.StepSeconds(9.5f);
        Assert.Equal(0, gm.data.session);          // the player has not stayed 10 s yet
        host.StepSeconds(1f);
        Assert.Equal(1, gm.data.session);          // first start counts

        // (minutes away, counted?) — the absence is measured from the last pause's stamp
        foreach (var (away, counted) in new[] { (29.0, false), (30.0, true), (5.0, false), (240.0, true) })
        {
            int before = gm.data.session;
            // Pause, jump, resume, then stay past the ten-second wait. From a count of 1, the
            // absences of 29, 30, 5 and 240 minutes give 1, 2, 2 and 3, so exactly 30 minutes is
            // already long enough.
            Application.NotifyPause(true);
            host.Clock.Advance(TimeSpan.FromMinutes(away));
            Application.NotifyPause(false);
            host.StepSeconds(10.5f);
            Assert.Equal(before + (counted ? 1 : 0), gm.data.session);
        }
        // One event per counted session carrying the new total; the two short absences raise
        // nothing.
        Assert.Equal(new[] { 1, 2, 3 }, raised);
    }

    [Fact]
    public void APauseInsideTheFirstTenSecondsLetsThePendingCountFinish()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost(0.5f, Start);
        var gm = new GameObject("gm").AddComponent<GameManager>();
        host.StepSeconds(4f);
        Application.NotifyPause(true);             // stamps now: the resume below is "within 30 minutes"
        host.Clock.Advance(TimeSpan.FromSeconds(2));
        Application.NotifyPause(false);
        // 4 s stepped, 2 s jumped and 4.5 s stepped make 10.5 s since the start but only 4.5 s
        // since the resume, so a count at this point can only come from the first routine.
        host.StepSeconds(4.5f);
        Assert.Equal(1, gm.data.session);          // the first routine still counted the start
        Assert.True(gm.isSessionRecorded);
        // Brings the time since the resume to 10.5 s, past the point where a second count would
        // have shown.
        host.StepSeconds(6f);
        Assert.Equal(1, gm.data.session);          // the resume's own routine ran out without counting
    }

    [Fact]
    public void TheStoredRecordCarriesThePreviousStampAndSurvivesARestart()
    {
        TestData.FreshDataDir();
        using (var host = new HeadlessHost(0.5f, Start))
        {
            var gm = new GameObject("gm").AddComponent<GameManager>();
            host.StepSeconds(11f);
            Application.Quit();
            // The stored record and the one in memory differ after quitting: the store has the
            // stamp from before, while memory already holds a new one.
            Assert.Equal(1, JsonRecord.FromJson<Data_User>(Prefs.GetString(GameManager.DataKey))!.session);
            Assert.Equal("", JsonRecord.FromJson<Data_User>(Prefs.GetString(GameManager.DataKey))!.lastActiveTime);
            Assert.NotEqual("", gm.data.lastActiveTime);
        }
        // Only five minutes later, well inside the half hour that would block a count after an
        // ordinary pause.
        using (var host = new HeadlessHost(0.5f, Start.AddMinutes(5)))
        {
            var gm = new GameObject("gm").AddComponent<GameManager>();
            Assert.Equal(1, gm.data.session);      // read back from the store
            host.StepSeconds(11f);
            Assert.Equal(2, gm.data.session);      // its stored stamp is empty, so this start counts
        }
    }

    [Fact]
    public void EventLoggerIsGated()
    {
        using var host = new HeadlessHost();
        var sink = new ListSink();
        // The sink is static and shared with other tests, so the old one is put back in the
        // finally block even when an assertion fails.
        var old = GameManager.eventSink;
        GameManager.eventSink = sink;
        try
        {
            var gm = new GameObject("gm").AddComponent<GameManager>();
            // Sent before analytics is ready, so it is dropped and not queued: the sink later
            // holds the second event alone.
            gm.LogEvent("RewardedVideoAdNotReady");
            gm.analyticsIsReady = true;
            gm.LogEvent("RewardedVideoAdNotReady_InternetReady");
            Assert.Equal(new[] { "RewardedVideoAdNotReady_InternetReady" }, sink.events);
            Assert.Same(gm, GameManager.Instance);
            Assert.Equal(60, Application.targetFrameRate);
            Assert.True(Application.preventScreenSleep);
        }
        finally { GameManager.eventSink = old; }
    }

    private sealed class ListSink : IEventLogSink
    {
        public readonly List<string> events = new();
        public void LogEvent(string eventName) => events.Add(eventName);
    }
}
