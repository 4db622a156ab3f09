// Written before nullable annotations: tests that fail on a null fail as they should.
#nullable disable warnings
using BrickVolley.Game.Autoplay;
using BrickVolley.Game.Modes.Endless;

namespace BrickVolley.Tests.Game;

/// <summary>The built-in player: what it aims at and when it shoots.</summary>
public class AutoPlayerTests : EndlessHarness
{
    [Fact]
    public void ItShootsOnlyOnceTheBoardHasSettledAfterItsTurnStep()
    {
        StartEndless(new GameOptions { Autoplay = true, Volleys = 25 });
        bool flying = false;
        var early = new List<string>();
        while (!Context.QuitRequested)
        {
            Host.RunFrame();
            bool now = Shooter.VolleyInProgress;
            if (now && !flying)
            {
                // Its aim is traced on the bricks as they stand: they must not move after the shot.
                float settled = Board.StartPosition.Y - Board.FloorPitch * (Board.mCurrentFloorIndex + 1);
                if (Board.IsMoving || MathF.Abs(Board.Transform.LocalPosition.Y - settled) > 0.5f)
                    early.Add($"floor {Board.mCurrentFloorIndex + 1}: board at {Board.Transform.LocalPosition.Y}, settles at {settled}");
            }
            flying = now;
        }
        Assert.Equal(25, App.AutoPlayer.Volleys);
        Assert.Empty(early);
    }
}
