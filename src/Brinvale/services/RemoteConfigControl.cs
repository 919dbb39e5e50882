/*
 * Keeps tunable game values in static fields and moves them between the built-in defaults, the
 * Prefs cache and the remote service. One table, Keys, pairs a name with a getter, a setter and an
 * optional range rule, and the load, fetch and save loops walk it, so a new value needs a field, a
 * place in ResetToDefaults and a table entry. Initialize starts the fetch, FetchComplete activates
 * the result, and RefrectProperties reads, parses and caches it. When LoadCachedData runs before
 * Initialize, the cached values become the defaults handed to the service.
 */
using System.Globalization;
using Brinvale.Engine;
using Brinvale.Engine.Services;

namespace Brinvale.Services;

/// <summary>
/// The remotely tunable values, read directly by the features that use them. Built-in defaults at
/// process start; the cached copy from the last successful fetch once the home scene applies it; a
/// fresh fetch once analytics is ready. A value that is malformed or out of range keeps the value in
/// force, with a log line, key by key.
/// </summary>
public class RemoteConfigControl : SingletonComponent<RemoteConfigControl>
{
    public static int interstitialAds_Interval = 30;
    public static float taichi_Threshold = 0.01f;
    public static string levelRateData = "3|8|15";
    public static bool tutorialEnabled;
    public static bool forcePlayFirstSession;
    public static bool forceBackHomeFromFirstSession;
    public static int minRatingScore = 4;
    public static string levelShowCarOffer = "2|10";
    public static int levelToUnlockGTMode = 30;
    /// <summary>
    /// The range rule for this key sets only an upper limit of 600, so zero and negative values are
    /// accepted.
    /// </summary>
    public static int time_openads = 6;
    public static int costPerColor = 100;
    public static int costPerDecal = 100;
    public static int costPerWheel = 100;
    public static bool viewActorBeforePlay = true;

    /// <summary>
    /// Both lists are derived from their strings by ParseData and are refilled in place. They are
    /// empty until it first runs, and a loop over one of them must not call ParseData.
    /// </summary>
    public static readonly List<int> rateLevels = new();
    public static readonly List<int> showCarOfferLevels = new();

    public Action? OnFetchDone;
    /// <summary>
    /// Turns true at the end of RefrectProperties, once the fields, lists and cache are all
    /// updated.
    /// </summary>
    public bool isDataFetched;

    /// <summary>
    /// Static, so a replaced component does not fetch again; only ResetToDefaults clears them.
    /// </summary>
    private static bool cacheLoaded, initialized;

    /// <summary>
    /// A static constructor runs once per process, so the reset handler is not subscribed again for
    /// further instances.
    /// </summary>
    static RemoteConfigControl() { GameLoop.EngineReset += ResetToDefaults; }

    /// <summary>Built-in values (a fresh process).</summary>
    public static void ResetToDefaults()
    {
        // These literals repeat the field initializers above, so a changed default has to be
        // changed in both places. The two list strings also have matching fallback arrays in
        // ParseData.
        interstitialAds_Interval = 30; taichi_Threshold = 0.01f; levelRateData = "3|8|15"; tutorialEnabled = false;
        forcePlayFirstSession = false; forceBackHomeFromFirstSession = false; minRatingScore = 4; levelShowCarOffer = "2|10";
        levelToUnlockGTMode = 30; time_openads = 6; costPerColor = 100; costPerDecal = 100; costPerWheel = 100; viewActorBeforePlay = true;
        rateLevels.Clear();
        showCarOfferLevels.Clear();
        cacheLoaded = false;
        initialized = false;
    }

    private enum Kind { Int, Float, String, Bool }

    /// <summary>
    /// The accessors pass boxed values, and unboxing needs the exact type: an Int key must be set
    /// with an int, since a boxed long would throw. The range rule is consulted for Int and Float
    /// keys only, and null means any number is accepted.
    /// </summary>
    private sealed record Key(string name, Kind kind, Func<object> get, Action<object> set, Func<double, bool>? valid = null);

