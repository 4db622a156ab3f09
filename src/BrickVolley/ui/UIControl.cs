using System.Collections;
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game;
using BrickVolley.Game.Board;
using BrickVolley.Game.Input;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.Challenge;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.Custom;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Game.Modes.Level;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Screens;
using BrickVolley.UI.Visuals;
using Kiv.Ads;
using Kiv.Analytics;
using Kiv.Common;
using Kiv.Notifications;

namespace BrickVolley.UI;

/// <summary>
/// The one object that owns the user interface: the start-up sequence, the run-time state the
/// screens pass to each other, the level content chosen to play, and the mode entered. Its dialog
/// slots and show operations forward to the dialog registry (<see cref="Dialogs"/>), its effect
/// operations to the effects service (<see cref="Effects"/>).
/// </summary>
public class UIControl : Component
{
    // One controller per running engine, and one engine per thread.
    [ThreadStatic] public static UIControl? gUIControl;

    public Transform? canvas;
    public CanvasScaler? canvasScaler;
    public Transform? adCanvas;
    public LevelDatabase? dbLevelManager;

    /// <summary>The user's data folder, where the level database is copied; null keeps to the shipped one.</summary>
    public string? mDataFolder;
    public UILoadingScene? uiLoadingScene;
    public const int DEFAULT_BALL_SPEED = ShooterBase.DEFAULT_PLAYERBALL_SPEED;
    public const int MAX_BALL_SPEED = ShooterBase.MAX_PLAYERBALL_SPEED;
    public int mBallSpeed { get; set; } = DEFAULT_BALL_SPEED;
    public int mGameMode { get; set; }
    public List<string> mOneShotLevelTypes { get; set; } = new();
    public List<string> mOneShotLevelValues { get; set; } = new();
    public List<string> mOneShotLevelConfigs { get; set; } = new();
    public List<string> mNewLevelTypes { get; set; } = new();
    public List<string> mNewLevelValues { get; set; } = new();
    public List<string> mNewLevelConfigs { get; set; } = new();
    public int mDailyChallengeCalendarPageIndex { get; set; }
    public int mDailyChallengeMonth { get; set; }
    public int mDailyChallengeDate { get; set; }
    public int mDailyChallengeId { get; set; }
    public DataLevel? mChallengeLevel { get; set; }
    public int mGameLevelId { get; set; }
    public DataLevel? mStageLevel { get; set; }

    /// <summary>The player's level (or the shared code's) the custom screen plays.</summary>
    public DataLevel? mCustomLevel { get; set; }

    /// <summary>Its number among the player's levels; 0 for a shared code played as it came.</summary>
    public int mCustomLevelId { get; set; }

    /// <summary>Where a player's level's play leads back to (the list or the editor); the list when none is set.</summary>
    public KivView? mCustomReturn { get; set; }

    public UIHome? uiHome;
    public UISkin? uiSkin;
    public UIDailyChallenge? uiDailyChallenge;
    public UIGame? uiGame;
    public UIGameChallenge? uiGameChallenge;
    public UIGameOneShot? uiGameOneshot;
    public UIStage? uiStage;
    public UIGameLevel? uiGameLevel;
    public UIGameCustom? uiGameCustom;
    public UIMyLevels? uiMyLevels;
    public UILevelEditor? uiLevelEditor;

    /// <summary>The floating dialogs: their slots and show operations (the controller's own below forward to it).</summary>
    public DialogRegistry Dialogs { get; }

