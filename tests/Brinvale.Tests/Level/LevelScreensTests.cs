using Brinvale.Engine;
using Brinvale.Engine.UI;
using Brinvale.UI.Level;

namespace Brinvale.Tests.Level;

/// <summary>The in-level screens as the level scene builds them: what they show and what the keys do.</summary>
public class LevelScreensTests
{
    static (HeadlessHost host, LevelScreens screens) Build()
    {
        TestData.FreshDataDir();
        var host = new HeadlessHost();
        Input.Backend = new ScriptedInput();
        var screens = LevelScreensBuilder.Create();
        host.Step();
        return (host, screens);
    }

    [Theory]
    // respawns left, respawn button offered (riding) → the "xN" badge seen
    [InlineData(8, true, true)]
    [InlineData(8, false, false)]  // on foot: no bare "x8" in the corner
    [InlineData(0, true, false)]   // the last chance: neither
    public void TheRespawnsLeftShowOnlyWithTheRespawnButton(int left, bool offered, bool seen)
    {
        var (host, s) = Build();
        using var _ = host;
        s.play.Show();
        s.play.SetResetRemainingCount(left);
        s.play.SetBackButtonEnabled(offered);
        host.Step();
        Assert.Equal(seen, s.play.textResetCount!.gameObject.activeInHierarchy);
        Assert.Equal(seen, s.play.isBackButtonVisible);
        if (seen) Assert.Equal("x" + left, s.play.textResetCount.text);
    }

    [Fact]
    public void ThePauseScreenShowsTheRidingKeysAsThePlayerBoundThem()
    {
        var (host, s) = Build();
        using var _ = host;
        RideKeyBindings.Set(RideAction.Gas, KeyCode.I);
        RideKeyBindings.Set(RideAction.Jump, KeyCode.K);
        s.pause.Show();
        host.Step();
        var lines = s.pause.textKeys!.text.Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("I/S or arrows", lines[0]);
        Assert.Contains("K jump", lines[1]);
        Assert.All(lines, l => Assert.False(l.TrimStart().StartsWith('·'), $"a line starts with the separator: '{l}'"));
        s.pause.Hide();
        RideKeyBindings.ResetAll();                     // shown again: the defaults, not the old keys
        s.pause.Show();
        host.Step();
        Assert.StartsWith("W/S", s.pause.textKeys.text);
    }

