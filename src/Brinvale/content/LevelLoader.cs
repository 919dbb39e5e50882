/*
 * Turns a JSON level file into a LevelFile, or into one error message that says which field is at
 * fault. LoadByName maps a name to a path, Load checks the size and reads the text, and Parse
 * opens the document, has ReadLevel walk it and then runs LevelBudgets.Check on the result. The
 * Read methods reach the JSON through Node, which knows its own path, and ObjectReader, which
 * supplies defaults and range checks. A bad value throws FieldError from any depth, and Parse
 * turns it into the message. Tracks are read before whatever can be placed on them, because poses
 * name tracks. RegisterAll runs a folder through Load and hands the accepted levels to
 * LevelBuilder.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Brinvale.Engine;

namespace Brinvale.Content;

/// <summary>The outcome of reading a level file: the level, or one message naming the file and the field.</summary>
public sealed class LevelLoadResult
{
    /// <summary>
    /// The results built in this loader set exactly one of level and error, so a caller can test ok
    /// and then use the matching property without a further null check, as RegisterAll does.
    /// </summary>
    public LevelFile? level { get; init; }
    public string? error { get; init; }
    public bool ok => level != null;
}

/// <summary>
/// Reads level files (JSON). A file is checked field by field; the first problem is reported as
/// "FILE: FIELD: what is wrong", and nothing is thrown. Unknown fields are rejected too, since in
/// a hand-written file they are nearly always typos that would otherwise be silently ignored.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// One pattern serves both the names passed to LoadByName and the "name" field inside a file,
    /// so the two follow the same rule. An empty name or one of 65 letters fails.
    /// </summary>
    private static readonly Regex NamePattern = new("^[A-Za-z0-9_-]{1,64}$", RegexOptions.Compiled);

    /// <summary>Folder of the level files next to the executable.</summary>
    public static string LevelsDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Level names are letters, digits, '-' and '_' only, so a name can never point outside the levels folder.</summary>
    public static bool IsValidName(string? name) => name != null && NamePattern.IsMatch(name);

    /// <summary>The file of a level name, or null when the name is not a valid level name.</summary>
    public static string? PathForName(string name) =>
        IsValidName(name) ? Path.Combine(LevelsDirectory, name + ".json") : null;

    /// <summary>
    /// An invalid name is refused before any file access. A valid name with no file behind it gets
    /// through here and comes back as a read error from Load.
    /// </summary>
    public static LevelLoadResult LoadByName(string name)
    {
        var path = PathForName(name);
        if (path == null) return new LevelLoadResult { error = $"'{name}': not a level name (letters, digits, '-' and '_' only)" };
        return Load(path);
    }

    public static LevelLoadResult Load(string path)
    {
        // Messages carry the bare file name, not the folder; Parse also stores this label as the
        // level's source.
        string label = Path.GetFileName(path);
        string text;
        try
        {
            // The length is looked up first so that an oversized file is refused without being
            // read into memory. A file of exactly MaxFileBytes is still accepted. For a missing
            // file, Length throws FileNotFoundException, which is an IOException and so ends in
            // the catch below.
            long length = new FileInfo(path).Length;
            if (length > LevelBudgets.MaxFileBytes)
                return new LevelLoadResult { error = $"{label}: the file is {length:N0} bytes; at most {LevelBudgets.MaxFileBytes:N0}" };
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new LevelLoadResult { error = $"{label}: cannot read the file ({e.Message})" };
        }
        return Parse(text, label);
    }

    /// <summary>
    /// Parsing works on text alone, so it can be called without a file; label then merely names the
    /// source in messages.
    /// </summary>
    public static LevelLoadResult Parse(string json, string label)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated because level files are written by hand;
            // strict JSON would reject both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            return new LevelLoadResult { error = $"{label}: not valid JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}" };
        }
        // Nodes point into the document's buffers, so the whole walk has to finish before the
        // document is disposed. The finished LevelFile holds plain values and strings and no
        // JsonElement, so it can outlive the document.
        using (doc)
        {
            try
            {
                // The root has an empty path, so its fields are reported by their bare names, such
                // as "start", and deeper ones as "tracks[0].type".
                var level = ReadLevel(new Node(doc.RootElement, ""));
                level.source = label;
                // The pattern matches when Check returns a field and message pair; a null result
                // means the level is within its budgets. This runs after the fields have been
                // read, so Check sees a completely filled level.
                if (LevelBudgets.Check(level) is var (field, message)) return new LevelLoadResult { error = $"{label}: {field}: {message}" };
                return new LevelLoadResult { level = level };
            }
            catch (FieldError e)
            {
                // Both the path and the message can contain text from the file, so both are
                // shortened. CutQuoted leaves a quoted name of 63 characters alone, but cuts one
                // of 64 or more to its first 60 and an ellipsis.
                return new LevelLoadResult { error = CutQuoted($"{label}: {(e.field.Length == 0 ? "(top level)" : Debug.Cut(e.field))}: {e.Message}") };
            }
        }
    }

    /// <summary>Quoted names in a message cut to a readable length (a name can be megabytes long).</summary>
    internal static string CutQuoted(string message) =>
        Regex.Replace(message, "'([^']{60})[^']{4,}'", m => $"'{m.Groups[1].Value}…'");

    /// <summary>Loads every level file of the levels folder and registers each valid one in the asset registry under its name.</summary>
    public static int RegisterAll(string? directory = null)
    {
        directory ??= LevelsDirectory;
        // A missing folder counts as having no levels: it is logged as a warning and gives 0
        // instead of an exception.
        if (!Directory.Exists(directory))
        {
            Debug.LogWarning($"no level folder at {directory}");
            return 0;
        }
        int n = 0;
        // Ordinal sorting makes the registration order the same on every machine, whatever order
        // the file system lists the files in and whatever the culture.
        foreach (var file in Directory.GetFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            var r = Load(file);
            // One bad file is logged and skipped, so the remaining files still load. The returned
            // count covers the accepted files.
            if (!r.ok) { Debug.LogError("level file rejected: " + r.error); continue; }
            LevelBuilder.Register(r.level!);
            n++;
        }
        return n;
    }

    // ------------------------------------------------------------------ reading

    private sealed class FieldError : Exception
    {
        /// <summary>
        /// Path of the offending field, kept apart from the message so that Parse can put the file
        /// and field in front. An empty path stands for the root and is shown as "(top level)".
        /// </summary>
        public readonly string field;
        public FieldError(string field, string message) : base(message) { this.field = field; }
    }

    /// <summary>A JSON value with the path that leads to it, for messages.</summary>
    private readonly struct Node
    {
        public readonly JsonElement e;
        public readonly string path;
        public Node(JsonElement e, string path) { this.e = e; this.path = path; }

        public FieldError Error(string message) => new(path, message);

        /// <summary>
        /// Joins a key to the path: "width" under "tracks[2]" gives "tracks[2].width", while under
        /// the root it stays "width".
        /// </summary>
        public string Child(string key) => path.Length == 0 ? key : path + "." + key;

        /// <summary>
        /// The way from a Node to an ObjectReader. It checks the kind and the field names before
        /// any value is read, so a typo such as "widht" is reported as unknown instead of leaving
        /// the default width in place. Names are compared case-sensitively. A new field must be
        /// added to the caller's allowed list as well as read, or files that use it are rejected.
        /// </summary>
        public ObjectReader Object(params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error($"expected an object, found {Kind(e)}");
            foreach (var p in e.EnumerateObject())
                if (System.Array.IndexOf(allowed, p.Name) < 0)
                    throw new FieldError(Child(p.Name), $"unknown field (expected one of: {string.Join(", ", allowed)})");
            return new ObjectReader(this);
        }

        /// <summary>
        /// Builds the list at once instead of yielding, so that a value of the wrong kind throws at
        /// the call and not at the first step of a later loop. The index goes into each element's
        /// path, as in "points[3]".
        /// </summary>
        public IEnumerable<Node> Array()
        {
            if (e.ValueKind != JsonValueKind.Array) throw Error($"expected an array, found {Kind(e)}");
            int i = 0;
            var list = new List<Node>();
            foreach (var x in e.EnumerateArray()) list.Add(new Node(x, $"{path}[{i++}]"));
            return list;
        }

        public float Float()
        {
            // The kind is tested first because TryGetDouble throws on a value that is not a
            // number.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) throw Error($"expected a number, found {Kind(e)}");
            // Limits values to -1000000..1000000, ends included. This also keeps infinities out of
            // the level, and the later narrowing to float cannot overflow.
            if (double.IsNaN(d) || double.IsInfinity(d) || Math.Abs(d) > 1e6) throw Error("number out of range");
            return (float)d;
        }

        public int Int()
        {
            // A fraction such as 1.5 and a number too large for 32 bits both fail TryGetInt32 and
            // are refused rather than rounded or wrapped.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw Error($"expected a whole number, found {Kind(e)}");
            return v;
        }

        public bool Bool()
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error($"expected true or false, found {Kind(e)}");
            return e.GetBoolean();
        }

        public string String()
        {
            if (e.ValueKind != JsonValueKind.String) throw Error($"expected a string, found {Kind(e)}");
            return e.GetString()!;
        }

        public Vector3 Vec3()
        {
            // The kind must be tested before the length, since GetArrayLength throws on anything
            // but an array. A bad component is reported with its own index, for example
            // "start.position[1]".
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Error("expected [x, y, z]");
            var a = Array().ToArray();
            return new Vector3(a[0].Float(), a[1].Float(), a[2].Float());
        }

        public Vector2 Vec2()
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Error("expected [x, y]");
            var a = Array().ToArray();
            return new Vector2(a[0].Float(), a[1].Float());
        }

        /// <summary>
        /// Accepts two notations. A hex string must have exactly 6 or 8 digits after the '#', so
        /// the short "#FFF" is refused. An array holds 3 or 4 channels in 0..1, and alpha becomes 1
        /// when the fourth is left out.
        /// </summary>
        public Color Color()
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var s = e.GetString()!;
                if (!Regex.IsMatch(s, "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$")) throw Error("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
                // The type is written with its namespace because, inside this struct, the plain
                // name Color refers to this method.
                return Brinvale.Engine.Color.FromHex(s);
            }
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
            {
                var a = Array().ToArray();
                var c = new Color(a[0].Float(), a[1].Float(), a[2].Float(), a.Length == 4 ? a[3].Float() : 1f);
                if (c.r < 0 || c.g < 0 || c.b < 0 || c.a < 0 || c.r > 1 || c.g > 1 || c.b > 1 || c.a > 1) throw Error("colour channels must lie in 0..1");
                return c;
            }
            throw Error("expected a colour \"#RRGGBB\" or [r, g, b] in 0..1");
        }

        private static string Kind(JsonElement x) => x.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }

    /// <summary>
    /// Reads the fields of one object by key. It is obtained through Node.Object, which has already
    /// made sure that the element is an object; TryGetProperty would throw on any other kind.
    /// </summary>
    private readonly struct ObjectReader
    {
        private readonly Node node;
        public ObjectReader(Node n) { node = n; }

        public bool Has(string key) => node.e.TryGetProperty(key, out _);

        /// <summary>
        /// Returns null just when the key is absent. An explicit JSON null counts as present, so
        /// "width": null gives the error "expected a number, found null" and does not fall back to
        /// the default.
        /// </summary>
        public Node? Get(string key) => node.e.TryGetProperty(key, out var v) ? new Node(v, node.Child(key)) : null;

        public Node Required(string key) => Get(key) ?? throw new FieldError(node.Child(key), "missing (required)");

        /// <summary>
        /// The default applies to an absent key; a present value of the wrong kind throws. Bool,
        /// Color and Vec3 below work the same way.
        /// </summary>
        public float Float(string key, float def) => Get(key)?.Float() ?? def;

        /// <summary>
        /// Zero is refused along with negative values. The default is returned unchecked, so the
        /// caller has to pass a valid one.
        /// </summary>
        public float Positive(string key, float def)
        {
            var n = Get(key);
            if (n == null) return def;
            float v = n.Value.Float();
            if (v <= 0) throw n.Value.Error("must be greater than 0");
            return v;
        }

        /// <summary>
        /// Both bounds are inclusive, and the default is not checked against them.
        /// </summary>
        public int Int(string key, int def, int min, int max)
        {
            var n = Get(key);
            if (n == null) return def;
            int v = n.Value.Int();
            if (v < min || v > max) throw n.Value.Error($"must lie in {min}..{max}");
            return v;
        }

        public bool Bool(string key, bool def) => Get(key)?.Bool() ?? def;
        public Color Color(string key, Color def) => Get(key)?.Color() ?? def;
        public Vector3 Vec3(string key, Vector3 def) => Get(key)?.Vec3() ?? def;

        public Vector3 PositiveVec3(string key, Vector3 def)
        {
            var n = Get(key);
            if (n == null) return def;
            var v = n.Value.Vec3();
            if (v.X <= 0 || v.Y <= 0 || v.Z <= 0) throw n.Value.Error("every size must be greater than 0");
            return v;
        }

        public Vector2 PositiveVec2(string key, Vector2 def)
        {
            var n = Get(key);
            if (n == null) return def;
            var v = n.Value.Vec2();
            if (v.X <= 0 || v.Y <= 0) throw n.Value.Error("every size must be greater than 0");
            return v;
        }

        /// <summary>
        /// Reads a pose in one of two forms: a share of a named track's length plus an offset, or a
        /// world position. Without a tracks list, as for the start and for loops and spirals, only
        /// the position form exists. The angles are read for both forms.
        /// </summary>
        public LevelPose Pose(IReadOnlyList<LevelTrackDef>? tracks = null)
        {
            var pose = new LevelPose { yaw = Float("yaw", 0), pitch = Float("pitch", 0), roll = Float("roll", 0) };
            if (Get("track") is Node tn && tracks != null)
            {
                // Giving both forms would be ambiguous, so it is an error instead of one form
                // silently winning.
                if (Has("position")) throw new FieldError(node.Child("position"), "give either a position or a track, not both");
                pose.track = tn.String();
                string trackName = pose.track;
                // The name must match a track already read, including its case. This is why
                // callers need the complete track list before they read poses.
                if (!tracks.Any(t => t.name == trackName))
                    throw tn.Error($"no track named '{trackName}' (tracks: {string.Join(", ", tracks.Select(t => t.name))})");
                pose.at = Float("at", 0);
                if (pose.at < 0 || pose.at > 1) throw new FieldError(node.Child("at"), "must lie in 0..1 (share of the track's length)");
                pose.offset = Vec3("offset", Vector3.Zero);
                return pose;
            }
            // Reached when no track is used; the position then has no default and must be given.
            pose.position = Required("position").Vec3();
            return pose;
        }
    }

    /// <summary>
    /// Fields shared by every object with a pose. With adds an object's own keys to these to form
    /// its allowed list.
    /// </summary>
    private static readonly string[] PoseKeys = { "position", "yaw", "pitch", "roll" };

    private static string[] With(params string[] extra) => PoseKeys.Concat(extra).ToArray();

    /// <summary>
    /// The order matters in two places: ground comes before tracks, because it decides whether
    /// tracks are required, and tracks come before the landing, boxes, spins, goal and decorations,
    /// whose poses look tracks up by name.
    /// </summary>
    private static LevelFile ReadLevel(Node root)
    {
        var o = root.Object("name", "ground", "sky", "sun", "pointPrecision", "steerPrecision", "start", "landing", "tracks",
            "checkpoints", "boosters", "obstacles", "falloutPlanes", "heightMeters", "decorations", "intro", "spins", "goal");
        var level = new LevelFile();
        var nameNode = o.Required("name");
        level.name = nameNode.String();
        if (!IsValidName(level.name)) throw nameNode.Error("must be 1-64 letters, digits, '-' or '_'");
        level.pointPrecision = o.Positive("pointPrecision", 1);
        level.steerPrecision = o.Positive("steerPrecision", 1);
        if (o.Get("sky") is Node sky) level.sky = ReadSky(sky);
        if (o.Get("sun") is Node sun) level.sun = ReadSun(sun);
        if (o.Get("ground") is Node groundNode)
        {
            level.ground = groundNode.String();
            if (level.ground != TestTrack.GroundName) throw groundNode.Error($"unknown ground (known: {TestTrack.GroundName})");
        }
        level.start = ReadStart(o.Required("start"));
        // With a ground the tracks may be left out or empty; without one the field is required,
        // and the check below also refuses an empty array.
        var tracks = level.ground != null ? (o.Get("tracks")?.Array().ToList() ?? new List<Node>()) : o.Required("tracks").Array().ToList();
        if (tracks.Count == 0 && level.ground == null) throw new FieldError("tracks", "a level needs at least one track");
        foreach (var t in tracks)
        {
            // The number of tracks read so far serves as the index, which gives unnamed tracks
            // their default name and identifies the first track.
            var def = ReadTrack(t, level.tracks.Count);
            // Names must be unique because poses find a track by name. A generated name can clash
            // too: a track explicitly called "rail_1" conflicts with an unnamed rail at index 1.
            if (level.tracks.Any(x => x.name == def.name)) throw new FieldError(t.Child("name"), $"another track is already named '{def.name}'");
            level.tracks.Add(def);
        }
        if (o.Get("landing") is Node landing) level.landing = ReadLanding(landing, level.tracks);
        // The vector is the size used when a box gives none. The trailing strings are the extra
        // fields that this kind of box accepts, so "velocityMul" on a checkpoint is rejected as
        // unknown.
        ReadBoxes(o.Get("checkpoints"), level.checkpoints, new Vector3(16, 8, 1), level.tracks);
        ReadBoxes(o.Get("boosters"), level.boosters, new Vector3(6, 0.3f, 8), level.tracks, "velocityMul", "forceCount");
        ReadBoxes(o.Get("obstacles"), level.obstacles, new Vector3(2, 2, 2), level.tracks, "relativeSpeedThreshold");
        ReadBoxes(o.Get("falloutPlanes"), level.falloutPlanes, new Vector3(2000, 1, 2000), level.tracks);
        ReadBoxes(o.Get("heightMeters"), level.heightMeters, new Vector3(20, 4, 4), level.tracks, "blendDuration", "blendDelay");
        if (o.Get("spins") is Node spins)
            foreach (var sp in spins.Array()) level.spins.Add(ReadSpin(sp, level.tracks));
        if (o.Get("goal") is Node goal) level.goal = ReadBox(goal, new Vector3(30, 8, 30), level.tracks);
        // The landing is required even when each spin gives its own "land" zone.
        if ((level.spins.Count > 0 || level.goal != null) && level.landing == null)
            throw new FieldError("landing", "spins and a goal need the landing deck they land on");
        if (o.Get("decorations") is Node decos)
            foreach (var d in decos.Array()) level.decorations.Add(ReadDecoration(d, level.tracks));
        if (o.Get("intro") is Node intro)
            foreach (var p in intro.Array())
            {
                var io = p.Object("position", "lookAt", "duration", "endPosition", "endLookAt", "rotateDuration", "endDelay");
                var shot = new LevelIntroPointDef
                {
                    position = io.Required("position").Vec3(),
                    lookAt = io.Required("lookAt").Vec3(),
                    duration = io.Positive("duration", 3),
                    endDelay = io.Float("endDelay", 0.5f),
                };
                if (shot.endDelay < 0) throw new FieldError(p.Child("endDelay"), "must not be negative");
                // The optional end values are set just when present, so that null keeps meaning
                // "not given", which differs from a real [0, 0, 0].
                if (io.Has("endPosition")) shot.endPosition = io.Required("endPosition").Vec3();
                if (io.Has("endLookAt")) shot.endLookAt = io.Required("endLookAt").Vec3();
                if (io.Has("rotateDuration")) shot.rotateDuration = io.Positive("rotateDuration", shot.duration);
                // The two points define the view direction, which is undefined when they coincide.
                // The limit is on the squared length, so 1e-4 means closer than 1 cm.
                if ((shot.lookAt - shot.position).LengthSquared() < 1e-4f) throw new FieldError(p.Child("lookAt"), "must differ from the position");
                level.intro.Add(shot);
            }
        return level;
    }

    private static LevelSkyDef ReadSky(Node n)
    {
        var o = n.Object("top", "horizon", "ground", "fogColor", "fogDensity", "rotation", "clouds");
        // A fresh object supplies the defaults: each read passes the current value as the
        // fallback, so they are kept in LevelSkyDef alone.
        var s = new LevelSkyDef();
        s.top = o.Color("top", s.top);
        s.horizon = o.Color("horizon", s.horizon);
        s.ground = o.Color("ground", s.ground);
        s.fogColor = o.Color("fogColor", s.fogColor);
        s.fogDensity = o.Float("fogDensity", s.fogDensity);
        if (s.fogDensity < 0 || s.fogDensity > 1) throw new FieldError(n.Child("fogDensity"), "must lie in 0..1");
        s.rotation = o.Float("rotation", 0);
        if (o.Get("clouds") is Node clouds)
        {
            s.clouds = clouds.Float();
            if (s.clouds < 0 || s.clouds > 1) throw clouds.Error("must lie in 0..1");
        }
        return s;
    }

    private static LevelSunDef ReadSun(Node n)
    {
        var o = n.Object("pitch", "yaw", "color", "intensity", "shadows", "shadowDistance", "ambient");
        var s = new LevelSunDef();
        s.pitch = o.Float("pitch", s.pitch);
        if (s.pitch <= 0 || s.pitch > 90) throw new FieldError(n.Child("pitch"), "must lie in (0, 90] (the sun is above the horizon)");
        s.yaw = o.Float("yaw", s.yaw);
        s.color = o.Color("color", s.color);
        s.intensity = o.Float("intensity", s.intensity);
        if (s.intensity < 0) throw new FieldError(n.Child("intensity"), "must not be negative");
        s.shadows = o.Bool("shadows", true);
        // The fallback of 1 is not used, because the key is known to be present here; an absent
        // key leaves null, which keeps the quality setting.
        if (o.Get("shadowDistance") is Node sd) s.shadowDistance = o.Positive("shadowDistance", 1);
        s.ambient = o.Color("ambient", s.ambient);
        return s;
    }

    private static LevelStartDef ReadStart(Node n)
    {
        var o = n.Object(With("size", "spawn", "spawnForward", "characterBackDistance", "characterSpacing", "carBackOffset", "carPlaceRadius", "carSpacingAngle", "carPerRow", "rowSpacing",
            "characterVerticalOffset", "characterHorizontalOffset", "carVerticalPadding", "carHorizontalPadding"));
        var s = new LevelStartDef { pose = o.Pose() };
        s.size = o.PositiveVec2("size", s.size);
        if (o.Get("spawn") is Node kind)
        {
            string k = kind.String();
            // Enum.TryParse also accepts numbers in a string, so "1" would pass as Ramp and "7" as
            // an undefined value. The int test turns these away.
            if (!Enum.TryParse(k, ignoreCase: true, out s.spawn) || int.TryParse(k, out _))
                throw kind.Error($"unknown spawn layout '{k}' (expected one of: platform, ramp)");
        }
        if (o.Get("spawnForward") is Node sf) s.spawnForward = sf.Float();
        s.characterVerticalOffset = o.Float("characterVerticalOffset", s.characterVerticalOffset);
        s.characterHorizontalOffset = o.Float("characterHorizontalOffset", s.characterHorizontalOffset);
        s.carVerticalPadding = o.Float("carVerticalPadding", s.carVerticalPadding);
        s.carHorizontalPadding = o.Float("carHorizontalPadding", s.carHorizontalPadding);
        s.characterBackDistance = o.Float("characterBackDistance", s.characterBackDistance);
        s.characterSpacing = o.Float("characterSpacing", s.characterSpacing);
        s.carBackOffset = o.Float("carBackOffset", 0);
        s.carPlaceRadius = o.Float("carPlaceRadius", 0);
        s.carSpacingAngle = o.Float("carSpacingAngle", 0);
        // Depends on the spawn layout, so it must come after it: a ramp start defaults to 4 bikes
        // per row and a platform start to 1, with 1..8 allowed for both.
        s.carPerRow = o.Int("carPerRow", s.spawn == SpawnKind.Ramp ? 4 : 1, 1, 8);
        s.rowSpacing = o.Float("rowSpacing", s.rowSpacing);
        return s;
    }

    private static LevelLandingDef ReadLanding(Node n, IReadOnlyList<LevelTrackDef> tracks)
    {
        var o = n.Object(With("size", "target", "finishSize", "predict", "runOff", "track", "at", "offset"));
        var l = new LevelLandingDef { pose = o.Pose(tracks) };
        l.size = o.PositiveVec2("size", l.size);
        l.target = o.Bool("target", true);
        l.finishSize = o.PositiveVec3("finishSize", l.finishSize);
        l.predict = o.Bool("predict", true);
        l.runOff = o.Float("runOff", 0);
        // The limit is the size read above, so size must be read first. With the default length of
        // 60, a run-off of 60 is accepted and 61 is not.
        if (l.runOff < 0 || l.runOff > l.size.Y) throw new FieldError(n.Child("runOff"), "must lie between 0 and the deck's length");
        return l;
    }

    /// <summary>
    /// Reads one track of either family: those that follow points and those laid out from a pose.
    /// The type is read first because the width, radius and lead defaults depend on it, as does the
    /// choice between points and position.
    /// </summary>
    private static LevelTrackDef ReadTrack(Node n, int index)
    {
        var o = n.Object(With("name", "type", "continue", "jump", "width", "points", "ai", "colorA", "colorB", "palette", "wallColorA", "wallColorB", "groundHeight",
            "radius", "lead", "heightFallOff", "startAngle", "deltaAngle", "pointCount", "sideShift", "curledEdges"));
        var t = new LevelTrackDef();
        var typeNode = o.Required("type");
        string type = typeNode.String();
        if (!Enum.TryParse(type, ignoreCase: true, out t.type) || int.TryParse(type, out _))
            throw typeNode.Error($"unknown piece type '{type}' (expected one of: {string.Join(", ", Enum.GetNames<PieceType>().Select(s => s.ToLowerInvariant()))})");
        // An unnamed track is called after its type and index, for example "asphalt_0", so poses
        // and messages can still refer to it.
        t.name = o.Get("name")?.String() ?? $"{t.type.ToString().ToLowerInvariant()}_{index}";
        t.width = o.Positive("width", t.type == PieceType.Rail ? 7 : 12);
        t.ai = o.Bool("ai", true);
        t.colorA = o.Color("colorA", Color.white);
        t.colorB = o.Color("colorB", Color.white);
        if (o.Get("palette") is Node pal) t.palette = pal.Array().Select(c => c.Color()).ToArray();
        // Left null when absent, because unset selects the classic orange; falling back to white
        // here would lose that.
        if (o.Has("wallColorA")) t.wallColorA = o.Color("wallColorA", Color.white);
        if (o.Has("wallColorB")) t.wallColorB = o.Color("wallColorB", Color.white);
        t.groundHeight = o.Float("groundHeight", 0);
        t.radius = o.Positive("radius", t.type == PieceType.Tube ? 4 : 12);
        // A corkscrew has no run-in unless its file asks for one (the tool levels keep their layout).
        t.lead = o.Float("lead", t.type == PieceType.Spiral ? 0 : 20);
        t.heightFallOff = o.Float("heightFallOff", 2);
        t.startAngle = o.Float("startAngle", -90);
        t.deltaAngle = o.Float("deltaAngle", 20);
        if (t.deltaAngle == 0) throw new FieldError(n.Child("deltaAngle"), "must not be 0");
        t.pointCount = o.Int("pointCount", 19, 3, 1000);
        t.sideShift = o.Float("sideShift", 14);
        t.curledEdges = o.Bool("curledEdges", false);
        t.continues = o.Bool("continue", false);
        if (t.continues && index == 0) throw new FieldError(n.Child("continue"), "the first track has no track before it to continue");
        if (o.Get("jump") is Node jn)
        {
            // The jump is measured in the frame of the previous track's end, so it has no meaning
            // on a track that does not continue one. The first track is thereby ruled out as well.
            if (!t.continues) throw jn.Error("a jump's landing continues the track before it; add \"continue\": true");
            t.jump = jn.Vec3();
            if (t.jump.Value.Z <= 0) throw jn.Error("the landing must lie ahead of the take-off (z > 0)");
        }
        // Loops and spirals get their shape from numbers such as radius and pointCount, so points
        // are refused. They need a pose of their own unless they continue a track, in which case
        // the previous end supplies it.
        bool laidOut = t.type is PieceType.Loop or PieceType.Spiral;
        if (laidOut)
        {
            if (o.Has("points")) throw new FieldError(n.Child("points"), $"a {type} is laid out from its position, not from points");
            if (t.continues && o.Has("position")) throw new FieldError(n.Child("position"), "a continuing track starts at the previous one's end; remove the position");
            if (!t.continues) t.pose = o.Pose();
        }
        else
        {
            if (o.Has("position")) throw new FieldError(n.Child("position"), $"a {type} follows its points; remove the position");
            var pts = o.Required("points").Array().ToList();
            // A spline needs two places to run between. A continuing track, with or without a
            // jump, takes its start from the previous track and needs just one point of its own; a
            // free-standing track needs 2.
            int needed = t.continues && t.jump == null ? 1 : t.jump != null ? 1 : 2;
            if (pts.Count < needed) throw new FieldError(n.Child("points"), $"needs at least {needed} point{(needed > 1 ? "s" : "")}");
            foreach (var p in pts) t.points.Add(ReadPoint(p));
            // Neighbouring points less than 1 cm apart are refused, as they give no usable
            // direction between them. Points that are not neighbours may coincide, so a track can
            // return to an earlier place.
            for (int i = 1; i < t.points.Count; i++)
                if (Vector3.Distance(t.points[i].position, t.points[i - 1].position) < 0.01f)
                    throw new FieldError($"{n.Child("points")}[{i}]", "repeats the previous point");
        }
        return t;
    }

    private static LevelPointDef ReadPoint(Node n)
    {
        // Short form: a bare [x, y, z] is a position with the default size of 1, no bank and no
        // explicit normal.
        if (n.e.ValueKind == JsonValueKind.Array) return new LevelPointDef { position = n.Vec3() };
        var o = n.Object("position", "normal", "bank", "size");
        var p = new LevelPointDef { position = o.Required("position").Vec3() };
        if (o.Get("normal") is Node nn)
        {
            var v = nn.Vec3();
            // A zero vector has no direction, and normalising it would put NaN into the level. The
            // limit is on the squared length, so vectors shorter than 0.001 are refused; longer
            // ones are scaled to length 1.
            if (v.LengthSquared() < 1e-6f) throw nn.Error("must not be zero");
            p.normal = Vector3.Normalize(v);
        }
        p.bank = o.Float("bank", 0);
        if (MathF.Abs(p.bank) > 90) throw new FieldError(n.Child("bank"), "must lie in -90..90 degrees");
        p.size = o.Positive("size", 1);
        return p;
    }

    private static void ReadBoxes(Node? n, List<LevelBoxDef> into, Vector3 defaultSize, IReadOnlyList<LevelTrackDef> tracks, params string[] extra)
    {
        // An absent list adds nothing, the same as an empty array.
        if (n == null) return;
        foreach (var b in n.Value.Array()) into.Add(ReadBox(b, defaultSize, tracks, extra));
    }

    private static LevelBoxDef ReadBox(Node b, Vector3 defaultSize, IReadOnlyList<LevelTrackDef> tracks, params string[] extra)
    {
        // The allowed list is the pose fields, the track placement fields and the caller's extras.
        // The reads below cover the fields of every kind of box; those not in the list cannot be
        // present, so they keep their defaults.
        var o = b.Object(With(new[] { "size", "track", "at", "offset" }.Concat(extra).ToArray()));
        var box = new LevelBoxDef { pose = o.Pose(tracks), size = o.PositiveVec3("size", defaultSize) };
        box.velocityMul = o.Positive("velocityMul", box.velocityMul);
        box.forceCount = o.Int("forceCount", box.forceCount, 0, 100);
        box.relativeSpeedThreshold = o.Float("relativeSpeedThreshold", box.relativeSpeedThreshold);
        if (box.relativeSpeedThreshold < 0) throw new FieldError(b.Child("relativeSpeedThreshold"), "must not be negative");
        box.blendDuration = o.Float("blendDuration", box.blendDuration);
        box.blendDelay = o.Float("blendDelay", box.blendDelay);
        // When both values are negative, the message names blendDuration.
        if (box.blendDuration < 0 || box.blendDelay < 0) throw new FieldError(b.Child(box.blendDuration < 0 ? "blendDuration" : "blendDelay"), "must not be negative");
        return box;
    }

    private static LevelSpinDef ReadSpin(Node n, IReadOnlyList<LevelTrackDef> tracks)
    {
        var o = n.Object(With("size", "type", "direction", "turns", "track", "at", "offset", "land", "landSize"));
        var sp = new LevelSpinDef { pose = o.Pose(tracks) };
        sp.size = o.PositiveVec3("size", sp.size);
        var typeNode = o.Required("type");
        string type = typeNode.String();
        // None is a real member of the enum and would parse, but a spin volume needs an axis, so
        // it is refused like an unknown name. Numbers in a string are refused as well.
        if (!Enum.TryParse(type, ignoreCase: true, out sp.type) || sp.type == Vehicle.SpinType.None || int.TryParse(type, out _))
            throw typeNode.Error("unknown spin type (expected one of: pitch, yaw, roll)");
        if (o.Get("direction") is Node dn)
        {
            string d = dn.String();
            if (!Enum.TryParse(d, ignoreCase: true, out sp.direction) || int.TryParse(d, out _))
                throw dn.Error("unknown direction (expected clockwise or counterclockwise)");
        }
        // Read as an integer although the field is a float, so a file can ask for 1 to 4 whole
        // turns and not for 1.5.
        sp.turns = o.Int("turns", 1, 1, 4);
        // The nested object has its own allowed list and path, so an error in it reads like
        // "spins[0].land.at".
        if (o.Get("land") is Node land) sp.land = land.Object(With("track", "at", "offset")).Pose(tracks);
        sp.landSize = o.PositiveVec2("landSize", sp.landSize);
        return sp;
    }

    /// <summary>
    /// Compared exactly, unlike the enum names above, which ignore case: "crowd" is accepted and
    /// "Crowd" is not.
    /// </summary>
    private static readonly string[] DecorationTypes = { "turbine", "crowd", "rotator", "oscillator", "balloon" };

    private static LevelDecorationDef ReadDecoration(Node n, IReadOnlyList<LevelTrackDef> tracks)
    {
        var o = n.Object(With("type", "scale", "speed", "count", "radius", "color", "track", "at", "offset"));
        var typeNode = o.Required("type");
        var d = new LevelDecorationDef { type = typeNode.String() };
        if (Array.IndexOf(DecorationTypes, d.type) < 0)
            throw typeNode.Error($"unknown decoration '{d.type}' (expected one of: {string.Join(", ", DecorationTypes)})");
        // Decorations are read after the tracks, so they can be placed along one as well as at a
        // world position.
        d.pose = o.Pose(tracks);
        d.scale = o.Positive("scale", 1);
        d.speed = o.Float("speed", 30);
        d.count = o.Int("count", 12, 1, 200);
        d.radius = o.Positive("radius", 20);
        d.color = o.Color("color", Color.white);
        return d;
    }
}