    public UIOption? uiOption => Dialogs.uiOption;
    public UIPause? uiPause => Dialogs.uiPause;
    public UIOneMoreChance? uiOneMoreChance => Dialogs.uiOneMoreChance;
    public UIContinue? uiContinue => Dialogs.uiContinue;
    public UIDailyChallengeWin? uiDailyChallengeWin => Dialogs.uiDailyChallengeWin;
    public UIDailyChallengeLose? uiDailyChalengeLose => Dialogs.uiDailyChalengeLose;
    public UILevelWin? uiLevelWin => Dialogs.uiLevelWin;
    public UILevelLose? uILevelLose => Dialogs.uILevelLose;
    public UIOneShotWin? uiOneShotWin => Dialogs.uiOneShotWin;
    public UITipOneShot? uiTipOneShot => Dialogs.uiTipOneShot;
    public UICustomWin? uiCustomWin => Dialogs.uiCustomWin;
    public UICustomLose? uiCustomLose => Dialogs.uiCustomLose;
    public UITipGetGift? uiGetGiftAds => Dialogs.uiGetGiftAds;
    public UITipGetGift? uiGetGiftDownloads => Dialogs.uiGetGiftDownloads;
    public UITipGuide? uiGuide => Dialogs.uiGuide;
    public UITipPropsGuide? uiPropsGuide => Dialogs.uiPropsGuide;
    public UITipNoStars? uiNoStars => Dialogs.uiNoStars;
    public UITipSkinPayConfirm? uiSkinPayConfirm => Dialogs.uiSkinPayConfirm;
    public UITipPayConfirm? uiPayConfirm => Dialogs.uiPayConfirm;
    public UIFloatDialog? uiRate => Dialogs.uiRate;
    public UITipVideoAddHints? uiVideoAddHints => Dialogs.uiVideoAddHints;
    public UITipVideoOpen? uiVideoOpen => Dialogs.uiVideoOpen;
    public UITipVideoUnavailable? uiVideoUnavailable => Dialogs.uiVideoUnavailable;
    public KivView? uiGdprDialog => Dialogs.uiGdprDialog;

    public UIControl() => Dialogs = new DialogRegistry(this);

    public Sprite[] mSkins { get; set; } = Array.Empty<Sprite>();

    /// <summary>The picture of the skin in use; null before the pictures are loaded or when it has none.</summary>
    public Sprite? SkinInUse()
    {
        int id = DataTheme.Instance.GetCurrentThemeId();
        return id >= 0 && id < mSkins.Length ? mSkins[id] : null;
    }
    public int mLoadingProgress { get; set; }

    /// <summary>Shrinks the user interface out of the way of a banner.</summary>
    public BannerRoom? mBannerRoom;

    /// <summary>The effects over the game's field (set with the scene); the controller's effect operations below forward to it.</summary>
    public GameEffects? Effects { get; set; }

    /// <summary>Where break effects are shown: above the board, below the dialogs.</summary>
    public Transform? mEffectLayer => Effects?.Layer;

    /// <summary>Coins flying to the counter on screen; drawn above the dialogs, so rewards fly too.</summary>
    public CoinFlights? mCoinFlights => Effects?.Flights;

    /// <summary>Sends coins from a world position to the coin counter on screen, which counts each one as it lands.</summary>
    public void FlyCoins(Vector2 from, int coins) => Effects?.FlyCoins(from, coins);

    /// <summary>Wall-clock seconds from process start to the home screen being ready (for reports).</summary>
    public double HomeReadySeconds { get; private set; } = -1;

    /// <summary>Raised once the home screen has finished showing after start-up.</summary>
    public event Action? HomeReady;

    /// <summary>Skips the start-up sequence's home step (a mode chosen on the command line opens instead).</summary>
    public Action? StartupOverride { get; set; }

    /// <summary>The start-up turns every log level off instead of taking them from the SDK settings (a tool's headless games).</summary>
    public bool QuietLog { get; set; }

    /// <summary>
    /// Whether the start-up fills the menus (home, skins, the stage list, the challenge calendar).
    /// A tool's trial plays one game and never goes to a menu: filling them was a third of its cost.
    /// </summary>
    public bool BuildMenus { get; set; } = true;

