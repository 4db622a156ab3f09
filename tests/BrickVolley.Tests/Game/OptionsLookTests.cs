using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Game.Board;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Visuals;

namespace BrickVolley.Tests.Game;

/// <summary>The options' colour-blind brick palette, switched over a running game and kept with the settings.</summary>
public class OptionsLookTests : EndlessHarness
{
    /// <summary>
    /// A board of bricks of every colour of the cycles: on floors 2 to 9 bricks worth their floor
    /// (the plain cycle, one colour a value), on floors 0 and 1 bricks worth more (the doubles' cycle).
    /// </summary>
    private void StartOnAColourfulBoard()
    {
        var values = Enumerable.Range(0, 10).Select(f => Enumerable.Range(0, 7).Select(c => f < 2 ? 40 + c : f + 1).ToArray()).ToArray();
        StoreGame(5, Enumerable.Range(0, 10).Select(_ => new[] { 1, 1, 1, 1, 1, 1, 1 }).ToArray(), values);
        StartEndless();
    }

    private UIOption OpenOptions()
    {
        Ctl.ShowOption();
        Assert.True(Host.RunUntil(() => Ctl.uiOption != null, 1));
        Host.RunSeconds(0.6f);
        return Ctl.uiOption!;
    }

    [Fact]
    public void TheColourBlindPaletteGivesEveryColourItsOwnPattern_TakesOverTheBoardAtOnce_AndIsStored()
    {
        StartOnAColourfulBoard();
        var bricks = Board.LiveBricks();
        var own = bricks.ToDictionary(b => b, b => b.mFace!.Color);
        Assert.All(bricks, b => Assert.Equal(Engine.Color.Clear, b.mPattern!.Color));
        Assert.True(own.Values.Distinct().Count() == 9, $"the board shows {own.Values.Distinct().Count()} colours: " + string.Join(" ", own.Values.Distinct()));

        var options = OpenOptions();
        Assert.False(options.ToggleColorBlind!.IsOn);
        Host.Click(((Engine.RectTransform)options.ToggleColorBlind.Transform).WorldRect.Center);
        Assert.True(options.ToggleColorBlind.IsOn);
        Host.RunFrames(2);

        // Every colour on the board now comes with a pattern that no other colour has.
        var looks = bricks.Select(b => (color: b.mFace!.Color, pattern: b.mPattern!.Sprite)).Distinct().ToList();
        Assert.Equal(looks.Count, looks.Select(l => l.color).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.pattern).Distinct().Count());
        Assert.All(bricks, b => Assert.Equal(BrickPalette.SafeFor(own[b]).color, b.mFace!.Color));
        Assert.Single(looks, l => l.pattern == null);
        // A brick hit later keeps to the palette.
        var hit = bricks[0];
        hit.BrickHit();
        Assert.Equal(BrickPalette.SafeFor(hit.CurrentColor()).color, hit.mFace!.Color);
        Assert.True(DataSetting.Instance.GetColorBlindBricks());

        Restart();
        StartEndless();
        Assert.True(DataSetting.Instance.GetColorBlindBricks());
        Assert.All(Board.LiveBricks(), b => Assert.Equal(BrickPalette.SafeFor(b.CurrentColor()).color, b.mFace!.Color));
        OpenOptions().ToggleColorBlind!.Click();
        Host.RunFrames(2);
        Assert.All(Board.LiveBricks(), b => Assert.Equal(b.CurrentColor(), b.mFace!.Color));
        Assert.All(Board.LiveBricks(), b => Assert.Equal(Engine.Color.Clear, b.mPattern!.Color));
        Assert.False(DataSetting.Instance.GetColorBlindBricks());
    }
}
