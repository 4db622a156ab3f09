// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Engine.Json;

namespace BrickVolley.Tests.Data;

/// <summary>
/// Pins down the JSON format of stored records: which fields are written, how a damaged text is
/// read, and what is logged. Many tests count the log lines exactly, so an extra message from the
/// serializer breaks them even when the values are right. A type used directly as the type argument
/// needs no announcement; a record type held inside another does, which the constructor does for
/// Inner.
/// </summary>
public class FieldJsonTests : GameTestBase
{
    // Records stored inside others are told of, as a program that is trimmed needs them to be.
    public FieldJsonTests() => FieldJson.Keep<Inner>();

    /// <summary>
    /// The gap in the values shows that the number is stored and not the position: Angry is written
    /// as 3, though it comes second.
    /// </summary>
    public enum Mood { Calm = 0, Angry = 3 }

    public class Inner
    {
        public int x = 1;
        public string s = "a";
    }

    public class BaseRecord
    {
        public int baseField = 1;
    }

    /// <summary>
    /// Has a field for each case the serializer must tell apart. A change to a field, its default
    /// or its place in the order must be repeated in DefaultText.
    /// </summary>
    public class Record : BaseRecord
    {
        public int i = 5;
        /// <summary>
        /// 1099511627776, too large for an int, so a detour through 32 bits would show.
        /// </summary>
        public long l = 1L << 40;
        /// <summary>
        /// Expected as 0.1 in the text; widening it to a double first would write a longer number.
        /// </summary>
        public float f = 0.1f;
        public double d = 2.5;
        public bool b = true;
        /// <summary>
        /// The quote must be escaped, while the accented letter is written as it is.
        /// </summary>
        public string s = "q\"é";
        public Mood mood = Mood.Angry;
        /// <summary>
        /// Private but stored, because of the attribute; notStored below is the same without it and
        /// stays out.
        /// </summary>
        [SerializeField] private int hidden = 7;
        private int notStored = 8;
        public int Property { get; set; } = 9;
        public static int staticField = 10;
        public const int CONST = 11;
        public readonly int ro = 12;
        [NonSerialized] public int skipped = 13;
        public List<int> list = new() { 1, 2 };
        public int[] array = { 3 };
        public List<List<int>> nested = new() { new() { 1 }, new() };
        public Inner inner = new();
        public List<Inner> inners = new() { new Inner { x = 2 } };
        /// <summary>
        /// Public, yet missing from the expected text: dictionaries are left out without a message,
        /// and so is the date below.
        /// </summary>
        public Dictionary<string, int> dict = new() { ["a"] = 1 };
        public Inner? nothing;
        public DateTime when = new(2024, 1, 1);

        /// <summary>
        /// These only let the tests reach the private fields; properties are not stored themselves.
        /// </summary>
        public int Hidden { get => hidden; set => hidden = value; }
        public int NotStored { get => notStored; set => notStored = value; }
    }

    /// <summary>
    /// The base class's field comes first, then Record's own in the order they are declared. Left
    /// out are the property, the static, constant, read-only and [NonSerialized] fields, the
    /// unmarked private one, the dictionary and the date. A null record is written as null, not
    /// dropped.
    /// </summary>
    private const string DefaultText =
        "{\"baseField\":1,\"i\":5,\"l\":1099511627776,\"f\":0.1,\"d\":2.5,\"b\":true,\"s\":\"q\\\"é\",\"mood\":3,\"hidden\":7," +
        "\"list\":[1,2],\"array\":[3],\"nested\":[[1],[]],\"inner\":{\"x\":1,\"s\":\"a\"},\"inners\":[{\"x\":2,\"s\":\"a\"}],\"nothing\":null}";

    [Fact]
    public void ToJson_WritesStorableFieldsOnly_BaseFirst_InDeclarationOrder_Compactly()
    {
        Assert.Equal(DefaultText, FieldJson.ToJson(new Record()));
    }

