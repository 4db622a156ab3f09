using System.Numerics;
using BrickVolley.Engine;

namespace BrickVolley.Tests.Game;

/// <summary>
/// The real game on the test engine: the scene is built, the start-up runs, and the endless
/// screen opens (skipping the home screen) so a test can drag, shoot and watch the board.
/// </summary>
public abstract class EndlessHarness : GameTestBase
{
    protected GameApp App { get; private set; }
    protected UIControl Ctl => App.Control;
    protected UIGame Game => Ctl.uiGame;
    protected Board Board => Game.mBoard;
    protected Player Shooter => Game.mPlayer;

    /// <summary>Builds the game and runs until the endless screen has started its game.</summary>
    protected void StartEndless(string mode = "endless")
    {
        App = new GameApp(Context, new GameOptions { Mode = mode, Headless = true });
        bool started = Host.RunUntil(() => Ctl.uiGame.IsShow() && Board.mAllBricks.Count > 0, 10);
        Assert.True(started, "the endless game did not start");
        CloseDialogs();
        Host.RunUntil(() => !Board.IsMoving, 3);
    }

    /// <summary>Closes whatever floats over the game screen (the first-game guide, tips).</summary>
    protected void CloseDialogs()
    {
        for (int i = 0; i < 5 && Game.floatSonDialog.Count > 0; i++)
        {
            Game.floatSonDialog[^1].Close(false);
            Host.RunFrame();
        }
    }

    /// <summary>Drags from the middle of the screen in the direction of <paramref name="angle"/> and releases.</summary>
    protected void DragShot(float angle, float length = 300)
    {
        var start = new Vector2(0, -200);
        float rad = angle * MathF.PI / 180f;
        Host.Drag(start, start + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * length, 8);
    }

    /// <summary>Runs until the volley has come home and the board has finished moving.</summary>
    protected bool RunVolley(float maxSeconds = 120)
    {
        bool done = Host.RunUntil(() => !Shooter.VolleyInProgress, maxSeconds);
        Host.RunUntil(() => !Board.IsMoving, 3);
        Host.RunSeconds(0.7f);
        Host.RunUntil(() => !Board.IsMoving, 3);
        return done;
    }
}

public class EndlessSmokeTests : EndlessHarness
{
    [Fact]
    public void AFreshGameStartsAtFloorOneAndAVolleyAdvancesTheBoard()
    {
        StartEndless();
        Assert.Equal(0, Board.mCurrentFloorIndex);
        Assert.Equal(1, Game.mCurrentBallsNum);
        DragShot(80);
        Assert.True(Shooter.VolleyInProgress);
        Assert.True(RunVolley());
        Assert.Equal(1, Board.mCurrentFloorIndex);
        Assert.Equal("2", Game.mScore.Value);
        Assert.Empty(Context.UnhandledExceptions);
    }
}
