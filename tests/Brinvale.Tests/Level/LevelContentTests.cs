/*
 * Checks the level catalogue, the components that a level file places, and the cash reward effect.
 * The catalogue tests only call TrackDataManager and TrackCommonData, while the component tests
 * build a small scene under a HeadlessHost stepping 0.02 s at a time, so 50 steps make one second.
 * Contacts are not produced by moving bodies into triggers: SendMessageTrigger invokes the
 * trigger-enter handler directly, and the host is then stepped where the reaction needs time.
 * Positions are compared through Vec3Near, since the layouts and camera moves end in rounded
 * floats. Both helpers are internal, at namespace level, so other tests in this assembly can use
 * them.
 */
using Brinvale.Engine;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Level;

/// <summary>The catalogue and the components a level file places.</summary>
public class LevelContentTests
{
    /// <summary>
    /// The table is held at both ends: levels 0 and -5 pay the same 210 as level 1, and level 30
    /// still pays level 15's 1200.
    /// </summary>
    [Theory]
    [InlineData(1, 210)]
    [InlineData(2, 270)]
    [InlineData(0, 210)]
    [InlineData(-5, 210)]
    [InlineData(14, 900)]
    [InlineData(15, 1200)]
    [InlineData(30, 1200)]
    public void RewardCashComesFromTheTableByLevelNumber(int level, int cash) =>
        Assert.Equal(cash, TrackCommonData.GetRewardCashForLevel(level));

    /// <summary>
    /// Both counts are exact, so adding or removing a catalogue entry means changing the number
    /// here as well.
    /// </summary>
    [Fact]
    public void TheShippedCatalogueHoldsThirtyCareerAndTenGtLevelsThatAllExist()
    {
        var r = TrackDataManager.Load(TrackDataManager.DefaultPath);
        Assert.True(r.ok, r.error);
        Assert.Equal(30, r.catalogue!.trackLevels.Length);
        Assert.Equal(10, r.catalogue.rampLevels.Length);
        // An entry carries only a name, so a misspelt one would still parse. Resolving it to a
        // path through LevelLoader and looking on disk catches that, and the message names the
        // entry.
        foreach (var e in r.catalogue.trackLevels.Concat(r.catalogue.rampLevels))
            Assert.True(File.Exists(Brinvale.Content.LevelLoader.PathForName(e.name)), $"no level file for '{e.name}'");
    }

    /// <summary>
    /// The expected text runs from the file name through the field path, with array indexes, to the
    /// reason. The comparison is by prefix, so wording after the quoted part may change freely. The
    /// cases cover an unknown field, a name that would climb out of its folder, two numbers out of
    /// range, cut-off JSON and a missing list.
    /// </summary>
    [Theory]
    [InlineData("{ \"trackLevels\": [], \"rampLevels\": [], \"extra\": 1 }", "t.json: extra: unknown field")]
    [InlineData("{ \"trackLevels\": [ { \"name\": \"../x\" } ], \"rampLevels\": [] }", "t.json: trackLevels[0].name: must be")]
    [InlineData("{ \"trackLevels\": [ { \"name\": \"a\", \"data\": { \"resetCount\": -1 } } ], \"rampLevels\": [] }", "t.json: trackLevels[0].data.resetCount: must lie in 0..100")]
    [InlineData("{ \"trackLevels\": [ { \"name\": \"a\", \"data\": { \"rivalPower\": 0.1 } } ], \"rampLevels\": [] }", "t.json: trackLevels[0].data.rivalPower: expected a number in 0.25..1")]
    [InlineData("{ \"trackLevels\": [ ], ", "t.json: not valid JSON")]
    [InlineData("{ \"rampLevels\": [] }", "t.json: trackLevels: missing")]
    public void ADamagedCatalogueIsRefusedNamingFileAndField(string json, string message)
    {
        var r = TrackDataManager.Parse(json, "t.json");
        Assert.False(r.ok);
        Assert.StartsWith(message, r.error);
    }

