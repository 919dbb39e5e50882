using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;
using Brinvale.Track;

namespace Brinvale.Content;

/// <summary>Turns a level file into a level object.</summary>
public static partial class LevelBuilder
{
    /// <summary>Registers the level's factory in the asset registry under its name.</summary>
    public static void Register(LevelFile level) => AssetRegistry.Register(level.name, () => Build(level));

    public static GameObject Build(LevelFile level)
    {
        var root = new GameObject("Level_" + level.name);
        var content = root.AddComponent<TrackLevel>();
        content.file = level;
        content.pointPrecision = level.pointPrecision;
        content.steerPrecision = level.steerPrecision;

        LoadTrace.Mark("build: begin");
        BuildEnvironment(level, root, content);
        LoadTrace.Mark("build: sky, sun");

        // Tracks, in riding order; a continuing track starts at the previous one's end.
        var tracksRoot = TrackPieces.Child("Tracks", root.transform);
        var byName = new Dictionary<string, SplineComputer>();
        SplineSample? previousEnd = null;
        foreach (var def in level.tracks)
        {
            var go = TrackPieces.Child(def.name, tracksRoot.transform, TrackPieces.TrackLayer);
            var spline = go.AddComponent<SplineComputer>();
            LayOut(def, spline, previousEnd);
            TrackPieces.Build(def, spline);
            byName[def.name] = spline;
            content.splines.Add(spline);
            if (def.ai) content.aiSplines.Add(spline);
            previousEnd = spline.Evaluate(1);
            Debug.Log($"level {level.name}: {def.type.ToString().ToLowerInvariant()} '{def.name}' {spline.CalculateLength():F0} m, {spline.EvaluatePosition(0)} -> {previousEnd.Value.position}");
            LoadTrace.Mark($"build: {def.type} {def.name}");
        }
        var st = level.start;
        float ground = level.tracks.Count > 0 ? level.tracks.Min(t => t.groundHeight) : 0f;
        StartLanding startLanding;
        if (level.ground == TestTrack.GroundName)
        {
            // The test ground brings its own surfaces; riders start on it at the start pose.
            TestTrack.Build().transform.SetParent(root.transform, false);
            var at = TrackPieces.Child("SpawnPosition", root.transform);
            at.transform.SetPositionAndRotation(st.pose.position, st.pose.rotation);
            startLanding = at.AddComponent<StartLanding>();
            startLanding.spawnPositions = SpawnLayout(st, at);
            content.spawnPosition = at.transform;
        }
        else
        {
            TrackPieces.Ground(root.transform, ground, level.sky.ground, light: EnvironmentKit.FlatGroundLight(level.sun));
            // Start platform: the track begins at its front edge.
            var start = TrackPieces.Platform("StartLanding", st.size, ground, root.transform, out var startCol, backBand: st.spawn != SpawnKind.Ramp);
            start.transform.SetPositionAndRotation(st.pose.position, st.pose.rotation);
            start.GetComponent<ColumnUnder>()!.Build();
            var spawn = TrackPieces.Child("SpawnPosition", start.transform);
            spawn.transform.localPosition = new Vector3(0, 0, st.spawnForward ?? st.size.Y / 2 - 6);
            startLanding = start.AddComponent<StartLanding>();
            startLanding.mainCollider = startCol;
            startLanding.spawnPositions = SpawnLayout(st, spawn);
            content.spawnPosition = spawn.transform;
            content.startCollider = startCol;
        }
        content.startLanding = startLanding;
        LoadTrace.Mark("build: ground, start deck");

        Collider? landingDeck = null;
        if (level.landing is LevelLandingDef ld)
        {
            var (pos, rot) = LandingPose(ld, byName);
            var landing = TrackPieces.Platform("LandingPlatform", ld.size, ground, root.transform, out var deck);
            landing.transform.SetPositionAndRotation(pos, rot);
            landing.GetComponent<ColumnUnder>()!.Build();
            if (ld.target) TrackPieces.Target(landing.transform);
            if (ld.runOff > 0) TrackPieces.RunOff(landing.transform, ld.size, ld.runOff);
            var win = TrackPieces.Child("CarVolumeWin", landing.transform, TrackPieces.TriggerLayer);
            win.tag = "Finish";
            var box = win.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vector3(0, ld.finishSize.Y / 2, 0);
            box.size = ld.finishSize;
            var finish = win.AddComponent<CarVolumeWin>();
            if (ld.predict) finish.predictCollider = deck;
            var platform = landing.AddComponent<LandingPlatform>();
            var fx = TrackPieces.Child("ParticleFXs", landing.transform);
            platform.particleFXs.AddRange(TrackPieces.Confetti(fx.transform, ld.size));
            content.landingPlatform = platform;
            content.finishVolume = box;
            landingDeck = deck;
        }

        LoadTrace.Mark("build: landing");
        // Holders fill inactive: each collider then joins the physics world once, at its placed pose
        // (made at the origin and then moved, thousands of them pile into one spot of the broad phase).
        var cps = TrackPieces.Child("CheckPoints", root.transform);
        cps.SetActive(false);
        for (int i = 0; i < level.checkpoints.Count; i++)
        {
            var c = level.checkpoints[i];
            var go = TrackPieces.Checkpoint(cps.transform, $"CheckPoint_{i}", c.size);
            Place(go.transform, c.pose, byName);
        }
        cps.SetActive(true);
        content.checkPoint = cps.transform;

        var pads = TrackPieces.Child("Boosters", root.transform);
        pads.SetActive(false);
        foreach (var b in level.boosters)
        {
            var go = TrackPieces.Booster(pads.transform, b.size);
            Place(go.transform, b.pose, byName);
            var pad = go.GetComponent<CarBoosterPlantform>()!;
            pad.velocityMul = b.velocityMul;
            pad.forceCount = b.forceCount;
            content.boosters.Add(pad);
        }
        pads.SetActive(true);
        var obs = TrackPieces.Child("Obstacles", root.transform);
        obs.SetActive(false);
        foreach (var o in level.obstacles)
        {
            var go = TrackPieces.Obstacle(obs.transform, o.size);
            Place(go.transform, o.pose, byName);
            var crate = go.GetComponentInChildren<BreakableObstacle>(true)!;
            crate.relativeSpeedThreshold = o.relativeSpeedThreshold;
            content.obstacles.Add(crate);
        }
        obs.SetActive(true);

        // The fall-out planes wait inactive; the level turns them on when it starts.
        var fall = TrackPieces.Child("FalloutGroup", root.transform);
        fall.SetActive(false);
        for (int i = 0; i < level.falloutPlanes.Count; i++)
        {
            var f = level.falloutPlanes[i];
            var go = TrackPieces.FalloutPlane(fall.transform, $"FalloutPlane_{i}", f.size);
            Place(go.transform, f.pose, byName);
        }
        content.falloutGroup = fall;
        LoadTrace.Mark("build: checkpoints .. fall-out");

        var meters = TrackPieces.Child("HeightMeters", root.transform);
        foreach (var m in level.heightMeters)
        {
            var go = TrackPieces.HeightMeter(meters.transform, m.size);
            Place(go.transform, m.pose, byName);
            var meter = go.GetComponent<CalculateHeightTrigger>()!;
            meter.heightBlendDuration = m.blendDuration;
            meter.heightBlendDelay = m.blendDelay;
            content.heightMeters.Add(meter);
        }

        var decos = TrackPieces.Child("Decorations", root.transform);
        foreach (var d in level.decorations)
        {
            var go = Decorations.Build(d, decos.transform, ground);
            Place(go.transform, d.pose, byName);
            // Placed beside a track, turbines and stands still stand on the ground, upright; a display keeps
            // the track's height (its mast reaches down) but stands upright too.
            if (d.pose.track != null && d.type is "turbine" or "crowd" or "rotator")
            {
                var f = go.transform.forward;
                var p = go.transform.position;
                go.transform.SetPositionAndRotation(new Vector3(p.X, d.type == "rotator" ? p.Y : ground, p.Z),
                    MathUtil.Euler(0, MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, 0));
            }
            go.GetComponent<Decorations.AfterPlace>()?.Run();
        }

        LoadTrace.Mark("build: meters, decorations");
        BuildSpinsAndGoal(level, content, root.transform, byName, landingDeck);
        content.levelIntro = BuildIntro(level, root.transform);
        startLanding.levelIntro = content.levelIntro;
        LoadTrace.Mark("build: spins, intro");
        return root;
    }