    // The keys in the order they are registered and read.
    private static readonly Key[] Keys =
    {
        new("interstitialAds_Interval", Kind.Int, () => interstitialAds_Interval, v => interstitialAds_Interval = (int)v, v => v >= 0 && v <= 3600),
        new("taichi_Threshold", Kind.Float, () => taichi_Threshold, v => taichi_Threshold = (float)v, v => v >= 0 && v <= 1000),
        new("levelRateData", Kind.String, () => levelRateData, v => levelRateData = (string)v),
        new("tutorialEnabled", Kind.Bool, () => tutorialEnabled, v => tutorialEnabled = (bool)v),
        new("forcePlayFirstSession", Kind.Bool, () => forcePlayFirstSession, v => forcePlayFirstSession = (bool)v),
        new("forceBackHomeFromFirstSession", Kind.Bool, () => forceBackHomeFromFirstSession, v => forceBackHomeFromFirstSession = (bool)v),
        new("minRatingScore", Kind.Int, () => minRatingScore, v => minRatingScore = (int)v, v => v >= 1 && v <= 5),
        new("levelShowCarOffer", Kind.String, () => levelShowCarOffer, v => levelShowCarOffer = (string)v),
        new("levelToUnlockGTMode", Kind.Int, () => levelToUnlockGTMode, v => levelToUnlockGTMode = (int)v, v => v >= 1 && v <= 1000),
        new("time_openads", Kind.Int, () => time_openads, v => time_openads = (int)v, v => v <= 600),
        new("costPerColor", Kind.Int, () => costPerColor, v => costPerColor = (int)v, v => v >= 0),
        new("costPerDecal", Kind.Int, () => costPerDecal, v => costPerDecal = (int)v, v => v >= 0),
        new("costPerWheel", Kind.Int, () => costPerWheel, v => costPerWheel = (int)v, v => v >= 0),
        new("viewActorBeforePlay", Kind.Bool, () => viewActorBeforePlay, v => viewActorBeforePlay = (bool)v),
    };

    public static IEnumerable<string> KeyNames => Keys.Select(k => k.name);

    /// <summary>Applies the cached values of the last fetch (once per process, from the home scene).</summary>
    public static void LoadCachedData()
    {
        // No range rule runs here; RefrectProperties fills the cache from fields whose incoming
        // values ReadKey has already checked.
        foreach (var k in Keys)
        {
            switch (k.kind)
            {
                case Kind.Int:
                    // The current value is passed as the fallback, so a key that was not cached
                    // keeps what it has.
                    k.set(Prefs.GetInt(k.name, (int)k.get()));
                    break;
                case Kind.Float:
                    k.set(Prefs.GetFloat(k.name, (float)k.get()));
                    break;
                case Kind.String:
                    k.set(Prefs.GetString(k.name, (string)k.get()));
                    break;
                case Kind.Bool:
                    // Bools are cached as 1 or 0, and any other stored number reads as false.
                    k.set(Prefs.GetInt(k.name, (bool)k.get() ? 1 : 0) == 1);
                    break;
            }
        }
        // The lists do not follow their strings by themselves, so they are rebuilt after the loop.
        ParseData();
        cacheLoaded = true;
    }

    public static bool IsCacheLoaded => cacheLoaded;

    /// <summary>Hands the current values to the service as defaults and fetches (once per process, when analytics is ready).</summary>
    public void Initialize()
    {
        // The flag is set before the fetch begins, so a second call does nothing even while the
        // first is pending or after it has failed.
        if (initialized) return;
        initialized = true;
        var defaults = new Dictionary<string, object>();
        // Takes the values in force, not the built-in ones: with a cached minRatingScore of 5, the
        // service gets 5 rather than 4.
        foreach (var k in Keys) defaults[k.name] = k.get();
        var service = RemoteConfigService.Instance;
        service.SetDefaults(defaults);
        Debug.Log("RemoteConfig configured and ready!");
        Debug.Log("Fetching data...");
        service.Fetch(TimeSpan.Zero, FetchComplete);
    }