    /// <summary>
    /// The yaw of 90 degrees turns forward to +x, so rows stretch back along -x. With one bike per
    /// row and a spacing of 10, the offsets 0, 10, 30 and 60 are 0, 1, 3 and 6 spacings: the gap
    /// grows by one spacing per row. The first bike stands on the spawn point itself, at x = 5.
    /// </summary>
    [Fact]
    public void PlatformLayoutPutsRowsAtZeroOneThreeAndSixSpacingsAndTheRidersInALine()
    {
        using var host = new HeadlessHost(0.02f);
        var spawn = new GameObject("spawn").AddComponent<SpawnPositionPlatform>();
        spawn.transform.SetPositionAndRotation(new Vector3(5, 10, 0), MathUtil.Euler(0, 90, 0));
        spawn.carPerRow = 1;
        spawn.rowSpacing = 10;
        spawn.GetPoint(out var riders, out _, out var bikes, out _, 4, 4);
        Assert.Equal(4, riders.Length);
        float[] back = { 0, 10, 30, 60 };
        for (int i = 0; i < 4; i++) Assert.Equal(new Vector3(5 - back[i], 10, 0), bikes[i], new Vec3Near(1e-3f));
        // Rider 0 stands 1.5 spacings to the right (facing +x, right is −z).
        Assert.Equal(new Vector3(5 - 24, 10, -3), riders[0], new Vec3Near(1e-3f));
    }

    /// <summary>
    /// Two bikes are asked for with four riders. The bikes stand 3 apart at x = 4.5 and 1.5, the
    /// first two of four places centred on the spawn (1.5 and 0.5 paddings from the middle), not a
    /// pair centred by itself. Rider 0 shares its bike's x and stands 2 behind it. Rider 3 has no
    /// bike, yet its array slot still exists and holds zero.
    /// </summary>
    [Fact]
    public void RampLayoutPutsEachRiderBesideItsBikeAndRidersWithoutABikeAtZero()
    {
        using var host = new HeadlessHost(0.02f);
        var spawn = new GameObject("spawn").AddComponent<SpawnPositionRamp>();
        spawn.carHorizontalPadding = 3;
        spawn.carVerticalPadding = 6;
        spawn.characterVerticalOffset = 2;
        spawn.GetPoint(out var riders, out _, out var bikes, out _, 2, 4);
        Assert.Equal(new Vector3(4.5f, 0, 0), bikes[0], new Vec3Near(1e-3f));
        Assert.Equal(new Vector3(1.5f, 0, 0), bikes[1], new Vec3Near(1e-3f));
        Assert.Equal(new Vector3(4.5f, 0, -2), riders[0], new Vec3Near(1e-3f));
        Assert.Equal(Vector3.Zero, riders[3]);
    }

    [Fact]
    public void ABoosterTouchedByTwoCollidersOfOneBikeBoostsItOnce()
    {
        // Both colliders belong to one Rigidbody, so the pad counts 2 inside but must key the
        // boost on the body. Ten steps are run although the boost lasts six, so a boost that ran
        // on would show too. Expected speed is 10 * 1.075^6, about 15.4; boosting once per
        // collider would give about 23.8.
        using var host = new HeadlessHost(0.02f);
        var pad = new GameObject("pad").AddComponent<CarBoosterPlantform>();
        var bike = new GameObject("bike") { tag = "Vehicle" };
        var body = bike.AddComponent<Rigidbody>();
        body.useGravity = false;
        var a = bike.AddComponent<BoxCollider>();
        var b = bike.AddComponent<SphereCollider>();
        body.velocity = new Vector3(0, 0, 10);
        pad.SendMessageTrigger(a);
        pad.SendMessageTrigger(b);
        Assert.Equal(2, pad.Inside(body));
        host.Step(10);
        // Six steps of x1.075 (about x1.54), once.
        Assert.Equal(10 * MathF.Pow(1.075f, 6), body.velocity.Z, 1);
    }

