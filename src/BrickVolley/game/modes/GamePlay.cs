using BrickVolley.Engine.Services;
using Kiv.Common;

namespace BrickVolley.Game.Modes;

/// <summary>
/// What every game on a game screen has of its own: the randomness its board is made with, seeded
/// afresh at its start, and word of its start and end for whoever follows games (the replays).
/// </summary>
/// <remarks>
/// The board draws from nothing else. The engine's random source also serves effects, the
/// built-in player and the ad layer, whose draws depend on what is drawn on screen and on the ad
/// network's timing: a board made from it could not be made again from its seed alone.
/// </remarks>
public sealed class GamePlay : Singleton<GamePlay>
{
    private SystemRandom random = new(0);

    /// <summary>The seed the game on screen was started with.</summary>
    public int Seed { get; private set; }

    /// <summary>The randomness of the game on screen (the endless board's floors).</summary>
    public IRandomSource Random => random;

    /// <summary>The game on screen, between its start and its end.</summary>
    public UIGameBase? Playing { get; private set; }

    /// <summary>Set before a game starts: it starts with this seed instead of the next of the run (a replay's).</summary>
    public int? NextSeed { get; set; }

    /// <summary>
    /// What the run's games are seeded from: the n-th game of a run gets a seed mixed from this and
    /// n, so a run with a seed repeats, and nothing else that draws randomness moves a board.
    /// </summary>
    public int RunSeed { get; set; }

    private int games;

    /// <summary>The seed of the <paramref name="game"/>-th game (from 0) of a run seeded with <paramref name="runSeed"/> (a SplitMix64 step).</summary>
    public static int SeedOf(int runSeed, int game)
    {
        ulong z = ((ulong)(uint)runSeed << 32 | (uint)game) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>At the start of a game, before anything of it is read or reset.</summary>
    public event Action<UIGameBase>? Starting;

    /// <summary>At the end of a game (it is given up, retried, moved on from, or left), before its board is taken away.</summary>
    public event Action<UIGameBase>? Ending;

    /// <summary>A game screen starts a game: the next seed of the run (or the one set), then word of it.</summary>
    public void Begin(UIGameBase screen)
    {
        if (Playing != null) End(Playing);
        Seed = NextSeed ?? SeedOf(RunSeed, games++);
        NextSeed = null;
        random = new SystemRandom(Seed);
        Playing = screen;
        Starting?.Invoke(screen);
    }

    /// <summary>The game on <paramref name="screen"/> ends (nothing when none is playing there).</summary>
    public void End(UIGameBase screen)
    {
        if (Playing != screen) return;
        Ending?.Invoke(screen);
        Playing = null;
    }
}
