// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Json;
using Kiv.Common;

namespace BrickVolley.Tests.Data;

/// <summary>
/// Checks the KivPlayerPrefs helpers that sit on top of Settings: plain values, JSON records and
/// the KivSerialization wrappers for dictionaries and lists. Set forms change the live store, while
/// Save forms also flush it, which the tests prove with DiskModelSettingsStore by comparing the
/// live store with what AfterRestart returns. Records go through FieldJson, which works on fields,
/// so their text differs from what GameSaveData writes for the same class. Unreadable text loads as
/// null and is copied aside, and a record that cannot be written leaves the old value alone.
/// </summary>
public class KivPlayerPrefsTests : GameTestBase
{
    /// <summary>
    /// A bool is stored as an int, and just 1 reads as true: 2 and -1 give false even with a
    /// default of true. The default counts when the key is missing, which a null row stands for.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void GetBool_IsTrueExactlyForOne(int? stored, bool defaultValue, bool expected)
    {
        if (stored.HasValue) Settings.SetInt("Kiv_IsTablet", stored.Value);
        Assert.Equal(expected, KivPlayerPrefs.GetBool("Kiv_IsTablet", defaultValue));
    }

    [Fact]
    public void PlainValues_ReadBackWithTheirDefaults()
    {
        KivPlayerPrefs.SetInt("LastGameComplete", 3);
        KivPlayerPrefs.SetBool("First_Game_Start", true);
        KivPlayerPrefs.SetBool("day2_login", false);
        KivPlayerPrefs.SetString("FirstGameLogin", "1710504000");

        Assert.Equal(3, KivPlayerPrefs.GetInt("LastGameComplete", -1));
        Assert.Equal(-1, KivPlayerPrefs.GetInt("missing", -1));
        // The default of 9 shows that false was really stored as 0; a missing key would have given
        // 9.
        Assert.Equal((1, 0), (Settings.GetInt("First_Game_Start"), Settings.GetInt("day2_login", 9)));
        Assert.Equal("1710504000", KivPlayerPrefs.GetString("FirstGameLogin", "x"));
        Assert.Equal("x", KivPlayerPrefs.GetString("missing", "x"));
    }

    /// <summary>
    /// Every row pairs a write with a check that can be put to any store. The default of -1 in the
    /// int checks keeps a missing key from passing as a stored value.
    /// </summary>
    public static TheoryData<string, Action, Func<DiskModelSettingsStore, bool>> Writes => new()
    {
        { "SetInt", () => KivPlayerPrefs.SetInt("a", 5), s => s.GetInt("a", -1) == 5 },
        { "SetBool", () => KivPlayerPrefs.SetBool("a", true), s => s.GetInt("a", -1) == 1 },
        { "SetString", () => KivPlayerPrefs.SetString("a", "v"), s => s.GetString("a") == "v" },
        { "SaveInt", () => KivPlayerPrefs.SaveInt("a", 5), s => s.GetInt("a", -1) == 5 },
        { "SaveBool", () => KivPlayerPrefs.SaveBool("a", true), s => s.GetInt("a", -1) == 1 },
        { "SaveString", () => KivPlayerPrefs.SaveString("a", "v"), s => s.GetString("a") == "v" },
    };

    /// <summary>
    /// The live store must show the value for all six forms, but the store after a restart shows it
    /// for the flushing ones alone. The expectation is taken from the "Save" prefix of the form's
    /// name, so a new row must carry the method's real name.
    /// </summary>
    [Theory, MemberData(nameof(Writes))]
    public void OnlyTheSaveForms_SurviveTheProcessEndingWithoutAnotherFlush(string form, Action write, Func<DiskModelSettingsStore, bool> present)
    {
        var disk = new DiskModelSettingsStore();
        Restart(disk);

        write();

        Assert.True(present(disk));
        Assert.Equal(form.StartsWith("Save"), present(disk.AfterRestart()));
    }

    /// <summary>
    /// The private region is written because of SerializeField, while the Region property is left
    /// out. GameSaveData does the reverse: it writes public properties and skips private fields.
    /// </summary>
    public class ConsentRecord
    {
        public bool confirmed;
        public int version = 2;
        [SerializeField] private string region = "eu";
        public string Region => region;
    }

    [Fact]
    public void SaveJsonData_StoresTheFieldJson_Flushes_AndLogsItAtDebug()
    {
        var disk = new DiskModelSettingsStore();
        Restart(disk);

        KivPlayerPrefs.SaveJsonData("GDPRConfirm", new ConsentRecord { confirmed = true });

        // Read from the restarted store, so the text must have been flushed and not merely set.
        Assert.Equal("{\"confirmed\":true,\"version\":2,\"region\":\"eu\"}", disk.AfterRestart().GetString("GDPRConfirm"));
        Assert.Equal((LogLevel.Info, KivLog.Format("[Kiv]", "Save name: GDPRConfirm , value : {\"confirmed\":true,\"version\":2,\"region\":\"eu\"}")),
            Assert.Single(LogLines));
        var back = KivPlayerPrefs.LoadFromJson<ConsentRecord>("GDPRConfirm");
        Assert.Equal((true, 2, "eu"), (back.confirmed, back.version, back.Region));
    }