    /// <summary>
    /// Each case gives an entry speed in m/s and the greatest distance in metres the bike may roll.
    /// </summary>
    [Theory]
    [InlineData(55.6f, 40f)] // 200 km/h, not braked: stops within the 40 m bed
    [InlineData(30f, 22f)]
    [InlineData(5f, 2.5f)] // rolling in slowly: stops at once, short of the net
    public void TheRunOffBedStopsAFinisherWithinItsLengthAndLeavesTheFallAlone(float speed, float within)
    {
        using var host = new HeadlessHost(0.02f);
        var bed = new GameObject("bed").AddComponent<RunOffArrester>();
        var bike = new GameObject("bike") { tag = "Vehicle" };
        var body = bike.AddComponent<Rigidbody>();
        // With gravity off, only the bed could change the vertical speed, so the final check that
        // Y is still -1 shows that it brakes along the ground and leaves falling alone.
        body.useGravity = false;
        var c = bike.AddComponent<BoxCollider>();
        host.Step();
        body.velocity = new Vector3(0, -1, speed);
        bed.SendMessageTrigger(c);
        float z0 = body.position.Z;
        // 200 steps are 4 s. The lower bound of 0.1 m below rules out a bed that freezes the bike
        // on the spot.
        host.Step(200);
        Assert.True(body.velocity.Z < 0.05f, $"still {body.velocity.Z:F1} m/s");
        Assert.InRange(body.position.Z - z0, 0.1f, within);
        Assert.Equal(-1, body.velocity.Y, 3);
    }

    [Fact]
    public void TheHeightMeterMeasuresThePlayersFlightFromItsDeckAndStopsOnLanding()
    {
        using var host = new HeadlessHost(0.02f);
        var go = new GameObject("meter");
        var trigger = go.AddComponent<BoxCollider>();
        var meter = go.AddComponent<CalculateHeightTrigger>();
        meter.triggerCollider = trigger;
        // Placed after it is made, as the level builder does: heights count from here.
        go.transform.position = new Vector3(0, 30, 0);
        // Builds a bike whose body, collider and controller sit on one object, as the meter is
        // handed only a collider and has to find the rider from it. The flag decides whether it
        // counts as a computer rider or as the player.
        MotorBikeController Bike(bool computer)
        {
            var b = new GameObject("bike") { tag = "Vehicle" };
            b.AddComponent<Rigidbody>().useGravity = false;
            b.AddComponent<BoxCollider>();
            var m = b.AddComponent<MotorBikeController>();
            m.isAIControlled = computer;
            m.isControlled = true;
            return m;
        }
        var rival = Bike(true);
        meter.SendMessageTrigger(rival.GetComponent<BoxCollider>()!);
        Assert.False(meter.active); // a computer rider leaving the lip first does not take the readout
        var player = Bike(false);
        var fire = CarExplosion.Attach(player.transform);
        meter.SendMessageTrigger(player.GetComponent<BoxCollider>()!);
        Assert.True(meter.active);
        // Heights are world y less the meter's own y of 30: 64 gives 34, 70 gives 40, 50 gives 20.
        // The last is lower than the one before, which is what sets isDropping, while maxHeight
        // keeps the 40.
        foreach (var (y, h) in new[] { (64f, 34f), (70f, 40f), (50f, 20f) })
        {
            player.transform.position = new Vector3(0, y, 0);
            host.Step();
            Assert.Equal(h, meter.calculatedHeight, 2);
        }
        Assert.Equal(40f, meter.maxHeight, 2);
        Assert.True(meter.isDropping);
        // 0.8 above the deck already counts as landed; the bike's origin need not come down to the
        // deck's exact height.
        player.transform.position = new Vector3(0, 30.8f, 0);
        host.Step();
        Assert.False(meter.active); // down on the deck: the readout goes
        Assert.False(fire.gameObject.activeSelf); // a deck under 50 m sets nobody alight
        // Without a reset the next flight would start from the old maximum. The collider is
        // checked separately because SendMessageTrigger calls the handler without going through
        // it, so one left disabled need not show in the second flight.
        meter.ResetState();
        Assert.True(trigger.enabled);
        Assert.Equal(0f, meter.maxHeight);
        // Another flight that misses the deck: well under it, the bike goes up in flames.
        meter.SendMessageTrigger(player.GetComponent<BoxCollider>()!);
        // The last height, 19, is 11 below the deck at 30, so this flight cannot be taken for a
        // landing.
        foreach (var y in new[] { 60f, 40f, 19f })
        {
            player.transform.position = new Vector3(0, y, 0);
            host.Step();
        }
        Assert.True(fire.gameObject.activeSelf);
    }

