// Written in the style of the endless harness: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Engine;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Game.Modes.Level;
using BrickVolley.UI;

namespace BrickVolley.Tests.Modes;

/// <summary>
/// The real game on the test engine with the stage level screen open on a level the test writes:
/// floors are "c;c;c;c;c;c;c" cell codes, bottom floor first.
/// </summary>
public abstract class LevelHarness : GameTestBase
{
    protected GameApp App { get; private set; }
    protected UIControl Ctl => App.Control;
    protected UIGameLevel Level => Ctl.uiGameLevel;
    protected BoardLevel Board => Level.mBoard;
    protected PlayerLevel Shooter => Level.mPlayer;

    /// <summary><paramref name="count"/> floors of the same seven cells.</summary>
    protected static string Floors(int count, string cells = "1;1;1;1;1;1;1") => string.Join(",", Enumerable.Repeat(cells, count));

    /// <summary>Builds the game and runs until the level screen has placed its first rows and the board has settled.</summary>
    protected void StartLevel(string types, string values, int balls = 5, int stage = 0, bool autoplay = false)
    {
        App = new GameApp(Context, new GameOptions { Headless = true, Autoplay = autoplay });
        var level = new DataNewLevel(stage + UIControl.FirstStageRow, types, values, 0, balls);
        level.Problem = LevelLines.Check(types, values, balls);
        Ctl.StartupOverride = () =>
        {
            Ctl.mStageLevel = level;
            Ctl.mGameLevelId = stage;
            Ctl.mGameMode = GameModes.Level;
            Ctl.uiGameLevel.Show(true);
        };
        // A level that cannot be played opens only its message.
        Assert.True(Host.RunUntil(() => Level.IsShow() && (Level.mCurrentBallsNum > 0 || Level.floatSonDialog.Count > 0), 10), "the level screen did not open");
        Settle();
    }

    /// <summary>Runs until the board has finished its move.</summary>
    protected void Settle() => Host.RunUntil(() => !Board.IsAdvancing, 3);

    /// <summary>Runs until the volley has come home and the board has moved.</summary>
    protected bool RunVolley(float maxSeconds = 120)
    {
        bool done = Host.RunUntil(() => !Shooter.VolleyInProgress, maxSeconds);
        Settle();
        return done;
    }

    /// <summary>Breaks a brick as a ball's last hit does (its goal test included).</summary>
    protected void Break(NewBrick brick)
    {
        brick.BrickDead(Board.GoalCheck, true);
        Host.RunFrame();
    }

    /// <summary>Every live brick, lowest row first.</summary>
    protected List<NewBrick> Live => Board.LiveBricks();
}