    [Fact]
    public void ARecord_ReadsBackWhatWasWritten()
    {
        // Every stored field gets a value other than its default, so one that was not read back
        // would show its constructor value. The null inner matters most: it must replace the
        // object that the constructor makes.
        var r = new Record
        {
            baseField = -1, i = int.MinValue, l = long.MaxValue, f = 1e-7f, d = Math.PI, b = false, s = "line\nbreak",
            mood = Mood.Calm, Hidden = 70, list = new() { }, array = new[] { 4, 5 }, nested = new() { new() { 9, 8 } },
            inner = null, inners = new() { new Inner { x = 3, s = null } }, nothing = new Inner { x = 4 },
        };

        var back = FieldJson.FromJson<Record>(FieldJson.ToJson(r));

        // Record has no equality of its own, so the two texts are compared. A value lost in
        // writing would be missing from both, which is why the next check looks at the fields
        // directly.
        Assert.Equal(FieldJson.ToJson(r), FieldJson.ToJson(back));
        Assert.Equal((int.MinValue, long.MaxValue, 1e-7f, Math.PI, 70), (back.i, back.l, back.f, back.d, back.Hidden));
        Assert.Null(back.inner);
        Assert.Null(back.inners[0].s);
        Assert.Empty(LogLines);
    }

    [Fact]
    public void Reading_KeepsConstructorValuesForMissingMembers_IgnoresUnknownOnes_AndMatchesCase()
    {
        // "I" must not overwrite "i", so 42 stays and not 99. The unknown member is skipped with
        // all that is nested in it, and the names of unstored members count as unknown too.
        var r = FieldJson.FromJson<Record>("{\"i\":42,\"I\":99,\"unknown\":{\"deep\":[1]},\"notStored\":0,\"Property\":0}");

        Assert.Equal(42, r.i);
        Assert.Equal(2.5, r.d);
        Assert.Equal(new List<int> { 1, 2 }, r.list);
        Assert.Equal(8, r.NotStored);
        Assert.Equal(9, r.Property);
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// The good member "d" follows the bad one in each row. Reading it as 1 instead of the default
    /// 2.5 shows that loading went on past the fault. 99999999999 is a whole number but exceeds the
    /// int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{\"i\":\"text\",\"d\":1}", "\"Record.i\" holds a string, not Int32")]
    [InlineData("{\"i\":1.5,\"d\":1}", "\"Record.i\" holds the number 1.5, not Int32")]
    [InlineData("{\"i\":99999999999,\"d\":1}", "\"Record.i\" holds the number 99999999999, not Int32")]
    [InlineData("{\"i\":null,\"d\":1}", "\"Record.i\" holds null, not Int32")]
    [InlineData("{\"list\":[1,\"x\"],\"d\":1}", "\"Record.list[1]\" holds a string, not Int32")]
    [InlineData("{\"inner\":{\"x\":true},\"d\":1}", "\"Record.inner.x\" holds a boolean, not Int32")]
    public void AMemberOfTheWrongShape_IsSkippedWithAWarning_AndTheRestLoads(string json, string warning)
    {
        var r = FieldJson.FromJson<Record>(json);

        Assert.NotNull(r);
        Assert.Equal(1.0, r.d);
        Assert.Equal(5, r.i);
        // One bad element drops the whole list: [1,"x"] leaves the default 1, 2 and not a list
        // holding just 1.
        Assert.Equal(new List<int> { 1, 2 }, r.list);
        Assert.Equal(1, r.inner.x);
        var line = Assert.Single(LogLines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains(warning, line.text);
    }

    /// <summary>
    /// Nothing is salvaged here: even "{"i":1}{", which opens with a complete record, is refused
    /// because of what follows it.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("12")]
    [InlineData("{\"i\":1}{")]
    [InlineData("")]
    [InlineData(null)]
    public void TextThatIsNotARecord_GivesNullWithOneWarning(string? json)
    {
        Assert.Null(FieldJson.FromJson<Record>(json));
        var line = Assert.Single(LogLines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.StartsWith("FieldJson: cannot read Record: ", line.text);
    }

    [Fact]
    public void TryFromJson_ReportsTheFailureToTheCaller_NotTheLog()
    {
        // Same broken text as above, but the reason comes back through the out parameter and the
        // log stays empty, so the caller must report it if it matters.
        Assert.False(FieldJson.TryFromJson("{", out Record r, out string error));
        Assert.Null(r);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Empty(LogLines);
    }

    [Fact]
    public void ToJsonOfNull_IsEmpty()
    {
        // An empty string and not the word "null". It is not an error, so nothing is logged, and
        // reading it back gives null with a warning.
        Assert.Equal("", FieldJson.ToJson<Record>(null));
        Assert.Empty(LogLines);
    }

    public class Reals
    {
        public float f;
        public double d;
    }

    /// <summary>
    /// JSON has no number form for these values, so they are stored as strings, and a real field
    /// must accept those names when read.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, double.NegativeInfinity, "{\"f\":\"NaN\",\"d\":\"-Infinity\"}")]
    [InlineData(float.PositiveInfinity, double.NaN, "{\"f\":\"Infinity\",\"d\":\"NaN\"}")]
    public void NonFiniteNumbers_AreWrittenAsNames_AndReadBack(float f, double d, string json)
    {
        Assert.Equal(json, FieldJson.ToJson(new Reals { f = f, d = d }));
        var back = FieldJson.FromJson<Reals>(json);
        // Tuples compare through Equals, which treats NaN as equal to NaN; the == operator would
        // not.
        Assert.Equal((f, d), (back.f, back.d));
    }

    public class Node
    {
        public int id;
        public Node? next;
    }

    [Fact]
    public void AReferenceCycle_WritesNothing_AndSaysSo()
    {
        var node = new Node();
        // The shortest possible cycle: the node is its own successor.
        node.next = node;

        // The text is dropped as a whole, so a caller never gets half a record, and one error
        // names the type.
        Assert.Equal("", FieldJson.ToJson(node));
        var line = Assert.Single(LogLines);
        Assert.Equal(LogLevel.Error, line.level);
        Assert.Contains("Node", line.text);
    }

    /// <summary>
    /// Must never be passed to FieldJson.Keep, or the test below loses its subject.
    /// </summary>
    public class Untold
    {
        public int x = 1;
    }

    public class HoldsUntold
    {
        public int a = 1;
        public Untold one = new();
        public List<Untold> many = new();
    }

    [Fact]
    public void ARecordNotToldOf_InsideAnother_IsNotWritten_AndReadsAsItsDefault()
    {
        // The field "a" alone could be written, but one unknown record type voids the whole text.
        Assert.Equal("", FieldJson.ToJson(new HoldsUntold()));
        Assert.Contains("Untold is not a record the serializer was told of", Assert.Single(Logged(LogLevel.Error, "HoldsUntold")));
        // Removes the error from writing, so that the checks below see only what reading logs.
        LogLines.Clear();

        var r = FieldJson.FromJson<HoldsUntold>("{\"a\":4,\"one\":{\"x\":9},\"many\":[{\"x\":9}]}");

        // Reading is milder than writing: "a" is loaded, "one" keeps its default x of 1 instead of
        // 9, and "many" stays empty. That makes two warnings, one for each member that was
        // skipped.
        Assert.Equal((4, 1, 0), (r.a, r.one.x, r.many.Count));
        Assert.Equal(2, Logged(LogLevel.Warning, "Untold is not a record the serializer was told of").Count);
    }

    /// <summary>
    /// Its only constructor needs an argument, so the serializer cannot create it in the usual way.
    /// </summary>
    public class NoDefaultConstructor
    {
        public int a = 3;
        public int b = 4;
        public NoDefaultConstructor(int a) { this.a = a; }
    }

    [Fact]
    public void ARecordWithoutAParameterlessConstructor_StillLoads()
    {
        var r = FieldJson.FromJson<NoDefaultConstructor>("{\"a\":5}");
        // 5 comes from the text, since the field's own initial value is 3. Only "a" is checked, so
        // nothing is promised here about "b", which the text leaves out.
        Assert.Equal(5, r.a);
    }
}
