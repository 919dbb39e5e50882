using Brinvale.Content;
using Brinvale.Track;
using Brinvale.Engine;
using Brinvale.Engine.Rendering;
using Brinvale.Engine.Splines;

namespace Brinvale.Tests.Track;

/// <summary>
/// The scenery of every shipped level sits where a player expects it: turbines and stands on the ground,
/// stands clear of the track and open towards it (the spectators watch the riders), displays on a mast
/// that reaches the ground.
/// </summary>
public class SceneryTests
{
    public static TheoryData<string> LevelsWithScenery()
    {
        var names = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(LevelLoader.LevelsDirectory, "*.json").OrderBy(x => x, StringComparer.Ordinal))
        {
            var r = LevelLoader.Load(f);
            Assert.True(r.ok, r.error);
            if (r.level!.decorations.Count > 0) names.Add(r.level.name);
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(LevelsWithScenery))]
    public void SceneryStandsOnTheGroundAndTheStandsFaceTheTrack(string name)
    {
        using var host = new HeadlessHost(0.02f);
        var level = LevelLoader.LoadByName(name).level!;
        var root = LevelBuilder.Build(level);
        var content = root.GetComponent<TrackLevel>()!;
        float ground = level.tracks.Min(t => t.groundHeight);
        // The route every 2 m, with each piece's half width.
        var route = new List<(Vector3 p, float half)>();
        for (int i = 0; i < content.splines.Count; i++)
        {
            var s = content.splines[i];
            int n = Math.Max(2, (int)(s.CalculateLength() / 2));
            for (int k = 0; k <= n; k++) route.Add((s.EvaluatePosition((double)k / n), level.tracks[i].width / 2));
        }
        static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

        var decos = root.transform.Find("Decorations")!;
        Assert.Equal(level.decorations.Count, decos.childCount);
        for (int i = 0; i < decos.childCount; i++)
        {
            var go = decos.GetChild(i).gameObject;
            var at = go.transform.position;
            switch (go.name)
            {
                case "turbine":
                    Assert.True(MathF.Abs(at.Y - ground) < 0.01f, $"{name}: turbine {i} stands at {at.Y:F2}, the ground at {ground:F2}");
                    break;
                case "crowd":
                {
                    Assert.True(MathF.Abs(at.Y - ground) < 0.01f, $"{name}: stand {i} at {at.Y:F2}, the ground at {ground:F2}");
                    var stands = go.transform.Find("stands")!;
                    var mesh = stands.GetComponent<MeshFilter>()!.sharedMesh!;
                    var v = mesh.Vertices;
                    float clear = float.MaxValue;
                    for (int k = 0; k < v.Length; k += 40)
                    {
                        var w = stands.TransformPoint(v[k]);
                        foreach (var (p, half) in route) clear = MathF.Min(clear, Flat(w, p) - half);
                    }
                    Assert.True(clear > 3f, $"{name}: stand {i} comes within {clear:F1} m of a track's edge");
                    // The half ring lies on its forward side; its open side, where the spectators look, faces the track.
                    var nearest = route.MinBy(r => Flat(r.p, at)).p;
                    var towards = new Vector3(nearest.X - at.X, 0, nearest.Z - at.Z);
                    Assert.True(Vector3.Dot(go.transform.forward, towards) < 0, $"{name}: stand {i} turns its back to the track");
                    break;
                }
                case "balloon":
                {
                    // A balloon (about 6 m round) and its bobbing keep clear of every piece at its height.
                    float clear = route.Where(r => MathF.Abs(r.p.Y - at.Y) < 16).Select(r => Flat(r.p, at) - r.half).DefaultIfEmpty(float.MaxValue).Min();
                    Assert.True(clear > 10f, $"{name}: balloon {i} floats {clear:F1} m from a track's edge");
                    break;
                }
                case "rotator":
                {
                    float clear = route.Select(r => Flat(r.p, at) - r.half).Min();
                    Assert.True(clear > 20f, $"{name}: display {i} turns {clear:F1} m from a track's edge");
                    var mast = go.transform.Find("mast");
                    if (at.Y - ground < 2) break;
                    Assert.NotNull(mast);
                    Assert.True(MathF.Abs(mast!.position.Y - ground) < 0.01f, $"{name}: display {i}'s mast ends at {mast.position.Y:F2}, the ground at {ground:F2}");
                    Assert.True(Vector3.Dot(go.transform.up, Vector3.UnitY) > 0.999f, $"{name}: display {i} leans");
                    break;
                }
            }
        }
    }
}

/// <summary>The ground shows its level's colour, darkened only where the sun would burn it out to white.</summary>
public class GroundColourTests
{
    [Theory]
    // colour, light on the ground, darkened
    [InlineData("#6F9A52", 1.0f, false)] // meadow grass in a plain light: as given
    [InlineData("#B39D6E", 1.75f, true)] // coast sand under a high bright sun: darker, same hue
    [InlineData("#E6EDF2", 1.15f, true)] // snow: white would lose its texture
    [InlineData("#3B2E2C", 1.4f, false)] // dark volcanic ground
    public void ABurntOutGroundIsDarkenedKeepingItsHue(string hex, float light, bool darkened)
    {
        using var host = new HeadlessHost();
        var colour = Color.FromHex(hex);
        var parent = new GameObject("level").transform;
        var plain = TrackPieces.Ground(parent, 0, colour).GetComponent<MeshRenderer>()!;
        var lit = TrackPieces.Ground(parent, 0, colour, light: new Color(light, light, light)).GetComponent<MeshRenderer>()!;
        Color Tint(Renderer r) { var b = new MaterialPropertyBlock(); r.GetPropertyBlock(b); return b.GetColor("_Color"); }
        Color a = Tint(plain), b = Tint(lit);
        if (!darkened) { Assert.Equal(a, b); return; }
        float k = b.r / a.r;
        Assert.InRange(k, 0.3f, 0.99f);
        Assert.Equal(k, b.g / a.g, 3);
        Assert.Equal(k, b.b / a.b, 3);
        // The brightest texels of the lit ground (1.13 × the average) stay under the cap.
        float peak = 1.13f * light * MathF.Max(colour.r, MathF.Max(colour.g, colour.b)) * k;
        Assert.True(peak <= TrackPieces.GroundPeak + 1e-3f, $"peak {peak:F3}");
    }
}

/// <summary>A level's wall colours reach its ramp walls; a level without them keeps the classic orange.</summary>
public class WallColourTests
{
    [Theory]
    [InlineData("career_10", true)] // arctic: its own ice-blue walls
    [InlineData("career_01", false)] // meadow: the classic orange
    public void TheWallsTakeTheLevelsColours(string name, bool own)
    {
        using var host = new HeadlessHost();
        var level = LevelLoader.LoadByName(name).level!;
        var def = level.tracks.First(t => t.type == PieceType.Asphalt);
        Assert.Equal(own, def.wallColorA.HasValue);
        var root = LevelBuilder.Build(level);
        var walls = root.GetComponentsInChildren<MPCTrackAsphaltWall>();
        Assert.NotEmpty(walls);
        var expectA = def.wallColorA ?? new Color(0.93f, 0.55f, 0.2f);
        var expectB = def.wallColorB ?? new Color(0.98f, 0.82f, 0.45f);
        Assert.Contains(walls, w => w.wallColorA == expectA && w.wallColorB == expectB);
        if (own) Assert.DoesNotContain(walls, w => w.wallColorA == new Color(0.93f, 0.55f, 0.2f));
    }
}
