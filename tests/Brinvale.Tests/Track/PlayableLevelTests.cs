using Brinvale.Content;
using Brinvale.Engine;
using Brinvale.Engine.Splines;
using Brinvale.Track;
using Brinvale.Vehicle;

namespace Brinvale.Tests.Track;

/// <summary>
/// Every race level the game ships is playable: its start deck holds four riders and four bikes, its
/// pieces join up (position, heading and width), its checkpoints lie in riding order on the route, a
/// fall-out plane lies under every metre of track, the finish volume is where the last track ends, and
/// a bike gets from the start to the finish both ridden straight at full gas (hands off on loops, tubes
/// and corkscrews) and on the computer riders' driving law.
/// </summary>
public class PlayableLevelTests
{
    /// <summary>The race level files: those with a finish (the free-ride test ground has none), GT levels aside.</summary>
    private static List<string> RaceLevelNames()
    {
        var names = new List<string>();
        foreach (var f in Directory.GetFiles(LevelLoader.LevelsDirectory, "*.json").OrderBy(x => x, StringComparer.Ordinal))
        {
            var r = LevelLoader.Load(f);
            Assert.True(r.ok, r.error);
            // Drop-and-landing (GT) levels are no race along the track: their own tests hold them. The showcase is
            // the tool level the bike and race checks are tuned on (every piece in one ride), not a level of the season.
            if (r.level!.start.spawn == SpawnKind.Ramp || r.level.name == "showcase") continue;
            if (r.level.landing != null) names.Add(r.level.name);
            else Assert.Equal(TestTrack.GroundName, r.level.ground);
        }
        return names;
    }

    public static TheoryData<string> RaceLevels() => new(RaceLevelNames());

    [Fact]
    public void ThirtyCareerLevelsShip()
    {
        var names = RaceLevelNames();
        for (int i = 1; i <= 30; i++) Assert.Contains($"career_{i:D2}", names);
    }

