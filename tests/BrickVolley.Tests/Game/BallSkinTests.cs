// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Tests.Shell;
using BrickVolley.UI.Prefabs;

namespace BrickVolley.Tests.Game;

/// <summary>The balls of every mode wear the skin in use and turn as they travel, for their size.</summary>
public class BallSkinTests : ShellHarness
{
    public static TheoryData<string> Modes()
    {
        var modes = new TheoryData<string>();
        foreach (var m in GameModes.All) modes.Add(m.Name);
        return modes;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360;
        if (degrees > 180) degrees -= 360;
        if (degrees <= -180) degrees += 360;
        return degrees;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void EveryBallWearsTheSkinInUseAndTurnsAThirdOfARollForTheWayItGoes(string mode)
    {
        DataTheme.Instance.SetDataTheme(7, 2);
        // A player's level comes from its code: one brick above the launcher, as the others have.
        string? code = mode == "custom" ? BrickVolley.Game.Editor.ShareCode.Encode(BrickVolley.Tests.Editor.ShareCodeTests.Grid("0;0;0;1:9;0;0;0", 100)) : null;
        Build(new GameOptions { Headless = true, Mode = mode, Code = code });
        // Daily levels of the test's own: one brick above the launcher, as many days as a year has.
        UseDailyLevels(Enumerable.Range(1, 366).Select(i => new DataLevel(i, "0;0;0;1;0;0;0", "0;0;0;9;0;0;0", 0, 100)));
        // ... and one-shot levels of its own.
        Ctl.mOneShotLevelTypes = Enumerable.Repeat("0;0;0;1;0;0;0", 100).ToList();
        Ctl.mOneShotLevelValues = Enumerable.Repeat("0;0;0;9;0;0;0", 100).ToList();
        Ctl.mOneShotLevelConfigs = Enumerable.Repeat("0,100,0,10", 100).ToList();
        var info = GameModes.ByName(mode);
        Assert.True(Host.RunUntil(() => Ctl.GameScreenOf(info.Number).IsShow(), 10), $"{mode} did not open");
        Host.RunSeconds(3);
        var screen = Ctl.GameScreenOf(info.Number);
        while (screen.floatSonDialog.Count > 0)
        {
            screen.floatSonDialog[^1].Close(false);
            Host.RunFrame();
        }
        var skin = Ctl.mSkins[7];
        var shooter = screen.mPlayer;
        Assert.Same(skin, shooter.mBallFace.Sprite);

        shooter.Shoot(62);
        Assert.True(Host.RunUntil(() => shooter.mShootedBalls.Count > 0, 3), "the volley did not start");
        Assert.All(shooter.mShootedBalls, b => Assert.Same(skin, b.mFace.Sprite));

        // the first ball, away from everything: its turn follows the distance it covers
        var ball = shooter.mShootedBalls.First();
        var rb = ball.mRigibody;
        float scale = ball.Transform.LocalScale.X;
        int clean = 0;
        for (int frame = 0; frame < 20 && clean < 5; frame++)
        {
            var (p0, r0, v0) = (ball.Transform.LocalPosition, ball.Transform.LocalRotation, rb.Velocity);
            Host.RunFrame();
            var (p1, r1, v1) = (ball.Transform.LocalPosition, ball.Transform.LocalRotation, rb.Velocity);
            if (v0 != v1 || v0 == Vector2.Zero) continue; // a bounce in between
            float travelled = Vector2.Distance(p0, p1);
            if (travelled < 1) continue;
            float rolled = travelled / (BoardPrefabs.BallRadius * scale) * 180 / MathF.PI;
            float turned = Wrap(r1 - r0);
            Assert.Equal(-MathF.Sign(v0.X) * rolled / 3, turned, 1.0);
            clean++;
        }
        Assert.True(clean >= 3, $"only {clean} frames without a bounce");
    }
}
