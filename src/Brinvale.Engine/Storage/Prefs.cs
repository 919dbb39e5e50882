using System.Text;
using System.Text.Json;

namespace Brinvale.Engine;

/// <summary>
/// The preferences store: ints, floats and strings by key, kept in memory and written as one JSON
/// file ("prefs.json") in <see cref="Application.persistentDataPath"/> by <see cref="Save"/> (and at quit).
/// Writes are atomic: a temporary file is written and flushed to disk, then renamed over the old one,
/// so a crash leaves either the old or the new file, never half of one. A file that cannot be read is
/// moved aside under a new name (never overwritten), a warning is logged, and the store starts empty.
/// A key holds one kind of value; reading it as another kind gives the default, as does a missing key.
/// An engine reset drops unsaved changes (like a killed process) and the next use reads the file again.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;
        public Entry(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Entry(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = Kind.String; i = 0; f = 0; s = v; }
    }

    private static readonly object gate = new();
    private static Dictionary<string, Entry>? entries;
    private static string? loadedFrom;
    private static bool dirty;

    /// <summary>Where the store lives now.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Set when the last load found a damaged file: where it was moved.</summary>
    public static string? LastDamagedFileMovedTo { get; private set; }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return Store().TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return Store().TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate) return Store().TryGetValue(key, out var e) && e.kind == Kind.String ? e.s! : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));

    public static void SetFloat(string key, float value) => Set(key, new Entry(value));

    public static void SetString(string key, string? value) => Set(key, new Entry(value ?? ""));

    public static bool HasKey(string key)
    {
        lock (gate) return key != null && Store().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate) { if (key != null && Store().Remove(key)) dirty = true; }
    }

    public static void DeleteAll()
    {
        lock (gate) { var s = Store(); if (s.Count > 0) { s.Clear(); dirty = true; } }
    }

    public static IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return Store().Keys.ToArray(); }
    }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Store()[key] = e;
            dirty = true;
        }
    }

    /// <summary>Writes the store to disk (atomically) when anything changed since the last write. Returns false when the write failed (logged; the changes stay in memory).</summary>
    public static bool Save()
    {
        lock (gate)
        {
            if (entries == null || !dirty) return true;
            var store = entries;
            string path = loadedFrom!;
            string tmp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                byte[] bytes = Encode(store);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
                dirty = false;
                return true;
            }
            catch (Exception e)
            {
                Debug.LogError($"Preferences could not be written to {path}: {e.Message}");
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    /// <summary>Drops the in-memory store without saving; the next use reads the file again.</summary>
    public static void Reload()
    {
        lock (gate) { entries = null; loadedFrom = null; dirty = false; }
    }

    internal static void ResetState()
    {
        Reload();
        LastDamagedFileMovedTo = null;
    }

    // ------------------------------------------------------------------ file

    private static Dictionary<string, Entry> Store()
    {
        string path = FilePath;
        if (entries != null && loadedFrom == path) return entries;
        entries = Load(path);
        loadedFrom = path;
        dirty = false;
        return entries;
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return result;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            // Unreadable (permissions, I/O): keep the file untouched and run on an empty store.
            Debug.LogWarning($"Preferences file {path} could not be read ({e.Message}); starting with empty preferences.");
            return result;
        }
        try
        {
            Decode(bytes, result);
            return result;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            result.Clear();
            string aside = MoveAside(path);
            LastDamagedFileMovedTo = aside;
            Debug.LogWarning($"Preferences file {path} is damaged ({e.Message}); kept as {aside}; starting with empty preferences.");
            return result;
        }
    }

    private static string MoveAside(string path)
    {
        string dir = Path.GetDirectoryName(path)!;
        string stamp = Time.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string candidate = Path.Combine(dir, n == 0 ? $"prefs.damaged-{stamp}.json" : $"prefs.damaged-{stamp}-{n}.json");
            if (File.Exists(candidate)) continue;
            try
            {
                File.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // lost a race for that name; try the next
            }
            catch (Exception e)
            {
                Debug.LogError($"Damaged preferences file {path} could not be moved aside: {e.Message}");
                return path;
            }
        }
    }

    private static byte[] Encode(Dictionary<string, Entry> store)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            foreach (var (section, kind) in new[] { ("int", Kind.Int), ("float", Kind.Float), ("string", Kind.String) })
            {
                w.WriteStartObject(section);
                foreach (var kv in store.Where(kv => kv.Value.kind == kind).OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(kv.Key, kv.Value.i); break;
                        case Kind.Float:
                            if (float.IsFinite(kv.Value.f)) w.WriteNumber(kv.Key, kv.Value.f);
                            else w.WriteString(kv.Key, kv.Value.f.ToString(System.Globalization.CultureInfo.InvariantCulture));
                            break;
                        default: w.WriteString(kv.Key, kv.Value.s); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void Decode(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name == "version") continue;
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"section '{section.Name}' is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "int":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) throw new InvalidDataException($"int '{p.Name}' is not a whole number");
                        into[p.Name] = new Entry(i);
                        break;
                    case "float":
                        if (p.Value.ValueKind == JsonValueKind.Number) into[p.Name] = new Entry(p.Value.GetSingle());
                        else if (p.Value.ValueKind == JsonValueKind.String &&
                                 float.TryParse(p.Value.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f))
                            into[p.Name] = new Entry(f);
                        else throw new InvalidDataException($"float '{p.Name}' is not a number");
                        break;
                    case "string":
                        if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"string '{p.Name}' is not text");
                        into[p.Name] = new Entry(p.Value.GetString()!);
                        break;
                    default:
                        break; // sections from a later version: ignored
                }
            }
        }
    }
}