    [Theory]
    // saved music and effect volumes → what the pause screen shows
    [InlineData(1f, 0.4f, "100%", "40%")]
    [InlineData(0.25f, 0f, "25%", "0%")]
    [InlineData(0.999f, 0.5f, "99%", "50%")]
    public void PauseSlidersStandWhereTheSavedVolumesAre(float music, float effect, string musicText, string effectText)
    {
        var (host, s) = Build();
        using var _ = host;
        var audio = AudioMaster.GetInstance();
        audio.SetVolume(AudioGroup.Music, music);
        audio.SetVolume(AudioGroup.Effect, effect);
        s.pause.Show();
        host.Step();
        Assert.Equal(music, s.pause.musicSlider!.value, 3);
        Assert.Equal(effect, s.pause.soundSlider!.value, 3);
        // The knob and the fill stand at the value, not at the left end.
        Assert.Equal(music, s.pause.musicSlider.handleRect!.anchorMin.X, 3);
        Assert.Equal(effect, s.pause.soundSlider.handleRect!.anchorMin.X, 3);
        Assert.Equal(music, s.pause.filledImageMusicVolume!.fillAmount, 3);
        Assert.Equal(musicText, s.pause.textMusicVolume!.text);
        Assert.Equal(effectText, s.pause.textSoundVolume!.text);
        Assert.Equal(0f, Time.timeScale);

        // Moving a slider stores the volume and rewrites the label.
        s.pause.soundSlider.value = 0.999f;
        Assert.Equal("99%", s.pause.textSoundVolume.text);
        Assert.Equal(0.999f, audio.GetVolume(AudioGroup.Effect), 3);
        s.pause.Hide();
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    // clock ran to, stopped at (the finish), text, gold faded, silver faded
    [InlineData(21.0f, 20.755f, "00:20:75", true, false)]
    [InlineData(19.53f, 19.49f, "00:19:49", false, false)] // the frame clock overshot gold by a frame
    [InlineData(30.0f, 25.0f, "00:25:00", true, true)]
    public void TheClockStopsAtTheFinishTimeWithTheMarksItPassed(float ranTo, float finish, string text, bool goldFaded, bool silverFaded)
    {
        var (host, s) = Build();
        using var _ = host;
        var clock = s.clock;
        clock.gameObject.SetActive(true);
        clock.SetTimeMilestone(19.5f, 23.5f);
        clock.ResetState();
        clock.Count();
        host.StepUntil(() => clock.time >= ranTo);
        clock.StopAt(finish);
        host.StepSeconds(1f); // fades done, and the clock stays where it stopped
        Assert.Equal(finish, clock.GetTime(), 4);
        Assert.Equal(text, clock.textTime!.text);
        Assert.Equal(goldFaded ? RacingTimeUIController.PassedAlpha : 1f, clock.canvasGroupTimeGold!.alpha, 3);
        Assert.Equal(silverFaded ? RacingTimeUIController.PassedAlpha : 1f, clock.canvasGroupTimeSilver!.alpha, 3);
    }

    // Summed frame times drift from the game clock the race result is taken on; over a long race by hundredths.
    [Theory]
    [InlineData(1f / 60f, 95f)]
    [InlineData(1f / 144f, 40f)]
    public void TheRunningClockKeepsToTheGameClock(float frame, float seconds)
    {
        var (host, s) = Build();
        using var _ = host;
        host.FrameTime = frame;
        var clock = s.clock;
        clock.gameObject.SetActive(true);
        clock.ResetState();
        double start = Time.timeAsDouble;
        clock.Count();
        host.StepSeconds(seconds);
        Assert.Equal(Time.timeAsDouble - start, clock.GetTime(), 4);
    }

    [Fact]
    public void PausingTheClockShowsTheTimeItStoppedAt()
    {
        var (host, s) = Build();
        using var _ = host;
        var clock = s.clock;
        clock.gameObject.SetActive(true);
        clock.ResetState();
        clock.Count();
        host.Step(7); // the text is refreshed on frames 0 and 5 only
        clock.Pause();
        host.Step(30);
        Assert.Equal(RacingTimeUIController.Format(clock.GetTime()), clock.textTime!.text);
        Assert.Equal(7f / 60f, clock.GetTime(), 3);
    }

    static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Fact]
    public void ResultScreensLeaderboardAndClockDoNotOverlapAndKeepOffTheBanner()
    {
        var (host, s) = Build();
        using var _ = host;
        s.clock.gameObject.SetActive(true);
        var board = s.leaderboard;
        for (int i = 0; i < 5; i++) board.AddActor("Rider " + i, 100 * i, 1f);
        board.AddPlayer(50, 0.5f);
        board.Show();
        s.complete.Show(420, 2, isLastChance: false);
        host.StepSeconds(8f); // every row and button has come in
        var readouts = new List<(string, Rect)>
        {
            ("clock", ScreenRect(s.clock.textTime!.rectTransform)),
            ("gold", ScreenRect(s.clock.textTimeGold!.transform.parent!.gameObject.GetComponent<RectTransform>()!)),
            ("silver", ScreenRect(s.clock.textTimeSilver!.transform.parent!.gameObject.GetComponent<RectTransform>()!)),
        };
        foreach (var row in board.placementBoard) readouts.Add((row.actorName!.text, ScreenRect(row.boardTransform!)));
        var screen = new List<(string, Rect)>();
        foreach (var part in new[] { s.complete.image, s.complete.reward, s.complete.x3, s.complete.sideReward, s.complete.home, s.complete.nextCharacter, s.complete.nextLevel })
            if (part!.rect!.gameObject.activeInHierarchy) screen.Add((part.rect.gameObject.name, ScreenRect(part.rect)));
        Assert.Equal(6, board.revealedCount);
        for (int i = 0; i < readouts.Count; i++)
        {
            for (int j = i + 1; j < readouts.Count; j++) Assert.False(Overlap(readouts[i].Item2, readouts[j].Item2), $"{readouts[i].Item1} overlaps {readouts[j].Item1}");
            foreach (var e in screen) Assert.False(Overlap(readouts[i].Item2, e.Item2), $"{readouts[i].Item1} overlaps {e.Item1}");
        }
        // The fail screen's title and buttons keep left of the board too.
        s.complete.Hide();
        s.fail.Show();
        host.StepSeconds(2f);
        foreach (var r in readouts)
        {
            Assert.False(Overlap(r.Item2, ScreenRect(s.fail.titleCanvasGroup!.GetComponent<RectTransform>()!)), $"{r.Item1} overlaps the fail title");
            Assert.False(Overlap(r.Item2, ScreenRect(s.fail.buttonCanvasGroup!.GetComponent<RectTransform>()!)), $"{r.Item1} overlaps the fail buttons");
        }
        // Drawn over the result screen's shade.
        Assert.True(board.GetComponent<Canvas>()!.sortingOrder > s.complete.GetComponentInParent<Canvas>()!.sortingOrder);
        Assert.True(s.clock.GetComponentInParent<Canvas>()!.sortingOrder > s.complete.GetComponentInParent<Canvas>()!.sortingOrder);

        // Nothing of the result screen or the rider bar sits in the banner's band at the bottom.
        float band = LevelScreensBuilder.BannerBand * Screen.height / 1080f;
        foreach (var e in screen) Assert.True(e.Item2.yMin >= band - 0.5f, $"{e.Item1} reaches into the banner band ({e.Item2.yMin} < {band})");
        s.riderChoice.Show();
        host.Step();
        var bar = ScreenRect(s.riderChoice.transform.Find("Bar")!.gameObject.GetComponent<RectTransform>()!);
        Assert.True(bar.yMin >= band - 0.5f, $"the rider bar reaches into the banner band ({bar.yMin} < {band})");
        Assert.Equal(1f, s.riderChoice.transform.Find("Bar")!.gameObject.GetComponent<Image>()!.color.a);
    }

