using System.Text.RegularExpressions;
using Brinvale.Engine;

namespace Brinvale.Tests.Level;

/// <summary>The game log of a level played by a player (no autopilot).</summary>
public class LevelLogTests
{
    // Two components answered F9 in a race level, so each press saved two pictures.
    [Fact]
    public void F9InARaceLevelSavesOnePicturePerPress()
    {
        var shots = new List<string>();
        void Hear(LogLevel _, string m) { if (m.StartsWith("screenshot: ", StringComparison.Ordinal)) shots.Add(m); }
        Debug.LogMessageReceived += Hear;
        try
        {
            using var s = LevelSession.OpenFixture();
            s.Board();
            for (int press = 1; press <= 2; press++)
            {
                Input.Scripted!.Press(KeyCode.F9);
                s.host.Step(2);
                Input.Scripted!.Release(KeyCode.F9);
                s.host.Step(2);
                Assert.Equal(press, shots.Count);
            }
            Assert.NotEqual(shots[0], shots[1]);
        }
        finally { Debug.LogMessageReceived -= Hear; }
    }

    // Each load says once how long it took, from its request to the intro's first frame: the scene's level and the next one.
    [Fact]
    public void EachLoadLogsItsWallClockTimeOnce()
    {
        var loads = new List<string>();
        var line = new Regex(@"^level: career level (\d+) loaded in (\d+) ms \(request to the intro's first frame");
        void Hear(LogLevel _, string m) { var x = line.Match(m); if (x.Success) loads.Add(x.Groups[1].Value); }
        Debug.LogMessageReceived += Hear;
        try
        {
            using var s = LevelSession.OpenFixture();
            Assert.True(s.StepUntil(() => s.session.phase == LevelPhase.Intro, 20), $"the level never began (phase {s.session.phase})");
            s.host.Step(2);
            Assert.Equal(new[] { "1" }, loads); // logged once the intro's first frame is drawn
            s.host.StepSeconds(1f);
            Assert.Single(loads);
            s.session.LoadNextLevel();
            Assert.True(s.StepUntil(() => s.session.phase == LevelPhase.Intro, 20), $"the next level never began (phase {s.session.phase})");
            s.host.Step(2);
            Assert.Equal(new[] { "1", "2" }, loads);
        }
        finally { Debug.LogMessageReceived -= Hear; }
    }

    // Each step of the attempt is one log line, in the order it happened: nothing repeated, nothing per frame.
    [Fact]
    public void APlayersRunLogsEachStepOnceInOrder()
    {
        var lines = new List<string>();
        var step = new Regex(@"^level: (.+) at \d+\.\d s$");
        void Hear(LogLevel _, string m) { var x = step.Match(m); if (x.Success) lines.Add(x.Groups[1].Value); }
        Debug.LogMessageReceived += Hear;
        try
        {
            using var s = LevelSession.OpenFixture(resetCount: 2);
            s.Board();
            var cps = s.session.allCheckPoints;
            s.PutBikeOnRoad(0.15f, 22f);
            Assert.True(s.StepUntil(() => s.session.currentCheckPoint == cps[0], 10), "checkpoint 1 was never reached");
            int before = lines.Count;
            s.host.StepSeconds(0.5f);
            Assert.Equal(before, lines.Count); // riding on: no line per frame
            s.CrashAndWait(() => s.session.resetRemainingCount == 1 && s.session.phase == LevelPhase.Riding);
            s.PutBikeOnRoad(0.97f, 15f);
            Assert.True(s.StepUntil(() => s.session.win, 10), $"never finished (phase {s.session.phase})");
            s.host.StepSeconds(2f);
            var me = s.session.currentTPSController!;
            var name = me.actorName + ", " + me.actorId;
            var bike = s.session.currentBikeController!.name;
            // The next level is told with its own number.
            s.session.LoadNextLevel();
            Assert.True(s.StepUntil(() => s.session.phase == LevelPhase.Intro, 20), $"the next level never began (phase {s.session.phase})");
            string[] expected =
            {
                "loading career level 1", "intro", "rider choice", $"walking ({name})", $"getting on {bike}",
                "countdown", "riding", "GO", "checkpoint 1 of 3", "lost (2 respawns left)",
                "respawn at checkpoint 1, 1 respawns left", "riding", "finished, place 1 of 4, race time ",
                "won (place 1)", "loading career level 2", "intro",
            };
            Assert.True(expected.Length == lines.Count, "logged:\n" + string.Join("\n", lines));
            for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], lines[i]);
        }
        finally { Debug.LogMessageReceived -= Hear; }
    }
}
