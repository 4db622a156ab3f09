// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.UI.Dialogs;
using Xunit.Abstractions;

namespace BrickVolley.Tests.Game;

/// <summary>
/// A careless player: random flicks at any moment, pauses, recalls, speed-ups, power-ups,
/// continues, trips home and back, and closing and reopening the app, while the board's books are
/// checked against what stands on it and against what is stored.
/// </summary>
public class RandomPlayTests : EndlessHarness
{
    /// <summary>
    /// Upper bound only, since the loop in the test also ends at the first fault. Frames run inside
    /// Act are not counted here.
    /// </summary>
    private const int Frames = 40000;
    private static readonly Vector2 Press = new(540, 900);

    private readonly ITestOutputHelper output;
    private readonly List<string> actions = new();
    /// <summary>
    /// The test sets this from its seed before the first Act, and all choices draw from it. An
    /// added or removed draw therefore changes the rest of the run for that seed.
    /// </summary>
    private System.Random? rnd;

    public RandomPlayTests(ITestOutputHelper output) => this.output = output;

    private void Did(string what) => actions.Add($"{what}@{Context.Time.Time:F1}");

    private string Recent => string.Join(", ", actions.TakeLast(10));

    /// <summary>Every cell's code matches the object standing there, and every live brick is the grid's own.</summary>
    private IEnumerable<string> BookFaults()
    {
        int floors = Board.mBoardBrickList.Count;
        if (Board.mBoardValueList.Count != floors || Board.mAllBricks.Count != floors)
            yield return $"grids of {floors}, {Board.mBoardValueList.Count} and {Board.mAllBricks.Count} floors";
        // Floor indices start at zero, so five floors mean a newest index of 4.
        if (floors > 0 && Board.mCurrentFloorIndex != floors - 1)
            yield return $"newest floor {Board.mCurrentFloorIndex} of {floors}";
        var standing = new Dictionary<(int, int), string>();
        foreach (var t in Board.mBrickParent.Children)
        {
            // A destroyed object can still be listed under the parent and must not count as
            // standing.
            if (t.GameObject.IsDestroyed) continue;
            if (t.GameObject.GetComponent<NewItem>() is { } item) standing[(item.mRow, item.mColumn)] = item.GetType().Name;
            if (t.GameObject.GetComponent<NewBrick>() is { } brick && !brick.IsDead)
            {
                standing[(brick.mRow, brick.mColumn)] = nameof(NewBrick);
                // The row is compared with the floor count first, because a brick beyond the grid
                // would otherwise throw here instead of being reported.
                if (brick.mRow >= floors || !ReferenceEquals(Board.mAllBricks[brick.mRow][brick.mColumn], brick))
                    yield return $"brick at {brick.mRow},{brick.mColumn} unknown to the grid";
            }
        }
        for (int r = 0; r < floors; r++)
            for (int c = 0; c < Board.mBoardBrickList[r].Count; c++)
            {
                int code = Board.mBoardBrickList[r][c];
                // Codes without a type give null, and a failed lookup below leaves null too, so an
                // empty cell with code 0 passes while an object standing on it is a fault.
                string? expected = code switch
                {
                    1 => nameof(NewBrick), 2 => nameof(NewAddBall), 3 => nameof(NewAddCoin), 5 => nameof(NewDoubleLife),
                    6 => nameof(NewFaker), 8 => nameof(NewRowlaser), 9 => nameof(NewColumnLaser), 10 => nameof(NewCrossLaser), _ => null,
                };
                standing.TryGetValue((r, c), out var there);
                if (expected != there) yield return $"cell {r},{c} has code {code} but holds {there ?? "nothing"}";
                if (code == 1 && Board.mAllBricks[r][c] is { } b && b.mRank != Board.mBoardValueList[r][c])
                    yield return $"cell {r},{c} stores {Board.mBoardValueList[r][c]}, its brick shows {b.mRank}";
            }
    }

    /// <summary>Between volleys: every ball is back in the pool, and the stored game is the board.</summary>
    private IEnumerable<string> IdleFaults()
    {
        var pool = WidgetPool.Instance.balls;
        int made = Context.Scene.FindAll<NewBall>().Count;
        // Equal counts alone would miss a ball returned twice: with five made, a pool of A, A, B,
        // C, D has the right size but only four distinct balls.
        if (pool.Count != made || pool.Distinct().Count() != pool.Count) yield return $"{pool.Count} balls idle of {made}";
        var (user, values) = Stored();
        // With the game over or no board stored there is nothing to compare. A pool fault yielded
        // above is still reported.
        if (Game.gameOverFloorIndex != -1 || user.boardList.Count == 0) yield break;
        if (user.ballNum != Game.mCurrentBallsNum) yield return $"stored {user.ballNum} balls, the game has {Game.mCurrentBallsNum}";
        // Ends here on a different floor count, because the loops below use the same row index in
        // both lists.
        if (user.boardList.Count != Board.mBoardBrickList.Count) { yield return $"stored {user.boardList.Count} floors of {Board.mBoardBrickList.Count}"; yield break; }
        // Items at the line die during the slide, after the move has stored the game.
        for (int r = Math.Max(0, Board.mCurrentFloorIndex - 6); r < user.boardList.Count; r++)
            if (!user.boardList[r].SequenceEqual(Board.mBoardBrickList[r])) yield return $"stored floor {r} differs";
        for (int r = 0; r < values.Count; r++)
            if (!values[r].SequenceEqual(Board.mBoardValueList[r])) yield return $"stored values of floor {r} differ";
    }

