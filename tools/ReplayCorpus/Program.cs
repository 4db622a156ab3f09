using System.Globalization;
using System.Text;
using BrickVolley;
using BrickVolley.Engine;
using BrickVolley.Engine.Storage;
using BrickVolley.Game.Board;
using BrickVolley.Game.Input;
using BrickVolley.Game.Replays;
using Kiv.Ads.Network;
using Kiv.Common;

// Usage: ReplayCorpus OUT_DIR
// Records the regression corpus: short games of the built-in player (and a pad for what it never
// does on its own) in every mode, each written as NAME.bvr, with corpus.txt listing every case's
// final hash, score and volleys, and what the game had on its board. When a change is meant to
// change play, run this again and say in the commit why the hashes moved.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ReplayCorpus OUT_DIR");
    return 2;
}
string outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
Log.Console = false;
KivLog.flag = KivLog.Enable_None;

static void FromFloor(ISettingsStore store, int floor, int coins = 30)
{
    store.SetString("CheckPoint", floor.ToString(CultureInfo.InvariantCulture));
    store.SetString("DataUserSave", "{\"coins\":" + coins + ",\"bestScore\":" + floor + ",\"ballNum\":1,\"boardList\":[]}");
}

// A stored endless game one move from the line: the first volley loses it.
static void NearTheLine(ISettingsStore store, int coins)
{
    var floors = Enumerable.Range(0, 8).Select(f => f == 1 ? new[] { 1, 1, 0, 0, 0, 1, 1 } : new int[7]).ToArray();
    store.SetString("DataUserSave", System.Text.Json.JsonSerializer.Serialize(new { coins, bestScore = 0, ballNum = 20, boardList = floors }));
    store.SetString("BoardValues", System.Text.Json.JsonSerializer.Serialize(floors.Select(f => Enumerable.Repeat(3, 7)).ToArray()));
}


var cases = new List<Case>
{
    new("endless-fresh-1", "endless", 1, 6),
    new("endless-fresh-2", "endless", 2, 8),
    new("endless-fresh-3", "endless", 3, 10),
    new("endless-fresh-4", "endless", 4, 12),
    new("endless-checkpoint-30", "endless", 5, 5, s => FromFloor(s, 30)),
    new("endless-checkpoint-60", "endless", 6, 4, s => FromFloor(s, 60)),
    new("endless-continue-video", "endless", 7, 3, s => NearTheLine(s, 0), Ads: NetworkSettings.Instant(), Wants: [PlayActionKind.WatchVideo]),
    new("endless-halve-bricks", "endless", 8, 4, s => FromFloor(s, 30, 500), Pad: () => new PowerUpBuyer(PlayActionKind.HalveBricks), Wants: [PlayActionKind.HalveBricks, PlayActionKind.Confirm]),
    new("endless-break-bottom", "endless", 9, 4, s => FromFloor(s, 30, 500), Pad: () => new PowerUpBuyer(PlayActionKind.BreakBottomFloor), Wants: [PlayActionKind.BreakBottomFloor, PlayActionKind.Confirm]),
    new("level-stage-1", "level", 10, 4, Stage: 1),
    new("level-stage-12", "level", 11, 5, Stage: 12),
    new("level-stage-150", "level", 12, 5, Stage: 150),
    new("level-stage-600", "level", 13, 5, Stage: 600),
    new("level-stage-990", "level", 14, 5, Stage: 990),
    new("challenge-1", "challenge", 15, 4, Date: new MonthDay(2, 1)),
    new("challenge-2", "challenge", 16, 6, Date: new MonthDay(6, 1)),
    new("challenge-3", "challenge", 17, 8, Date: new MonthDay(11, 1)),
    new("oneshot-1", "oneshot", 18, 1),
    new("oneshot-2", "oneshot", 19, 1, s => s.SetString("OneShotname", "{\"mIndexlevel\":20,\"mProcess\":0,\"mGainScore\":0}")),
    new("oneshot-3", "oneshot", 20, 1, s => s.SetString("OneShotname", "{\"mIndexlevel\":55,\"mProcess\":0,\"mGainScore\":0}")),
    new("oneshot-4", "oneshot", 21, 1, s => s.SetString("OneShotname", "{\"mIndexlevel\":90,\"mProcess\":0,\"mGainScore\":0}")),
};

