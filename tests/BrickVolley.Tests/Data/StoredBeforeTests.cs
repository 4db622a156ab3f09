// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.Json;
using BrickVolley.Engine.Services;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.Game.Modes.Progress;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Notifications;

namespace BrickVolley.Tests.Data;

/// <summary>
/// Players' saves hold what earlier builds wrote. StoredBefore/ holds the settings and reminders
/// files of a data folder that the build before the records' shapes were compiled in wrote
/// (played in every mode, then given the records play had not reached): each record must read as
/// it was and write back exactly as it stands.
/// </summary>
public class StoredBeforeTests : GameTestBase
{
    /// <summary>
    /// xUnit makes a new instance for every test, so each gets a folder of its own under a fresh
    /// GUID. Tests can write to the files without touching the stored originals or each other.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bv-stored-before-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The base constructor has already set up the usual test state; this one then swaps the store.
    /// The copies must be in place before FileSettingsStore is given the path, or it would find no
    /// settings file to read.
    /// </summary>
    public StoredBeforeTests()
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Data", "StoredBefore")))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        Restart(new FileSettingsStore(Path.Combine(folder, "settings.json")));
    }

    /// <summary>
    /// The folder is deleted last, after the base has cleaned up, because the settings store of the
    /// test has its file in there.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The record under <paramref name="key"/>, after checking that it writes back as stored.</summary>
    private T ReadsAndWritesBack<T>(string key)
    {
        string stored = Settings.GetString(key);
        var value = GameSaveData.Instance.Load<T>(key);
        // Compares the text alone and saves nothing, so the copied settings stay as they were.
        // Spacing, member order and escaping all count, not just the values.
        Assert.Equal(stored, GameSaveData.ToJson(value));
        // Nothing needed repair: a repair would be a warning.
        Assert.DoesNotContain(LogLines, l => l.level != LogLevel.Info);
        return value;
    }

    /// <summary>
    /// Rows are static and exist apart from any test instance, so each check is handed the running
    /// test as its argument; being in the same class, it may use the private helper. The keys are
    /// also the list that the completeness test compares with the settings file.
    /// </summary>
    public static TheoryData<string, Action<StoredBeforeTests>> Records => new()
    {
        { "DataUserSave", t =>
            {
                var r = t.ReadsAndWritesBack<DataUserSave>("DataUserSave");
                // Nine floors, so index 8 on the next line is the last one.
                Assert.Equal((34, 9, 8, 9), (r.coins, r.bestScore, r.ballNum, r.boardList.Count));
                Assert.Equal(new List<int> { 2, 5, 0, 1, 0, 0, 0 }, r.boardList[8]);
            } },
        { "BoardValues", t =>
            {
                var r = t.ReadsAndWritesBack<List<List<int>>>("BoardValues");
                Assert.Equal(9, r.Count);
                Assert.Equal(new List<int> { 1, 1, 0, 1, 1, 1, 1 }, r[0]);
            } },
        { "CheckPoint", t => Assert.Equal(2, t.ReadsAndWritesBack<int>("CheckPoint")) },
        { "AddBallShowTimes", t => Assert.Equal(3, t.ReadsAndWritesBack<int>("AddBallShowTimes")) },
        { "DataCalendar", t =>
            {
                var r = t.ReadsAndWritesBack<DataCalendar>("DataCalendar");
                Assert.Equal(Enumerable.Repeat(2027, 12), r.years);
                Assert.Equal(Enumerable.Range(1, 12), r.months);
                // One inner list per month with one entry per day, so the lengths must be 31, 28,
                // 31 and so on for 2027. An entry's index is one less than its day.
                Assert.Equal(Enumerable.Range(1, 12).Select(m => DateTime.DaysInMonth(2027, m)), r.dateReward.Select(d => d.Count));
                // The three ones checked on the next line make up this whole sum; the last of them
                // is the final entry of the twelfth month.
                Assert.Equal(3, r.dateReward.Sum(d => d.Sum()));
                Assert.Equal((1, 1, 1), (r.dateReward[0][4], r.dateReward[0][5], r.dateReward[11][30]));
            } },
        { "DataGameLevelsName", t =>
            {
                var r = t.ReadsAndWritesBack<List<DataGameLevel>>("DataGameLevelsName");
                Assert.Equal((0, 0, 2, 3, 870), (r[0].level_mode, r[0].level_id, r[0].level_state, r[0].level_star, r[0].level_score));
                Assert.Equal((1, 2, 1460), (r[1].level_id, r[1].level_state, r[1].level_score));
                Assert.Equal((2, 1, 0), (r[2].level_id, r[2].level_state, r[2].level_star));
            } },
        { "DataSettingSave", t =>
            {
                // Written before the motion and palette switches: they read off, and the record
                // writes back as it stood with them after it.
                string stored = t.Settings.GetString("DataSettingSave");
                // Loaded directly, since ReadsAndWritesBack would demand identical text and this
                // record gains two members.
                var r = GameSaveData.Instance.Load<DataSettingSave>("DataSettingSave");
                Assert.Equal((true, true, false, false), (r.sound, r.music, r.reducedMotion, r.colorBlindBricks));
                Assert.DoesNotContain(t.LogLines, l => l.level != LogLevel.Info);
                // Cuts off the closing brace and appends the new members. This works because they
                // are written last; a new setting placed before them would break the comparison.
                Assert.Equal(stored[..^1] + ",\"reducedMotion\":false,\"colorBlindBricks\":false}", GameSaveData.ToJson(r));
            } },
        { "DataStatistics", t =>
            {
                var r = t.ReadsAndWritesBack<DataStatisticsSave>("DataStatistics");
                Assert.Equal((false, 9, 0, 7), (r.isRated, r.playtimes, r.wintimes, r.apptimes));
            } },
        { "DataThemeName", t =>
            {
                var r = t.ReadsAndWritesBack<List<int>>("DataThemeName");
                Assert.Equal(30, r.Count);
                // One skin in use and 29 locked add up to the 30 entries.
                Assert.Equal((2, 29), (r[0], r.Count(v => v == 0)));
            } },
        { "OneShotname", t =>
            {
                var r = t.ReadsAndWritesBack<OneShot>("OneShotname");
                Assert.Equal((3, 0, 299), (r.mIndexlevel, r.mProcess, r.mGainScore));
            } },
        { "RateCtrlSaveDate", t =>
            {
                var r = t.ReadsAndWritesBack<RateCtrlSaveDate>("RateCtrlSaveDate");
                Assert.Equal((2, false), (r.askedRateTime, r.isRated));
            } },
        { "GDPRConfirm", t =>
            {
                var r = t.ReadsAndWritesBack<GDPRConfirm>("GDPRConfirm");
                Assert.Equal((false, true), (r.firstShow, r.agree));
            } },
        { "InsertedCsvName", t =>
            Assert.Equal(new List<string> { "Level/DailyChallenge", "Level/ÜberLevel \"quoted\"" }, t.ReadsAndWritesBack<List<string>>("InsertedCsvName")) },
        { "Kiv_CustomDimension", t =>
            {
                string stored = t.Settings.GetString("Kiv_CustomDimension");
                // This record belongs to KivPlayerPrefs, so it is read and written with FieldJson
                // instead of the GameSaveData helper.
                var r = KivPlayerPrefs.LoadFromJson<GaCustomDimension>("Kiv_CustomDimension");
                Assert.Equal(new List<string> { "endless", "level" }, r.customDimension01);
                // The second list loads as null, and the text must still come out the same when
                // written back.
                Assert.Null(r.customDimension02);
                Assert.Equal(new List<string> { "ads_on" }, r.customDimension03);
                Assert.Equal(stored, FieldJson.ToJson(r));
            } },
    };

    [Theory, MemberData(nameof(Records))]
    public void ARecordStoredBefore_ReadsAsItWas_AndWritesBackTheSame(string key, Action<StoredBeforeTests> check)
    {
        // Checked first because a missing key loads quietly as a default, which would make the
        // later failure misleading. The key serves as the failure message.
        Assert.True(Settings.HasKey(key), key);
        check(this);
    }

    /// <summary>
    /// Works in both directions: a key in the settings file without a row fails, and so does a row
    /// without a key. Both sides are sorted ordinally, so the order in the file or in the table
    /// does not matter.
    /// </summary>
    [Fact]
    public void EveryStoredRecordOfTheFile_IsOneOfThoseChecked()
    {
        var checkedKeys = Records.Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        Assert.Equal(checkedKeys, Settings.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Reports failure at once through the callback, so that the service can run without putting
    /// anything on the screen.
    /// </summary>
    private sealed class NoDesktop : IDesktopNotifier
    {
        public void Notify(string appName, string title, string text, Action<bool> done) => done(false);
    }

    [Fact]
    public void TheRemindersStoredBefore_ReadAsTheyWere_AndWriteBackTheSame()
    {
        string path = Path.Combine(folder, DesktopNotificationService.FileName);
        // Read before the service exists, so the later comparison is with the file as it was
        // stored.
        var stored = File.ReadAllBytes(path);
        var service = new DesktopNotificationService(new LocalFileStore(folder), Clock, new NoDesktop());

        service.Initialize();

        Assert.True(service.IsEnabled());
        Assert.Equal(new[] { 86400, 259200, 432000, 1296000, 1728000, 2160000 }, service.Scheduled.Select(n => n.id));
        var first = service.Scheduled[0];
        Assert.Equal(("Brick Volley", "I miss you so much. Please come back.", 0, 1), (first.title, first.text, first.intervalSeconds, first.badge));
        // The constructor used takes whole seconds, so the fraction is added as ticks of 100
        // nanoseconds: 6073045 ticks are 0.6073045 seconds. Losing that precision on reading would
        // fail here.
        Assert.Equal(new DateTime(2027, 1, 4, 6, 33, 16, DateTimeKind.Utc).AddTicks(6073045), first.dueUtc);
        // Checked separately because DateTime equality compares ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Utc, first.dueUtc.Kind);
        Assert.Null(first.userData);

        // The service is already enabled, so this call leaves the loaded state as it is, and the
        // file must still match byte for byte afterwards.
        service.SetEnabled(true);

        Assert.Equal(stored, File.ReadAllBytes(path));
    }
}
