// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Text.Json;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Storage;

namespace BrickVolley.Tests.Data;

/// <summary>
/// Checks the JSON text that GameSaveData puts under a settings key and what it makes of text found
/// there. The tests work from both sides: they save through the singleton and compare the raw
/// string in Settings, or seed a raw string and load it. Load raises the parser's error on bad
/// text, while LoadOrDefault returns the default, logs a warning and keeps a copy. Small nested
/// classes supply shapes that the real records lack, such as mixed fields and properties or a
/// reference cycle.
/// </summary>
public class GameSaveDataTests : GameTestBase
{
    private GameSaveData Store => GameSaveData.Instance;
    /// <summary>
    /// The cast holds while Settings is the in-memory store; a test that swaps in another store
    /// cannot use FlushCount through this.
    /// </summary>
    private MemorySettingsStore Memory => (MemorySettingsStore)Settings;

    /// <summary>
    /// Each delegate fixes the type argument of Save for its row. A null record is stored as the
    /// text null, and "é" stays unescaped, which System.Text.Json's default encoder would not do.
    /// </summary>
    public static TheoryData<Action<GameSaveData>, string> Records => new()
    {
        { s => s.Save("k", new DataUserSave()), "{\"coins\":30,\"bestScore\":0,\"ballNum\":1,\"boardList\":[]}" },
        { s => s.Save("k", new DataSettingSave()), "{\"sound\":true,\"music\":true,\"reducedMotion\":false,\"colorBlindBricks\":false}" },
        { s => s.Save("k", new DataStatisticsSave()), "{\"isRated\":false,\"playtimes\":0,\"wintimes\":0,\"apptimes\":0}" },
        { s => s.Save("k", 12), "12" },
        { s => s.Save("k", new List<List<int>> { new() { 1, -2 }, new() }), "[[1,-2],[]]" },
        { s => s.Save("k", new List<string> { "Level/a", "é" }), "[\"Level/a\",\"é\"]" },
        { s => s.Save<DataUserSave>("k", null), "null" },
    };

    [Theory, MemberData(nameof(Records))]
    public void Save_WritesCompactJson_AndFlushes(Action<GameSaveData> save, string expected)
    {
        // Counted after Store is fetched, so that a flush made while obtaining the instance is not
        // charged to the save.
        var store = Store;
        int flushes = Memory.FlushCount;

        save(store);

        Assert.Equal(expected, Settings.GetString("k"));
        Assert.Equal(flushes + 1, Memory.FlushCount);
    }

    /// <summary>
    /// The property stands before the field on purpose: plain declaration order would give Prop0
    /// first, and the test expects baseField first.
    /// </summary>
    public class OrderBase
    {
        public int Prop0 { get; set; } = 1;
        public int baseField = 2;
    }

    public class Ordered : OrderBase
    {
        public int PropA { get; set; } = 3;
        public int fieldA = 4;
        private int hidden = 5;
        public int fieldB = 6;
        public int Hidden => hidden;
    }

    /// <summary>
    /// The values tell the members apart: fields give 2, 4, 6 and properties 1, 3, 5, base class
    /// first within both groups. The 5 comes from the public getter Hidden, not from the private
    /// field behind it.
    /// </summary>
    [Fact]
    public void Members_AreFieldsThenProperties_EachInDeclarationOrder_BaseFirst_NoPrivateFields()
    {
        Store.Save("k", new Ordered());
        Assert.Equal("{\"baseField\":2,\"fieldA\":4,\"fieldB\":6,\"Prop0\":1,\"PropA\":3,\"Hidden\":5}", Settings.GetString("k"));
    }

    [Fact]
    public void Load_MatchesNamesExactly_KeepsConstructorValues_AndIgnoresUnknownMembers()
    {
        // "Coins" comes after "coins", so case-blind matching would end with 7 instead of 5. The
        // absent ballNum keeps the 1 set at construction.
        Settings.SetString("k", "{\"coins\":5,\"Coins\":7,\"extra\":[1,{}],\"bestScore\":9}");

        var r = Store.Load<DataUserSave>("k");

        Assert.Equal((5, 9, 1), (r.coins, r.bestScore, r.ballNum));
        Assert.NotNull(r.boardList);
        Assert.Empty(r.boardList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrEmptyKey_LoadsAsTheDefault(bool emptyText)
    {
        if (emptyText)
        {
            Settings.SetString("CheckPoint", "");
            Settings.SetString("DataUserSave", "");
            Settings.SetString("BoardValues", "");
        }

        Assert.Equal(0, Store.Load<int>("CheckPoint"));
        Assert.Null(Store.Load<DataUserSave>("DataUserSave"));
        Assert.Null(Store.Load<List<List<int>>>("BoardValues"));
        // GetData gives an empty string for a missing key too, so Exist is what tells the two
        // cases apart.
        Assert.Equal("", Store.GetData("DataUserSave"));
        Assert.Equal(emptyText, Store.Exist("DataUserSave"));
    }

    [Theory]
    [InlineData("{")]
    [InlineData("[1]")]
    [InlineData("{\"coins\":NaN")]
    [InlineData("\"a record\"")]
    public void UnparsableText_RaisesTheParsersError(string text)
    {
        Settings.SetString("k", text);
        Assert.Throws<JsonException>(() => Store.Load<DataUserSave>("k"));
    }

    /// <summary>
    /// The last value is beyond int's maximum of 2147483647, and the quoted 12 is not converted:
    /// both raise an error rather than yield a number.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("\"12\"")]
    [InlineData("99999999999")]
    public void ABareIntegerRecord_MustBeAnInteger(string text)
    {
        Settings.SetString("k", text);
        Assert.Throws<JsonException>(() => Store.Load<int>("k"));
    }

    [Fact]
    public void LoadOrDefault_KeepsUnreadableTextAside_AndSaysSoOnce()
    {
        Settings.SetString("DataCalendar", "{\"months\":[");
        // Fetched before the log is cleared, so that lines logged while obtaining the instance do
        // not upset the single line expected below.
        var store = Store;
        LogLines.Clear();

        Assert.Null(store.LoadOrDefault<DataUserSave>("DataCalendar"));

        Assert.Equal("{\"months\":[", OnlyCopyOf("DataCalendar"));
        // Loading copies the bad text but leaves the stored one as it was; replacing it is up to
        // the caller's next save.
        Assert.Equal("{\"months\":[", Settings.GetString("DataCalendar"));
        var line = Assert.Single(LogLines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.StartsWith("GameSaveData: stored \"DataCalendar\" is unreadable (", line.text);
        Assert.EndsWith($"); kept as \"DataCalendar.corrupt-{Clock.Now:yyyyMMdd-HHmmss}\", using defaults", line.text);
    }

    public class Loop
    {
        public Loop? next;
    }

    [Fact]
    public void ARecordThatCannotBeWritten_LeavesTheStoredOneInPlace()
    {
        Settings.SetString("k", "{\"next\":null}");
        var loop = new Loop();
        loop.next = loop;
        var store = Store;
        LogLines.Clear();

        // The cycle cannot be written as JSON. Save logs that instead of throwing, and the earlier
        // text survives.
        store.Save("k", loop);

        Assert.Equal("{\"next\":null}", Settings.GetString("k"));
        Assert.StartsWith("GameSaveData: cannot save \"k\": ", Assert.Single(LogLines).text);
    }
}