    [Theory]
    // seconds after the screen is shown, whether Enter takes the next level then
    [InlineData(1.0f, false)] // input blocked while the title and rewards come in
    [InlineData(3.0f, false)] // the next-level button has not faded in yet
    [InlineData(5.0f, true)]
    public void EnterTakesTheNextLevelOnlyOnceItCanBeSeen(float after, bool taken)
    {
        var (host, s) = Build();
        using var _ = host;
        int next = 0, home = 0;
        s.complete.OnNextLevel = () => next++;
        s.complete.OnBackHome = () => home++;
        s.complete.Show(420, 0, isLastChance: false);
        host.StepSeconds(after);
        Input.Scripted!.Press(KeyCode.Return);
        host.Step();
        Input.Scripted.Release(KeyCode.Return);
        host.Step();
        Assert.Equal(taken ? 1 : 0, next);
        Assert.Equal(0, home);
    }

    [Fact]
    public void EscapeOnTheFailScreenWaitsForItsButtons()
    {
        var (host, s) = Build();
        using var _ = host;
        int home = 0;
        s.fail.OnBackHome = () => home++;
        s.fail.Show();
        host.StepSeconds(0.3f);
        Input.Scripted!.Press(KeyCode.Escape);
        host.Step();
        Input.Scripted.Release(KeyCode.Escape);
        host.Step();
        Assert.Equal(0, home);
        Assert.True(s.fail.IsActive());
        host.StepSeconds(1f);
        Input.Scripted.Press(KeyCode.Escape);
        host.Step();
        Assert.Equal(1, home);
        Assert.False(s.fail.IsActive());
    }

    [Fact]
    public void GamepadStartPausesAndTheSamePressDoesNotContinue()
    {
        var (host, s) = Build();
        using var _ = host;
        int continued = 0;
        s.play.OnPause = () => { s.play.Hide(); s.pause.Show(); };
        s.pause.OnContinue = () => continued++;
        s.play.Show();
        host.Step();
        Input.Scripted!.SetGamepad(true);
        Input.Scripted.SetGamepadButton(GamepadButton.Start, true);
        host.Step();
        Input.Scripted.SetGamepadButton(GamepadButton.Start, false);
        host.Step(3);
        Assert.True(s.pause.IsActive());
        Assert.Equal(0, continued);
        Input.Scripted.SetGamepad(false);
        s.pause.Hide();
    }
}

/// <summary>The developer overlay.</summary>
public class DeveloperOverlayTests
{
    [Theory]
    [InlineData(1f / 60f, "60")]
    [InlineData(0.034f, "29")]
    [InlineData(0f, "0")]
    public void FramesPerSecondAreWholeFramesOfOneFrameTime(float frameTime, string text) =>
        Assert.Equal(text, DebugUIController.FpsText(frameTime));

