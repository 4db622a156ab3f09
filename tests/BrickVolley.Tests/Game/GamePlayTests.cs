using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;

namespace BrickVolley.Tests.Game;

/// <summary>Each game's board comes from its own seed, and only from it.</summary>
public class GamePlayTests : EndlessHarness
{
    /// <summary>Plays three straight volleys of a game seeded with <paramref name="seed"/>, after <paramref name="otherDraws"/> draws from the engine's random source.</summary>
    private List<List<int>> FloorsOf(int seed, int otherDraws)
    {
        for (int i = 0; i < otherDraws; i++) Context.Random.Value();
        GamePlay.Instance.NextSeed = seed;
        StartEndless();
        Assert.Equal(seed, GamePlay.Instance.Seed);
        for (int i = 0; i < 3; i++)
        {
            PlayInput.Instance.AddDevice(new ScriptedPad().At(0, new PlayAction(PlayActionKind.Shoot, 70 + 10 * i)));
            Host.RunFrame();
            Assert.True(RunVolley());
        }
        var floors = Board.mBoardBrickList.Select(f => f.ToList()).ToList();
        Restart(new BrickVolley.Engine.Storage.MemorySettingsStore());
        return floors;
    }

    [Fact]
    public void AGamesFloorsComeFromItsSeedAlone_NotFromWhatElseDrawsRandomness()
    {
        var first = FloorsOf(99, 0);
        Assert.Equal(first, FloorsOf(99, 500));
        Assert.NotEqual(first, FloorsOf(100, 0));
    }

    [Fact]
    public void ARunsGamesGetSeedsOfTheirOwn_TheSameForTheSameRunSeed()
    {
        var seeds = Enumerable.Range(0, 50).Select(g => GamePlay.SeedOf(7, g)).ToList();
        Assert.Equal(seeds.Count, seeds.Distinct().Count());
        Assert.Equal(seeds, Enumerable.Range(0, 50).Select(g => GamePlay.SeedOf(7, g)));
        Assert.DoesNotContain(GamePlay.SeedOf(8, 0), seeds);
    }
}