    /// <summary>
    /// Counts computer riders' finishes only. The player's notice is ignored, and no body is ever
    /// reported as the player's ragdoll.
    /// </summary>
    sealed class Finishes : ILevelFinishListener
    {
        public int actors;
        public void NotifyPlayerFinished() { }
        public void NotifyActorFinish(MotorBikeController bike) => actors++;
        public bool IsPlayerRagdoll(Rigidbody body) => false;
    }

    [Theory]
    [InlineData(0.4f)] // riding on the deck
    [InlineData(-0.1f)] // low on its springs at the joint: a predicted flight from there starts inside the deck
    public void ABikeThatRollsOntoTheDeckFinishes(float above)
    {
        using var host = new HeadlessHost(0.02f);
        var deck = new GameObject("deck").AddComponent<BoxCollider>();
        // Two high and centred at y = -1, the deck has its top at y = 0 and runs from z = -55 to
        // 55. The bike is put at z = -50, 5 m in from the edge, moving level at 38 m/s, so its
        // height in the test data is also its height above the surface.
        deck.size = new Vector3(40, 2, 110);
        deck.transform.position = new Vector3(0, -1, 0);
        var win = new GameObject("win").AddComponent<CarVolumeWin>();
        win.predictCollider = deck;
        var heard = new Finishes();
        win.listener = heard;
        var go = new GameObject("bike") { tag = "Vehicle" };
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        var c = go.AddComponent<BoxCollider>();
        var bike = go.AddComponent<MotorBikeController>();
        // Being computer-controlled sends the finish to NotifyActorFinish, the call the listener
        // counts.
        bike.isAIControlled = bike.isControlled = true;
        host.Step();
        body.position = new Vector3(0, above, -50);
        body.velocity = new Vector3(0, 0, 38);
        // No step follows, so the finish has to be reported within the trigger call itself.
        win.SendMessageTrigger(c);
        Assert.Equal(1, heard.actors);
    }

    /// <summary>
    /// The deck's top is at y = 0 and reaches 10 m from the centre. A fall from 2 m takes about
    /// 0.64 s, so at 3 m/s the body lands near z = 1.9, on the deck, but at 60 m/s it is near z =
    /// 38 by then, well past the edge. A miss returns false and sets the time to -1.
    /// </summary>
    [Fact]
    public void AFlightThatDoesNotReachTheDeckWithinTwoSecondsIsNoFinish()
    {
        using var host = new HeadlessHost(0.02f);
        var deck = new GameObject("deck").AddComponent<BoxCollider>();
        deck.size = new Vector3(20, 1, 20);
        deck.transform.position = new Vector3(0, -0.5f, 0);
        var win = new GameObject("win").AddComponent<CarVolumeWin>();
        win.predictCollider = deck;
        var body = new GameObject("b").AddComponent<Rigidbody>();
        // Stepped before the body is placed: a step afterwards would let it fall and shift the
        // predicted time.
        host.Step();
        body.position = new Vector3(0, 2, 0);
        body.velocity = new Vector3(0, 0, 3);
        Assert.True(win.PredictDropPosition(body, 2, out var at, out float t));
        Assert.Equal(0, at.Y, 2);
        Assert.InRange(t, 0.5f, 0.8f);
        // Far too fast: it flies over the deck.
        body.velocity = new Vector3(0, 0, 60);
        Assert.False(win.PredictDropPosition(body, 2, out at, out t));
        Assert.Equal(-1, t);
    }

