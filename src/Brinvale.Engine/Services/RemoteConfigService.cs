/*
 * Serves configuration values by key from two layers: activated values first, then the caller's
 * defaults. Fetch waits out a configured delay, then reads a JSON file into a holding map; those
 * values stay invisible to GetValue until Activate swaps them in. Both layers store plain text,
 * which ConfigValue parses into a type only when it is read.
 */
using System.Globalization;
using System.Text.Json;

namespace Brinvale.Engine.Services;

public enum FetchStatus { Success, Failure, Pending }
public enum FetchFailureReason { Invalid, Throttled, Error }
public enum FetchOutcome { Completed, Faulted, Canceled }

/// <summary>One configuration value, readable as any of the service's types.</summary>
public readonly struct ConfigValue
{
    private readonly string? text;
    public ConfigValue(string? text) { this.text = text; }

    public bool HasValue => text != null;
    public string StringValue => text ?? "";
    /// <summary>
    /// Tries an exact integer first, so large values keep every digit, then falls back to a
    /// truncated double: "2.7" gives 2 and "1e3" gives 1000. The magnitude bound keeps the cast
    /// inside long's range; NaN, larger numbers and unparsable or missing text give 0.
    /// </summary>
    public long LongValue => long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l
        : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && Math.Abs(d) < 9.2e18 ? (long)d : 0;
    public double DoubleValue => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
    /// <summary>
    /// Only "true" in any letter case or exactly "1" counts; "yes" and "1.0" read as false.
    /// </summary>
    public bool BooleanValue => text is not null && (text.Equals("true", StringComparison.OrdinalIgnoreCase) || text == "1");
}

/// <summary>
/// Offline stand-in of the remote-configuration service: defaults, a fetch with latency that can
/// fail or be throttled, activation, and typed reads. The "server" is remote_config.json in the data
/// folder (a flat object of key → value), read at each fetch; no file means the server has nothing.
/// </summary>
public sealed class RemoteConfigService
{
    public const string FileName = "remote_config.json";

    private static RemoteConfigService? instance;
    public static RemoteConfigService Instance => instance ??= new RemoteConfigService();

    /// <summary>
    /// An engine reset drops the instance, so the next access starts with empty maps; a reference
    /// kept from before still holds the old state.
    /// </summary>
    static RemoteConfigService() { GameLoop.EngineReset += () => instance = null; }

    private readonly Dictionary<string, string> defaults = new();
    private Dictionary<string, string> fetched = new();
    private Dictionary<string, string> active = new();

    public FetchStatus LastFetchStatus { get; private set; } = FetchStatus.Success;
    public FetchFailureReason LastFetchFailureReason { get; private set; } = FetchFailureReason.Invalid;
    public DateTime ThrottledEndTime { get; private set; }
    public DateTime FetchTime { get; private set; }
    public int fetchCount;

    public void SetDefaults(IReadOnlyDictionary<string, object> values)
    {
        // Replaces the whole set: a key missing from the new values loses its earlier default.
        defaults.Clear();
        foreach (var (k, v) in values) defaults[k] = Text(v);
    }

    /// <summary>Asks the server; <paramref name="done"/> runs on the main loop with how the request ended.</summary>
    public void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> done)
    {
        // The settings object is captured here, but its failure flags are read when the delay
        // ends, so changing its fields meanwhile still affects this request.
        var s = ServiceSettings.Current;
        fetchCount++;
        LastFetchStatus = FetchStatus.Pending;
        MainThread.After(s.remoteLatency, () =>
        {
            // Tested before reachability, so a throttled request reports Throttled even when
            // offline. Both failure paths leave the earlier fetched values in place.
            if (s.remoteThrottled)
            {
                LastFetchStatus = FetchStatus.Failure;
                LastFetchFailureReason = FetchFailureReason.Throttled;
                ThrottledEndTime = DateTime.UtcNow.AddHours(1);
                done(FetchOutcome.Faulted);
                return;
            }
            if (!s.online || s.remoteFails)
            {
                LastFetchStatus = FetchStatus.Failure;
                LastFetchFailureReason = FetchFailureReason.Error;
                done(FetchOutcome.Faulted);
                return;
            }
            fetched = ReadServer();
            // State is updated before the callback, so done can call Activate directly. A missing
            // or malformed file also ends here, with an empty map.
            LastFetchStatus = FetchStatus.Success;
            FetchTime = DateTime.UtcNow;
            done(FetchOutcome.Completed);
        });
    }

    /// <summary>Makes the last fetched values the ones read. False when nothing new was fetched.</summary>
    public bool Activate()
    {
        if (fetched.Count == 0 && active.Count == 0) return false;
        // Shares the map rather than copying it; a later fetch assigns a new one, so active values
        // don't change under readers. An empty fetch replaces older active values, bringing the
        // defaults back.
        active = fetched;
        return true;
    }

    public ConfigValue GetValue(string key) =>
        active.TryGetValue(key, out var v) ? new ConfigValue(v) : defaults.TryGetValue(key, out var d) ? new ConfigValue(d) : new ConfigValue(null);

    private static Dictionary<string, string> ReadServer()
    {
        var result = new Dictionary<string, string>();
        string path = Path.Combine(Application.persistentDataPath, FileName);
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning($"{FileName}: the top level is not an object; the server has nothing");
                return result;
            }
            // A repeated key keeps its last value. Numbers, nulls and nested values keep their raw
            // JSON text, so 1.50 stays "1.50".
            foreach (var p in doc.RootElement.EnumerateObject())
                result[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FileName} could not be read ({e.Message}); the server has nothing");
        }
        return result;
    }

    /// <summary>
    /// Booleans get their own case because ToString would give "True", unlike the file's "true".
    /// Invariant formatting writes 0.5 with a point on any machine, as ConfigValue's parsing
    /// expects.
    /// </summary>
    private static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