    protected override void Awake()
    {
        // What the rewarded videos pay reaches play through the player's boundary.
        PlayInput.Instance.AddTarget(Dialogs);
        GameAnalytics.Initialize();
        var vp = EngineContext.Current.Viewport;
        float ratio = vp.ScreenWidth / (float)vp.ScreenHeight;
        if (canvasScaler != null) canvasScaler.MatchWidthOrHeight = ratio > 0.5625f ? 1f : 0f;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        // 0
        EngineContext.Current.TargetFrameRate = 60;
        gUIControl = this;
        mLoadingProgress = 0;
        mBallSpeed = DEFAULT_BALL_SPEED;
        yield return null;
        // 1
        if (QuietLog) AdLogicManager.Instance.settingsOverride ??= KivSdkSettings.Quiet();
        AdLogicManager.Instance.InitWithCmpCheck(adCanvas, null, false, true, true);
        MediationConsent.GrantAll();
        AdSdk.Instance.bannerStateCallback = OnBannerState;
        NotificationManager.Instance.toastCallback = Dialogs.ShowReminders;
        if (uiLoadingScene != null)
        {
            uiLoadingScene.Loading();
            uiLoadingScene.mLoadingCompleteCallback = HomeStep;
        }
        mLoadingProgress = 10;
        yield return null;
        // 2
        InitGameScreens(2);
        InitLevelType_100();
        InitLevelValue_100();
        InitLevelConfig_100();
        mLoadingProgress = 15;
        yield return null;
        // 3
        InitNewLevelType();
        InitNewLevelValue();
        InitNewLevelConfig();
        mLoadingProgress = 20;
        yield return null;
        // 4
        InitLevelData();
        mSkins = EngineContext.Current.Resources.LoadAllSprites("Textures/Skin");
        WidgetPool.Instance.Init();
        mLoadingProgress = 30;
        yield return null;
        // 5
        if (BuildMenus)
        {
            uiHome?.InitWidgets();
            uiSkin?.InitWidgets();
        }
        mLoadingProgress = 40;
        yield return null;
        // 6
        if (BuildMenus)
        {
            uiStage?.InitWidgets();
            uiMyLevels?.InitWidgets();
            uiLevelEditor?.InitWidgets();
        }
        mLoadingProgress = 50;
        yield return null;
        // 7
        if (BuildMenus) uiDailyChallenge?.InitWidgets();
        mLoadingProgress = 60;
        yield return null;
        // 8
        InitGameScreens(8);
        mLoadingProgress = 70;
        yield return null;
        // 9
        InitGameScreens(9);
        mLoadingProgress = 80;
        yield return null;
        // 10
        InitGameScreens(10);
        mLoadingProgress = 90;
        yield return null;
        // 11
        Messenger.AddListener("MESSAGE_REWARDED_VIDEO_COMPLETE", ShowAdsGetGift);
        Messenger.AddListener("MESSAGE_REWARDED_DOWNLOAD_COMPLETE", ShowDownloadsGetGift);
        mLoadingProgress = 100;
        yield return null;
        // 12
        DataStatistics.Instance.OpenApp();
    }