// Every case is recorded on the same day, whenever the corpus is made again: the daily levels
// (and the files' start times) stay as they were.
var recordedOn = new DateTime(2026, 12, 15, 12, 0, 0, DateTimeKind.Utc);
var manifest = new StringBuilder();
manifest.AppendLine("# name\thash\tscore\tvolleys\tseen (re-recorded by: dotnet run --project tools/ReplayCorpus -- tests/BrickVolley.Tests/Replays/Corpus)");
var everything = new SortedSet<string>(StringComparer.Ordinal);
int failed = 0;
foreach (var c in cases)
{
    var seen = new SortedSet<string>(StringComparer.Ordinal);
    var games = AutoplayRecording.Play(new GameOptions { Mode = c.Mode, Volleys = c.Volleys, Seed = c.Seed, Stage = c.Stage, Date = c.Date }, c.Prepare, c.Ads,
        maxFrames: 200_000, clockUtc: recordedOn, started: app =>
        {
            if (c.Pad != null) PlayInput.Instance.AddDevice(c.Pad());
            var ctx = EngineContext.Current;
            ctx.AddUpdateProcessor(() => { if (ctx.Time.FrameCount % 10 == 0) Look(ctx, seen); });
        });
    var game = games.LastOrDefault(g => g.Volleys > 0);
    var missing = c.Wants?.Where(k => game == null || !game.Events.Any(e => e.Action.Kind == k)).ToList() ?? new List<PlayActionKind>();
    if (game == null || game.FinalHash == null || missing.Count > 0)
    {
        Console.Error.WriteLine($"{c.Name}: " + (game == null ? "no game with a volley" : missing.Count > 0 ? "never took " + string.Join(", ", missing) : "no final hash"));
        failed++;
        continue;
    }
    var check = ReplaySandbox.PlayHeadless(game);
    if (check.Matches != true)
    {
        Console.Error.WriteLine($"{c.Name}: does not play back to its hash ({check.Problem})");
        failed++;
        continue;
    }
    AtomicFile.WriteAllBytes(Path.Combine(outDir, c.Name + ReplayStore.Extension), ReplayCodec.Write(game));
    everything.UnionWith(seen);
    manifest.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{c.Name}\t{game.FinalHash:x16}\t{game.Score}\t{game.Volleys}\t{string.Join(",", seen)}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{c.Name}: {game.Volleys} volleys, score {game.Score}, {string.Join(" ", seen)}"));
}
AtomicFile.WriteAllBytes(Path.Combine(outDir, "corpus.txt"), Encoding.UTF8.GetBytes(manifest.ToString()));
Console.WriteLine($"recorded: {cases.Count - failed} of {cases.Count}; seen across the corpus: {string.Join(" ", everything)}");
return failed == 0 ? 0 : 1;

// What the board holds now: the pick-ups and the special bricks, by kind.
static void Look(EngineContext ctx, SortedSet<string> seen)
{
    foreach (var item in ctx.Scene.FindAll<NewItem>()) seen.Add("item:" + item.GetType().Name.Replace("New", "", StringComparison.Ordinal));
    foreach (var brick in ctx.Scene.FindAll<NewBrick>())
    {
        if (brick.isBombBrick) seen.Add("brick:bomb");
        if (brick.isRowLaserBrick) seen.Add("brick:rowlaser");
        if (brick.isColumnBrick) seen.Add("brick:columnlaser");
        if (brick.isCrossBrick) seen.Add("brick:crosslaser");
        if (brick.mType is >= 1 and <= 4) seen.Add("brick:triangle");
    }
    if (ctx.Scene.FindAll<NewIronBrick>().Count > 0) seen.Add("brick:iron");
}

internal sealed record Case(string Name, string Mode, int Seed, int Volleys, Action<ISettingsStore>? Prepare = null,
    NetworkSettings? Ads = null, Func<IPlayDevice>? Pad = null, PlayActionKind[]? Wants = null, int? Stage = null, MonthDay? Date = null);

/// <summary>
/// Buys a paid power-up once, between the second volley and the third: it asks for it while the
/// field is still, and says yes once the price is asked (the built-in player never buys one).
/// </summary>
internal sealed class PowerUpBuyer(PlayActionKind kind) : IPlayDevice
{
    private int stillFrames, volleys;
    private bool bought, flying;

    public void Poll(PlayInput input)
    {
        if (bought) return;
        if (BrickVolley.UI.Framework.CurrentTopDialog.Instance.mCurrentTopDialog is BrickVolley.UI.Dialogs.UITipPayConfirm)
        {
            bought = input.Send(PlayActionKind.Confirm);
            return;
        }
        var field = PlayInput.Field();
        if (field == null || !field.IsShow()) return;
        if (flying && !field.mPlayer.VolleyInProgress) volleys++;
        flying = field.mPlayer.VolleyInProgress;
        bool still = field.floatSonDialog.Count == 0 && !flying && volleys >= 2;
        stillFrames = still ? stillFrames + 1 : 0;
        if (stillFrames == 1) input.Send(kind);
    }
}
