/*
 * Checks how LevelLoader turns JSON into either a level or an error message, never both. Parse is
 * given text and a file name to quote in messages, Load reads a path, and LoadByName goes from a
 * level name to its file. Good input is checked for its values and defaults, bad input for a
 * message that starts with the file and the field at fault. Two tests go further and use the
 * shipped level files, one of them building the level into a scene.
 */
using Brinvale.Content;

namespace Brinvale.Tests.Track;

public class LevelLoaderTests
{
    /// <summary>
    /// Leaves out width, landing and sun so that their defaults can be checked, and mixes both ways
    /// of writing a point: a bare [x, y, z] and an object that adds a bank.
    /// </summary>
    private const string Minimal = """
        {
          "name": "mini",
          "start": { "position": [0, 20, 0], "yaw": 0 },
          "tracks": [ { "type": "asphalt", "points": [[0, 20, 10], [0, 15, 60], { "position": [10, 10, 120], "bank": 10 }] } ]
        }
        """;

    // The test ground is a level of its own: a built-in ground, no tracks, riders at the start pose.
    [Fact]
    public void TestGroundLevelNeedsNoTracksAndSpawnsAtItsStart()
    {
        // Building creates game objects, so this test needs a host, unlike those that only parse.
        using var host = new Brinvale.Engine.HeadlessHost();
        var r = LevelLoader.LoadByName("testground");
        Assert.True(r.ok, r.error);
        Assert.Equal(TestTrack.GroundName, r.level!.ground);
        // A level with a built-in ground may have an empty track list; without a ground the same
        // list is an error, as a row of the malformed cases shows.
        Assert.Empty(r.level.tracks);
        var content = LevelBuilder.Build(r.level).GetComponent<Brinvale.TrackLevel>()!;
        // The deck is not listed as a track, so finding it in the scene shows that the builder
        // laid out the built-in ground.
        Assert.NotNull(Brinvale.Engine.GameObject.Find("LandingDeck"));
        Assert.Equal(TestTrack.Start, content.spawnPosition!.position);
    }

    [Fact]
    public void MinimalFileLoadsWithDefaults()
    {
        var r = LevelLoader.Parse(Minimal, "mini.json");
        Assert.True(r.ok, r.error);
        var l = r.level!;
        Assert.Equal("mini", l.name);
        Assert.Single(l.tracks);
        Assert.Equal(PieceType.Asphalt, l.tracks[0].type);
        Assert.Equal(3, l.tracks[0].points.Count);
        // The third point is the one written as an object; the two bare arrays before it have no
        // place for a bank.
        Assert.Equal(10f, l.tracks[0].points[2].bank);
        // The file gives no width, so 12 is the loader's default for asphalt.
        Assert.Equal(12f, l.tracks[0].width);
        Assert.Null(l.landing);
        Assert.True(l.sun.shadows);
    }