    /// <summary>
    /// The intro object: child 0 marks the level overview (the first shot's start), then one camera
    /// point per shot (its child the shot's end), then the zoom point the session fixes over the start.
    /// </summary>
    private static LevelIntro BuildIntro(LevelFile level, Transform root)
    {
        var go = TrackPieces.Child("LevelIntro", root);
        var intro = go.AddComponent<LevelIntro>();
        var overview = TrackPieces.Child("Overview", go.transform).transform;
        if (level.intro.Count > 0)
            overview.SetPositionAndRotation(level.intro[0].position, Look(level.intro[0].position, level.intro[0].lookAt));
        for (int i = 0; i < level.intro.Count; i++)
        {
            var p = level.intro[i];
            var next = i + 1 < level.intro.Count ? level.intro[i + 1] : null;
            var t = TrackPieces.Child($"IntroPoint_{i}", go.transform).transform;
            t.SetPositionAndRotation(p.position, Look(p.position, p.lookAt));
            var point = t.gameObject.AddComponent<LevelIntroCameraPoint>();
            point.translateDuration = p.duration;
            point.rotateDuration = p.rotateDuration ?? p.duration;
            point.endDelayTime = p.endDelay;
            var endPos = p.endPosition ?? next?.position ?? p.position;
            var endLook = p.endLookAt ?? (p.endPosition.HasValue ? p.lookAt : next?.lookAt ?? p.lookAt);
            var end = TrackPieces.Child("End", t).transform;
            end.SetPositionAndRotation(endPos, Look(endPos, endLook));
        }
        var zoom = TrackPieces.Child("ZoomPoint", go.transform);
        zoom.AddComponent<LevelIntroCameraZoomPoint>();
        return intro;
    }

