using BrickVolley.Engine;
using BrickVolley.Game.Modes.Challenge;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Game.Modes.Level;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.Game.Modes.Progress;
using BrickVolley.UI;
using BrickVolley.UI.Prefabs;

namespace BrickVolley.Game.Modes;

/// <summary>
/// One game mode: its number, its name on the command line and in the analytics, its screen and
/// when the screen is built at start-up.
/// </summary>
public sealed class GameModeInfo
{
    public GameModeInfo(int number, string name, string playEvent, int initStep, Func<Transform, UIGameBase> buildScreen, Action<UIControl, UIGameBase> assign,
        Func<UIControl, GameOptions, string?>? openFromCommandLine = null)
    {
        Number = number;
        Name = name;
        PlayEvent = playEvent;
        InitStep = initStep;
        BuildScreen = buildScreen;
        Assign = assign;
        OpenFromCommandLine = openFromCommandLine;
    }

    /// <summary>What the mode chooses before its screen opens from the command line (a stage, a day); the reason when it cannot.</summary>
    public Func<UIControl, GameOptions, string?>? OpenFromCommandLine { get; }

    /// <summary>The controller's game mode number (<see cref="UIControl.mGameMode"/>).</summary>
    public int Number { get; }

    /// <summary>The name <c>--mode</c> takes.</summary>
    public string Name { get; }

    /// <summary>The value a play of the mode is counted with ("GameModePlayTimes").</summary>
    public string PlayEvent { get; }

    /// <summary>The start-up step in which the controller builds the screen's widgets.</summary>
    public int InitStep { get; }

    /// <summary>Builds the mode's screen under the canvas.</summary>
    public Func<Transform, UIGameBase> BuildScreen { get; }

    /// <summary>Puts the screen into the controller's slot of its name.</summary>
    public Action<UIControl, UIGameBase> Assign { get; }
}

/// <summary>
/// The one table of game modes: the scene builds their screens from it; the controller takes the
/// mode number and the analytics name from it when a mode is entered, and finds the current screen,
/// builds the widgets and refreshes the coins through it; the command line knows the modes by it.
/// </summary>
public static class GameModes
{
    public const int Endless = 0;
    public const int DailyChallenge = 1;
    public const int OneShot = 2;
    public const int Level = 3;
    public const int Custom = 4;

    public static readonly IReadOnlyList<GameModeInfo> All = new[]
    {
        new GameModeInfo(Endless, "endless", "PlayEndless", 8, ScreenPrefabs.EndlessGame, (c, s) => c.uiGame = (UIGame)s),
        new GameModeInfo(DailyChallenge, "challenge", "PlayDailyChallenge", 9, ScreenPrefabs.ChallengeGame, (c, s) => c.uiGameChallenge = (UIGameChallenge)s,
            (c, o) => c.ChooseChallenge(o.Date)),
        new GameModeInfo(OneShot, "oneshot", "PlayOneShot", 2, OneShotPrefabs.OneShotGame, (c, s) => c.uiGameOneshot = (UIGameOneShot)s,
            (c, o) => c.mOneShotLevelTypes.Count == 0 ? "there are no one-shot levels" : null),
        new GameModeInfo(Level, "level", "PlayLevel", 10, ScreenPrefabs.LevelGame, (c, s) => c.uiGameLevel = (UIGameLevel)s,
            (c, o) => o.Stage == null && DataProgress.Instance.GetGameModeLevelCompleteProgress(0) >= UIControl.StageCount
                ? $"every stage is won (1 to {UIControl.StageCount}); --stage N plays one of them again"
                : c.ChooseStage((o.Stage ?? DataProgress.Instance.GetGameModeLevelCompleteProgress(0) + 1) - 1)),
        new GameModeInfo(Custom, "custom", "PlayCustom", 10, ScreenPrefabs.CustomGame, (c, s) => c.uiGameCustom = (UIGameCustom)s,
            (c, o) => c.ChooseCustomCode(o.Code)),
    };

    public static GameModeInfo? ByName(string? name)
    {
        foreach (var m in All) if (m.Name == name) return m;
        return null;
    }

    public static GameModeInfo? ByNumber(int number)
    {
        foreach (var m in All) if (m.Number == number) return m;
        return null;
    }

    /// <summary>The names <c>--mode</c> takes, for messages.</summary>
    public static string Names => string.Join(", ", All.Select(m => m.Name));
}
