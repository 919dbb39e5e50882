/*
 * Keeps analytics events and ad-revenue entries in memory and appends each one as a JSON line to a
 * file under the persistent data path. SetUserId, SetUserProperty and LogEvent each build a record
 * and pass it to Append, which stores it before writing; TrackAdRevenue follows the same order
 * with its own list and file. An I/O or access failure therefore costs the line on disk but not
 * the record in memory. An engine reset empties the memory side and leaves both files as they are.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brinvale.Engine.Services;

/// <summary>One analytics parameter: a string, a double or a 64-bit integer.</summary>
public readonly record struct AnalyticsParameter(string name, object value)
{
    /// <summary>
    /// The overload chosen fixes the boxed type that Append later switches on: an int argument such
    /// as 3 widens to long and is written under "int", while 3f becomes a double and is written
    /// under "double".
    /// </summary>
    public static AnalyticsParameter Of(string name, string value) => new(name, value);
    public static AnalyticsParameter Of(string name, long value) => new(name, value);
    public static AnalyticsParameter Of(string name, double value) => new(name, value);
}

/// <summary>A line the analytics stand-in recorded (tests read them back).</summary>
public sealed record AnalyticsRecord(string kind, string name, IReadOnlyList<AnalyticsParameter> parameters, string? value);

/// <summary>
/// Offline stand-in of the analytics SDK: a dependency check that completes asynchronously, then
/// events with ordered parameters, user properties and a user id, each appended as one JSON line to
/// analytics.jsonl in the data folder (numbers written the same in every culture).
/// </summary>
public sealed class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private static AnalyticsSdk? instance;
    public static AnalyticsSdk Instance => instance ??= new AnalyticsSdk();

    /// <summary>
    /// The next use of Instance builds a fresh object, with no records and the write warning armed
    /// again.
    /// </summary>
    static AnalyticsSdk() { GameLoop.EngineReset += () => instance = null; }

    private readonly List<AnalyticsRecord> records = new();
    private bool writeFailed;

    /// <summary>
    /// Copies under the lock, so a caller can enumerate the result while other threads keep
    /// logging.
    /// </summary>
    public IReadOnlyList<AnalyticsRecord> Records { get { lock (records) return records.ToArray(); } }

    public string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Checks the SDK's dependencies; <paramref name="done"/> gets "Available" or a failure status, on the main loop.</summary>
    public void CheckAndFixDependencies(Action<string> done)
    {
        // The settings are taken at the call, so replacing Current during the latency does not
        // change this check's outcome.
        var s = ServiceSettings.Current;
        MainThread.After(s.analyticsLatency, () => done(s.analyticsFails ? "UnavailableOther" : "Available"));
    }

    public void SetUserId(string id) => Append(new AnalyticsRecord("user_id", id, Array.Empty<AnalyticsParameter>(), null));

    public void SetUserProperty(string name, string value) => Append(new AnalyticsRecord("user_property", name, Array.Empty<AnalyticsParameter>(), value));

    /// <summary>
    /// The copy matters because params accepts a caller's own array, whose later changes would
    /// otherwise alter the stored record.
    /// </summary>
    public void LogEvent(string name, params AnalyticsParameter[] parameters) => Append(new AnalyticsRecord("event", name, parameters.ToArray(), null));

    private void Append(AnalyticsRecord r)
    {
        lock (records) records.Add(r);
        try
        {
            using var ms = new MemoryStream();
            // The writer buffers, so this inner block must end, flushing it into ms, before the
            // newline is added below.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
                w.WriteString("kind", r.kind);
                w.WriteString("name", r.name);
                if (r.value != null) w.WriteString("value", r.value);
                if (r.parameters.Count > 0)
                {
                    w.WriteStartArray("parameters");
                    foreach (var p in r.parameters)
                    {
                        w.WriteStartObject();
                        w.WriteString("name", p.name);
                        switch (p.value)
                        {
                            case long l: w.WriteNumber("int", l); break;
                            case double d when double.IsFinite(d): w.WriteNumber("double", d); break;
                            // WriteNumber throws on NaN and infinities, which JSON numbers cannot
                            // express, so they go out as text, such as "NaN".
                            case double d: w.WriteString("double", d.ToString(CultureInfo.InvariantCulture)); break;
                            // Also takes types the Of overloads do not produce: an int boxed
                            // through the public constructor is not a long and lands here as a
                            // string.
                            default: w.WriteString("string", Convert.ToString(p.value, CultureInfo.InvariantCulture)); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            // GetBuffer returns the whole backing array, which can be longer than the content, so
            // ms.Length limits what is written.
            fs.Write(ms.GetBuffer(), 0, (int)ms.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Warns on the first failure only, though later records still attempt the write.
            if (!writeFailed) Debug.LogWarning($"analytics could not be written to {FilePath}: {e.Message}");
            writeFailed = true;
        }
    }
}

/// <summary>Offline stand-in of the attribution SDK: ad-revenue records, appended to attribution.jsonl.</summary>
public static class Attribution
{
    public const string FileName = "attribution.jsonl";

    public sealed record AdRevenue(string source, double revenue, string currency, string network, string adUnit, string placement);

    private static readonly List<AdRevenue> records = new();

    static Attribution() { GameLoop.EngineReset += () => { lock (records) records.Clear(); }; }

    public static IReadOnlyList<AdRevenue> Records { get { lock (records) return records.ToArray(); } }

    public static void TrackAdRevenue(AdRevenue r)
    {
        lock (records) records.Add(r);
        try
        {
            string line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["source"] = r.source, ["revenue"] = r.revenue, ["currency"] = r.currency,
                ["network"] = r.network, ["adUnit"] = r.adUnit, ["placement"] = r.placement,
            }) + "\n";
            // The encoding omits the byte order mark, which would otherwise precede the first JSON
            // object when this call creates the file.
            File.AppendAllText(Path.Combine(Application.persistentDataPath, FileName), line, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
