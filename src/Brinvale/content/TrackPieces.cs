using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;
using Brinvale.Track;

namespace Brinvale.Content;

/// <summary>
/// Builders of the track-piece prefabs. A piece is a spline plus generators; long pieces are cut
/// into chunks of about <see cref="ChunkLength"/> metres (each its own objects with renderers and
/// colliders) so the renderer can cull what the camera does not see. Every riding surface has a
/// triangle-mesh collider on the "Track" layer, built from the very mesh that is drawn.
/// </summary>
public static class TrackPieces
{
    public const float ChunkLength = 60f;

    public static int TrackLayer => Layer("Track", 8);
    public static int GroundLayer => Layer("Ground", 9);
    public static int TriggerLayer => Layer("Trigger", 13);
    public static int ObstacleLayer => Layer("Obstacle", 14);

    private static int Layer(string name, int fallback)
    {
        int l = LayerMask.NameToLayer(name);
        return l >= 0 ? l : fallback;
    }

    // ------------------------------------------------------------------ helpers

    public static GameObject Child(string name, Transform parent, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Adds a filter and a renderer (and optionally a mesh collider) for a mesh on an object.</summary>
    public static MeshRenderer Show(GameObject go, Mesh? mesh, Material material, bool collider = false, bool castShadows = true)
    {
        var f = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        f.sharedMesh = mesh;
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        if (!castShadows) r.shadowCastingMode = ShadowCastingMode.Off;
        if (collider)
        {
            var c = go.GetComponent<MeshCollider>() ?? go.AddComponent<MeshCollider>();
            c.sharedMesh = mesh;
        }
        return r;
    }

    private static SplineMesh Strip(GameObject go, SplineComputer spline, Mesh sample, double from, double to)
    {
        var g = go.AddComponent<SplineMesh>();
        g.spline = spline;
        g.clipFrom = from; g.clipTo = to;
        g.autoUpdate = false;
        g.AddChannel(sample, 1);
        return g;
    }

    private static int Chunks(float length) => Math.Max(1, (int)MathF.Ceiling(length / ChunkLength));

    // ------------------------------------------------------------------ pieces

    /// <summary>Builds the piece of a track definition along its spline, under the spline's object.</summary>
    public static void Build(LevelTrackDef def, SplineComputer spline)
    {
        switch (def.type)
        {
            case PieceType.Asphalt: Asphalt(def, spline); break;
            case PieceType.Rail: Rail(def, spline); break;
            case PieceType.Tube: Tube(def, spline); break;
            default: MetalExtruded(def, spline); break;
        }
    }

    private static readonly Mesh wallSample = TrackMeshes.AsphaltWall();
    private static readonly Mesh surfSample = TrackMeshes.AsphaltSurface();
    private static readonly Mesh edgeLeftSample = TrackMeshes.AsphaltEdge(false);
    private static readonly Mesh edgeRightSample = TrackMeshes.AsphaltEdge(true);

    /// <summary>Asphalt mega ramp: road, kerbs with barriers, side walls pulled down to the ground, end caps.</summary>
    public static void Asphalt(LevelTrackDef def, SplineComputer spline)
    {
        float length = spline.CalculateLength();
        int n = Chunks(length);
        int layer = TrackLayer;
        for (int k = 0; k < n; k++)
        {
            double a = (double)k / n, b = (double)(k + 1) / n;
            var chunk = Child($"chunk_{k}", spline.transform, layer);
            var surf = Child("surf", chunk.transform, layer);
            var left = Child("edge_left", chunk.transform, layer);
            var right = Child("edge_right", chunk.transform, layer);
            var wall = Child("wall", chunk.transform, layer);
            Strip(surf, spline, surfSample, a, b);
            Strip(left, spline, edgeLeftSample, a, b);
            Strip(right, spline, edgeRightSample, a, b);
            var wallGen = Strip(wall, spline, wallSample, a, b);
            var surfR = Show(surf, null, TrackMaterials.AsphaltSurface, collider: true);
            Show(left, null, TrackMaterials.Kerb, collider: true);
            Show(right, null, TrackMaterials.Kerb, collider: true);
            // The skirts below the road are scenery: riders touch the road and the barriers.
            var wallR = Show(wall, null, TrackMaterials.AsphaltWall);

            var mod = wall.AddComponent<TrackAsphaltWallMeshModifier>();
            mod.height = def.groundHeight;
            wallGen.overriders.Add(mod);
            var mpc = chunk.AddComponent<MPCTrackAsphaltWall>();
            // Caps only close the two ends of the whole piece; inner chunk joins stay open.
            if (k == 0)
            {
                var cap = Child("fill_first", chunk.transform, layer);
                mpc.fillFirstRenderer = Show(cap, null, TrackMaterials.WallCap);
                mod.fillFirstMeshFilter = cap.GetComponent<MeshFilter>();
            }
            if (k == n - 1)
            {
                var cap = Child("fill_last", chunk.transform, layer);
                mpc.fillLastRenderer = Show(cap, null, TrackMaterials.WallCap);
                mod.fillLastMeshFilter = cap.GetComponent<MeshFilter>();
            }
            mpc.surfaceRenderer = surfR;
            mpc.wallRenderer = wallR;
            mpc.surfaceColorA = def.colorA == Color.white ? mpc.surfaceColorA : def.colorA;
            mpc.surfaceColorB = def.colorB == Color.white ? mpc.surfaceColorB : def.colorB;
            mpc.wallColorA = def.wallColorA ?? new Color(0.93f, 0.55f, 0.2f);
            mpc.wallColorB = def.wallColorB ?? new Color(0.98f, 0.82f, 0.45f);
            // The end caps in between the wall's foot and top colours.
            mpc.fillFirstColor = mpc.fillLastColor = Color.Lerp(mpc.wallColorA, mpc.wallColorB, 0.3f);
            mpc.scale = def.width / 20f;
            mpc.count = Math.Max(1, (int)MathF.Ceiling(length / n / 6f));
            mpc.surfTiling = mpc.edgeTiling = mpc.wallTiling = length / 24f;
            mpc.OnValidate();
        }
    }

    /// <summary>Metal rail track whose sections cycle through the palette.</summary>
    public static void Rail(LevelTrackDef def, SplineComputer spline)
    {
        float length = spline.CalculateLength();
        int n = Chunks(length);
        int layer = TrackLayer;
        var sample = TrackMeshes.RailSection(def.width);
        var beamSample = TrackMeshes.RailFrame(def.width);
        var palette = def.palette.Length > 0 ? def.palette : DefaultRainbow;
        int colorIndex = 0;
        for (int k = 0; k < n; k++)
        {
            var chunk = Child($"chunk_{k}", spline.transform, layer);
            var surface = Child("surface", chunk.transform, layer);
            var gen = Strip(surface, spline, sample, (double)k / n, (double)(k + 1) / n);
            var r = Show(surface, null, TrackMaterials.MetalRail, collider: true);
            var beam = Child("frame", chunk.transform, layer);
            var beamGen = Strip(beam, spline, beamSample, (double)k / n, (double)(k + 1) / n);
            beamGen.GetChannel(0).count = Math.Max(1, (int)MathF.Ceiling(length / n / 12f));
            Show(beam, null, TrackMaterials.PlatformPillar);
            beamGen.Rebuild();
            var mod = chunk.AddComponent<TrackMetalRainbowMeshModifier>();
            mod.surfaceRenderer = r;
            mod.colors = palette;
            mod.startColorIndex = colorIndex;
            mod.resolution = Math.Max(1, (int)MathF.Ceiling(length / n / 6f));
            gen.overriders.Add(mod);
            mod.OnValidate();
            colorIndex += mod.resolution;
            Pillars(spline, chunk.transform, (double)k / n, (double)(k + 1) / n, def.groundHeight, 1.6f);
        }
    }

    public static readonly Color[] DefaultRainbow =
    {
        Color.FromHex("#E8443A"), Color.FromHex("#F2922B"), Color.FromHex("#F5D432"), Color.FromHex("#5CC44E"),
        Color.FromHex("#3A9BE8"), Color.FromHex("#6A5BE0"), Color.FromHex("#C25BD8"),
    };

    /// <summary>Open-topped tube ridden inside (child 0), hoops (child 1) and the outer shell (child 2).</summary>
    public static void Tube(LevelTrackDef def, SplineComputer spline)
    {
        float length = spline.CalculateLength();
        int n = Chunks(length);
        int layer = TrackLayer;
        float r = def.radius;
        var inner = TrackMeshes.TubeInner(r);
        var outer = TrackMeshes.TubeOuter(r);
        var hoop = TrackMeshes.TubeHoop(r);
        for (int k = 0; k < n; k++)
        {
            double a = (double)k / n, b = (double)(k + 1) / n;
            var chunk = Child($"chunk_{k}", spline.transform, layer);
            var surface = Child("tube_surface", chunk.transform, layer);
            var rings = Child("tube_ring", chunk.transform, layer);
            var shell = Child("tube_shell", chunk.transform, layer);
            var surfGen = Strip(surface, spline, inner, a, b);
            var ringGen = Strip(rings, spline, hoop, a, b);
            ringGen.GetChannel(0).sampleDepth = new Vector2(0, 1);
            var shellGen = Strip(shell, spline, outer, a, b);
            Show(surface, null, TrackMaterials.TubeSurface, collider: true);
            Show(rings, null, TrackMaterials.TubeHoop);
            Show(shell, null, TrackMaterials.TubeSurface);
            var mod = chunk.AddComponent<TrackTubeRingMeshModifier>();
            mod.colorA = def.colorA;
            mod.colorB = def.colorB;
            mod.count = Math.Max(2, (int)MathF.Ceiling(length / n / 5f));
            mod.ringCount = Math.Max(1, (int)MathF.Ceiling(length / n / 10f));
            surfGen.overriders.Add(mod);
            shellGen.overriders.Add(mod);
            // The mouth opens flat to the road before it; the hoops there would stand in the way.
            if (a * length < MouthLength(r))
            {
                var mouth = chunk.AddComponent<TrackTubeMouthMeshModifier>();
                mouth.radius = r;
                mouth.length = MouthLength(r);
                surfGen.overriders.Add(mouth);
                shellGen.overriders.Add(mouth);
                ringGen.overriders.Add(new TrackTubeMouthHoops { length = mouth.length });
            }
            mod.OnValidate();
            Pillars(spline, chunk.transform, a, b, def.groundHeight, 0.3f);
        }
        spline.gameObject.AddComponent<MPCMetalTubeTrack>();
    }

    /// <summary>Length over which a tube's mouth opens out flat.</summary>
    public static float MouthLength(float radius) => MathF.Max(30f, 8f * radius);

    /// <summary>Loops and corkscrews: a metal plate with rims extruded with adaptive slices.</summary>
    public static void MetalExtruded(LevelTrackDef def, SplineComputer spline)
    {
        float length = spline.CalculateLength();
        int n = Chunks(length);
        int layer = TrackLayer;
        var section = TrackMeshes.MetalTrackSection(def.width, def.curledEdges);
        var frameSection = TrackMeshes.MetalTrackFrame(def.width, def.curledEdges);
        for (int k = 0; k < n; k++)
        {
            var chunk = Child($"chunk_{k}", spline.transform, layer);
            var surface = Child("surface", chunk.transform, layer);
            var gen = surface.AddComponent<SplineExtruder>();
            gen.spline = spline;
            gen.shape = section;
            gen.clipFrom = (double)k / n; gen.clipTo = (double)(k + 1) / n;
            gen.autoUpdate = false;
            gen.uvScale = new Vector2(1, 1f / 8f);
            var r = Show(surface, null, TrackMaterials.MetalTrack, collider: true);
            var frame = Child("frame", chunk.transform, layer);
            var frameGen = frame.AddComponent<SplineExtruder>();
            frameGen.spline = spline;
            frameGen.shape = frameSection;
            frameGen.clipFrom = gen.clipFrom; frameGen.clipTo = gen.clipTo;
            frameGen.autoUpdate = false;
            frameGen.maxError = 0.02f;
            Show(frame, null, TrackMaterials.PlatformPillar);
            frameGen.Rebuild();
            var mpc = chunk.AddComponent<MPCMetalTrack>();
            mpc.surfaceRenderer = r;
            mpc.colorA = def.colorA == Color.white ? new Color(0.86f, 0.2f, 0.22f) : def.colorA;
            mpc.colorB = def.colorB == Color.white ? new Color(0.95f, 0.95f, 0.97f) : def.colorB;
            mpc.UpdateMaterialProperty();
            // The curled edges lie flat where the piece meets the roads at its ends.
            if (def.curledEdges && (k == 0 || k == n - 1))
            {
                float width = def.width;
                var fade = chunk.AddComponent<TrackMetalLipFadeMeshModifier>();
                fade.length = LipFadeLength;
                fade.lift = x => TrackMeshes.MetalLipHeight(width, x);
                gen.overriders.Add(fade);
                frameGen.overriders.Add(fade);
                frameGen.Rebuild();
            }
            gen.Rebuild();
            // Loops and corkscrews stand on legs under their lower parts like every other raised piece.
            Pillars(spline, chunk.transform, gen.clipFrom, gen.clipTo, def.groundHeight, 0.35f, spacing: 14f, solid: false, size: 1.1f);
        }
    }

    /// <summary>Metres at each end of a loop or corkscrew over which its curled edges come down flat.</summary>
    public const float LipFadeLength = 12f;

    /// <summary>Box columns under an elevated piece, every <paramref name="spacing"/> metres, down to the ground.</summary>
    /// <param name="solid">with a collider (drawn only under loops and corkscrews, whose riders never come near them)</param>
    private static void Pillars(SplineComputer spline, Transform parent, double from, double to, float ground, float below,
        float spacing = 36f, bool solid = true, float size = 1.4f)
    {
        float len = spline.CalculateLength(from, to);
        int count = Math.Max(1, (int)(len / spacing));
        for (int i = 0; i < count; i++)
        {
            var s = spline.Evaluate(from + (to - from) * (i + 0.5) / count);
            if (s.up.Y < 0.7f) continue; // only under surfaces that face up
            float top = s.position.Y - below;
            float h = top - ground;
            if (h < 1) continue;
            var p = Child("pillar", parent, solid ? TrackLayer : 0);
            p.transform.position = new Vector3(s.position.X, ground + h / 2, s.position.Z);
            p.transform.rotation = MathUtil.Euler(0, MathF.Atan2(s.forward.X, s.forward.Z) * Mathf.Rad2Deg, 0);
            Show(p, TrackMeshes.Box(new Vector3(size, h, size), "pillar"), TrackMaterials.PlatformPillar);
            if (!solid) continue;
            var c = p.AddComponent<BoxCollider>();
            c.size = new Vector3(size, h, size);
        }
    }

    // ------------------------------------------------------------------ platforms and level content

    /// <summary>A deck with side bands and a column underneath; its top is at the object's position.</summary>
    /// <param name="backBand">a band along the back edge too (a start deck: the riders face away from it and may roll back)</param>
    public static GameObject Platform(string name, Vector2 size, float groundHeight, Transform? parent, out BoxCollider deckCollider, float thickness = 2f, bool backBand = false)
    {
        var root = new GameObject(name);
        if (parent != null) root.transform.SetParent(parent, false);
        var deck = Child("Platform", root.transform, TrackLayer);
        deck.transform.localPosition = new Vector3(0, -thickness / 2, 0);
        var deckMesh = TrackMeshes.Box(new Vector3(size.X, thickness, size.Y), "deck");
        // Secondary UVs in metres / 8 lay the deck's colour checker in 8 m squares.
        deckMesh.UV2 = deckMesh.Vertices.Select(v => new Vector2(v.X / 8f, v.Z / 8f)).ToArray();
        var mainR = Show(deck, deckMesh, TrackMaterials.PlatformDeck);
        deckCollider = deck.AddComponent<BoxCollider>();
        deckCollider.size = new Vector3(size.X, thickness, size.Y);
        var left = Child("left", root.transform, TrackLayer);
        left.transform.localPosition = new Vector3(-size.X / 2 - 0.3f, 0.15f, 0);
        var leftR = Show(left, TrackMeshes.Box(new Vector3(0.6f, 0.9f, size.Y), "band"), TrackMaterials.PlatformSide);
        left.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.9f, size.Y);
        var right = Child("right", root.transform, TrackLayer);
        right.transform.localPosition = new Vector3(size.X / 2 + 0.3f, 0.15f, 0);
        var rightR = Show(right, TrackMeshes.Box(new Vector3(0.6f, 0.9f, size.Y), "band"), TrackMaterials.PlatformSide);
        right.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.9f, size.Y);
        MeshRenderer? backR = null;
        if (backBand)
        {
            var back = Child("back", root.transform, TrackLayer);
            back.transform.localPosition = new Vector3(0, 0.15f, -size.Y / 2 - 0.3f);
            var bandSize = new Vector3(size.X + 1.2f, 0.9f, 0.6f);
            backR = Show(back, TrackMeshes.Box(bandSize, "band"), TrackMaterials.PlatformSide);
            back.AddComponent<BoxCollider>().size = bandSize;
        }
        var group = root.AddComponent<MPCPlatformGroup>();
        group.mainRenderer = mainR; group.leftRenderer = leftR; group.rightRenderer = rightR;
        group.colorA = new Color(0.28f, 0.48f, 0.78f);
        group.colorB = new Color(0.9f, 0.91f, 0.93f);
        group.UpdateMaterialProperty();
        if (backR != null) PropertyBlocks.Apply(backR, b => b.SetColor("_Color", group.colorA));
        root.AddComponent<ColumnUnder>().Set(size, thickness, groundHeight);
        return root;
    }

    /// <summary>The round target on a landing deck: four slots coloured by its controller.</summary>
    public static GameObject Target(Transform parent)
    {
        var go = Child("Target", parent, TrackLayer);
        go.transform.localPosition = new Vector3(0, 0.03f, 0);
        var gen = go.AddComponent<MeshGen>();
        gen.sampleBarMesh = TrackMeshes.UnitBox("bar");
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = new[] { TrackMaterials.TargetRing, TrackMaterials.TargetRing, TrackMaterials.TargetBand, TrackMaterials.TargetBand };
        r.shadowCastingMode = ShadowCastingMode.Off;
        gen.OnValidate();
        var mpc = go.AddComponent<MPCTargetPlatform>();
        mpc.renderer = r;
        mpc.colorA = new Color(0.95f, 0.2f, 0.18f);
        mpc.colorB = new Color(0.98f, 0.98f, 0.98f);
        mpc.UpdateMaterialProperty();
        return go;
    }

    public static GameObject Booster(Transform parent, Vector3 size)
    {
        var go = Child("CarBoosterPlantform", parent, TriggerLayer);
        go.tag = "Booster";
        var pad = Child("pad", go.transform, TrackLayer);
        pad.transform.localPosition = new Vector3(0, 0.03f, 0);
        Show(pad, TrackMeshes.Box(new Vector3(size.X, 0.06f, size.Z), "booster_pad"), TrackMaterials.Booster, castShadows: false);
        var trig = go.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        trig.center = new Vector3(0, 1f, 0);
        trig.size = new Vector3(size.X, 2f, size.Z);
        var booster = go.AddComponent<CarBoosterPlantform>();
        booster.audioSource = CreateAudioSource.NewAudioSource(go.transform, "sfx", 5f, 60f, 1f, GameSounds.Booster, false);
        AudioUtility.SetAudioGroup(booster.audioSource, AudioGroup.Effect);
        return go;
    }

    /// <summary>A breakable crate (child "crate", with its collider) and its pieces (child "pieceContainer", inactive).</summary>
    public static GameObject Obstacle(Transform parent, Vector3 size)
    {
        var go = Child("BreakableObstacle", parent, ObstacleLayer);
        var crate = Child("crate", go.transform, ObstacleLayer);
        crate.tag = "Obstacle";
        // A bike that hits the crate throws its rider off as well as breaking it.
        crate.AddComponent<Rider.BikerReactOnCollision>();
        var body = Child("body", crate.transform, ObstacleLayer);
        body.transform.localPosition = new Vector3(0, size.Y / 2, 0);
        Show(body, TrackMeshes.Box(size, "obstacle"), TrackMaterials.Obstacle);
        var col = crate.AddComponent<BoxCollider>();
        col.center = new Vector3(0, size.Y / 2, 0);
        col.size = size;
        var breakable = crate.AddComponent<BreakableObstacle>();
        breakable.sfx = GameSounds.Break;
        // The broken pieces wait inactive until the crate breaks.
        var pieces = Child("pieceContainer", go.transform, ObstacleLayer);
        var piece = TrackMeshes.Box(size * 0.5f, "piece");
        for (int i = 0; i < 8; i++)
        {
            var p = Child("piece_" + i, pieces.transform, ObstacleLayer);
            p.transform.localPosition = new Vector3(((i & 1) - 0.5f) * size.X * 0.5f, ((i >> 1 & 1) + 0.5f) * size.Y * 0.5f, ((i >> 2 & 1) - 0.5f) * size.Z * 0.5f);
            Show(p, piece, TrackMaterials.Obstacle);
            p.AddComponent<BoxCollider>().size = size * 0.5f;
        }
        pieces.SetActive(false);
        breakable.pieceContainer = pieces;
        return go;
    }

    /// <summary>An arch over the track with a sign board, and the trigger volume the riders pass.</summary>
    public static GameObject Checkpoint(Transform parent, string name, Vector3 size)
    {
        var go = Child(name, parent, TriggerLayer);
        go.tag = "Checkpoint";
        float w = size.X, h = size.Y;
        var frame = Child("arch", go.transform, 0);
        var buf = new List<Mesh>();
        var post = TrackMeshes.Box(new Vector3(0.6f, h, 0.6f), "post");
        var cp = go.AddComponent<VolumeCheckPoint>();
        foreach (float x in new[] { -w / 2 - 0.3f, w / 2 + 0.3f })
        {
            var p = Child("post", frame.transform, 0);
            p.transform.localPosition = new Vector3(x, h / 2, 0);
            cp.frameRenderers.Add(Show(p, post, TrackMaterials.Checkpoint));
        }
        var beam = Child("beam", frame.transform, 0);
        beam.transform.localPosition = new Vector3(0, h + 0.3f, 0);
        cp.ringRenderer = Show(beam, TrackMeshes.Box(new Vector3(w + 1.2f, 0.6f, 0.6f), "beam"), TrackMaterials.Checkpoint);
        var sign = Child("sign", frame.transform, 0);
        sign.transform.localPosition = new Vector3(0, h + 1.5f, 0);
        cp.signRenderer = Show(sign, TrackMeshes.Box(new Vector3(w * 0.5f, 1.6f, 0.2f), "sign"), TrackMaterials.Sign);
        var trig = go.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        trig.center = new Vector3(0, h / 2, 0);
        trig.size = new Vector3(w, h, MathF.Max(size.Z, 1));
        return go;
    }

    public static GameObject FalloutPlane(Transform parent, string name, Vector3 size)
    {
        var go = Child(name, parent, TriggerLayer);
        go.tag = "Fallout";
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.size = size;
        go.AddComponent<FalloutPlane>();
        return go;
    }

    /// <summary>
    /// The run-off at a finish deck's far end: a gravel bed of the given length across the deck that slows
    /// the bikes on it, and a catch net on posts along the far edge (with a solid foot a slow bike stops at).
    /// </summary>
    public static GameObject RunOff(Transform landing, Vector2 deck, float length)
    {
        var go = Child("RunOff", landing, TriggerLayer);
        go.transform.localPosition = new Vector3(0, 0, deck.Y / 2 - length / 2);
        var bed = Child("bed", go.transform);
        bed.transform.localPosition = new Vector3(0, 0.02f, 0);
        // Stripes across the bed so it reads as something to stop on, not more deck.
        var stripes = Enumerable.Range(0, (int)(length / 4)).Select(i => (new Vector3(0, 0, -length / 2 + 2 + i * 4), new Vector3(deck.X - 1.2f, 0.04f, 2f)));
        Show(bed, TrackMeshes.Boxes(stripes, "runoff_bed"), TrackMaterials.Prop(new Color(0.86f, 0.52f, 0.16f)), castShadows: false);
        var trig = go.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        trig.center = new Vector3(0, 1.5f, 0);
        trig.size = new Vector3(deck.X, 3f, length);
        go.AddComponent<RunOffArrester>();

        var net = Child("net", go.transform, TrackLayer);
        net.transform.localPosition = new Vector3(0, 0, length / 2 - 0.4f);
        const float height = 3.2f;
        int posts = Math.Max(2, (int)MathF.Ceiling(deck.X / 5f) + 1);
        var postBoxes = Enumerable.Range(0, posts).Select(i => (new Vector3(-deck.X / 2 + i * deck.X / (posts - 1), height / 2, 0.2f), new Vector3(0.25f, height, 0.25f)));
        Show(net, TrackMeshes.Boxes(postBoxes, "net_posts"), TrackMaterials.Prop(new Color(0.25f, 0.26f, 0.28f)));
        var mesh = Child("mesh", net.transform);
        var rows = Enumerable.Range(1, 6).Select(i => (new Vector3(0, i * height / 6.5f, 0), new Vector3(deck.X, 0.07f, 0.07f)));
        var cols = Enumerable.Range(0, (int)deck.X + 1).Select(i => (new Vector3(-deck.X / 2 + i * deck.X / (int)deck.X, height / 2, 0), new Vector3(0.06f, height - 0.2f, 0.06f)));
        Show(mesh, TrackMeshes.Boxes(rows.Concat(cols), "net_mesh"), TrackMaterials.Prop(new Color(0.95f, 0.3f, 0.12f)), castShadows: false);
        net.AddComponent<BoxCollider>().center = new Vector3(0, height / 2, 0);
        net.GetComponent<BoxCollider>()!.size = new Vector3(deck.X, height, 0.5f);
        return go;
    }

    /// <summary>The trigger that starts a drop's height meter.</summary>
    public static GameObject HeightMeter(Transform parent, Vector3 size)
    {
        var go = Child("CalculateHeightTrigger", parent, TriggerLayer);
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.center = new Vector3(0, size.Y / 2, 0);
        c.size = size;
        go.AddComponent<CalculateHeightTrigger>().triggerCollider = c;
        return go;
    }

    /// <summary>Confetti fountains at the corners of a landing deck for the win.</summary>
    public static List<ParticleSystem> Confetti(Transform parent, Vector2 deck)
    {
        var list = new List<ParticleSystem>();
        var colours = DefaultRainbow;
        for (int i = 0; i < 4; i++)
        {
            var go = Child("confetti_" + i, parent);
            go.transform.localPosition = new Vector3(((i & 1) - 0.5f) * deck.X * 0.8f, 0.5f, ((i >> 1) - 0.5f) * deck.Y * 0.8f);
            go.transform.localRotation = MathUtil.Euler(-90, 0, 0);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.playOnAwake = false;
            ps.main.loop = true;
            ps.main.duration = 1f;
            ps.main.startLifetime = new MinMaxCurve(1.5f, 2.5f);
            ps.main.startSpeed = new MinMaxCurve(9f, 15f);
            ps.main.startSize = new MinMaxCurve(0.15f, 0.3f);
            ps.main.startColor = new MinMaxGradient(colours[i % colours.Length], colours[(i + 3) % colours.Length]);
            ps.main.gravityModifier = 0.6f;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.main.maxParticles = 150;
            ps.emission.rateOverTime = 60f;
            ps.shape.shapeType = ParticleSystemShapeType.Cone;
            ps.shape.angle = 20f;
            ps.shape.radius = 0.3f;
            list.Add(ps);
        }
        return list;
    }

    /// <summary>How bright the sunlit ground's brightest texels may be.</summary>
    public const float GroundPeak = 0.95f;

    /// <summary>
    /// The ground plane; its grass texture is tinted so that its average colour is <paramref name="color"/>.
    /// Given the <paramref name="light"/> falling on flat ground, a colour that would burn out to white there is
    /// darkened (keeping its hue) so the brightest texels stay just under full.
    /// </summary>
    public static GameObject Ground(Transform parent, float height, Color? color = null, float size = 4000, Color? light = null)
    {
        var go = Child("Ground", parent, GroundLayer);
        go.transform.position = new Vector3(0, height, 0);
        var m = new Mesh("ground");
        float h = size / 2;
        m.Vertices = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h) };
        m.UV = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.Triangles = new[] { 0, 1, 2, 2, 3, 0 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        var r = Show(go, m, TrackMaterials.Ground, castShadows: false);
        if (color is Color tintTo)
        {
            if (light is Color l)
            {
                // The texture's brightest texels are about 1.13 times its average.
                float peak = 1.13f * MathF.Max(tintTo.r * l.r, MathF.Max(tintTo.g * l.g, tintTo.b * l.b));
                if (peak > GroundPeak) tintTo = new Color(tintTo.r * GroundPeak / peak, tintTo.g * GroundPeak / peak, tintTo.b * GroundPeak / peak);
            }
            // The texture's own average is a mid grass green.
            var tint = new Color(tintTo.r / 0.415f, tintTo.g / 0.55f, tintTo.b / 0.305f);
            PropertyBlocks.Apply(r, b => b.SetColor("_Color", tint));
        }
        var c = go.AddComponent<BoxCollider>();
        c.center = new Vector3(0, -0.5f, 0);
        c.size = new Vector3(size, 1, size);
        return go;
    }
}

/// <summary>Builds the concrete column under a platform once it has been placed (its height depends on where it stands).</summary>
public sealed class ColumnUnder : Behaviour
{
    private Vector2 size;
    private float thickness, ground;
    private bool built;

    public void Set(Vector2 deckSize, float deckThickness, float groundHeight)
    {
        size = deckSize; thickness = deckThickness; ground = groundHeight;
    }

    /// <summary>Adds the column now (called by the builder after placing the platform).</summary>
    public void Build()
    {
        if (built) return;
        built = true;
        float top = transform.position.Y - thickness;
        float h = top - ground;
        if (h < 0.5f) return;
        var col = TrackPieces.Child("column", transform, TrackPieces.TrackLayer);
        col.transform.position = new Vector3(transform.position.X, ground + h / 2, transform.position.Z);
        var s = new Vector3(size.X * 0.5f, h, size.Y * 0.5f);
        TrackPieces.Show(col, TrackMeshes.Box(s, "column"), TrackMaterials.PlatformPillar);
        col.AddComponent<BoxCollider>().size = s;
    }
}