    private void FetchComplete(FetchOutcome outcome)
    {
        // The outcome only chooses this log line; the status read from the service below decides
        // whether values are applied.
        Debug.Log(outcome switch
        {
            FetchOutcome.Canceled => "Fetch canceled.",
            FetchOutcome.Faulted => "Fetch encountered an error.",
            _ => "Fetch completed successfully!",
        });
        var service = RemoteConfigService.Instance;
        switch (service.LastFetchStatus)
        {
            case FetchStatus.Pending:
                Debug.Log("Latest Fetch call still pending.");
                break;
            // Must stay ahead of the plain Failure case, which would match throttled fetches as
            // well.
            case FetchStatus.Failure when service.LastFetchFailureReason == FetchFailureReason.Throttled:
                Debug.Log("Fetch throttled until " + service.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                break;
            case FetchStatus.Failure:
                Debug.Log("Fetch failed for unknown reason");
                break;
            case FetchStatus.Success:
                service.Activate();
                Debug.Log($"Remote data loaded and ready (last fetch time {service.FetchTime.ToString(CultureInfo.InvariantCulture)}).");
                RefrectProperties();
                break;
        }
        // Raised whatever the status was, so a listener that needs fresh values has to check
        // isDataFetched.
        OnFetchDone?.Invoke();
    }

    /// <summary>Reads every key from the service, derives the lists and writes the cache.</summary>
    public void RefrectProperties()
    {
        var service = RemoteConfigService.Instance;
        foreach (var k in Keys) ReadKey(k, service.GetValue(k.name));
        ParseData();
        // Saves the fields rather than the service's text, so a rejected key caches the value that
        // stayed in force. A malformed list string is still cached as it came, because ParseData
        // replaces only the list, and it falls back again on the next load.
        foreach (var k in Keys)
        {
            switch (k.kind)
            {
                case Kind.Int: Prefs.SetInt(k.name, (int)k.get()); break;
                case Kind.Float: Prefs.SetFloat(k.name, (float)k.get()); break;
                case Kind.String: Prefs.SetString(k.name, (string)k.get()); break;
                case Kind.Bool: Prefs.SetInt(k.name, (bool)k.get() ? 1 : 0); break;
            }
        }
        isDataFetched = true;
    }

    private static void ReadKey(Key k, ConfigValue v)
    {
        if (!v.HasValue) return;
        // The trimmed text serves numbers and bools; string keys store the untrimmed value.
        string text = v.StringValue.Trim();
        switch (k.kind)
        {
            // For minRatingScore, "5" is set, "4.5" fails to parse, "6" fails the range rule, and
            // "3000000000" parses as a long but exceeds an int.
            case Kind.Int:
                // Wider than 32 bits, fractional or not a number: the value in force stays.
                if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) || l < int.MinValue || l > int.MaxValue || !(k.valid?.Invoke(l) ?? true))
                { Reject(k, text); return; }
                k.set((int)l);
                break;
            case Kind.Float:
                // The finite check stops text such as "NaN", which parses as a double and would
                // pass for a key without a range rule. The range is tested before narrowing to
                // float.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || !(k.valid?.Invoke(d) ?? true))
                { Reject(k, text); return; }
                k.set((float)d);
                break;
            case Kind.Bool:
                if (text.Equals("true", StringComparison.OrdinalIgnoreCase) || text == "1") k.set(true);
                else if (text.Equals("false", StringComparison.OrdinalIgnoreCase) || text == "0") k.set(false);
                else Reject(k, text);
                break;
            default:
                k.set(v.StringValue);
                break;
        }
    }

    /// <summary>
    /// Only logs, with the text cut to 40 characters; the value survives because the caller skips
    /// the setter.
    /// </summary>
    private static void Reject(Key k, string text) =>
        Debug.LogWarning($"remote config: '{k.name}' = '{(text.Length > 40 ? text[..40] + "…" : text)}' is not a valid {k.kind.ToString().ToLowerInvariant()}; keeping {Convert.ToString(k.get(), CultureInfo.InvariantCulture)}");

    /// <summary>Derives both lists, each falling back to its own built-in list when malformed.</summary>
    public static void ParseData()
    {
        ParseList(levelRateData, rateLevels, new[] { 3, 8, 15 }, nameof(levelRateData));
        ParseList(levelShowCarOffer, showCarOfferLevels, new[] { 2, 10 }, nameof(levelShowCarOffer));
    }

    /// <summary>
    /// Accepts the whole text or none of it. "3|8|15" gives 3, 8 and 15, while "3|x|15" adds 3,
    /// fails on x, clears the list and takes the fallback, so the two sources do not mix.
    /// </summary>
    private static void ParseList(string text, List<int> into, int[] fallback, string name)
    {
        into.Clear();
        // Split returns at least one part, so blank text fails to parse and takes the fallback
        // instead of leaving the list empty.
        foreach (var part in (text ?? "").Split('|'))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                if (text != string.Join("|", fallback)) Debug.LogWarning($"remote config: '{name}' = '{text}' is not a list of whole numbers; using {string.Join("|", fallback)}");
                into.Clear();
                into.AddRange(fallback);
                return;
            }
            into.Add(v);
        }
    }
}
