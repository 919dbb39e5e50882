/*
 * Feeds LevelLoader levels that are well formed but too large and checks that each is refused with
 * a message naming the field and its limit. The helpers assemble JSON text in memory: Level wraps
 * track entries and optional extra fields, while Boxes and LongAsphalt generate long lists for it.
 * One test uses a real oversized file, and another loads the shipped levels to show that the
 * limits leave them room.
 */
using System.Diagnostics;
using System.Text;
using Brinvale.Content;
using Brinvale.Engine;

namespace Brinvale.Tests.Track;

/// <summary>Level files past the limits real levels sit far inside are refused, naming the field and the limit.</summary>
public class LevelBudgetTests
{
    /// <summary>
    /// The extra text is pasted straight after the tracks array, so it has to bring its own leading
    /// comma, as Boxes does.
    /// </summary>
    private static string Level(string tracks, string extra = "") =>
        $$"""{ "name": "big", "start": { "position": [0, 20, 0] }, "tracks": [ {{tracks}} ]{{extra}} }""";

    private static string Boxes(string field, int n) =>
        $", \"{field}\": [" + string.Join(",", Enumerable.Range(0, n).Select(i => $"{{ \"position\": [0, 0, {i * 3}] }}")) + "]";

    /// <summary>
    /// The invariant culture keeps a point as decimal separator; a comma would split one coordinate
    /// into two array entries.
    /// </summary>
    private static string LongAsphalt(int points, float step) =>
        "{ \"type\": \"asphalt\", \"points\": [" + string.Join(",", Enumerable.Range(0, points).Select(i => $"[0, 10, {(i * step).ToString(System.Globalization.CultureInfo.InvariantCulture)}]")) + "] }";

    /// <summary>
    /// Each row aims at one limit. In the first, every point is within about 15 km of the origin,
    /// so only the summed length can fail.
    /// </summary>
    public static TheoryData<string, string> OverBudget => new()
    {
        { Level("{ \"type\": \"asphalt\", \"points\": [[0,10,0], [0,10,15000], [100,10,0], [100,10,15000]] }"), "tracks: the tracks are longer than 30 km in all" }, // 45 km of road
        { Level("{ \"type\": \"loop\", \"position\": [0, 10, 0], \"radius\": 1000000 }"), "tracks[0].radius: 1000000 m; at most 250 m" },
        { Level(LongAsphalt(2, 10f), Boxes("boosters", 20000)), "boosters: 20000 entries; at most 500" },
        { Level(LongAsphalt(2, 10f), Boxes("checkpoints", 1000)), "checkpoints: 1000 entries; at most 300" },
        { Level(LongAsphalt(2500, 1f)), "tracks[0].points: 2500 points; at most 2000" },
        { Level("{ \"type\": \"asphalt\", \"points\": [[0, 10, 0], [0, 10, 50000]] }"), "tracks[0].points[1]: lies more than 20 km from the origin" },
        { Level(LongAsphalt(2, 10f), ", \"decorations\": [ { \"type\": \"turbine\", \"position\": [90000, 0, 0] } ]"), "decorations[0].position: lies more than 20 km" },
    };

    [Theory]
    [MemberData(nameof(OverBudget))]
    public void ALevelPastALimitIsRefusedNamingFieldAndLimit(string json, string expected)
    {
        var r = LevelLoader.Parse(json, "big.json");
        Assert.False(r.ok);
        Assert.StartsWith("big.json: " + expected, r.error);
    }

    [Fact]
    public void AHugeNameIsQuotedOnceAndShort()
    {
        // The name matches no track, so the error has to quote it; the length check shows that it
        // is cut short.
        string name = new('x', 200_000);
        var r = LevelLoader.Parse(Level($"{{ \"type\": \"asphalt\", \"points\": [[0,0,0],[0,0,9]] }}", $", \"checkpoints\": [ {{ \"track\": \"{name}\" }} ]"), "n.json");
        Assert.False(r.ok);
        Assert.True(r.error!.Length < 400, $"{r.error!.Length} characters");
    }

    [Fact]
    public void EveryShippedLevelSitsInsideTheBudgets()
    {
        foreach (var file in Directory.GetFiles(LevelLoader.LevelsDirectory, "*.json"))
            Assert.True(LevelLoader.Load(file).ok, LevelLoader.Load(file).error);
    }

    [Fact]
    public void AFileTooLargeIsRefusedBeforeItIsRead()
    {
        string path = Path.Combine(TestData.FreshDataDir(), "huge.json");
        // SetLength reaches one byte over the limit without writing content, and the block closes
        // the file before Load opens it. It holds no JSON, so a size message proves that the size
        // was checked before parsing.
        using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(LevelBudgets.MaxFileBytes + 1);
        var r = LevelLoader.Load(path);
        Assert.False(r.ok);
        Assert.Contains("at most", r.error);
    }
}