    /// <summary>The loading screen's completion: home screen (or the mode asked for), then music.</summary>
    private void HomeStep()
    {
        if (StartupOverride != null)
        {
            StartupOverride();
        }
        else if (uiHome != null)
        {
            uiHome.afterShowCallback = AfterHomeStep;
            uiHome.Show(true);
            // The home screen takes clicks from the moment it is shown; its entry animation plays on top.
            HomeReadySeconds = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
        ControlGameMusic(DataSetting.Instance.GetGameMusic());
    }

    /// <summary>The list of kept replays opens over the home screen once it is up (the game comes back from one).</summary>
    public bool OpenReplaysAtHome { get; set; }

    private void AfterHomeStep()
    {
        // The loading's garbage goes while the home screen stands still.
        RestCollect.Request();
        if (OpenReplaysAtHome) Dialogs.ShowReplays();
        AdLogicManager.Instance.ShowUpgradeDialog(canvas);
        AdSdk.Instance.ShowBanner();
        HomeReady?.Invoke();
    }

    /// <summary>Reminders the desktop did not show, told in the game (built on first use).</summary>
    public ReminderToast? uiReminderToast => Dialogs.uiReminderToast;

    public void ControlGameMusic(bool isOn) => Speaker.Instance.SetGameMusic(isOn);

    public void UpdateCionsState()
    {
        foreach (var (_, screen) in gameScreens) screen.UpdateDataState();
        uiHome?.RefreshCoins();
        uiSkin?.UpdateCoinsNum();
        uiDailyChallenge?.UpdateCoinsNum();
        CoinDisplaysChanged?.Invoke();
    }

    /// <summary>Screens not wired above refresh their coin text through this.</summary>
    public event Action? CoinDisplaysChanged;

    /// <summary>The ad manager says whether a banner is on screen: the layout makes room for it.</summary>
    private void OnBannerState(bool shown)
    {
        if (mBannerRoom == null) return;
        var view = (AdSdk.Instance.currentBanner as AdAdmob)?.bannerView;
        bool room = shown && view != null;
        float height = room ? view!.Size.Height : 0;
        bool top = room && view!.Anchor == Kiv.Ads.Network.AdAnchor.Top && view.Position == null;
        PlayInput.Instance.Arrive(mBannerRoom, PlayActionKind.BannerRoom, height, top ? 1 : 0);
    }

    public void ShowBanner(bool isTop) { }
    public void HideBanner(bool isTop) { }
    public void ShowMore() { }
    public void ShowGDPRDialog() { }

    // ---- level content -----------------------------------------------------------------------

    /// <summary>Stages are the stage rows from this position on; the rows before are not offered.</summary>
    public const int FirstStageRow = 10;
    public const int StageCount = 1000;
    /// <summary>The most stage rows built from the text resources.</summary>
    public const int MaxNewLevelRows = 1020;

    public void InitLevelType_100() => mOneShotLevelTypes = DataCsvReader.Instance.ReadResourceLevelToString("LevelType_100");
    public void InitLevelValue_100() => mOneShotLevelValues = DataCsvReader.Instance.ReadResourceLevelToString("LevelValue_100");
    public void InitLevelConfig_100() => mOneShotLevelConfigs = DataCsvReader.Instance.ReadResourceLevelToString("LevelConfig_100");
    public void InitNewLevelType() => mNewLevelTypes = DataCsvReader.Instance.ReadResourceLevelToString("NewLevelType");
    public void InitNewLevelValue() => mNewLevelValues = DataCsvReader.Instance.ReadResourceLevelToString("NewLevelValue");
    public void InitNewLevelConfig() => mNewLevelConfigs = DataCsvReader.Instance.ReadResourceLevelToString("NewLevelConfig");

    public void InitLevelData()
    {
        var assets = EngineContext.Current.Resources.AssetsRoot;
        dbLevelManager ??= assets != null ? LevelDatabase.OpenForPlay(LevelDatabase.ShippedPath(assets), mDataFolder) : null;
        DataLevelManager.Instance.Init(dbLevelManager);
    }

    /// <summary>The integers of a config line; none for an empty line. A piece that is not a whole number raises <see cref="FormatException"/>.</summary>
    public List<int> ReadLevelConfig(string? config)
    {
        if (string.IsNullOrEmpty(config)) return new List<int>();
        return DataCsvReader.ListStrChangeToInt(config.Split(',').ToList());
    }

    /// <summary>
    /// The stage rows built from the stage resources (at most 1020). A row whose lines do not decode
    /// or do not fit the board keeps its place, is logged with its resource and line, and carries the
    /// reason so the stage shows as unavailable.
    /// </summary>
    public List<DataNewLevel> GetAllNewLevelData()
    {
        var rows = new List<DataNewLevel>();
        for (int a = 0; a < mNewLevelTypes.Count && a < MaxNewLevelRows && a < mNewLevelValues.Count; a++)
        {
            var row = new DataNewLevel(a, mNewLevelTypes[a], mNewLevelValues[a], 0, 0);
            try
            {
                if (a >= mNewLevelConfigs.Count) throw new FormatException("there is no config line for it");
                var cfg = ReadLevelConfig(mNewLevelConfigs[a]);
                if (cfg.Count < 3) throw new FormatException($"the config line has {cfg.Count} fields, not at least 3");
                row.level_score = cfg[2];
                row.ball_count = cfg[1];
                row.Problem = LevelLines.Check(row.brick_type, row.brick_value, row.ball_count);
            }
            catch (FormatException e)
            {
                row.Problem = e.Message;
            }
            if (row.Problem != null)
                KivLog.Warning($"Stage level at line {a + 1} of Level/NewLevelType, NewLevelValue and NewLevelConfig is unavailable: {row.Problem}");
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The stage rows: the database's when it holds any, else those of the text resources.</summary>
    public List<DataNewLevel> StageRows()
    {
        var rows = DataLevelManager.Instance.GetAllNewLevelData();
        return rows.Count > 0 ? rows : TextStageRows();
    }

    // The rows of the text resources, built once for the lines they were built from. Building them
    // decodes and checks all 1020 stages (some 17 MB of short-lived lists), and level mode asks for
    // them with every stage it opens: a long run of stages kept the collector's heap hundreds of MB
    // above what it holds.
    private (List<string> types, List<string> values, List<string> configs, List<DataNewLevel> rows)? textStageRows;

    private List<DataNewLevel> TextStageRows()
    {
        if (textStageRows is { } built && built.types == mNewLevelTypes && built.values == mNewLevelValues && built.configs == mNewLevelConfigs)
            return built.rows;
        var rows = GetAllNewLevelData();
        textStageRows = (mNewLevelTypes, mNewLevelValues, mNewLevelConfigs, rows);
        return rows;
    }

    /// <summary>
    /// Chooses stage <paramref name="index"/> (0-based) to play, as a click on the stage screen does;
    /// the reason when there is no such stage or it cannot be played (nothing changes then).
    /// </summary>
    public string? ChooseStage(int index)
    {
        var rows = StageRows();
        int row = FirstStageRow + index;
        if (index < 0 || index >= StageCount || row >= rows.Count)
            return $"there is no stage {index + 1} (stages 1 to {Math.Min(StageCount, Math.Max(0, rows.Count - FirstStageRow))})";
        if (rows[row].Problem is { } problem) return $"stage {index + 1} cannot be played: {problem}";
        mStageLevel = rows[row];
        mGameLevelId = index;
        return null;
    }

    /// <summary>Moves the chosen stage to the next one; false (nothing changed) after the last stage or the last row.</summary>
    public bool SetNextGameLevel()
    {
        var rows = StageRows();
        if (mGameLevelId + 1 > StageCount - 1) return false;
        if (mStageLevel == null) return false;
        int next = mStageLevel.level_id + 1;
        if (next < 0 || next >= rows.Count) return false;
        mStageLevel = rows[next];
        mGameLevelId += 1;
        return true;
    }

    /// <summary>
    /// Chooses the day a daily challenge plays, as the calendar's play button does: the page and
    /// date it is marked on when won, its daily number, and the level of that number (one that
    /// says why it cannot be played when the level table has no such row).
    /// </summary>
    public void SetChallenge(int calendarPageIndex, int month, int date, int id)
    {
        mDailyChallengeCalendarPageIndex = calendarPageIndex;
        mDailyChallengeMonth = month;
        mDailyChallengeDate = date;
        mDailyChallengeId = id;
        mChallengeLevel = DailyLevels.LevelOf(id);
    }

    /// <summary>
    /// Chooses the challenge of a date on the calendar (today when none is given), on the page of
    /// its month; the reason when the calendar cannot play that date (nothing changes then).
    /// </summary>
    public string? ChooseChallenge(MonthDay? date)
    {
        var today = DataCalendar.Today;
        var day = date ?? new MonthDay(today.Month, today.Day);
        var calendar = DataCalendarChallenge.Instance;
        int page = calendar.PageOfMonth(day.Month);
        if (page < 0) return $"the calendar has no page for {DataCalendar.MonthName(day.Month)}";
        int year = calendar.GetYears()[page];
        int days = DataCalendar.GetDaysOfMonth(year, day.Month);
        if (day.Day > days) return $"{DataCalendar.MonthName(day.Month)} {year} on the calendar has {days} days, not {day.Day}";
        var when = new DateTime(year, day.Month, day.Day);
        if (when > today) return $"{when:yyyy-MM-dd} on the calendar has not come yet (today is {today:yyyy-MM-dd})";
        SetChallenge(page, day.Month, day.Day, DailyLevels.IdOf(day.Month, day.Day));
        return null;
    }

    /// <summary>
    /// Chooses one of the player's levels to play on the custom screen; the reason when there is no
    /// such level or it cannot be played (nothing changes then).
    /// </summary>
    public string? ChooseCustomLevel(int id)
    {
        var stored = DataPlayerLevels.Instance.Get(id);
        if (stored == null) return $"there is no level {id}";
        return ChooseCustom(DataPlayerLevels.GridOf(stored).ToLevel(id), id);
    }

    /// <summary>Chooses the level of a shared code to play as it came (it is not stored); the reason when the code does not read or its level cannot be played.</summary>
    public string? ChooseCustomCode(string? code)
    {
        var grid = Game.Editor.ShareCode.Decode(code, out string problem);
        if (grid == null) return problem;
        return ChooseCustom(grid.ToLevel(0), 0);
    }

    private string? ChooseCustom(DataLevel level, int id)
    {
        if (level.Problem is { } problem) return $"the level cannot be played: {problem}";
        mCustomLevel = level;
        mCustomLevelId = id;
        return null;
    }

    protected override void OnDestroy()
    {
        if (gUIControl == this) gUIControl = null;
    }

    // ---- the current mode -------------------------------------------------------------------

    // The modes' screens, in the order of the mode table.
    private readonly List<(GameModeInfo mode, UIGameBase screen)> gameScreens = new();

    /// <summary>Takes a mode's screen from the table of modes into its slot.</summary>
    public void AddGameScreen(GameModeInfo mode, UIGameBase screen)
    {
        gameScreens.RemoveAll(e => e.mode.Number == mode.Number);
        gameScreens.Add((mode, screen));
        mode.Assign(this, screen);
    }

    /// <summary>The screen of a mode by its number; null for a mode this build does not have.</summary>
    public UIGameBase? GameScreenOf(int mode)
    {
        foreach (var (m, screen) in gameScreens)
            if (m.Number == mode) return screen;
        return null;
    }

    /// <summary>The mode table's entry of a game screen; null for a screen that is no mode's.</summary>
    public GameModeInfo? ModeOf(UIGameBase screen)
    {
        foreach (var (mode, s) in gameScreens)
            if (s == screen) return mode;
        return null;
    }

    public UIGameBase? GetCurrentGameScreen() => GameScreenOf(mGameMode);

    /// <summary>
    /// Enters the mode of <paramref name="game"/>: its number from the mode table becomes the current
    /// mode (<see cref="mGameMode"/>), its play is counted when <paramref name="countPlay"/> is set, and
    /// <paramref name="first"/> (a screen that chooses what the mode plays: the stages, the calendar)
    /// or else the game screen opens from <paramref name="from"/>, which closes. Without a view to come
    /// from, the screen is shown at once.
    /// </summary>
    public void EnterMode(UIGameBase game, KivView? from, KivView? first = null, bool countPlay = false)
    {
        if (ModeOf(game) == null) return;
        SetMode(game);
        if (countPlay) CountPlay(game);
        var target = first ?? game;
        if (from == null)
        {
            target.Show(true);
            return;
        }
        from.SetSonDialog(target);
        from.Close(true);
    }

    /// <summary>Makes the mode of <paramref name="game"/> the current one (for a way into it that jumps, not opens).</summary>
    public void SetMode(UIGameBase game)
    {
        if (ModeOf(game) is { } mode) mGameMode = mode.Number;
    }

    /// <summary>Counts a play of the mode of <paramref name="game"/> in the analytics, by the name the mode table gives it.</summary>
    public void CountPlay(UIGameBase game)
    {
        if (ModeOf(game) is { } mode) AnalyticsManager.Instance.OnEvent(AnalyticsSummary.PlayEvent, mode.PlayEvent);
    }

    private void InitGameScreens(int step)
    {
        foreach (var (mode, screen) in gameScreens)
            if (mode.InitStep == step) screen.InitWidgets();
    }

    // ---- floating dialogs: the show operations of the dialog registry ---------------------------

    public void ShowOption() => Dialogs.ShowOption();
    public void ShowPause(int type) => Dialogs.ShowPause(type);
    public void ShowOneMoreChance() => Dialogs.ShowOneMoreChance();
    public void ShowContinue() => Dialogs.ShowContinue();
    public void ShowLevelWin() => Dialogs.ShowLevelWin();
    public void ShowChallengeWin(int score) => Dialogs.ShowChallengeWin(score);
    public void ShowChallengeLose() => Dialogs.ShowChallengeLose();
    public void ShowLevelLose() => Dialogs.ShowLevelLose();
    public void ShowOneShotWin() => Dialogs.ShowOneShotWin();
    public void ShowCustomWin() => Dialogs.ShowCustomWin();
    public void ShowCustomLose() => Dialogs.ShowCustomLose();
    public void ShowTipOneShot() => Dialogs.ShowTipOneShot();
    public void ShowRate() => Dialogs.ShowRate();
    public void ShowVideoAddHints() => Dialogs.ShowVideoAddHints();
    public void ShowNoStars() => Dialogs.ShowNoStars();
    public void ShowSkinPayConfirm(int id, KeyValuePair<string, int> nameAndPrice, Callback confirmCallback) => Dialogs.ShowSkinPayConfirm(id, nameAndPrice, confirmCallback);
    public void ShowPayConfirm(string desc, int price, Callback confirmCallback) => Dialogs.ShowPayConfirm(desc, price, confirmCallback);
    public void ShowGuide() => Dialogs.ShowGuide();
    public void ShowPropsGuide(string type) => Dialogs.ShowPropsGuide(type);
    public void ShowVideoUnavailable() => Dialogs.ShowVideoUnavailable();
    public void ShowVideoOpen() => Dialogs.ShowVideoOpen();
    public void ShowVideoToPay(Callback videoFinishedCallback) => Dialogs.ShowVideoToPay(videoFinishedCallback);
    public void ShowAdsGetGift() => Dialogs.ShowAdsGetGift();
    public void ShowDownloadsGetGift() => Dialogs.ShowDownloadsGetGift();

    // ---- effects: the operations of the effects service (the special bricks' shake the current game's field) ----

    public void ShowBrickBreakEffect(Vector2 position, Color color) => Effects?.ShowBrickBreakEffect(position, color);
    public void ShowBrickBreakChallengeEffect(Vector2 position, Color color) => Effects?.ShowBrickBreakChallengeEffect(position, color);
    public void ShowAddBallBreakEffect(Vector2 position) => Effects?.ShowAddBallBreakEffect(position);
    public void ShowAddCoinBreakEffect(Vector2 position) => Effects?.ShowAddCoinBreakEffect(position);
    public void ShowBomb(Vector2 position) => Effects?.ShowBomb(position, CurrentField);
    public void ShowRowLaserEffect(Vector2 position) => Effects?.ShowRowLaserEffect(position, CurrentField);
    public void ShowColumnEffect(Vector2 position) => Effects?.ShowColumnEffect(position, CurrentField);
    public void ShowCrossLaserEffert(Vector2 position) => Effects?.ShowCrossLaserEffert(position, CurrentField);

    /// <summary>The tremble of the current game's field.</summary>
    private ViewShake? CurrentField => GetCurrentGameScreen()?.mShake;
}

/// <summary>Tells each of the ad network's partner adapters, in the form it asks for, that the user consents.</summary>
public static class MediationConsent
{
    public static void GrantAll()
    {
        var network = Kiv.Ads.Network.AdNetwork.Current;
        network.SetPartnerConsent("HouseNetwork.Partner", "consent", "true");
        network.SetPartnerConsent("HouseNetwork.Bidding", "gdpr.consent", "true");
        network.SetPartnerConsent("HouseNetwork.Exchange", "consent", "1");
        network.SetPartnerConsent("HouseNetwork.Rewards", "gdpr_consent_available", "true");
        network.SetPartnerConsent("HouseNetwork.Rewards", "gdpr", "1");
    }
}

/// <summary>The game-analytics library's start: the controller starts it before anything reports.</summary>
public static class GameAnalytics
{
    [ThreadStatic] private static bool initialized;
    public static bool Initialized => initialized;

    public static void Initialize()
    {
        AnalyticsManager.Instance.Services.GameAnalytics.Initialize();
        initialized = true;
    }
}