    /// <summary>
    /// The intro's children are its shots, in sibling order. The first run has nothing between the
    /// overview and the zoom, and its 40 steps (0.8 s) leave room only for the 0.5 s zoom.
    /// </summary>
    [Fact]
    public void AnIntroOfOnlyTheOverviewAndTheZoomGoesStraightToTheZoomAndSkipCutsAShot()
    {
        using var host = new HeadlessHost(0.02f);
        var cam = new GameObject("cam").transform;
        var intro = new GameObject("intro").AddComponent<LevelIntro>();
        new GameObject("overview").transform.SetParent(intro.transform, false);
        var zoom = new GameObject("zoom");
        zoom.transform.SetParent(intro.transform, false);
        var z = zoom.AddComponent<LevelIntroCameraZoomPoint>();
        z.translateDuration = z.rotateDuration = 0.5f;
        intro.target = cam;
        bool done = false;
        intro.Play(new Vector3(1, 2, 3), Quaternion.Identity, () => done = true);
        host.Step(40);
        Assert.True(done);
        Assert.Equal(new Vector3(1, 2, 3), cam.position, new Vec3Near(1e-3f));

        // A long shot before the zoom: skipping cuts to the zoom at once.
        var shot = new GameObject("shot").AddComponent<LevelIntroCameraPoint>();
        shot.transform.SetParent(intro.transform, false);
        // Puts the shot between the overview and the zoom; appended last, it would come after the
        // zoom.
        shot.transform.SetSiblingIndex(1);
        new GameObject("end").transform.SetParent(shot.transform, false);
        shot.translateDuration = shot.rotateDuration = 30;
        done = false;
        intro.Play(new Vector3(4, 5, 6), Quaternion.Identity, () => done = true);
        // 0.2 s into a 30 s shot, so finishing within the 0.8 s after Skip is possible only if the
        // rest of the shot is dropped. The camera must still end at the target pose, which shows
        // that the zoom itself is played.
        host.Step(10);
        Assert.False(done);
        intro.Skip();
        host.Step(40);
        Assert.True(done);
        Assert.Equal(new Vector3(4, 5, 6), cam.position, new Vec3Near(1e-3f));
    }
    [Fact]
    public void AHeldIntroWaitsAtItsFirstShotAndFliesItWholeOnceReleased()
    {
        using var host = new HeadlessHost(0.02f);
        var cam = new GameObject("cam").transform;
        // Starts far from the shot, so finding the camera at the shot's position proves that the
        // held intro moved it there.
        cam.position = new Vector3(-50, -50, -50);
        var intro = new GameObject("intro").AddComponent<LevelIntro>();
        new GameObject("overview").transform.SetParent(intro.transform, false);
        var shot = new GameObject("shot").AddComponent<LevelIntroCameraPoint>();
        shot.transform.SetParent(intro.transform, false);
        shot.transform.position = new Vector3(10, 20, 30);
        var end = new GameObject("end").transform;
        end.SetParent(shot.transform, false);
        end.position = new Vector3(10, 20, 90);
        // The shot covers 60 m along z, from 30 to 90, in 1 s, and the zoom adds 0.2 s. The
        // positions checked after the release follow from this.
        shot.translateDuration = shot.rotateDuration = 1;
        var zoom = new GameObject("zoom");
        zoom.transform.SetParent(intro.transform, false);
        var zp = zoom.AddComponent<LevelIntroCameraZoomPoint>();
        zp.translateDuration = zp.rotateDuration = 0.2f;
        var screen = new CountingIntroScreen();
        intro.introUI = screen;
        intro.target = cam;
        bool covered = true, started = false, done = false;
        // The hold is a function reading the local variable, so clearing that variable later
        // releases the intro on the next step without another call.
        intro.holdWhile = () => covered;
        intro.OnFlightStart = () => started = true;
        intro.Play(Vector3.Zero, Quaternion.Identity, () => done = true);

        host.Step(150); // 3 s under the cover: longer than the whole flight
        Assert.Equal(shot.transform.position, cam.position, new Vec3Near(1e-3f));
        Assert.False(started || done);
        Assert.Equal(0, screen.shown);
        Assert.True(intro.isPlaying);
        intro.Skip(); // nobody can skip what nobody sees yet: the skip notice is not bound
        screen.OnSkip?.Invoke();
        host.Step(5);
        Assert.Equal(shot.transform.position, cam.position, new Vec3Near(1e-3f));

        covered = false;
        host.Step();
        Assert.True(started);
        Assert.Equal(1, screen.shown);
        Assert.InRange(cam.position.Z, 30f, 32f); // the shot's opening, not its middle
        // With the releasing step this makes about 0.52 s, roughly half of the shot. The wide
        // range of 40 to 80 leaves the easing of the move open.
        host.Step(25);
        Assert.InRange(cam.position.Z, 40f, 80f);
        Assert.False(done);
        host.Step(100);
        Assert.True(done);
    }

