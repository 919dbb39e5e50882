/*
 * Pins down how JsonRecord turns the fields of a plain class into JSON text and back. Written text
 * is compared as a whole string, so field order and number format count. Reading is lenient about
 * content: a key that is missing, unknown or of the wrong kind leaves the field's default
 * standing. It is strict about form: cut-off text and a top-level array raise FormatException.
 */
using Brinvale.Engine;

namespace Brinvale.Engine.Tests.Storage;

public class JsonRecordTests
{
    public enum Mode { Track = 0, Ramp = 1 }

    public class Part
    {
        public string id = "p";
        public Color tint = Color.white;
    }

    public class BaseRecord { public int baseValue = 1; }

    /// <summary>
    /// Public instance fields take part, the base class's first and then in declaration order.
    /// Constants, statics, read-only fields, private ones and those marked NonSerializedField do
    /// not, except a private field marked SerializeField. The defaults double as expected values in
    /// the tests, so changing one means changing the expected text.
    /// </summary>
    public class Record : BaseRecord
    {
        public const int Max = 4;
        public static int shared = 9;
        public readonly int fixedValue = 3;
        public string? name = "Me";
        public int level = 1;
        public float speed = 0.5f;
        public bool rated;
        public string? missing;
        public Mode mode = Mode.Ramp;
        public List<string> ids = new() { "a" };
        public Part part = new();
        public List<Part> parts = new();
        public DateTime when = DateTime.UnixEpoch;     // not representable: left out
        [NonSerializedField] public int scratch = 5;
        [SerializeField] private int hidden = 2;
        private int ignored = 8;
        /// <summary>
        /// Lets the tests read the private hidden field: they subtract the 8 that ignored adds, so
        /// a change to ignored would show up as well.
        /// </summary>
        public int Hidden => hidden + ignored;
    }

    [Fact]
    public void WritesFieldsInOrderWithTheRecordEncoding()
    {
        // A null string must come out as an empty one, so a reader cannot tell the two apart. The
        // enum is written as its number, Ramp as 1.
        var r = new Record { missing = null };
        r.parts.Add(new Part { id = "x", tint = new Color(1, 0.5f, 0, 1) });
        Assert.Equal(
            "{\"baseValue\":1,\"name\":\"Me\",\"level\":1,\"speed\":0.5,\"rated\":false,\"missing\":\"\",\"mode\":1," +
            "\"ids\":[\"a\"],\"part\":{\"id\":\"p\",\"tint\":{\"r\":1,\"g\":1,\"b\":1,\"a\":1}}," +
            "\"parts\":[{\"id\":\"x\",\"tint\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1}}],\"hidden\":2}",
            JsonRecord.ToJson(r));
    }

    /// <summary>
    /// Each row is read into a new Record. A list in the text replaces the default list, giving b,c
    /// and not a,b,c, whereas a nested object is filled in place: with only g given, id stays p and
    /// the other channels stay 1.
    /// </summary>
    public static TheoryData<string, string, string> ReadCases => new()
    {
        // json, field, expected value after reading
        { "{\"level\":7}", "level", "7" },
        { "{\"level\":7}", "name", "Me" },                         // missing key keeps the default
        { "{\"level\":7}", "ids", "a" },
        { "{\"level\":\"seven\",\"speed\":2}", "level", "1" },     // wrong kind leaves the field alone
        { "{\"level\":\"seven\",\"speed\":2}", "speed", "2" },
        { "{\"unknown\":{\"deep\":[1,2]},\"rated\":true}", "rated", "True" },
        { "{\"level\":3.0}", "level", "3" },
        { "{\"mode\":0}", "mode", "Track" },
        { "{\"ids\":[\"b\",\"c\"]}", "ids", "b,c" },
        { "{\"part\":{\"tint\":{\"g\":0.25}}}", "part", "p 1,0.25,1,1" }, // nested: missing members keep theirs
        { "{\"hidden\":6}", "hidden", "6" },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void ReadsPartialAndOddRecords(string json, string field, string expected)
    {
        var r = JsonRecord.FromJson<Record>(json)!;
        // A field name without an arm here throws, so a new kind of row in ReadCases needs an arm
        // too.
        string actual = field switch
        {
            "level" => r.level.ToString(),
            "name" => r.name!,
            "ids" => string.Join(",", r.ids),
            "speed" => r.speed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "rated" => r.rated.ToString(),
            "mode" => r.mode.ToString(),
            "part" => $"{r.part.id} {r.part.tint.r},{r.part.tint.g},{r.part.tint.b},{r.part.tint.a}",
            "hidden" => (r.Hidden - 8).ToString(),
            _ => throw new ArgumentException(field),
        };
        Assert.Equal(expected, actual);
    }

    public class Tuning
    {
        public AnimationCurve torque = AnimationCurve.Linear(0, 0, 1, 1);
    }

    [Fact]
    public void CurvesKeepTheirKeysIncludingStepTangents()
    {
        var t = new Tuning();
        // JSON has no number for infinity, so the tangents of a step need a form of their own.
        // Evaluating at 0.7 lands just after this key, where a tangent that came back finite would
        // bend the curve.
        t.torque.AddKey(new Keyframe(0.5f, 2f, float.PositiveInfinity, float.PositiveInfinity));
        t.torque.postWrapMode = WrapMode.PingPong;
        var back = JsonRecord.FromJson<Tuning>(JsonRecord.ToJson(t))!;
        Assert.Equal(t.torque.keys, back.torque.keys);
        Assert.Equal(WrapMode.PingPong, back.torque.postWrapMode);
        Assert.Equal(t.torque.Evaluate(0.7f), back.torque.Evaluate(0.7f));
        Assert.Equal(1f, JsonRecord.FromJson<Tuning>("{\"level\":1}")!.torque.Evaluate(1f)); // missing: the default curve
    }

    [Fact]
    public void RoundTripsAndRejectsText()
    {
        var r = new Record { level = 12, speed = 0.1f, rated = true, name = "Ada \"quoted\" ü" };
        r.parts.Add(new Part { id = "y", tint = new Color(0.2f, 0.4f, 0.6f, 0.8f) });
        var back = JsonRecord.FromJson<Record>(JsonRecord.ToJson(r))!;
        // Record defines no equality, so the two texts are compared instead; fields that are not
        // written take no part in this check.
        Assert.Equal(JsonRecord.ToJson(r), JsonRecord.ToJson(back));
        Assert.Equal(0.1f, back.speed);
        // Empty text counts as no record and gives null, unlike broken text, which throws.
        // TryFromJson reports broken text by returning false.
        Assert.Null(JsonRecord.FromJson<Record>(""));
        Assert.Throws<FormatException>(() => JsonRecord.FromJson<Record>("{\"level\":"));
        Assert.Throws<FormatException>(() => JsonRecord.FromJson<Record>("[1,2]"));
        Assert.False(JsonRecord.TryFromJson<Record>("nope", out _));
    }
}
