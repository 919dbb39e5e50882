using System.Text.Json;
using Brinvale.Engine;

namespace Brinvale;

/// <summary>Reward, chance and timer values of one level.</summary>
public class TrackCommonData
{
    /// <summary>Cash rewards by level number (1-based; the last entry for every level from the 15th on).</summary>
    public static readonly IReadOnlyList<int> rewardCashPool = new[] { 210, 270, 360, 360, 420, 450, 520, 600, 680, 680, 720, 750, 810, 900, 1200 };

    /// <summary>Kept in the catalogue; the paid cash comes from <see cref="rewardCashPool"/>.</summary>
    public int rewardCash = 200;
    /// <summary>Diamonds paid on a win.</summary>
    public int rewardDiamond;
    /// <summary>Respawns allowed per attempt.</summary>
    public int resetCount;
    /// <summary>Resource name of the level's picture on the map.</summary>
    public string frameIcon = "";
    /// <summary>Race clock marks, seconds.</summary>
    public float timeGold;
    public float timeSilver;
    /// <summary>
    /// Share of their engines' pull the computer riders' bikes get on this level (1 full strength): the first
    /// levels let a new player keep up while learning; their driving stays the same.
    /// </summary>
    public float rivalPower = 1f;

    /// <summary>The cash paid for winning level <paramref name="level"/> (1-based) before the place multiplier.</summary>
    public static int GetRewardCashForLevel(int level) => rewardCashPool[Math.Clamp(level - 1, 0, rewardCashPool.Count - 1)];
}

/// <summary>One entry of the level catalogue.</summary>
public class TrackLevelData
{
    public int id;
    /// <summary>Asset address of the level object (the level file's name).</summary>
    public string name = "";
    public TrackCommonData data = new();
}

/// <summary>The outcome of reading the catalogue: the catalogue, or the message naming file and field.</summary>
public sealed class TrackCatalogueResult
{
    public TrackDataManager? catalogue { get; init; }
    public string? error { get; init; }
    public bool ok => catalogue != null;
}

/// <summary>
/// The level catalogue: career levels (<see cref="trackLevels"/>) and Ramp-mode levels
/// (<see cref="rampLevels"/>) in map order, read from content/tracks.json. A damaged file is
/// reported with one line naming the file and the field; the game then runs with an empty
/// catalogue, which the level scene answers with a way back home.
/// </summary>
public class TrackDataManager
{
    public const string AssetKey = "TrackDataManager";
    public const string FileName = "tracks.json";
    public const int expectedTrackLevelCount = 30;
    public const int expectedRampLevelCount = 10;

    public TrackLevelData[] trackLevels = Array.Empty<TrackLevelData>();
    public TrackLevelData[] rampLevels = Array.Empty<TrackLevelData>();

    /// <summary>Where the catalogue was read from, for messages.</summary>
    public string source = "";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    private static TrackDataManager? instance;

    static TrackDataManager() { GameLoop.EngineReset += () => instance = null; }

    /// <summary>The catalogue; the first use reads it (an empty one when the file is damaged).</summary>
    public static TrackDataManager Instance
    {
        get
        {
            if (instance == null)
            {
                var r = Load(DefaultPath);
                if (!r.ok) Debug.LogError("level catalogue rejected: " + r.error);
                instance = r.catalogue ?? new TrackDataManager { source = FileName };
            }
            return instance;
        }
        set => instance = value;
    }

    /// <summary>The entry of a mode at a 0-based index taken modulo the entry count; null when the list is empty.</summary>
    public TrackLevelData? GetLevel(BrinvaleMode mode, int index)
    {
        var list = mode == BrinvaleMode.Ramp ? rampLevels : trackLevels;
        if (list.Length == 0) return null;
        return list[((index % list.Length) + list.Length) % list.Length];
    }

    public int Count(BrinvaleMode mode) => mode == BrinvaleMode.Ramp ? rampLevels.Length : trackLevels.Length;