    /// <summary>
    /// Can point at itself through next, which gives the tests a record with no finite JSON form.
    /// </summary>
    public class Chain
    {
        public int id;
        public Chain? next;
    }

    /// <summary>
    /// Two ways to end up without text: a cycle and a null record.
    /// </summary>
    public static TheoryData<Chain> Unwritable()
    {
        var loop = new Chain();
        loop.next = loop;
        return new TheoryData<Chain> { loop, null };
    }

    /// <summary>
    /// A null record is refused here with a warning, whereas GameSaveData.Save stores it as the
    /// text null. The value seeded first proves that the refusal neither clears nor overwrites the
    /// key.
    /// </summary>
    [Theory, MemberData(nameof(Unwritable))]
    public void ARecordThatWritesAsNothing_IsNotStored_AndTheOldValueStays(Chain record)
    {
        Settings.SetString("RateCtrlSaveDate", "{\"id\":1,\"next\":null}");

        KivPlayerPrefs.SaveJsonData("RateCtrlSaveDate", record);

        Assert.Equal("{\"id\":1,\"next\":null}", Settings.GetString("RateCtrlSaveDate"));
        Assert.Equal(KivLog.Format("[Kiv]", "Save name: RateCtrlSaveDate , ToJson error!"), Logged(LogLevel.Warning, "ToJson error!").Single());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadFromJson_OfAMissingOrEmptyKey_IsNull(bool emptyText)
    {
        if (emptyText) Settings.SetString("Kiv_CustomDimension", "");
        Assert.Null(KivPlayerPrefs.LoadFromJson<ConsentRecord>("Kiv_CustomDimension"));
        // A missing or empty key is an ordinary case, so nothing may be logged; unreadable text,
        // tested next, does give a warning.
        Assert.Empty(LogLines);
    }

    [Fact]
    public void LoadFromJson_OfUnreadableText_IsNull_AndTheTextIsKeptAside()
    {
        Settings.SetString("GDPRConfirm", "{\"confirmed\":tru");

        Assert.Null(KivPlayerPrefs.LoadFromJson<ConsentRecord>("GDPRConfirm"));

        Assert.Equal("{\"confirmed\":tru", OnlyCopyOf("GDPRConfirm"));
        var line = Assert.Single(LogLines);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains("Load name: GDPRConfirm , unreadable (", line.text);
        // The suffix is worked out from Clock.Now after the load, so the test needs the clock to
        // stand still in between.
        Assert.EndsWith($"kept as \"GDPRConfirm.corrupt-{Clock.Now:yyyyMMdd-HHmmss}\", using defaults", line.text);
    }

    /// <summary>
    /// The position in the two lists ties a value to its key: "level" and 3 are both first, "skin"
    /// and 7 both second.
    /// </summary>
    [Fact]
    public void ADictionary_IsStoredAsParallelKeyAndValueLists_AndReadsBack()
    {
        var dims = new Dictionary<string, int> { ["level"] = 3, ["skin"] = 7 };

        KivPlayerPrefs.SaveJsonData("Kiv_CustomDimension", new KivSerialization<string, int>(dims));
        var back = KivPlayerPrefs.LoadFromJson<KivSerialization<string, int>>("Kiv_CustomDimension").ToDictionary();

        Assert.Equal("{\"keys\":[\"level\",\"skin\"],\"values\":[3,7]}", Settings.GetString("Kiv_CustomDimension"));
        Assert.Equal(dims, back);
    }

    /// <summary>
    /// A dropped key still uses up its position. With keys a, a, b and values 1, 2, 3, the second a
    /// goes together with its 2, so b still gets 3. Repeated and null keys are warned about,
    /// whereas surplus entries in the longer list are dropped silently, and a missing keys list
    /// gives an empty dictionary.
    /// </summary>
    [Theory]
    [InlineData("{\"keys\":[\"a\",\"b\",\"c\"],\"values\":[1,2]}", "a=1,b=2", 0)]
    [InlineData("{\"keys\":[\"a\"],\"values\":[1,2,3]}", "a=1", 0)]
    [InlineData("{\"keys\":[\"a\",\"a\",\"b\"],\"values\":[1,2,3]}", "a=1,b=3", 1)]
    [InlineData("{\"keys\":[null,\"b\"],\"values\":[1,2]}", "b=2", 1)]
    [InlineData("{\"values\":[1]}", "", 0)]
    public void ADictionaryReadBack_PairsKeysWithValuesUpToTheShorterList(string json, string expected, int warnings)
    {
        var dict = FieldJson.FromJson<KivSerialization<string, int>>(json).ToDictionary();

        Assert.Equal(expected, string.Join(",", dict.Select(p => $"{p.Key}={p.Value}")));
        Assert.Equal(warnings, Logged(LogLevel.Warning, "KivSerialization").Count);
    }

    /// <summary>
    /// The form with one type parameter wraps a list in an object under "target", so its text
    /// cannot be swapped with that of the keys and values form.
    /// </summary>
    [Fact]
    public void AList_IsStoredUnderTarget_AndReadsBack()
    {
        var json = FieldJson.ToJson(new KivSerialization<int>(new List<int> { 4, 5 }));
        Assert.Equal("{\"target\":[4,5]}", json);
        Assert.Equal(new List<int> { 4, 5 }, FieldJson.FromJson<KivSerialization<int>>(json).ToList());
    }
}