    private static Quaternion Look(Vector3 from, Vector3 at)
    {
        var d = at - from;
        return d.LengthSquared() > 1e-6f ? MathUtil.LookRotation(d, Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>The spawn layout component of the start deck's spawn point.</summary>
    private static SpawnPosition SpawnLayout(LevelStartDef st, GameObject spawn)
    {
        if (st.spawn == SpawnKind.Ramp)
        {
            var r = spawn.AddComponent<SpawnPositionRamp>();
            r.characterVerticalOffset = st.characterVerticalOffset;
            r.characterHorizontalOffset = st.characterHorizontalOffset;
            r.carBackOffset = st.carBackOffset;
            r.carVerticalPadding = st.carVerticalPadding;
            r.carHorizontalPadding = st.carHorizontalPadding;
            r.carPerRow = st.carPerRow;
            return r;
        }
        var p = spawn.AddComponent<SpawnPositionPlatform>();
        p.characterBackDistance = st.characterBackDistance;
        p.characterSpacing = st.characterSpacing;
        p.carBackOffset = st.carBackOffset;
        p.carPlaceRadius = st.carPlaceRadius;
        p.carSpacingAngle = st.carSpacingAngle;
        p.carPerRow = st.carPerRow;
        p.rowSpacing = st.rowSpacing;
        return p;
    }

    private static void BuildEnvironment(LevelFile level, GameObject root, TrackLevel content)
    {
        content.directionLight = EnvironmentKit.Sun(level.sun, root.transform);
        content.skyboxMaterial = EnvironmentKit.Sky(level.sky, "sky_" + level.name);
        content.skyboxRotation = level.sky.rotation;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Surface normal of a point: its own, or up turned by its bank about the direction of travel.</summary>
    private static Vector3 PointNormal(LevelPointDef p, Vector3 travel)
    {
        if (p.normal is Vector3 n) return n;
        var f = MathUtil.SafeNormalize(new Vector3(travel.X, 0, travel.Z));
        if (f == Vector3.Zero || p.bank == 0) return Vector3.UnitY;
        // Positive bank lowers the right side: the normal leans right.
        return Vector3.Transform(Vector3.UnitY, MathUtil.AngleAxis(-p.bank, f));
    }

    /// <summary>Sets the spline points of a track: from its points, or laid out as a loop or a corkscrew.</summary>
    public static void LayOut(LevelTrackDef def, SplineComputer spline, SplineSample? previousEnd)
    {
        var pose = def.pose;
        Quaternion frame = pose.rotation;
        Vector3 origin = pose.position;
        Vector3 joinForward = Vector3.UnitZ;
        if (def.continues && previousEnd is SplineSample end)
        {
            origin = end.position;
            joinForward = end.forward;
            float yaw = MathF.Atan2(end.forward.X, end.forward.Z) * Mathf.Rad2Deg;
            frame = MathUtil.Euler(0, yaw, 0);
            if (def.jump is Vector3 g && def.type is PieceType.Loop or PieceType.Spiral) origin += Vector3.Transform(g, frame);
        }

        var pts = new List<SplinePoint>();
        switch (def.type)
        {
            case PieceType.Loop:
                LoopPoints(def, pts);
                for (int i = 0; i < pts.Count; i++)
                    pts[i] = new SplinePoint(origin + Vector3.Transform(pts[i].position, frame), Vector3.Transform(pts[i].normal, frame));
                spline.SetPoints(pts.ToArray());
                return;
            case PieceType.Spiral:
                SpiralPoints(def, spline, origin, frame);
                return;
        }

        var world = new List<LevelPointDef>();
        if (def.jump is Vector3 gap && previousEnd is SplineSample e3)
        {
            // A landing after a gap: starts level at its own origin, in the take-off's heading.
            origin = e3.position + Vector3.Transform(gap, frame);
            world.Add(new LevelPointDef { position = origin });
            foreach (var p in def.points)
                world.Add(new LevelPointDef { position = origin + Vector3.Transform(p.position, frame), normal = p.normal.HasValue ? Vector3.Transform(p.normal.Value, frame) : null, bank = p.bank, size = p.size });
        }
        else if (def.continues && previousEnd is SplineSample e2)
        {
            // The join keeps the previous piece's direction: its end, then a point straight ahead.
            world.Add(new LevelPointDef { position = e2.position, normal = e2.up });
            world.Add(new LevelPointDef { position = e2.position + e2.forward * 8f, normal = e2.up });
            foreach (var p in def.points)
                world.Add(new LevelPointDef { position = origin + Vector3.Transform(p.position, frame), normal = p.normal.HasValue ? Vector3.Transform(p.normal.Value, frame) : null, bank = p.bank, size = p.size });
        }
        else world.AddRange(def.points);

        for (int i = 0; i < world.Count; i++)
        {
            var travel = world[Math.Min(i + 1, world.Count - 1)].position - world[Math.Max(i - 1, 0)].position;
            pts.Add(new SplinePoint(world[i].position, PointNormal(world[i], travel), world[i].size));
        }
        spline.SetPoints(pts.ToArray());
    }

    /// <summary>
    /// A vertical loop in the entry frame: straight in, once round, straight out, the exit beside the entry.
    /// The round part is a helix on a cylinder whose axis is skewed to the direction of travel, and the
    /// straights are its tangents. Unrolled, the whole piece is one straight line, so a bike ridden
    /// straight at full gas follows it without a steer (a helix is a geodesic of its cylinder).
    /// </summary>
    private static void LoopPoints(LevelTrackDef def, List<SplinePoint> pts)
    {
        float r = def.radius, lead = MathF.Max(def.lead, 4), shift = def.sideShift;
        // In the cylinder's frame (axis along x) the helix climbs shift/2π sideways per radian.
        float skew = MathF.Atan2(shift / MathF.Tau, r);
        var turn = MathUtil.AngleAxis(-skew * Mathf.Rad2Deg, Vector3.UnitY); // helix tangent at the bottom → +z
        var c0 = new Vector3(0, 0, lead);
        const int steps = 16;
        var ring = new List<SplinePoint>();
        for (int i = 0; i <= steps; i++)
        {
            float th = MathF.Tau * i / steps;
            var p = new Vector3(shift * i / steps, r - r * MathF.Cos(th), r * MathF.Sin(th));
            ring.Add(new SplinePoint(c0 + Vector3.Transform(p, turn), Vector3.Transform(new Vector3(0, MathF.Cos(th), -MathF.Sin(th)), turn)));
        }
        pts.Add(new SplinePoint(Vector3.Zero, Vector3.UnitY));
        pts.Add(new SplinePoint(new Vector3(0, 0, lead * 0.5f), Vector3.UnitY));
        pts.AddRange(ring);
        var exit = ring[^1].position;
        pts.Add(new SplinePoint(exit + Vector3.UnitZ * lead * 0.5f, Vector3.UnitY));
        pts.Add(new SplinePoint(exit + Vector3.UnitZ * lead, Vector3.UnitY));
    }

    /// <summary>Lays the corkscrew with the spiral builder, turned so its entry runs along the frame's forward.</summary>
    private static void SpiralPoints(LevelTrackDef def, SplineComputer spline, Vector3 origin, Quaternion frame)
    {
        // The tool lays the points in its own frame, on a child of the track object.
        var holder = TrackPieces.Child("spiral_tool", spline.transform);
        var tool = holder.AddComponent<TrackSplineComputerSpiral>();
        tool.splineComputer = spline;
        tool.radius = def.radius;
        tool.heightFallOff = def.heightFallOff;
        tool.startAngle = def.startAngle;
        tool.deltaAngle = def.deltaAngle;
        tool.lead = MathF.Max(0, def.lead);
        var (p0, t0, n0) = tool.Helix(0);
        // Turn the tool so its entry normal points up and its entry tangent along the frame's forward; the
        // piece starts at the run-in's first point, or at the first turn point without one.
        var rot = frame * Quaternion.Inverse(MathUtil.LookRotation(t0, n0));
        var start = tool.lead > 0 ? p0 - t0 * tool.lead : p0;
        holder.transform.SetPositionAndRotation(origin - Vector3.Transform(start, rot), rot);
        int count = def.pointCount + (tool.lead > 0 ? 2 : 0);
        spline.SetPoints(Enumerable.Repeat(new SplinePoint(Vector3.Zero, Vector3.UnitY, 1f), count).ToArray(), SplineSpace.Local);
        tool.OnValidate();
    }

    private static (Vector3, Quaternion) LandingPose(LevelLandingDef ld, Dictionary<string, SplineComputer> tracks)
    {
        if (ld.pose.track != null && tracks.TryGetValue(ld.pose.track, out var s))
        {
            var smp = s.Evaluate(ld.pose.at);
            var f = MathUtil.SafeNormalize(new Vector3(smp.forward.X, 0, smp.forward.Z));
            if (f == Vector3.Zero) f = Vector3.UnitZ;
            var rot = MathUtil.LookRotation(f, Vector3.UnitY) * ld.pose.rotation;
            // The deck's near edge meets the track where it ends.
            var pos = smp.position + f * (ld.size.Y / 2) + Vector3.Transform(ld.pose.offset, rot);
            return (pos, rot);
        }
        return (ld.pose.position, ld.pose.rotation);
    }

    /// <summary>Puts an object at its pose: absolute, or on a track at a share of its length.</summary>
    public static void Place(Transform t, LevelPose pose, Dictionary<string, SplineComputer> tracks)
    {
        if (pose.track != null && tracks.TryGetValue(pose.track, out var s))
        {
            var smp = s.Evaluate(pose.at);
            var frame = smp.rotation;
            t.SetPositionAndRotation(smp.position + Vector3.Transform(pose.offset, frame), frame * pose.rotation);
            return;
        }
        t.SetPositionAndRotation(pose.position, pose.rotation);
    }
}