    public static TrackCatalogueResult Load(string path)
    {
        string label = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new TrackCatalogueResult { error = $"{label}: cannot read the file ({e.Message})" };
        }
        return Parse(text, label);
    }

    public static TrackCatalogueResult Parse(string json, string label)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            return new TrackCatalogueResult { error = $"{label}: not valid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}" };
        }
        using (doc)
        {
            try
            {
                var root = doc.RootElement;
                Fields(root, "", "trackLevels", "rampLevels");
                var m = new TrackDataManager
                {
                    source = label,
                    trackLevels = Entries(root, "trackLevels"),
                    rampLevels = Entries(root, "rampLevels"),
                };
                if (m.trackLevels.Length != expectedTrackLevelCount)
                    Debug.LogWarning($"{label}: trackLevels holds {m.trackLevels.Length} levels; the map expects {expectedTrackLevelCount}");
                if (m.rampLevels.Length != expectedRampLevelCount)
                    Debug.LogWarning($"{label}: rampLevels holds {m.rampLevels.Length} levels; the map expects {expectedRampLevelCount}");
                return new TrackCatalogueResult { catalogue = m };
            }
            catch (CatalogueError e)
            {
                return new TrackCatalogueResult { error = $"{label}: {e.field}: {e.Message}" };
            }
        }
    }

    private sealed class CatalogueError : Exception
    {
        public readonly string field;
        public CatalogueError(string field, string message) : base(message) { this.field = field; }
    }

    private static void Fields(JsonElement e, string path, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new CatalogueError(path.Length == 0 ? "(top level)" : path, "expected an object");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new CatalogueError(Join(path, p.Name), $"unknown field (expected one of: {string.Join(", ", allowed)})");
    }

    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    private static TrackLevelData[] Entries(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var list)) throw new CatalogueError(key, "missing (required)");
        if (list.ValueKind != JsonValueKind.Array) throw new CatalogueError(key, "expected an array");
        var result = new List<TrackLevelData>();
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string path = $"{key}[{i++}]";
            Fields(e, path, "id", "name", "data");
            var entry = new TrackLevelData
            {
                id = Int(e, path, "id", result.Count + 1, 0, int.MaxValue),
                name = String(e, path, "name"),
            };
            if (!Content.LevelLoader.IsValidName(entry.name))
                throw new CatalogueError(path + ".name", "must be 1-64 letters, digits, '-' or '_' (a level file's name)");
            if (e.TryGetProperty("data", out var d))
            {
                string dp = path + ".data";
                Fields(d, dp, "rewardCash", "rewardDiamond", "resetCount", "frameIcon", "timeGold", "timeSilver", "rivalPower");
                var c = entry.data;
                c.rewardCash = Int(d, dp, "rewardCash", c.rewardCash, 0, 1_000_000);
                c.rewardDiamond = Int(d, dp, "rewardDiamond", 0, 0, 100_000);
                c.resetCount = Int(d, dp, "resetCount", 0, 0, 100);
                c.frameIcon = d.TryGetProperty("frameIcon", out _) ? String(d, dp, "frameIcon") : "";
                c.timeGold = Float(d, dp, "timeGold");
                c.timeSilver = Float(d, dp, "timeSilver");
                if (d.TryGetProperty("rivalPower", out var rp))
                {
                    // Below a quarter of the pull a bike no longer clears the gaps and loops it must.
                    if (rp.ValueKind != JsonValueKind.Number || !rp.TryGetDouble(out double share) || share < 0.25 || share > 1)
                        throw new CatalogueError(dp + ".rivalPower", "expected a number in 0.25..1");
                    c.rivalPower = (float)share;
                }
            }
            result.Add(entry);
        }
        return result.ToArray();
    }

    private static string String(JsonElement e, string path, string key)
    {
        if (!e.TryGetProperty(key, out var v)) throw new CatalogueError(Join(path, key), "missing (required)");
        if (v.ValueKind != JsonValueKind.String) throw new CatalogueError(Join(path, key), "expected a string");
        return v.GetString()!;
    }

    private static int Int(JsonElement e, string path, string key, int def, int min, int max)
    {
        if (!e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new CatalogueError(Join(path, key), "expected a whole number");
        if (n < min || n > max) throw new CatalogueError(Join(path, key), $"must lie in {min}..{max}");
        return n;
    }

    private static float Float(JsonElement e, string path, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return 0f;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || double.IsNaN(d) || d < 0 || d > 1e6)
            throw new CatalogueError(Join(path, key), "expected a number of seconds in 0..1000000");
        return (float)d;
    }
}