    private void Flick()
    {
        // Whole degrees from -180 to 179 and a drag of 60 to 299 long, so flicks also go in
        // directions that may be no valid aim.
        float a = rnd.Next(-180, 180) * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rnd.Next(60, 300);
        var input = Context.Input;
        // Pressed, dragged halfway, dragged fully and released at the same point. Act waits until
        // this queue is empty before it touches the board again.
        input.Enqueue(true, Press);
        input.Enqueue(true, Press + d / 2);
        input.Enqueue(true, Press + d);
        input.Enqueue(false, Press + d);
    }

    /// <summary>One random thing a player might do now; false when nothing was done.</summary>
    private void Act()
    {
        if (Ctl.uiContinue != null && Ctl.uiContinue.mDialogButtonClickReady)
        {
            // The coin toss is drawn before the coins are looked at. With fewer than 30 coins the
            // choice is always retry.
            if (rnd.Next(2) == 0 && DataUser.Instance.GetDataUser().coins >= 30) { Ctl.uiContinue.Continue(); Did("continue"); }
            else { Ctl.uiContinue.Retry(); Did("retry"); }
            return;
        }
        if (Ctl.uiOneMoreChance != null) return;
        if (!Game.IsShow())
        {
            if (!Ctl.uiHome.IsShow() || rnd.Next(20) != 0) return;
            Ctl.uiHome.ShowGame();
            Did("play");
            // An impatient player taps again while the home screen is still closing.
            if (rnd.Next(3) == 0)
            {
                // These 1 to 29 frames pass without book checks, so a fault arising in them shows
                // only after the next frame of the main loop.
                Host.RunFrames(rnd.Next(1, 30));
                if (Ctl.uiHome.IsShow()) { Ctl.uiHome.ShowGame(); Did("play again"); }
            }
            return;
        }
        // One draw decides the whole call. Both the dialog branch and the board branch below read
        // it.
        int roll = rnd.Next(1000);
        if (Game.floatSonDialog.Count > 0)
        {
            if (roll >= 30) return;
            switch (Game.floatSonDialog[^1])
            {
                case UIPause pause: pause.ContinueGame(); Did("resume"); break;
                // Of the 30 rolls that act on a dialog, 20 pay; the other 10 fall through to the
                // last case and close it.
                case UITipPayConfirm pay when roll < 20: pay.PayConfirm(); Did("pay"); break;
                case var top: top.Close(true); Did("close"); break;
            }
            return;
        }
        if (Context.Input.QueuedFrames > 0) return;
        // Cases are tried in order, so "< 44" means 40 to 43, or 0.4% of calls. Rolls from 58 up
        // do nothing, which leaves time for volleys to play out.
        switch (roll)
        {
            case < 40: Flick(); Did("flick"); break;
            case < 44: Game.PauseGame(); Did("pause"); break;
            case < 47: Game.FallDownBalls(); Did("recall"); break;
            case < 52: Game.BallsSpeedUp(); Did("speed"); break;
            case < 54: Game.BricksCutValue(); Did("halve"); break;
            case < 56: Game.BricksCutRow(); Did("cut row"); break;
            case 56 when rnd.Next(3) == 0: Restart(); StartEndless(); Did("restart"); break;
            case 57 when rnd.Next(2) == 0:
                // Both ways out belong to the pause dialog, so it is opened first and given two
                // frames.
                Game.PauseGame();
                Host.RunFrames(2);
                if (rnd.Next(2) == 0) { Ctl.uiPause.BackHome(); Did("home"); }
                else { Ctl.uiPause.Quit(); Did("quit"); }
                break;
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    public void CarelessPlayKeepsTheBoardsBooksAndTheStoredGameStraight(int seed)
    {
        rnd = new System.Random(seed);
        StartEndless();
        var faults = new List<string>();
        // -1 means no volley is out; otherwise it holds the game time at which the present one was
        // first seen.
        double volleyStart = -1;
        int volleys = 0;
        for (int frame = 0; frame < Frames && faults.Count == 0; frame++)
        {
            // The frame runs first, then the checks, then the next action. A fault thus shows
            // after at least one frame has followed the action, and the recent actions in its text
            // lead up to it.
            Host.RunFrame();
            if (Game.IsShow()) faults.AddRange(BookFaults().Take(3).Select(f => $"frame {frame}: {f} (after {Recent})"));
            bool flying = Shooter.VolleyInProgress;
            if (flying && volleyStart < 0) volleyStart = Context.Time.Time;
            if (!flying && volleyStart >= 0) { volleyStart = -1; volleys++; }
            // Measured in game time, so a ball that never comes home fails the run instead of
            // using up the remaining frames.
            if (flying && Context.Time.Time - volleyStart > 240) faults.Add($"a volley stays out (after {Recent})");
            // The stored game is compared only at rest, on every 20th frame: during a volley, a
            // slide or an open dialog the board and the store may rightly differ.
            if (frame % 20 == 0 && Game.IsShow() && !flying && !Board.IsAdvancing && Game.floatSonDialog.Count == 0 && Board.mAllBricks.Count > 0)
                faults.AddRange(IdleFaults().Take(3).Select(f => $"frame {frame}: {f} (after {Recent})"));
            Act();
        }
        output.WriteLine($"seed {seed}: {volleys} volleys, {actions.Count} actions ({string.Join(", ", actions.GroupBy(a => a[..a.IndexOf('@')]).Select(g => $"{g.Key} {g.Count()}"))})");
        Assert.Empty(faults);
        Assert.Empty(Context.UnhandledExceptions);
        // Guards against an empty success: a run stuck on a dialog or the home screen would show
        // no faults either.
        Assert.True(volleys > 100, $"only {volleys} volleys");
    }
}