    [Fact]
    public void F3ShowsItAndTrackSwitchesEveryTrackRendererOffAndOn()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        Input.Backend = new ScriptedInput();
        var screens = LevelScreensBuilder.Create();
        var track = new GameObject("Track");
        var pieces = new List<Brinvale.Engine.Rendering.MeshRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var piece = new GameObject("Piece " + i);
            piece.transform.SetParent(track.transform, false);
            pieces.Add(piece.AddComponent<Brinvale.Engine.Rendering.MeshRenderer>());
        }
        var d = screens.debug;
        d.findTrack = () => track;
        Assert.False(d.IsActive());
        Input.Scripted!.Press(KeyCode.F3);
        host.Step();
        Input.Scripted.Release(KeyCode.F3);
        host.StepSeconds(0.5f);
        Assert.True(d.IsActive());
        Assert.Equal("60", d.fpsText!.text);
        // This level has no ocean: its button is not offered.
        Assert.False(d.buttonOcean!.gameObject.activeSelf);
        d.ToggleTrack();
        Assert.All(pieces, r => Assert.False(r.enabled));
        d.ToggleTrack();
        Assert.All(pieces, r => Assert.True(r.enabled));
    }
}

/// <summary>The GT drop's height readout.</summary>
public class HeightReadoutTests
{
    [Fact]
    public void ShowsWholeMetresWhileTheMeterMeasuresAndPopsWhenTheDropTurns()
    {
        TestData.FreshDataDir();
        using var host = new HeadlessHost();
        var screens = LevelScreensBuilder.Create();
        var meter = new GameObject("Meter").AddComponent<CalculateHeightTrigger>();
        var h = screens.height;
        h.findTrigger = () => meter;
        host.Step(2);
        Assert.False(h.box!.activeSelf); // not measuring yet: nothing shown
        meter.active = true;
        // displayed height → text
        foreach (var (height, text) in new[] { (99.9f, "99m"), (120.4f, "120m"), (0.01f, "0m") })
        {
            meter.displayHeight = height;
            host.Step();
            Assert.True(h.box.activeSelf);
            Assert.Equal(text, h.textHeightRounded!.text);
        }
        // Within the same whole metre the text is not rewritten.
        meter.displayHeight = 0.9f;
        h.textHeightRounded!.text = "kept";
        host.Step();
        Assert.Equal("kept", h.textHeightRounded.text);

        meter.OnDirectionChanged!.Invoke();
        host.StepSeconds(h.highlighScaleDuration / 2f);
        Assert.True(h.textHeightRounded.transform.localScale.X > 1.2f, $"no pop: scale {h.textHeightRounded.transform.localScale.X}");
        host.StepSeconds(h.highlighScaleDuration);
        Assert.Equal(1f, h.textHeightRounded.transform.localScale.X, 2);
    }
}

/// <summary>The in-level screens inside the real level scene.</summary>
public class LevelScreensInSceneTests
{
    [Fact]
    public void ComputerRidersAreNamedWithoutRepeatsWhileTheNamesLast()
    {
        // Exactly as many names as computer riders: every one must be used once.
        using var s = LevelSession.OpenFixture();
        s.session.aiNameList.Clear();
        s.session.aiNameList.AddRange(new[] { "Ada", "Bo", "Cy" });
        s.Board();
        var names = s.session.botDriversTPSController.Select(b => b.actorName).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Ada", "Bo", "Cy" }, names);
    }

    [Fact]
    public void TheRiderBarNamesEachRiderAsTheGarageDoes()
    {
        using var s = LevelSession.OpenFixture();
        s.ToRiderChoice();
        var bar = (SCRUIController)s.session.scrUIController!;
        var seen = new HashSet<string>();
        for (int i = 0; i < s.session.tpsControllers.Count; i++)
        {
            var expected = Brinvale.UI.Home.GarageUIController.Pretty(new Brinvale.UI.Home.GarageItem { kind = Brinvale.UI.Home.GarageKind.Actor, id = s.session.tpsControllers[i].actorId });
            Assert.Equal(expected, bar.riderName!.text);
            seen.Add(bar.riderName.text);
            bar.Next();
        }
        // Four different riders, not four times the player's name.
        Assert.Equal(s.session.tpsControllers.Count, seen.Count);
    }
}
