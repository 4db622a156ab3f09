// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using BrickVolley.Data;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Autoplay;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI.Prefabs;
using Xunit.Abstractions;

namespace BrickVolley.Tests.Game;

/// <summary>
/// The built-in player plays 300 volleys on a fixed seed, over as many games as that takes,
/// while every frame is watched for balls that leave the field or stop, and every volley for
/// coming home within a generous time. Afterwards every stored record must load cleanly.
/// </summary>
public class SoakTests : EndlessHarness
{
    /// <summary>
    /// Also sets the limit for the whole run: 300 volleys of at most 240 seconds give 72000
    /// simulated seconds.
    /// </summary>
    private const int VolleyTarget = 300;

    /// <summary>No volley of the built-in player (which uses the speed-up) needs anywhere near this.</summary>
    private const double VolleyBoundSeconds = 240;

    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A store in memory that remembers every key ever written.</summary>
    private sealed class KeyRecordingStore : ISettingsStore
    {
        private readonly MemorySettingsStore inner = new();
        /// <summary>
        /// Deleted keys leave the set again, so it holds the keys that were written and not deleted
        /// since. Through the interface the game sees the keys of the inner store instead.
        /// </summary>
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Keys.Add(key); inner.SetInt(key, value); }
        public void SetString(string key, string value) { Keys.Add(key); inner.SetString(key, value); }
        public void DeleteKey(string key) { Keys.Remove(key); inner.DeleteKey(key); }
        public void DeleteAll() { Keys.Clear(); inner.DeleteAll(); }
        public void Flush() => inner.Flush();
        IReadOnlyCollection<string> ISettingsStore.Keys => inner.Keys;
    }

    [Fact]
    public void TheBuiltInPlayerPlays300VolleysWithoutAFault() => Soak(12345, VolleyTarget);

    /// <summary>
    /// Runs the game frame by frame until it asks to quit or a fault is found, then checks the
    /// totals and the stored records. Faults are collected rather than asserted inside the loop, so
    /// the summary is printed even for a failed run.
    /// </summary>
    private void Soak(int seed, int target)
    {
        var store = new KeyRecordingStore();
        Restart(store);
        // Restart creates a new context with its own random source, so the seed has to be set
        // after it, and before the game starts drawing numbers.
        Context.Random = new Engine.Services.SystemRandom(seed);
        var wall = Stopwatch.StartNew();
        StartEndless(new GameOptions { Autoplay = true, Volleys = target });
        var auto = App.AutoPlayer;

        float r = BoardPrefabs.BallRadius;
        // The field is widened by one ball radius on each side, and by 2 more units at the bottom,
        // before a ball counts as having left it.
        var min = new Vector2(ScreenPrefabs.FieldLeft - r, ScreenPrefabs.FieldBottom - r - 2);
        var max = new Vector2(ScreenPrefabs.FieldRight + r, ScreenPrefabs.FieldTop + r);

        var faults = new List<string>();
        // Holds the time at which a flying ball was first seen still. The entry goes as soon as
        // the ball moves again, so short stops do not add up.
        var stillSince = new Dictionary<NewBall, double>();
        var volleySeconds = new List<double>();
        var gameFloors = new List<int>();
        // A negative value means that no volley is out.
        double volleyStart = -1;
        int lastGames = 0, lastScore = 0;
        double limit = target * VolleyBoundSeconds;

        while (!Context.QuitRequested && faults.Count == 0)
        {
            Host.RunFrame();
            double now = Context.Time.Time;
            // Simulated time is compared, not wall time, so a slow machine cannot trip the limit.
            // It ends a run in which the player stops shooting and no single volley is overdue.
            if (now > limit) { faults.Add($"only {auto.Volleys} volleys in {now:F0} simulated seconds"); break; }

            // When the number of games rises, the current score may already belong to the new
            // game. The score kept from the frame before is therefore recorded first and only then
            // refreshed.
            if (auto.Games != lastGames) { gameFloors.Add(lastScore); lastGames = auto.Games; }
            lastScore = Game.mCurrentScore;

            bool flying = Shooter.VolleyInProgress;
            if (flying && volleyStart < 0) volleyStart = now;
            if (!flying && volleyStart >= 0) { volleySeconds.Add(now - volleyStart); volleyStart = -1; }
            // The start time was set above if the volley is new, so the difference is valid here.
            // The volley under way is not yet in the player's count, hence the plus one.
            if (flying && now - volleyStart > VolleyBoundSeconds)
                faults.Add($"volley {auto.Volleys + 1} at floor {Game.mCurrentScore} still out after {VolleyBoundSeconds} s: " +
                           string.Join("; ", Shooter.mShootedBalls.Take(5).Select(b => $"{b.Transform.Position} v={b.mRigibody.Velocity}")));

            foreach (var ball in Shooter.mShootedBalls)
            {
                var p = InField(ball.Transform.Position);
                if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y)
                    faults.Add($"a ball left the field at {p} (v={ball.mRigibody.Velocity}, floor {Game.mCurrentScore})");
                // A ball may rest when it is recycled, falling down or paused. Any other ball
                // needs a speed above 0.5.
                bool moving = ball.isRecycled || ball.isFallingDown || Shooter.mPause || ball.mRigibody.Velocity.Length() > 0.5f;
                if (moving) { stillSince.Remove(ball); continue; }
                // The first still frame only notes the time. A ball that stops at 12.0 s becomes a
                // fault in the first frame after 13.0 s, unless it has moved in between.
                if (!stillSince.TryGetValue(ball, out var since)) stillSince[ball] = now;
                else if (now - since > 1) faults.Add($"a flying ball stands still at {p} (floor {Game.mCurrentScore})");
            }
        }
        wall.Stop();

        // The game still running at the end is not in the count of finished games, so one is
        // added. DefaultIfEmpty keeps Max and Average from throwing when no volley came home.
        output.WriteLine($"volleys {auto.Volleys}, games {auto.Games + 1} (ended at floors {string.Join(", ", gameFloors)}), " +
                         $"highest floor {auto.HighestFloor}, simulated {Context.Time.Time:F0} s, wall {wall.Elapsed.TotalSeconds:F1} s, " +
                         $"longest volley {volleySeconds.DefaultIfEmpty().Max():F1} s, mean {volleySeconds.DefaultIfEmpty().Average():F1} s");
        // The faults are asserted first because they name the cause; the volley count below would
        // fail too, but say less.
        Assert.Empty(faults);
        Assert.Empty(Context.UnhandledExceptions);
        Assert.Equal(target, auto.Volleys);
        Assert.True(auto.HighestFloor >= 40, $"the built-in player reached only floor {auto.HighestFloor}");

        AssertEveryRecordLoads(store);
    }

    /// <summary>Every key written during the run parses as its record, and a new session reads them without a complaint.</summary>
    private void AssertEveryRecordLoads(KeyRecordingStore store)
    {
        // The loop below checks just the keys it finds, so without these two lines a run that
        // saved nothing would pass.
        Assert.Contains(DataUser.DataUserSaveName, store.Keys);
        Assert.Contains(DataUser.BoardValuesName, store.Keys);
        var save = GameSaveData.Instance;
        foreach (var key in store.Keys)
        {
            Assert.False(key.Contains(GameSaveData.CORRUPT_SUFFIX, StringComparison.Ordinal), $"a record was kept aside: {key}");
            switch (key)
            {
                case DataUser.DataUserSaveName:
                    var user = save.Load<DataUserSave>(key);
                    Assert.NotNull(user.boardList);
                    // Each stored floor is a full row of seven cells, empty ones included.
                    Assert.All(user.boardList, f => Assert.Equal(7, f.Count));
                    Assert.True(user.ballNum >= 1);
                    // The two records belong together: the values need one row for each floor of
                    // the board.
                    var values = save.Load<List<List<int>>>(DataUser.BoardValuesName);
                    Assert.Equal(user.boardList.Count, values.Count);
                    break;
                case DataUser.BoardValuesName: save.Load<List<List<int>>>(key); break;
                case DataUser.CheckPointName: Assert.True(save.Load<int>(key) >= 1); break;
                case DataTheme.DataThemeName: Assert.Equal(30, save.Load<List<int>>(key).Count); break;
                case DataSetting.SaveName: Assert.NotNull(save.Load<DataSettingSave>(key)); break;
                case DataStatistics.keyData: Assert.True(save.Load<DataStatisticsSave>(key).playtimes >= 1); break;
                default:
                    // The null default tells a key without text from one with an empty string.
                    // Parse throws on malformed JSON, which fails the test.
                    var text = store.GetString(key, null);
                    if (text != null) JsonDocument.Parse(text).Dispose();
                    break;
            }
        }

        // The floor count has to be read before the restart, since starting the game again may
        // write to the store.
        int floors = save.Load<DataUserSave>(DataUser.DataUserSaveName).boardList.Count;
        // Remembers where the log stands, so that only lines of the new session count as
        // complaints.
        int lines = LogLines.Count;
        Restart(store);
        StartEndless();
        var complaints = LogLines.Skip(lines).Where(l => l.level != Engine.LogLevel.Info).Select(l => l.text).ToList();
        Assert.Empty(complaints);
        // With no floors stored there is no board to resume and so no count to compare.
        if (floors > 0) Assert.Equal(floors, Board.mAllBricks.Count);
        Assert.Empty(Context.UnhandledExceptions);
    }
}