    /// <summary>
    /// Counts how often the intro shows its screen. OnSkip stays null until the intro binds it,
    /// which is why the test invokes it with a null check.
    /// </summary>
    sealed class CountingIntroScreen : IIntroScreen
    {
        public int shown;
        public void Show() => shown++;
        public void Hide() { }
        public Action? OnSkip { get; set; }
    }
}

/// <summary>
/// Treats two vectors as equal when they lie no further apart than the tolerance, the limit
/// included. Nearly equal vectors must not get different hash codes, so the hash is the same
/// constant for all of them.
/// </summary>
internal sealed class Vec3Near : IEqualityComparer<Vector3>
{
    readonly float tolerance;
    public Vec3Near(float tolerance) { this.tolerance = tolerance; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}

/// <summary>
/// Looks up OnTriggerEnter on Behaviour by name, public or not, and invokes it on the component, so
/// an override in the component's class runs. Renaming the method would break these tests at run
/// time, not at compile time, and an exception thrown in the handler arrives wrapped in a
/// TargetInvocationException.
/// </summary>
internal static class TriggerTestExtensions
{
    /// <summary>Calls the trigger-enter reaction as the physics step would.</summary>
    public static void SendMessageTrigger(this Behaviour b, Collider other) =>
        typeof(Behaviour).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!
            .Invoke(b, new object[] { other });
}

public class CollectFXTests
{
    [Fact]
    public void TheRewardIsCreditedInStepsDuringTheHalfSecondAfterTheFlightAndWhollyByItsEnd()
    {
        // A fresh folder before UserData.Load keeps saved data from another test out, and the load
        // has to come before current is read.
        TestData.FreshDataDir();
        using var host = new HeadlessHost(0.02f);
        UserData.Load(false);
        var data = UserData.current!;
        data.cash = 100;
        var canvas = Brinvale.Engine.UI.Canvas.Create("c");
        var panel = Brinvale.UI.Home.CurrencyPanelUIController.Create(canvas.rectTransform);
        var start = Brinvale.Engine.UI.UIFactory.Element("start", canvas, new Vector2(10, 10));
        host.Step();
        var fx = CollectFXManager.Instance;
        // Set before the first PlayCash, so that the pool holds a single effect and the second
        // payment finds none free.
        fx.preSpawnCountCash = 1;
        // Two at once with one effect in the pool: the second shows nothing but still pays.
        CollectFXManager.PlayCash(panel, 500, start);
        CollectFXManager.PlayCash(panel, 40, start);
        Assert.Equal(1, fx.Busy(CollectCurrency.Cash));
        host.Step(45); // 0.9 s: still flying, nothing paid
        Assert.Equal(100, data.cash);
        host.Step(15); // 1.2 s: part of it
        // The bounds leave out both 100 and 640, so the credit must have begun and not yet ended;
        // one lump payment would fail here.
        Assert.InRange(data.cash, 101, 639);
        host.Step(25); // 1.7 s: all of it
        Assert.Equal(640, data.cash);
        Assert.Equal("640", panel.textCash!.text);
        // The money is complete before the effect is free again, so the pool is checked only after
        // another 1.2 s.
        host.Step(60);
        Assert.Equal(0, fx.Busy(CollectCurrency.Cash));
    }
}
