/*
 * Turns plain objects into JSON text and back by reflection over their fields. PlanOf works out
 * once per type which fields are stored and as which Kind, and both directions follow that plan:
 * WriteRecord and WriteValue recurse to write, ReadRecord and TryRead recurse to fill an object
 * that already holds its defaults. A field value that TryRead refuses goes to TryRepair, and
 * failing that the field keeps what it had. Notes on both outcomes go to the per-thread sink that
 * FromJson sets during its call. KeepUnknownFields works apart from the plans, on JSON text alone.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Brinvale.Engine;

/// <summary>Stores a non-public field of a record too.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Keeps a public field out of the stored record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }

/// <summary>
/// JSON for plain records. Stored fields are the public instance fields (and those marked
/// <see cref="SerializeFieldAttribute"/>), base class first, in declaration order; static, const,
/// read-only and <see cref="NonSerializedFieldAttribute"/> fields are never written. Encoding:
/// whole numbers and floats as JSON numbers, booleans as true/false, enums as their number, strings
/// as JSON strings (null written as ""), lists and arrays as JSON arrays, nested records as objects
/// (null written as a fresh record), colours as {"r","g","b","a"}, vectors and quaternions as
/// {"x","y","z"[,"w"]}, curves as {"keys":[{"time","value","inTangent","outTangent"}],"preWrapMode","postWrapMode"}.
/// Field types it cannot represent (dates, dictionaries, delegates) are left out.
/// Reading: a missing key keeps the field's current (default) value, unknown keys are ignored, and a
/// value of the wrong kind leaves its field alone. Text that is not JSON throws <see cref="FormatException"/>.
/// Output is compact.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// The top level is written by the object's runtime type, whereas nested records go by their
    /// declared type. Null gives an empty string, which FromJson turns back into null for a class.
    /// </summary>
    public static string ToJson(object? record, bool pretty = false)
    {
        if (record == null) return "";
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = pretty, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteRecord(w, record, record.GetType());
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>A new <typeparamref name="T"/> with the values in <paramref name="json"/>; null (default) for null or blank text.</summary>
    public static T? FromJson<T>(string? json) where T : new() => FromJson<T>(json, null);

    /// <summary>
    /// Like <see cref="FromJson{T}(string?)"/>, and every value that could not be taken as it stood is
    /// described in <paramref name="problems"/> (field path, what was found, what was kept): a whole
    /// number beyond its field's range is clamped to it, a number written as text is read, anything
    /// else of the wrong kind leaves the field's default.
    /// </summary>
    public static T? FromJson<T>(string? json, List<string>? problems) where T : new()
    {
        // Blank text returns before the sink is set, so it adds nothing to problems.
        if (string.IsNullOrWhiteSpace(json)) return default;
        // The earlier sink is put back in the finally block even if reading throws, so a nested
        // FromJson call, for example from a record's constructor, does not end or divert the outer
        // call's reporting.
        var saved = sink;
        sink = problems;
        try
        {
            // Held as object so that a struct T is boxed once. Reflection sets the fields on that
            // box, and the cast at the end returns the filled value.
            object record = new T();
            record = Overwrite(json, record, typeof(T));
            return (T)record;
        }
        finally { sink = saved; }
    }

    /// <summary>
    /// Receives the notes from ReadRecord; null means that nobody asked for them. Each thread has
    /// its own, so parallel reads do not mix their lists, and the recursive readers need no extra
    /// parameter for it.
    /// </summary>
    [ThreadStatic] private static List<string>? sink;

    /// <summary>
    /// <paramref name="written"/> with every member of <paramref name="original"/> that it lacks added
    /// back, at any depth of nested objects: fields a newer version wrote survive a save by this one.
    /// </summary>
    public static string KeepUnknownFields(string written, string? original)
    {
        if (string.IsNullOrWhiteSpace(original)) return written;
        System.Text.Json.Nodes.JsonNode? old;
        // An original that is not JSON, or not an object, has nothing to add, so written comes
        // back unchanged. The parse of written below is not guarded: it must be valid JSON.
        try { old = System.Text.Json.Nodes.JsonNode.Parse(original); }
        catch (JsonException) { return written; }
        if (old is not System.Text.Json.Nodes.JsonObject oldObj) return written;
        var now = System.Text.Json.Nodes.JsonNode.Parse(written) as System.Text.Json.Nodes.JsonObject;
        if (now == null) return written;
        // With written {"a":1,"n":{"x":2}} and original {"a":5,"b":7,"n":{"x":0,"y":3}} the result
        // is {"a":1,"n":{"x":2,"y":3},"b":7}. The merged text is compact even if written was
        // indented.
        Merge(now, oldObj);
        return now.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// A member already present in the target wins, even when its value is null. Only two objects
    /// under the same name are merged further, so an array is kept whole and never combined item by
    /// item. Values are cloned because a JsonNode can have only one parent, and adding one that
    /// still belongs to the other tree throws.
    /// </summary>
    private static void Merge(System.Text.Json.Nodes.JsonObject into, System.Text.Json.Nodes.JsonObject from)
    {
        foreach (var (name, value) in from.ToList())
        {
            if (!into.TryGetPropertyValue(name, out var mine)) into[name] = value?.DeepClone();
            else if (mine is System.Text.Json.Nodes.JsonObject a && value is System.Text.Json.Nodes.JsonObject b) Merge(a, b);
        }
    }

    /// <summary>Fills an existing record from <paramref name="json"/>; fields whose key is missing keep their values.</summary>
    public static void FromJsonOverwrite(string? json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (string.IsNullOrWhiteSpace(json)) return;
        // A struct arrives here as a boxed copy, so filling it would leave the caller's variable
        // as it was.
        if (record.GetType().IsValueType) throw new ArgumentException("a struct cannot be overwritten in place; use FromJson");
        // The sink is not set here, so outside a running FromJson call repairs and refused values
        // pass without a note.
        Overwrite(json, record, record.GetType());
    }

    /// <summary>Like <see cref="FromJson{T}"/> but returns false instead of throwing on text that is not JSON.</summary>
    public static bool TryFromJson<T>(string? json, out T? record) where T : new()
    {
        // Only FormatException becomes false; other exceptions pass through. Blank text also gives
        // false for a class, because FromJson returns null for it.
        try
        {
            record = FromJson<T>(json);
            return record != null;
        }
        catch (FormatException)
        {
            record = default;
            return false;
        }
    }

    private static object Overwrite(string json, object record, Type type)
    {
        // The whole text is parsed before a field is touched, so text that is not JSON, or whose
        // root is an array, a number or null, throws with the record unchanged.
        JsonDocument doc;
        // JsonDocument stops at 64 levels by default. That failure is recognised only by the word
        // "depth" in its message, so this filtered catch has to stand before the general one.
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) when (e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase)) { throw new FormatException("nested too deep", e); }
        catch (JsonException e) { throw new FormatException($"not JSON: {e.Message}", e); }
        // Elements are views into the document and become invalid once it is disposed, so all
        // reading finishes inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("JSON record text must be an object");
            return ReadRecord(doc.RootElement, record, type);
        }
    }

    // ------------------------------------------------------------------ field tables

    private enum Kind { Int, Long, Short, Byte, UInt, Float, Double, Bool, String, Enum, Color, Vector2, Vector3, Vector4, Quaternion, Curve, List, Array, Record, Unsupported }

    /// <summary>
    /// How one stored field is written and read. The element type and elementKind are filled for
    /// lists and arrays; for the other kinds they stay null and Unsupported.
    /// </summary>
    private sealed class FieldPlan
    {
        public required FieldInfo field;
        public required Kind kind;
        public Type? element;
        public Kind elementKind;
    }

    /// <summary>
    /// One finished plan per type, shared by all threads. Access goes through the lock in PlanOf,
    /// and the arrays are not altered once stored, so callers can walk them outside it.
    /// </summary>
    private static readonly Dictionary<Type, FieldPlan[]> plans = new();

    private static FieldPlan[] PlanOf(Type type)
    {
        lock (plans)
        {
            if (plans.TryGetValue(type, out var p)) return p;
            var chain = new List<Type>();
            // Inserting each base type at the front puts the root class first, which gives the
            // base-first order of the output.
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Insert(0, t);
            var list = new List<FieldPlan>();
            foreach (var t in chain)
            {
                // DeclaredOnly takes one level of the chain at a time, so private fields of base
                // classes are found and inherited ones are not listed twice. Reflection promises
                // no order for GetFields; sorting by metadata token gives declaration order.
                var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .OrderBy(f => f.MetadataToken);
                foreach (var f in fields)
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    // Exclusion is checked before SerializeField, so a field marked both ways
                    // stays out.
                    if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    var kind = KindOf(f.FieldType, out var element, out var elementKind);
                    // A field with no usable kind gets no plan entry: it is not written, and a key
                    // of that name in the text is skipped like an unknown one.
                    if (kind == Kind.Unsupported) continue;
                    list.Add(new FieldPlan { field = f, kind = kind, element = element, elementKind = elementKind });
                }
            }
            p = list.ToArray();
            plans[type] = p;
            return p;
        }
    }

    /// <summary>
    /// Scalars are tried first because Color and the vectors are value types that would otherwise
    /// pass as records and lose their fixed encoding. For collections, the element type decides: if
    /// it has no kind, the whole field is unsupported. Only one-dimensional arrays and List&lt;&gt;
    /// itself qualify, not classes derived from it.
    /// </summary>
    private static Kind KindOf(Type t, out Type? element, out Kind elementKind)
    {
        element = null;
        elementKind = Kind.Unsupported;
        var k = ScalarKind(t);
        if (k != Kind.Unsupported) return k;
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            element = t.GetElementType()!;
            elementKind = ElementKind(element);
            return elementKind == Kind.Unsupported ? Kind.Unsupported : Kind.Array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            elementKind = ElementKind(element);
            return elementKind == Kind.Unsupported ? Kind.Unsupported : Kind.List;
        }
        return IsRecordType(t) ? Kind.Record : Kind.Unsupported;
    }

    /// <summary>
    /// Never answers List or Array, so collections do not nest: a List&lt;List&lt;int&gt;&gt; or
    /// int[][] field is left out. WriteValue and TryRead rely on this when they pass no element
    /// type for an item.
    /// </summary>
    private static Kind ElementKind(Type t)
    {
        var k = ScalarKind(t);
        if (k != Kind.Unsupported) return k;
        return IsRecordType(t) ? Kind.Record : Kind.Unsupported;
    }

    private static Kind ScalarKind(Type t)
    {
        if (t == typeof(int)) return Kind.Int;
        if (t == typeof(long)) return Kind.Long;
        if (t == typeof(short)) return Kind.Short;
        if (t == typeof(byte)) return Kind.Byte;
        if (t == typeof(uint)) return Kind.UInt;
        if (t == typeof(float)) return Kind.Float;
        if (t == typeof(double)) return Kind.Double;
        if (t == typeof(bool)) return Kind.Bool;
        if (t == typeof(string)) return Kind.String;
        if (t.IsEnum) return Kind.Enum;
        if (t == typeof(Color)) return Kind.Color;
        if (t == typeof(Vector2)) return Kind.Vector2;
        if (t == typeof(Vector3)) return Kind.Vector3;
        if (t == typeof(Vector4)) return Kind.Vector4;
        if (t == typeof(Quaternion)) return Kind.Quaternion;
        if (t == typeof(AnimationCurve)) return Kind.Curve;
        // Primitives without a case above, such as sbyte, ushort, ulong and char, end here, and
        // IsRecordType refuses them too, so their fields are not stored.
        return Kind.Unsupported;
    }

    /// <summary>
    /// Decides which other types may be stored field by field. A class needs a public parameterless
    /// constructor, because both writing and reading create an instance where there is none.
    /// IEnumerable is refused to keep dictionaries and other collections from being stored by their
    /// internal fields.
    /// </summary>
    private static bool IsRecordType(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || t == typeof(string) || t == typeof(decimal)) return false;
        if (t == typeof(DateTime) || t == typeof(DateTimeOffset) || t == typeof(TimeSpan) || t == typeof(Guid)) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(IEnumerable).IsAssignableFrom(t)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t)) return false; // scene references are not data
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    // ------------------------------------------------------------------ writing

    private static void WriteRecord(Utf8JsonWriter w, object record, Type type)
    {
        w.WriteStartObject();
        foreach (var plan in PlanOf(type))
        {
            w.WritePropertyName(plan.field.Name);
            WriteValue(w, plan.kind, plan.field.FieldType, plan.element, plan.elementKind, plan.field.GetValue(record));
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The casts unbox, which demands the exact type, so kind must be the one KindOf or ElementKind
    /// gave for this value's declared type.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, Kind kind, Type type, Type? element, Kind elementKind, object? v)
    {
        switch (kind)
        {
            case Kind.Int: w.WriteNumberValue((int)v!); break;
            case Kind.Long: w.WriteNumberValue((long)v!); break;
            case Kind.Short: w.WriteNumberValue((short)v!); break;
            case Kind.Byte: w.WriteNumberValue((byte)v!); break;
            case Kind.UInt: w.WriteNumberValue((uint)v!); break;
            case Kind.Float: WriteFloat(w, (float)v!); break;
            case Kind.Double: WriteDouble(w, (double)v!); break;
            case Kind.Bool: w.WriteBooleanValue((bool)v!); break;
            case Kind.String: w.WriteStringValue((string?)v ?? ""); break;
            // Stored as a number, so renaming an enum member keeps old records readable, while
            // renumbering changes what they mean.
            case Kind.Enum: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
            case Kind.Color:
            {
                var c = (Color)v!;
                w.WriteStartObject();
                w.WritePropertyName("r"); WriteFloat(w, c.r);
                w.WritePropertyName("g"); WriteFloat(w, c.g);
                w.WritePropertyName("b"); WriteFloat(w, c.b);
                w.WritePropertyName("a"); WriteFloat(w, c.a);
                w.WriteEndObject();
                break;
            }
            case Kind.Vector2: { var q = (Vector2)v!; WriteXyzw(w, q.X, q.Y, null, null); break; }
            case Kind.Vector3: { var q = (Vector3)v!; WriteXyzw(w, q.X, q.Y, q.Z, null); break; }
            case Kind.Vector4: { var q = (Vector4)v!; WriteXyzw(w, q.X, q.Y, q.Z, q.W); break; }
            case Kind.Quaternion: { var q = (Quaternion)v!; WriteXyzw(w, q.X, q.Y, q.Z, q.W); break; }
            case Kind.Curve:
            {
                var curve = (AnimationCurve?)v ?? new AnimationCurve();
                w.WriteStartObject();
                w.WritePropertyName("keys");
                w.WriteStartArray();
                // Keys go through the ordinary record path, so the names written are those of
                // Keyframe's stored fields, and reading uses the same plan.
                for (int i = 0; i < curve.length; i++) WriteRecord(w, curve[i], typeof(Keyframe));
                w.WriteEndArray();
                w.WriteNumber("preWrapMode", (int)curve.preWrapMode);
                w.WriteNumber("postWrapMode", (int)curve.postWrapMode);
                w.WriteEndObject();
                break;
            }
            case Kind.List:
            case Kind.Array:
                w.WriteStartArray();
                // Arrays and List<> both implement IList. A null collection fails this test and is
                // written as [], so it reads back empty instead of null.
                if (v is IList list)
                    foreach (var item in list) WriteValue(w, elementKind, element!, null, Kind.Unsupported, item);
                w.WriteEndArray();
                break;
            case Kind.Record:
                // Uses the declared type: fields that a derived instance adds are not written, and
                // reading could not recreate them because it makes the declared type.
                WriteRecord(w, v ?? Activator.CreateInstance(type)!, type);
                break;
        }
    }

    /// <summary>
    /// A null z or ww leaves that key out, which is how one method serves vectors of two, three and
    /// four components.
    /// </summary>
    private static void WriteXyzw(Utf8JsonWriter w, float x, float y, float? z, float? ww)
    {
        w.WriteStartObject();
        w.WritePropertyName("x"); WriteFloat(w, x);
        w.WritePropertyName("y"); WriteFloat(w, y);
        if (z.HasValue) { w.WritePropertyName("z"); WriteFloat(w, z.Value); }
        if (ww.HasValue) { w.WritePropertyName("w"); WriteFloat(w, ww.Value); }
        w.WriteEndObject();
    }

    // JSON has no NaN or infinity: those go as text and read back.
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Non-finite values become "NaN", "Infinity" or "-Infinity", the texts that TryDouble accepts.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }

    // ------------------------------------------------------------------ reading

    private static object ReadRecord(JsonElement e, object record, Type type)
    {
        // Walks the keys in the text, not the fields, so fields without a key are never touched.
        // If a key occurs twice, the later one is applied on top of the earlier.
        var plan = PlanOf(type);
        foreach (var p in e.EnumerateObject())
        {
            FieldPlan? fp = null;
            // Names must match exactly, including upper and lower case.
            for (int i = 0; i < plan.Length; i++)
                if (plan[i].field.Name == p.Name) { fp = plan[i]; break; }
            if (fp == null) continue;
            // The present value goes along so that a partly given vector, colour or nested record
            // can keep the rest of what it had.
            object? current = fp.field.GetValue(record);
            if (TryRead(p.Value, fp.kind, fp.field.FieldType, fp.element, fp.elementKind, current, out var value))
                fp.field.SetValue(record, value);
            else if (TryRepair(p.Value, fp.kind, out var repaired, out string how))
            {
                fp.field.SetValue(record, repaired);
                // A byte field given 300 is set to 255 and noted as: 300 is out of range; clamped
                // to 255.
                sink?.Add($"'{fp.field.Name}': {Shown(p.Value)} {how}");
            }
            else sink?.Add($"'{fp.field.Name}': {Shown(p.Value)} is not a {KindName(fp.kind)}; kept {Shown(current)}");
        }
        return record;
    }

    /// <summary>
    /// Returns false, with value null, when the element is of the wrong kind or a whole number does
    /// not fit; the caller then decides what to keep. It adds no notes for the value itself, though
    /// a nested ReadRecord may add notes for its fields.
    /// </summary>
    private static bool TryRead(JsonElement e, Kind kind, Type type, Type? element, Kind elementKind, object? current, out object? value)
    {
        value = null;
        switch (kind)
        {
            case Kind.Int: { if (TryInteger(e, int.MinValue, int.MaxValue, out long l)) { value = (int)l; return true; } return false; }
            case Kind.Long: { if (TryInteger(e, long.MinValue, long.MaxValue, out long l)) { value = l; return true; } return false; }
            case Kind.Short: { if (TryInteger(e, short.MinValue, short.MaxValue, out long l)) { value = (short)l; return true; } return false; }
            case Kind.Byte: { if (TryInteger(e, byte.MinValue, byte.MaxValue, out long l)) { value = (byte)l; return true; } return false; }
            case Kind.UInt: { if (TryInteger(e, uint.MinValue, uint.MaxValue, out long l)) { value = (uint)l; return true; } return false; }
            case Kind.Float: { if (TryDouble(e, out double d)) { value = (float)d; return true; } return false; }
            case Kind.Double: { if (TryDouble(e, out double d)) { value = d; return true; } return false; }
            case Kind.Bool:
                if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
                return false;
            case Kind.String:
                if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
                return false;
            case Kind.Enum:
            {
                // A number is taken without checking that the enum defines it. Text is accepted as
                // a member name in either case, so hand-written names work although the writer
                // emits numbers.
                if (TryInteger(e, long.MinValue, long.MaxValue, out long l)) { value = Enum.ToObject(type, l); return true; }
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), true, out var named)) { value = named; return true; }
                return false;
            }
            case Kind.Color:
            {
                if (e.ValueKind != JsonValueKind.Object) return false;
                var c = current is Color cc ? cc : Color.white;
                // Each channel falls back separately: a missing or unreadable one keeps its
                // current value and the colour still counts as read.
                c.r = Member(e, "r", c.r); c.g = Member(e, "g", c.g); c.b = Member(e, "b", c.b); c.a = Member(e, "a", c.a);
                value = c;
                return true;
            }
            case Kind.Vector2:
            {
                if (e.ValueKind != JsonValueKind.Object) return false;
                var v = current is Vector2 cv ? cv : default;
                value = new Vector2(Member(e, "x", v.X), Member(e, "y", v.Y));
                return true;
            }
            case Kind.Vector3:
            {
                if (e.ValueKind != JsonValueKind.Object) return false;
                var v = current is Vector3 cv ? cv : default;
                // With a current value of (1, 2, 3), {"y":9} gives (1, 9, 3).
                value = new Vector3(Member(e, "x", v.X), Member(e, "y", v.Y), Member(e, "z", v.Z));
                return true;
            }
            case Kind.Vector4:
            {
                if (e.ValueKind != JsonValueKind.Object) return false;
                var v = current is Vector4 cv ? cv : default;
                value = new Vector4(Member(e, "x", v.X), Member(e, "y", v.Y), Member(e, "z", v.Z), Member(e, "w", v.W));
                return true;
            }
            case Kind.Quaternion:
            {
                if (e.ValueKind != JsonValueKind.Object) return false;
                var v = current is Quaternion cv ? cv : Quaternion.Identity;
                value = new Quaternion(Member(e, "x", v.X), Member(e, "y", v.Y), Member(e, "z", v.Z), Member(e, "w", v.W));
                return true;
            }
            case Kind.Curve:
            {
                if (e.ValueKind != JsonValueKind.Object) return false;
                // Starts from a new curve and ignores the current one, so unlike a vector, a curve
                // with missing keys does not keep what the field held.
                var curve = new AnimationCurve();
                if (e.TryGetProperty("keys", out var keys) && keys.ValueKind == JsonValueKind.Array)
                {
                    var list = new List<Keyframe>();
                    foreach (var k in keys.EnumerateArray())
                        if (k.ValueKind == JsonValueKind.Object)
                        {
                            var key = (Keyframe)ReadRecord(k, new Keyframe(), typeof(Keyframe));
                            // A time can be read as NaN or infinity from text; such a key has no
                            // place on the time axis and is dropped.
                            if (float.IsFinite(key.time)) list.Add(key);
                        }
                    curve.keys = list.ToArray();
                }
                // A wrap mode outside 0 to 2, or not a whole number, is ignored and the new
                // curve's own mode stays.
                if (e.TryGetProperty("preWrapMode", out var pre) && TryInteger(pre, 0, 2, out long pw)) curve.preWrapMode = (WrapMode)pw;
                if (e.TryGetProperty("postWrapMode", out var post) && TryInteger(post, 0, 2, out long qw)) curve.postWrapMode = (WrapMode)qw;
                value = curve;
                return true;
            }
            case Kind.List:
            case Kind.Array:
            {
                if (e.ValueKind != JsonValueKind.Array) return false;
                var items = new List<object?>();
                foreach (var item in e.EnumerateArray())
                {
                    // A record item starts from its constructor's defaults, so keys missing in the
                    // item keep those; other items start from DefaultOf.
                    object? seed = elementKind == Kind.Record ? Activator.CreateInstance(element!) : DefaultOf(element!);
                    // An item that cannot be read is replaced by its default instead of being
                    // dropped, so later items keep their index. In a byte array, [1,300,3] gives
                    // 1, 0, 3: items do not go through TryRepair, so 300 is not clamped.
                    if (TryRead(item, elementKind, element!, null, Kind.Unsupported, seed, out var v)) items.Add(v);
                    else items.Add(seed is string ? "" : seed);
                }
                if (kind == Kind.Array)
                {
                    var arr = Array.CreateInstance(element!, items.Count);
                    for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                    value = arr;
                }
                else
                {
                    // The result is a new collection that replaces the field's old one, so items
                    // are not merged and other references to the old list do not see the change.
                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var item in items) list.Add(item);
                    value = list;
                }
                return true;
            }
            case Kind.Record:
            {
                if (e.ValueKind != JsonValueKind.Object) return false;
                // An existing nested object is filled in place, keeping its identity and the
                // fields the text lacks. For a struct this is a boxed copy, which reaches the
                // field only when ReadRecord stores the returned value.
                object target = current ?? Activator.CreateInstance(type)!;
                value = ReadRecord(e, target, type);
                return true;
            }
        }
        return false;
    }

    // Values that are plainly meant: a whole number past the field's range is clamped, a number in quotes is read.
    private static bool TryRepair(JsonElement e, Kind kind, out object? value, out string how)
    {
        value = null;
        how = "";
        (long min, long max) = kind switch
        {
            Kind.Int => (int.MinValue, int.MaxValue),
            Kind.Short => (short.MinValue, short.MaxValue),
            Kind.Byte => (byte.MinValue, byte.MaxValue),
            Kind.UInt => (uint.MinValue, uint.MaxValue),
            Kind.Long => (long.MinValue, long.MaxValue),
            _ => (0L, -1L),
        };
        // The range 0 to -1 marks kinds that are not whole numbers; they are never repaired here.
        if (min > max) return false;
        double d;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out d)) { }
        else if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d)) how = "written as text; ";
        else return false;
        // A fraction is refused, not rounded: 2.5 in an int field leaves the field as it was.
        if (Math.Floor(d) != d) return false;
        // The limits are tested before the cast, because converting a double beyond the range of
        // long does not give a dependable number.
        long l = d <= min ? min : d >= max ? max : (long)d;
        value = kind switch { Kind.Int => (object)(int)l, Kind.Short => (short)l, Kind.Byte => (byte)l, Kind.UInt => (uint)l, _ => l };
        // Adds to the text prefix if there is one, so "12" in quotes yields: written as text; read
        // as 12.
        how += l != d ? $"is out of range; clamped to {l}" : $"read as {l}";
        return true;
    }

    /// <summary>
    /// Completes the "is not a ..." note. Kinds without a phrase of their own use the lower-case
    /// enum name, such as vector3 or record.
    /// </summary>
    private static string KindName(Kind k) => k switch
    {
        Kind.Int or Kind.Long or Kind.Short or Kind.Byte or Kind.UInt => "whole number",
        Kind.Float or Kind.Double => "number",
        Kind.Bool => "true or false",
        Kind.String => "text",
        Kind.List or Kind.Array => "list",
        _ => k.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Shows the value as it stands in the text, quotes included. Anything over 40 characters is
    /// cut to 37 plus three dots, so a large object or list cannot flood the note.
    /// </summary>
    private static string Shown(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }

    /// <summary>
    /// Chosen for field values, while the overload above takes JSON elements. Numbers are formatted
    /// with the invariant culture so that notes read the same on every machine.
    /// </summary>
    private static string Shown(object? v) => v switch
    {
        null => "null",
        string s => s.Length <= 40 ? $"\"{s}\"" : $"\"{s[..37]}...\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static object? DefaultOf(Type t) => t == typeof(string) ? "" : t.IsValueType ? (t == typeof(Color) ? Color.white : Activator.CreateInstance(t)) : null;

    private static bool TryInteger(JsonElement e, long min, long max, out long l)
    {
        l = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        // A number that parses as a long is settled by the range check alone; only other
        // spellings, such as 3.0, go on to the double test. 2.5 fails there because it differs
        // from its floor.
        if (e.TryGetInt64(out l)) return l >= min && l <= max;
        // 3.0 written by another writer still reads as 3
        if (e.TryGetDouble(out double d) && Math.Floor(d) == d && d >= min && d <= max) { l = (long)d; return true; }
        return false;
    }

    private static bool TryDouble(JsonElement e, out double d)
    {
        d = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out d);
        // Text counts only when it parses to NaN or an infinity, the forms the writer produces. A
        // finite number in quotes, such as "1.5", is refused.
        if (e.ValueKind == JsonValueKind.String)
            return double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) && !double.IsFinite(d);
        return false;
    }

    /// <summary>
    /// Gives the fallback both for a missing key and for one that is not a number, so one bad
    /// component does not spoil the others.
    /// </summary>
    private static float Member(JsonElement e, string name, float fallback) =>
        e.TryGetProperty(name, out var m) && TryDouble(m, out double d) ? (float)d : fallback;
}