    /// <summary>
    /// Each row pairs a broken file with the start of its message, and list positions in the
    /// messages count from zero. Some rows hold a second fault, which fixes the order of checks: a
    /// bad name or start position is reported before the empty track list, and a first track marked
    /// to continue is reported before its single point. The row with 1e300 is valid JSON that fits
    /// a double but not a float, so it must be refused as out of range instead of becoming
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"mini\", ", "bad.json: not valid JSON at line 1")]
    [InlineData("[1, 2]", "bad.json: (top level): expected an object, found an array")]
    [InlineData("""{ "start": { "position": [0,0,0] }, "tracks": [] }""", "bad.json: name: missing (required)")]
    [InlineData("""{ "name": "../etc/passwd", "start": { "position": [0,0,0] }, "tracks": [] }""", "bad.json: name: must be 1-64 letters")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0] }, "tracks": [] }""", "bad.json: start.position: expected [x, y, z]")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [] }""", "bad.json: tracks: a level needs at least one track")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "ice", "points": [[0,0,0],[0,0,9]] } ] }""", "bad.json: tracks[0].type: unknown piece type 'ice'")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "rail", "points": [[0,0,0]] } ] }""", "bad.json: tracks[0].points: needs at least 2 points")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "rail", "points": [[0,0,0], [0,"x",5]] } ] }""", "bad.json: tracks[0].points[1][1]: expected a number, found a string")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "rail", "points": [[0,0,0], [0,0,0]] } ] }""", "bad.json: tracks[0].points[1]: repeats the previous point")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "tube", "widht": 3, "points": [[0,0,0],[0,0,9]] } ] }""", "bad.json: tracks[0].widht: unknown field")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "loop", "points": [[0,0,0],[0,0,9]] } ] }""", "bad.json: tracks[0].points: a loop is laid out from its position")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "asphalt", "width": -2, "points": [[0,0,0],[0,0,9]] } ] }""", "bad.json: tracks[0].width: must be greater than 0")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "asphalt", "points": [[0,0,0],[0,0,9]] } ], "boosters": [ { "position": [0,0,0], "size": [1, 0, 1] } ] }""", "bad.json: boosters[0].size: every size must be greater than 0")]
    [InlineData("""{ "name": "a", "sky": { "top": "blue" }, "start": { "position": [0,0,0] }, "tracks": [ { "type": "asphalt", "points": [[0,0,0],[0,0,9]] } ] }""", "bad.json: sky.top: expected a colour")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "asphalt", "points": [[0,0,0],[0,0,9]] } ], "decorations": [ { "type": "ufo", "position": [0,0,0] } ] }""", "bad.json: decorations[0].type: unknown decoration 'ufo'")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0], "carPerRow": 0 }, "tracks": [ { "type": "asphalt", "points": [[0,0,0],[0,0,9]] } ] }""", "bad.json: start.carPerRow: must lie in 1..8")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,1e300] }, "tracks": [ { "type": "asphalt", "points": [[0,0,0],[0,0,9]] } ] }""", "bad.json: start.position[2]: number out of range")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "type": "asphalt", "continue": true, "points": [[0,0,9]] } ] }""", "bad.json: tracks[0].continue: the first track has no track before it")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "name": "r", "type": "asphalt", "points": [[0,0,0],[0,0,9]] } ], "checkpoints": [ { "track": "q", "at": 0.5 } ] }""", "bad.json: checkpoints[0].track: no track named 'q' (tracks: r)")]
    [InlineData("""{ "name": "a", "start": { "position": [0,0,0] }, "tracks": [ { "name": "r", "type": "asphalt", "points": [[0,0,0],[0,0,9]] } ], "checkpoints": [ { "track": "r", "at": 1.5 } ] }""", "bad.json: checkpoints[0].at: must lie in 0..1")]
    [InlineData("""{ "name": "a", "ground": "moon", "start": { "position": [0,0,0] } }""", "bad.json: ground: unknown ground (known: testground)")]
    [InlineData("""{ "name": "a", "sky": { "clouds": 2 }, "start": { "position": [0,0,0] }, "tracks": [ { "type": "asphalt", "points": [[0,0,0],[0,0,9]] } ] }""", "bad.json: sky.clouds: must lie in 0..1")]
    public void MalformedFilesAreRejectedNamingFileAndField(string json, string expectedStart)
    {
        var r = LevelLoader.Parse(json, "bad.json");
        Assert.False(r.ok);
        // A refused file yields no level at all, so a caller cannot go on with one that is half
        // filled.
        Assert.Null(r.level);
        // Only the start is compared, leaving the message free to go on with hints or a list of
        // known values.
        Assert.StartsWith(expectedStart, r.error);
    }

    [Fact]
    public void MissingFileAndUnsafeNamesGiveMessagesNotExceptions()
    {
        // The random part of the name makes sure that no such file exists, so the failure comes
        // from reading and not from parsing.
        var r = LevelLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-level-" + Guid.NewGuid() + ".json"));
        Assert.False(r.ok);
        Assert.Contains("cannot read the file", r.error);
        // A name that would climb out of the levels folder gets no path, and LoadByName turns that
        // into a failed result instead of throwing.
        Assert.Null(LevelLoader.PathForName("../../secret"));
        Assert.False(LevelLoader.LoadByName("../x").ok);
    }

    [Fact]
    public void EveryShippedLevelFileLoads()
    {
        var files = Directory.GetFiles(LevelLoader.LevelsDirectory, "*.json");
        // Without this check an empty or misplaced folder would let the loop below pass without
        // testing anything.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var r = LevelLoader.Load(f);
            Assert.True(r.ok, r.error);
            // The name inside the file must equal the file name without its extension, including
            // upper and lower case, so renaming only one of them fails here.
            Assert.Equal(Path.GetFileNameWithoutExtension(f), r.level!.name);
        }
    }
}