    [Theory]
    [MemberData(nameof(RaceLevels))]
    public void TheLevelHasWhatARaceNeeds(string name)
    {
        using var host = new HeadlessHost(0.02f);
        var level = LevelLoader.LoadByName(name).level!;
        var content = LevelBuilder.Build(level).GetComponent<TrackLevel>()!;
        var splines = content.splines;
        var tracks = level.tracks;

        // Four riders and four bikes on the start deck, by the spawn layout's rule.
        var deck = content.startCollider!;
        var spawn = content.spawnPosition!;
        var st = level.start;
        var points = new List<Vector3>();
        for (int i = 0; i < 4; i++)
            points.Add(spawn.position - spawn.forward * st.characterBackDistance - spawn.right * st.characterSpacing * (i - 1.5f));
        var b = spawn.position + spawn.forward * (st.carPlaceRadius - st.carBackOffset);
        float roadHeading = Heading(splines[0].Evaluate(0).forward);
        for (int g = 0; g < 4; g++)
        {
            int j = g / st.carPerRow, k = g % st.carPerRow;
            var rot = MathUtil.AngleAxis((k - st.carPerRow * 0.5f + 0.5f) * st.carSpacingAngle, Vector3.UnitY) * spawn.rotation;
            points.Add(b - spawn.forward * st.rowSpacing * j * (j + 1) / 2f - Vector3.Transform(Vector3.UnitZ, rot) * st.carPlaceRadius);
            // Each bike faces down the road: a new player holding only the gas rides straight on.
            float off = MathF.Abs(Mathf.DeltaAngle(Heading(Vector3.Transform(Vector3.UnitZ, rot)), roadHeading));
            Assert.True(off < 1f, $"{name}: bike {g} on the grid faces {off:F1}° off the road");
        }
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                // Riders (0-3) stand side by side; a bike (4-7) needs room round it.
                Assert.True(Vector3.Distance(points[i], points[j]) > (j < 4 ? 1.5f : 2.5f), $"{name}: spawn points {i} and {j} are {Vector3.Distance(points[i], points[j]):F1} m apart");
        foreach (var p in points)
        {
            var local = deck.transform.InverseTransformPoint(p) - deck.center;
            Assert.True(MathF.Abs(local.X) < deck.size.X / 2 - 0.5f && MathF.Abs(local.Z) < deck.size.Z / 2 - 0.5f,
                $"{name}: spawn point {p} lies off the start deck");
        }

        // A band along the deck's back edge: a rider rolling back off the grid stops against it (a box standing
        // up out of the deck across its whole width, behind the riders).
        var bands = deck.transform.parent!.GetComponentsInChildren<BoxCollider>().Where(c => c != deck && !c.isTrigger).ToList();
        Assert.True(bands.Any(c =>
        {
            var local = deck.transform.InverseTransformPoint(c.transform.position) - deck.center;
            return local.Z < -deck.size.Z / 2 + 0.5f && c.size.X >= deck.size.X && local.Y + c.size.Y / 2 > deck.size.Y / 2 + 0.5f;
        }), $"{name}: nothing stops a rider rolling back off the start deck");

        // The first track leaves from the deck.
        Assert.True(Vector3.Distance(splines[0].EvaluatePosition(0), spawn.position) < st.size.Y,
            $"{name}: the first track starts {Vector3.Distance(splines[0].EvaluatePosition(0), spawn.position):F0} m from the spawn point");

        // Joints: where a track continues the one before, it starts where that one ends, heading the same way,
        // at least as wide (a tube's opened mouth is wider still; whoever leaves a tube high on its wall needs room).
        for (int i = 1; i < tracks.Count; i++)
        {
            var end = splines[i - 1].Evaluate(1);
            var start = splines[i].Evaluate(0);
            string joint = $"{name}: '{tracks[i - 1].name}' → '{tracks[i].name}'";
            Assert.True(tracks[i].continues, $"{joint}: every track continues the one before");
            float yaw = MathF.Abs(Mathf.DeltaAngle(Heading(end.forward), Heading(start.forward)));
            if (tracks[i].jump is Vector3 gap)
            {
                Assert.True(yaw < 2f, $"{joint}: the landing is turned {yaw:F1}° from the take-off");
                Assert.True(gap.Y <= 0 && gap.Z <= 45, $"{joint}: a landing {gap.Z} m away and {-gap.Y} m lower cannot be reached");
                Assert.True(end.forward.Y > 0.05f, $"{joint}: the road before a gap ends in a kicker (it ends {MathF.Asin(end.forward.Y) * Mathf.Rad2Deg:F0}° up)");
                continue;
            }
            Assert.True(Vector3.Distance(end.position, start.position) < 0.3f, $"{joint}: a gap of {Vector3.Distance(end.position, start.position):F2} m");
            // Square within a degree, corkscrews and loops too: a bike ridden straight takes any kink with it.
            const float kink = 1f;
            Assert.True(Vector3.Dot(end.forward, start.forward) > MathF.Cos(kink * Mathf.Deg2Rad), $"{joint}: the heading turns {MathF.Acos(Math.Clamp(Vector3.Dot(end.forward, start.forward), -1, 1)) * Mathf.Rad2Deg:F1}° at the joint");
            Assert.True(Vector3.Dot(end.up, start.up) > MathF.Cos(kink * Mathf.Deg2Rad), $"{joint}: the surface twists {MathF.Acos(Math.Clamp(Vector3.Dot(end.up, start.up), -1, 1)) * Mathf.Rad2Deg:F1}° at the joint");
            float before = HalfWidth(tracks[i - 1]), after = Mouth(tracks[i]);
            Assert.True(after >= before - 0.01f, $"{joint}: narrows from {before * 2:F1} m to {after * 2:F1} m");
        }

        // Checkpoints in riding order, each on the route.
        float lastAlong = -1;
        for (int c = 0; c < content.checkPoint!.childCount; c++)
        {
            var cp = content.checkPoint.GetChild(c);
            var (along, off) = Route(splines, cp.position);
            Assert.True(off < 3f, $"{name}: checkpoint '{cp.name}' lies {off:F1} m off the route");
            Assert.True(along > lastAlong, $"{name}: checkpoint '{cp.name}' comes before the one listed ahead of it");
            lastAlong = along;
        }
        Assert.True(content.checkPoint!.childCount >= 1, $"{name}: no checkpoint");

        // A fall-out plane under every 10 m of every track (between the track and the ground).
        var planes = content.falloutGroup!.GetComponentsInChildren<BoxCollider>(includeInactive: true);
        foreach (var s in splines)
            for (float d = 0; d <= s.CalculateLength(); d += 10)
            {
                var p = s.EvaluatePosition(s.Travel(0, d));
                Assert.True(planes.Any(c => Under(c, p)), $"{name}: no fall-out plane under '{s.name}' at {d:F0} m ({p})");
            }

        // The finish volume lies just past the end of the last track.
        var finish = content.finishVolume!;
        var last = splines[^1].Evaluate(1);
        Assert.True(LevelRide.Inside(finish, last.position + last.forward * 20f + Vector3.UnitY),
            $"{name}: the finish volume is not where the last track ends");
    }

