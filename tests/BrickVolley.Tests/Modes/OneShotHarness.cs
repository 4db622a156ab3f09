// Written in the style of the level harness: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.Tests.Shell;
using BrickVolley.UI.Dialogs;

namespace BrickVolley.Tests.Modes;

/// <summary>
/// The real game on the test engine with one-shot levels the test writes: the three one-shot
/// resources go into a folder of the test's own and are read by the controller's own reads, as
/// the start-up reads them. Floors are "c;c;c;c;c;c;c" cell codes, bottom floor first.
/// </summary>
public abstract class OneShotHarness : ShellHarness
{
    private readonly string assets = Path.Combine(Path.GetTempPath(), "bv-oneshot-" + Guid.NewGuid().ToString("N"));

    protected UIGameOneShot Game => Ctl.uiGameOneshot;
    protected BoardOneShot Board => Game.mBoard;
    protected PlayerOneShot Shooter => Game.mPlayer;
    protected UIOneShotWin Result => Ctl.uiOneShotWin;

    protected OneShotHarness() => Directory.CreateDirectory(Path.Combine(assets, "Level"));

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(assets, true); } catch (IOException) { }
    }

    /// <summary><paramref name="count"/> floors of the same seven cells.</summary>
    protected static string Floors(int count, string cells = "1;1;1;1;1;1;1") => string.Join(",", Enumerable.Repeat(cells, count));

    /// <summary>A config line with <paramref name="target"/> in its fourth field.</summary>
    protected static string Target(int target) => "0,100,0," + target;

    /// <summary>Writes the three one-shot resources, one level a line.</summary>
    protected void WriteLevels(params (string types, string values, string config)[] levels)
    {
        void Write(string name, IEnumerable<string> lines) => File.WriteAllText(Path.Combine(assets, "Level", name + ".txt"), string.Join("\n", lines) + "\n");
        Write("LevelType_100", levels.Select(l => l.types));
        Write("LevelValue_100", levels.Select(l => l.values));
        Write("LevelConfig_100", levels.Select(l => l.config));
    }

    /// <summary>Reads the written resources into the controller's lists through its own reads.</summary>
    protected void LoadLevels()
    {
        var resources = Context.Resources;
        var shipped = resources.AssetsRoot;
        resources.AssetsRoot = assets;
        try
        {
            Ctl.InitLevelType_100();
            Ctl.InitLevelValue_100();
            Ctl.InitLevelConfig_100();
        }
        finally
        {
            resources.AssetsRoot = shipped;
        }
    }

    /// <summary>Empties the controller's one-shot lists, as in a build that ships no one-shot levels.</summary>
    protected void ClearLevels()
    {
        Ctl.mOneShotLevelTypes.Clear();
        Ctl.mOneShotLevelValues.Clear();
        Ctl.mOneShotLevelConfigs.Clear();
    }

    /// <summary>
    /// Builds the game as a build without one-shot levels: its start-up reads the shipped ones in
    /// its third frame, and they are taken away before the loading ends and the home step decides
    /// what to open.
    /// </summary>
    protected void BuildWithoutLevels(string mode)
    {
        Build(mode);
        AwaitShippedLevels();
        ClearLevels();
    }

    /// <summary>Runs the start-up of the game just built until it has read the shipped one-shot levels (its third frame).</summary>
    private void AwaitShippedLevels() =>
        Assert.True(Host.RunUntil(() => Ctl.mOneShotLevelTypes.Count > 0, 1), "the start-up did not read the shipped one-shot levels");

    /// <summary>Builds the game with the levels, opens the one-shot screen as --mode oneshot does, and waits until its board has settled.</summary>
    protected void StartOneShot(params (string types, string values, string config)[] levels)
    {
        WriteLevels(levels);
        Build("oneshot");
        // The test's levels take the place of the shipped ones before the loading ends and the mode opens.
        AwaitShippedLevels();
        LoadLevels();
        Assert.True(Host.RunUntil(() => Game.IsShow() && (Game.mCurrentBallsNum > 0 || Game.floatSonDialog.Count > 0), 10), "the one-shot screen did not open");
        Settle();
    }

    /// <summary>Runs until the board has slid into place.</summary>
    protected void Settle() => Host.RunUntil(() => !Board.IsAdvancing, 3);

    /// <summary>Breaks a brick as a ball's last hit does (its goal test and special effect included).</summary>
    protected void Break(NewBrick brick)
    {
        brick.BrickDead(Board.GoalCheck, true);
        Host.RunFrame();
    }

    /// <summary>The end of the volley as the shooter reports it once its last ball is home.</summary>
    protected void VolleyHome() => Board.NextFloor();

    /// <summary>Runs until the result is open and its bar has run.</summary>
    protected void RunResult()
    {
        Assert.True(Host.RunUntil(() => Result != null && Result.mDialogButtonClickReady, 30), "the result did not finish its bar");
    }

    /// <summary>Every live brick, lowest floor first.</summary>
    protected List<NewBrick> Live => Board.LiveBricks();

    protected DataOneShot Progress => DataOneShot.Instance;
}
