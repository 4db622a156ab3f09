/*
 * Checks how a LevelVerification counts wins, finds the fewest balls, reports failure and stops on
 * a cancel. Each level is two matching strings, cell codes and values, with floors separated by
 * commas and cells by semicolons. Verified starts the worker threads and waits, because the
 * results are read only once the run has ended. The answers are then held against StageTrial games
 * played on the test's own thread, a second run, or a run in a separate process.
 */
using BrickVolley.Game.Autoplay;

namespace BrickVolley.Tests.Editor;

/// <summary>The built-in player's verification of a level: its games on worker threads, the fewest balls, cancelling, and a quiet log.</summary>
public class LevelVerificationTests : GameTestBase
{
    /// <summary>
    /// Fails on a hang after three minutes instead of blocking the suite. It leaves Failure
    /// unchecked on purpose of its callers: a refused level also ends as done, and its reason is
    /// read there.
    /// </summary>
    private static LevelVerification Verified(string types, string values, int balls)
    {
        var v = new LevelVerification(types, values, balls, workers: 4);
        v.Start();
        Assert.True(v.Wait(TimeSpan.FromMinutes(3)), "the verification did not end");
        Assert.True(v.IsDone);
        return v;
    }

    [Fact]
    public void AnEasyLevelIsWonOnEverySeedWithOneBall_AHopelessOneOnNone_AndNeitherWritesToTheLog()
    {
        int lines = LogLines.Count;
        var easy = Verified("0;1;1;0;1;1;0", "1;1;1;0;1;1;0", 6);
        Assert.Null(easy.Failure);
        Assert.Equal((LevelVerification.SeedCount, 1), (easy.Wins, easy.FewestBalls));
        Assert.Equal(1f, easy.Progress);

        // Fourteen bricks of value 999 against a single ball. With no seed won there is no fewest
        // count to give, so it stays 0.
        var hopeless = Verified("1;1;1;1;1;1;1,1;1;1;1;1;1;1", "999;999;999;999;999;999;999,999;999;999;999;999;999;999", 1);
        Assert.Null(hopeless.Failure);
        Assert.Equal((0, 0), (hopeless.Wins, hopeless.FewestBalls));
        // Hundreds of lines are written by a game's start-up; none of them came from the workers.
        Assert.Equal(lines, LogLines.Count);
        // The control for the equality above: it shows that LogLines does grow when a game logs,
        // so an unchanged count means the workers were quiet.
        StageTrial.Play("0;1;1;0;1;1;0", "1;1;1;0;1;1;0", 6, 1, log: true);
        Assert.True(LogLines.Count > lines, "a game on the test's own thread that asks for its log writes to it");
    }

    [Fact]
    public void TheFewestBallsWinOnAWinningSeed_AndOneFewerWinsOnNone()
    {
        const string types = "0;1;1;1;1;1;0,1;0;1;0;1;0;1,0;1;1;1;1;1;0";
        const string values = "0;9;9;9;9;9;0,6;0;6;0;6;0;6,0;8;8;8;8;8;0";
        var v = Verified(types, values, 12);
        Assert.Null(v.Failure);
        Assert.InRange(v.Wins, 1, LevelVerification.SeedCount);
        int fewest = v.FewestBalls;
        // The lower bound of 2 keeps fewest - 1 at one ball or more, so the replay below is a game
        // that can be played.
        Assert.InRange(fewest, 2, 12);
        // Replays every seed with all 12 balls; just the seeds won here are tried with fewer.
        var winners = LevelVerification.Seeds.Where(s => StageTrial.Play(types, values, 12, s).Won).ToList();
        Assert.Equal(v.Wins, winners.Count);
        // One winning seed is enough for a ball count to qualify, while one ball fewer has to lose
        // on all of them.
        Assert.Contains(winners, s => StageTrial.Play(types, values, fewest, s).Won);
        Assert.DoesNotContain(winners, s => StageTrial.Play(types, values, fewest - 1, s).Won);
        // The same level verified again gives the same answer, whichever worker finished first.
        var again = Verified(types, values, 12);
        Assert.Equal((v.Wins, v.FewestBalls), (again.Wins, again.FewestBalls));
    }

    [Fact]
    public void InAProcessOfItsOwnTheVerificationGivesTheSameAnswer_AndACancelEndsThatProcess()
    {
        const string types = "0;1;1;1;1;1;0,1;0;1;0;1;0;1,0;1;1;1;1;1;0";
        const string values = "0;9;9;9;9;9;0,6;0;6;0;6;0;6,0;8;8;8;8;8;0";
        var here = Verified(types, values, 12);
        var grid = BrickVolley.Game.Editor.LevelGrid.FromLines(types, values, 12, out _)!;
        var apart = new LevelVerification(types, values, 12);
        // The other process gets the level as a share code, so the grid must be built from the
        // same lines and ball count as the constructor's.
        apart.StartInOwnProcess(BrickVolley.Game.Editor.ShareCode.Encode(grid));
        Assert.True(apart.Wait(TimeSpan.FromMinutes(3)), "the verifying process did not end");
        Assert.Null(apart.Failure);
        Assert.Equal((here.Wins, here.FewestBalls), (apart.Wins, apart.FewestBalls));
        Assert.Equal(LevelVerification.SeedCount, apart.FirstGamesDone);
        Assert.Equal(1f, apart.Progress);

        var cancelled = new LevelVerification(types, values, 12);
        cancelled.StartInOwnProcess(BrickVolley.Game.Editor.ShareCode.Encode(grid));
        cancelled.Cancel();
        Assert.True(cancelled.Wait(TimeSpan.FromSeconds(20)), "the verifying process went on after the cancel");
        Assert.True(cancelled.IsDone && cancelled.IsCancelled);
        Assert.Null(cancelled.Failure);
    }

    [Fact]
    public void ACancelledVerificationEndsWithoutAnAnswer_AndALevelTheGameRefusesSaysWhy()
    {
        // Thirty full floors and 300 balls give the two workers plenty to do when the cancel
        // comes. The limit of two finished games below allows each worker the one it had begun.
        var v = new LevelVerification(string.Join(",", Enumerable.Repeat("1;1;1;1;1;1;1", 30)), string.Join(",", Enumerable.Repeat("60;60;60;60;60;60;60", 30)), 300, workers: 2);
        v.Start();
        v.Cancel();
        Assert.True(v.Wait(TimeSpan.FromSeconds(30)), "a cancelled verification went on");
        Assert.True(v.IsCancelled && v.IsDone);
        Assert.True(v.FirstGamesDone <= 2, $"{v.FirstGamesDone} games were played after the cancel");
        Assert.Equal(0, v.FewestBalls);
        Assert.True(v.Progress < 1);

        // The refusal comes back through Failure, not as an exception, so Wait and IsDone still
        // succeed.
        var refused = Verified("2;0;0;0;0;0;0", "0;0;0;0;0;0;0", 5);
        Assert.Contains("it has no brick to break", refused.Failure);
    }
}
