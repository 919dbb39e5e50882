using System.Text;
using System.Text.Json;
using System.Text.Unicode;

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
    public static string FilePath
    {
        get
        {
            // Every read checks the folder: the path is joined again only when the folder changes,
            // so per-frame reads allocate nothing.
            var dir = Application.persistentDataPath;
            var cached = filePath;
            if (cached == null || !ReferenceEquals(cached.Item1, dir)) filePath = cached = Tuple.Create(dir, Path.Combine(dir, FileName));
            return cached.Item2;
        }
    }

    private static Tuple<string, string>? filePath;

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

    /// <summary>
    /// Writes the store to disk (atomically) when anything changed since the last write. Returns false
    /// when nothing could be written: the changes stay in memory and the next save retries. A run of
    /// failures is logged once, and <see cref="SaveFailed"/> is raised once for it.
    /// </summary>
    public static bool Save()
    {
        lock (gate)
        {
            if (entries == null || !dirty) return true;
            if (batchDepth > 0) { savePending = true; return true; }
            if (SavingDisabledReason != null) return false;
            if (unreadable)
            {
                if (!unreadableReported)
                {
                    unreadableReported = true;
                    Debug.LogError($"Preferences are not saved: {loadedFrom} could not be read, and is left untouched.");
                }
                return false;
            }
            var store = entries;
            string path = WriteTarget(loadedFrom!);
            string dir = Path.GetDirectoryName(path)!;
            // A name of our own, so a stale temporary (even a folder) can never block the write.
            string tmp = Path.Combine(dir, $"{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            try
            {
                Directory.CreateDirectory(dir);
                byte[] bytes = Encode(store);
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
                FileSync.FlushDirectory(dir); // the rename itself must survive a power cut
                dirty = false;
                WriteCount++;
                if (failing) Debug.Log($"Preferences written to {path} again.");
                failing = false;
                return true;
            }
            catch (Exception e)
            {
                try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                if (!failing)
                {
                    failing = true;
                    Debug.LogError($"Preferences could not be written to {path}: {e.Message} (kept in memory; tried again at the next save)");
                    SaveFailed?.Invoke(e.Message);
                }
                return false;
            }
        }
    }

    private static int batchDepth;
    private static bool savePending;

    /// <summary>
    /// Holds every <see cref="Save"/> until the returned scope ends, then writes once: a save point where
    /// several owners each save their records (pause, quit) touches the disk a single time.
    /// </summary>
    public static BatchScope Batch()
    {
        lock (gate) batchDepth++;
        return new BatchScope();
    }

    public readonly struct BatchScope : IDisposable
    {
        public void Dispose()
        {
            bool write;
            lock (gate)
            {
                if (batchDepth == 0) return;
                batchDepth--;
                write = batchDepth == 0 && savePending;
                if (write) savePending = false;
            }
            if (write) Save();
        }
    }

    /// <summary>Drops the in-memory store without saving; the next use reads the file again.</summary>
    public static void Reload()
    {
        lock (gate) { entries = null; loadedFrom = null; dirty = false; unreadable = false; unreadableReported = false; failing = false; batchDepth = 0; savePending = false; }
    }

    internal static void ResetState()
    {
        Reload();
        LastDamagedFileMovedTo = null;
        LoadProblem = null;
        WriteCount = 0;
        SaveFailed = null;
    }

    /// <summary>Successful writes of the file since the engine started (tests count save points with it).</summary>
    public static int WriteCount { get; private set; }

    /// <summary>Raised once per run of failed writes, with the reason (the game tells the player).</summary>
    public static event Action<string>? SaveFailed;

    /// <summary>
    /// What went wrong reading the file at the last load, in words for the player, or null. Set when
    /// the file could not be read at all (then nothing is ever written over it) or when some of it was
    /// damaged and set aside.
    /// </summary>
    public static string? LoadProblem { get; private set; }

    /// <summary>Whether the last load found a file it could not read (and so will not write over).</summary>
    public static bool IsFileUnreadable { get { lock (gate) { Store(); return unreadable; } } }

    /// <summary>When set, <see cref="Save"/> writes nothing (another copy of the game owns the folder). Kept across engine resets: it belongs to the process.</summary>
    public static string? SavingDisabledReason { get; set; }

    private static bool unreadable, unreadableReported, failing;
    private static readonly List<(string name, string raw)> unknownSections = new();

    /// <summary>How the file is read (tests put an I/O fault here).</summary>
    internal static Func<string, byte[]> readFile = File.ReadAllBytes;

    // Files this large are not a preferences file any more: treated as damaged and moved aside.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    // ------------------------------------------------------------------ file

    private static Dictionary<string, Entry> Store()
    {
        string path = FilePath;
        if (entries != null && loadedFrom == path) return entries;
        unreadable = false;
        unreadableReported = false;
        failing = false;
        entries = Load(path);
        loadedFrom = path;
        dirty = false;
        return entries;
    }

    /// <summary>The file to write: the target of a symbolic link, so the link itself stays.</summary>
    private static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target) return target.FullName;
        }
        catch (IOException) { } catch (UnauthorizedAccessException) { }
        return path;
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        unknownSections.Clear();
        RemoveStaleTemporaries(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return result;
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes) throw new InvalidDataException($"the file is {length:N0} bytes long");
            bytes = readFile(path);
        }
        catch (InvalidDataException e)
        {
            string aside = MoveAside(path);
            LastDamagedFileMovedTo = aside;
            LoadProblem = "Saved progress was damaged and has been set aside.";
            Debug.LogWarning($"Preferences file {path} is damaged ({e.Message}); kept as {aside}; starting with empty preferences.");
            return result;
        }
        catch (Exception e)
        {
            // Unreadable (permissions, I/O): the file may still hold the player's progress, so it is
            // never written over. The game runs on an empty store and saves nothing this session.
            unreadable = true;
            LoadProblem = "Saved progress could not be read; this session will not be saved.";
            Debug.LogError($"Preferences file {path} could not be read ({e.Message}); starting with empty preferences and leaving the file untouched (nothing is saved this session).");
            return result;
        }
        var skipped = new List<string>();
        try
        {
            Decode(bytes, result, skipped);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            result.Clear();
            unknownSections.Clear();
            string aside = MoveAside(path);
            LastDamagedFileMovedTo = aside;
            LoadProblem = "Saved progress was damaged and has been set aside.";
            string why = e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase) ? "nested too deep" : e.Message;
            Debug.LogWarning($"Preferences file {path} is damaged ({why}); kept as {aside}; starting with empty preferences.");
            return result;
        }
        if (skipped.Count > 0)
        {
            // Keep every readable key; the whole original stays beside the store for what was not.
            string copy = CopyAside(path, bytes);
            LastDamagedFileMovedTo = copy;
            LoadProblem = "Part of the saved progress was damaged and has been set aside.";
            foreach (var s in skipped) Debug.LogWarning($"Preferences file {path}: {s}; left out (the damaged file is kept as {copy}).");
        }
        return result;
    }

    private static void RemoveStaleTemporaries(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (dir == null || !Directory.Exists(dir)) return;
            string name = Path.GetFileName(path);
            foreach (var f in Directory.EnumerateFileSystemEntries(dir, name + ".*tmp"))
            {
                // Only temporaries of copies that are gone; an old empty folder of the same name too.
                if (IsLiveTemporary(Path.GetFileName(f), name)) continue;
                if (File.Exists(f)) File.Delete(f);
                else if (Directory.Exists(f) && !Directory.EnumerateFileSystemEntries(f).Any()) Directory.Delete(f);
            }
        }
        catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool IsLiveTemporary(string file, string name)
    {
        var parts = file[(name.Length + 1)..].Split('.');
        if (parts.Length != 3 || !int.TryParse(parts[0], out int pid) || pid == Environment.ProcessId) return false;
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static string CopyAside(string path, byte[] bytes)
    {
        string candidate = NewAsideName(path);
        try
        {
            using var fs = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            return candidate;
        }
        catch (Exception e)
        {
            Debug.LogError($"Damaged parts of {path} could not be copied aside: {e.Message}");
            return path;
        }
    }

    private static string NewAsideName(string path)
    {
        string dir = Path.GetDirectoryName(path)!;
        string stamp = Time.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string candidate = Path.Combine(dir, n == 0 ? $"prefs.damaged-{stamp}.json" : $"prefs.damaged-{stamp}-{n}.json");
            if (!File.Exists(candidate)) return candidate;
        }
    }

    private static string MoveAside(string path)
    {
        while (true)
        {
            string candidate = NewAsideName(path);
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
            foreach (var (name, raw) in unknownSections)
            {
                if (name is "version" or "int" or "float" or "string") continue;
                w.WritePropertyName(name);
                w.WriteRawValue(raw, skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 16 };

    private static void Decode(byte[] bytes, Dictionary<string, Entry> into, List<string> skipped)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..]; // a byte-order mark from an editor
        byte[] text = span.ToArray();
        if (!Utf8.IsValid(text))
        {
            // Bad bytes inside a string: keep the rest of the file, with replacement characters there.
            text = Encoding.UTF8.GetBytes(new UTF8Encoding(false, false).GetString(text));
            skipped.Add("invalid UTF-8 bytes were replaced");
        }
        using var doc = JsonDocument.Parse(text, ParseOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name == "version") continue;
            if (section.Name is not ("int" or "float" or "string"))
            {
                unknownSections.Add((section.Name, section.Value.GetRawText())); // a later version's: written back as found
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                skipped.Add($"section '{Debug.Cut(section.Name, 80)}' is not an object");
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "int":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) into[p.Name] = new Entry(i);
                        else skipped.Add($"int '{Debug.Cut(p.Name, 80)}' is not a whole number within 32 bits");
                        break;
                    case "float":
                        if (p.Value.ValueKind == JsonValueKind.Number) into[p.Name] = new Entry(p.Value.GetSingle());
                        else if (p.Value.ValueKind == JsonValueKind.String &&
                                 float.TryParse(p.Value.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f))
                            into[p.Name] = new Entry(f);
                        else skipped.Add($"float '{Debug.Cut(p.Name, 80)}' is not a number");
                        break;
                    default:
                        if (p.Value.ValueKind == JsonValueKind.String) into[p.Name] = new Entry(p.Value.GetString()!);
                        else skipped.Add($"string '{Debug.Cut(p.Name, 80)}' is not text");
                        break;
                }
            }
        }
    }

    /// <summary>A name short enough for one log line.</summary>
}