    public static TheoryData<string, bool> Rides()
    {
        var data = new TheoryData<string, bool>();
        foreach (var n in RaceLevelNames())
        {
            if (!StraightRideNotYet.Contains(n)) data.Add(n, false);
            data.Add(n, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Rides))]
    public void ABikeGetsFromTheStartToTheFinish(string name, bool onTheComputerRidersLaw)
    {
        using var host = new HeadlessHost(0.02f);
        var session = TestData.OpenLevel(host, name, "bike_1")!;
        var bike = session.player!;
        var content = EngineObject.FindObjectOfType<TrackLevel>()!;
        host.StepUntil(() => bike.isEngineOn, 500);
        if (onTheComputerRidersLaw)
        {
            session.panel!.enabled = false;
            var ai = bike.gameObject.AddComponent<AIController>();
            ai.currentBike = bike;
            ai.followPaths = FollowPath.Build(content.splines, content.landingPlatform?.transform.position);
            host.Step();
            ai.enableGas = true;
            int putBacks = 0;
            bike.OnStuckEvent += () => { if (ai.PutBackOnTrack()) putBacks++; };
            var last = bike.transform.position;
            bool done = host.StepUntil(() =>
            {
                if (Vector3.Distance(bike.transform.position, last) > 8f) putBacks++;
                last = bike.transform.position;
                return LevelRide.Inside(content.finishVolume!, bike.transform.position);
            }, 50 * 240);
            Assert.True(done, $"{name}: the computer-rider law did not reach the finish in 4 minutes ({bike.GetProgress():P0} of the line)");
            Assert.True(putBacks <= 5, $"{name}: the computer-rider law needed {putBacks} put-backs");
            return;
        }
        var panel = session.panel!;
        panel.SetGas(true);
        var ride = new LevelRide(content);
        var result = ride.Ride(() => host.Step(), s => { panel.SetSteerRight(s > 0); panel.SetSteerLeft(s < 0); }, bike.transform, () => bike.speed, 0.02f);
        Assert.True(result.finished, $"{name}: {result}");
    }

    /// <summary>Levels whose straight ride is known to leave the track (none: keep it that way).</summary>
    private static readonly HashSet<string> StraightRideNotYet = new();

    private static float Heading(Vector3 f) => MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;

    /// <summary>Half the width a bike can ride on at a piece's end.</summary>
    private static float HalfWidth(LevelTrackDef t) => t.type == PieceType.Tube ? t.radius : t.width / 2;

    /// <summary>Half the width a piece's start takes a bike in from (a tube opens its section out flat).</summary>
    private static float Mouth(LevelTrackDef t) => t.type == PieceType.Tube ? t.radius * (360 - 80) / 2 * Mathf.Deg2Rad : t.width / 2;

    /// <summary>Distance along the route to the point nearest <paramref name="p"/>, and how far off the route it lies.</summary>
    private static (float along, float off) Route(IReadOnlyList<SplineComputer> splines, Vector3 p)
    {
        float best = float.MaxValue, along = 0, before = 0;
        foreach (var s in splines)
        {
            double t = s.Project(p);
            float d = Vector3.Distance(s.EvaluatePosition(t), p);
            if (d < best) { best = d; along = before + (float)t * s.CalculateLength(); }
            before += s.CalculateLength();
        }
        return (along, best);
    }

    private static bool Under(BoxCollider c, Vector3 p)
    {
        var local = c.transform.InverseTransformPoint(p) - c.center;
        var h = c.size / 2;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Z) <= h.Z && local.Y > h.Y;
    }
}
