// Components wired by their templates: most of their fields are set when the scene is built.
#nullable disable warnings
using System.Collections;
using System.Numerics;
using BrickVolley.Data;
using BrickVolley.Engine;
using BrickVolley.Engine.UI;
using BrickVolley.Game;
using BrickVolley.Game.Board;
using BrickVolley.Game.Modes;
using BrickVolley.Game.Modes.Calendar;
using BrickVolley.Game.Modes.Challenge;
using BrickVolley.Game.Modes.Content;
using BrickVolley.Game.Modes.Endless;
using BrickVolley.Game.Modes.Level;
using BrickVolley.Game.Modes.OneShot;
using BrickVolley.UI.Audio;
using BrickVolley.UI.Dialogs;
using BrickVolley.UI.Framework;
using BrickVolley.UI.Screens;
using BrickVolley.UI.Visuals;
using Kiv.Ads;
using Kiv.Ads.Network;
using Kiv.Analytics;
using Kiv.Common;
using Kiv.Notifications;

namespace BrickVolley.UI;

/// <summary>
/// The one object that owns the user interface: the start-up sequence, one show operation per
/// floating dialog, the effects that bricks and items ask for, and the run-time state the screens
/// pass to each other.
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
    public const int DEFAULT_BALL_SPEED = 8;
    public const int MAX_BALL_SPEED = 15;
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

    public UIHome? uiHome;
    public UISkin? uiSkin;
    public UIDailyChallenge? uiDailyChallenge;
    public UIGame? uiGame;
    public UIGameChallenge? uiGameChallenge;
    public UIGameOneShot? uiGameOneshot;
    public UIStage? uiStage;
    public UIGameLevel? uiGameLevel;

    public UIOption? uiOption;
    public UIPause? uiPause;
    public UIOneMoreChance? uiOneMoreChance;
    public UIContinue? uiContinue;
    public UIDailyChallengeWin? uiDailyChallengeWin;
    public UIDailyChallengeLose? uiDailyChalengeLose;
    public UILevelWin? uiLevelWin;
    public UILevelLose? uILevelLose;
    public UIOneShotWin? uiOneShotWin;
    public UITipOneShot? uiTipOneShot;
    public UITipGetGift? uiGetGiftAds;
    public UITipGetGift? uiGetGiftDownloads;
    public UITipGuide? uiGuide;
    public UITipPropsGuide? uiPropsGuide;
    public UITipNoStars? uiNoStars;
    public UITipSkinPayConfirm? uiSkinPayConfirm;
    public UITipPayConfirm? uiPayConfirm;
    public UIFloatDialog? uiRate;
    public UITipVideoAddHints? uiVideoAddHints;
    public UITipVideoOpen? uiVideoOpen;
    public UITipVideoUnavailable? uiVideoUnavailable;
    public KivView? uiGdprDialog;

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

    /// <summary>Where break effects are shown: above the board, below the dialogs.</summary>
    public Transform? mEffectLayer;

    /// <summary>Coins flying to the counter on screen; drawn above the dialogs, so rewards fly too.</summary>
    public CoinFlights? mCoinFlights;

    /// <summary>Sends coins from a world position to the coin counter on screen, which counts each one as it lands.</summary>
    public void FlyCoins(Vector2 from, int coins) => mCoinFlights?.Fly(from, coins);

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
        NotificationManager.Instance.toastCallback = ShowReminders;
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
        if (BuildMenus) uiStage?.InitWidgets();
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

    private void AfterHomeStep()
    {
        // The loading's garbage goes while the home screen stands still.
        RestCollect.Request();
        AdLogicManager.Instance.ShowUpgradeDialog(canvas);
        AdSdk.Instance.ShowBanner();
        HomeReady?.Invoke();
    }

    /// <summary>Reminders the desktop did not show, told in the game (built on first use).</summary>
    public ReminderToast? uiReminderToast;

    private void ShowReminders(IReadOnlyList<string> texts)
    {
        if (canvas == null) return;
        if (uiReminderToast == null)
        {
            var scene = EngineContext.Current.Scene;
            scene.BeginBuild();
            try { uiReminderToast = ReminderToast.Build(canvas); }
            finally { scene.EndBuild(); }
        }
        uiReminderToast.Tell(texts);
    }

    public void ControlGameMusic(bool isOn) => Speaker.Instance.SetGameMusic(isOn);

    public void UpdateCionsState()
    {
        foreach (var screen in gameScreens.Values) screen.UpdateDataState();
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
        if (shown && view != null) mBannerRoom.Want(view.Size.Height, view.Anchor == Kiv.Ads.Network.AdAnchor.Top && view.Position == null);
        else mBannerRoom.Want(0, false);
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
        return rows.Count > 0 ? rows : GetAllNewLevelData();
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

    protected override void OnDestroy()
    {
        if (gUIControl == this) gUIControl = null;
    }

    // ---- the current mode -------------------------------------------------------------------

    private readonly Dictionary<int, UIGameBase> gameScreens = new();
    private readonly Dictionary<int, GameModeInfo> gameModes = new();

    /// <summary>Takes a mode's screen from the table of modes into its slot.</summary>
    public void AddGameScreen(GameModeInfo mode, UIGameBase screen)
    {
        gameScreens[mode.Number] = screen;
        gameModes[mode.Number] = mode;
        mode.Assign(this, screen);
    }

    /// <summary>The screen of a mode by its number; null for a mode this build does not have.</summary>
    public UIGameBase? GameScreenOf(int mode) => gameScreens.TryGetValue(mode, out var s) ? s : null;

    public UIGameBase? GetCurrentGameScreen() => GameScreenOf(mGameMode);

    private void InitGameScreens(int step)
    {
        foreach (var (number, mode) in gameModes)
            if (mode.InitStep == step) gameScreens[number].InitWidgets();
    }

    // ---- floating dialogs -------------------------------------------------------------------

    private T? Open<T>(ref T slot, string name) where T : UIFloatDialog
    {
        if (slot != null) return null;
        slot = UIDialog.Create<T>(canvas, name);
        return slot;
    }

    public void ShowOption() => Open(ref uiOption, "UIOption")?.Show(true);

    public void ShowPause(int type)
    {
        var d = Open(ref uiPause, "UIPause");
        if (d == null) return;
        d.SetType(type);
        d.Show(true);
    }

    public void ShowOneMoreChance() => Open(ref uiOneMoreChance, "UIOneMoreChance")?.Show(true);

    public void ShowContinue() => Open(ref uiContinue, "UIContinue")?.Show(true);

    public void ShowLevelWin() => Open(ref uiLevelWin, "UILevelWin")?.Show(true);

    public void ShowChallengeWin(int score)
    {
        var d = Open(ref uiDailyChallengeWin, "UIDailyChallengeWin");
        if (d == null) return;
        d.SetData(score);
        d.Show(true);
    }

    public void ShowChallengeLose() => Open(ref uiDailyChalengeLose, "UIDailyChallengeLose")?.Show(true);

    public void ShowLevelLose() => Open(ref uILevelLose, "UILevelLose")?.Show(true);

    public void ShowOneShotWin() => Open(ref uiOneShotWin, "UIOneShotWin")?.Show(true);

    public void ShowTipOneShot()
    {
        // The suggestion leads to the one-shot screen; without it, or without its levels, there is nothing to suggest.
        if (uiGameOneshot == null || mOneShotLevelTypes.Count == 0) return;
        Open(ref uiTipOneShot, "UITipOneShot")?.Show(true);
    }

    public void ShowRate() => Open(ref uiRate, "UITipRate")?.Show(true);

    public void ShowVideoAddHints() => Open(ref uiVideoAddHints, "UITipVideoAddHints")?.Show(true);

    public void ShowNoStars() => Open(ref uiNoStars, "UITipNoStars")?.Show(true);

    public void ShowSkinPayConfirm(int id, KeyValuePair<string, int> nameAndPrice, Callback confirmCallback)
    {
        var d = Open(ref uiSkinPayConfirm, "UITipSkinPayConfirm");
        if (d == null) return;
        d.SetData(id, nameAndPrice, confirmCallback);
        d.Show(true);
    }

    public void ShowPayConfirm(string desc, int price, Callback confirmCallback)
    {
        var d = Open(ref uiPayConfirm, "UITipPayConfirm");
        if (d == null) return;
        d.SetData(desc, price, confirmCallback);
        d.Show(true);
    }

    public void ShowGuide() => Open(ref uiGuide, "UITipGuide")?.Show(true);

    public void ShowPropsGuide(string type)
    {
        var d = Open(ref uiPropsGuide, "UITipPropsGuide");
        if (d == null) return;
        d.Show(true);
        d.Init(type);
    }

    public void ShowVideoUnavailable()
    {
        var d = Open(ref uiVideoUnavailable, "UITipVideoUnavailable");
        if (d == null) return;
        d.Show(true);
        AnalyticsManager.Instance.OnEvent("UmengClickToWatchVideo", "False");
    }

    public void ShowVideoOpen()
    {
        var d = Open(ref uiVideoOpen, "UITipVideoOpen");
        if (d == null) return;
        d.Show(true);
        AdSdk.Instance.ShowRewardedVideo();
        AnalyticsManager.Instance.OnEvent("UmengClickToWatchVideo", "True");
    }

    public void ShowVideoToPay(Callback videoFinishedCallback)
    {
        if (uiVideoOpen != null) return;
        uiVideoOpen = UIDialog.Create<UITipVideoOpen>(canvas, "UITipVideoOpen");
        uiVideoOpen?.Show(true);
        AdSdk.Instance.ShowRewardedVideo(result =>
        {
            if (uiVideoOpen != null) uiVideoOpen.Close(false);
            if (result) videoFinishedCallback?.Invoke();
        });
        AnalyticsManager.Instance.OnEvent("UmengClickToWatchVideo", "True");
    }

    public void ShowAdsGetGift()
    {
        if (uiVideoOpen != null) uiVideoOpen.Close(false);
        if (uiGetGiftAds != null) return;
        Speaker.Instance.PlayNewCheckPoint();
        uiGetGiftAds = UIDialog.Create<UITipGetGift>(canvas, "UITipGetGift");
        if (uiGetGiftAds == null) return;
        uiGetGiftAds.SetGiftText(10);
        uiGetGiftAds.Show(true);
        DataUser.Instance.AddCoins(10);
    }

    public void ShowDownloadsGetGift()
    {
        if (uiGetGiftDownloads != null) return;
        Speaker.Instance.PlayNewCheckPoint();
        uiGetGiftDownloads = UIDialog.Create<UITipGetGift>(canvas, "UITipGetGift");
        if (uiGetGiftDownloads == null) return;
        uiGetGiftDownloads.SetGiftText(10);
        uiGetGiftDownloads.Show(true);
        DataUser.Instance.AddCoins(10);
    }

    // ---- effects ----------------------------------------------------------------------------

    private void PlaceEffect(GameObject effect, Vector2 position)
    {
        if (effect == null) return;
        if (mEffectLayer != null) effect.Transform.SetParent(mEffectLayer, false);
        effect.Transform.Position = position;
    }

    private static void Tint(GameObject effect, Color color)
    {
        foreach (var ps in WidgetPool.Instance.ParticlesOf(effect))
        {
            ps.StartColor = color;
            ps.Play();
        }
    }

    public void ShowBrickBreakEffect(Vector2 position, Color color)
    {
        var e = WidgetPool.Instance.PopBrickBreakEffect();
        if (e == null) return;
        PlaceEffect(e, position);
        Tint(e, color);
    }

    public void ShowBrickBreakChallengeEffect(Vector2 position, Color color)
    {
        var e = WidgetPool.Instance.PopBrickBreakChallengeEffect();
        if (e == null) return;
        PlaceEffect(e, position);
        Tint(e, color);
    }

    public void ShowAddBallBreakEffect(Vector2 position)
    {
        var e = WidgetPool.Instance.PopAddBallBreakEffect();
        if (e == null) return;
        PlaceEffect(e, position);
        Tint(e, Color.FromRgb(255, 255, 255));
    }

    public void ShowAddCoinBreakEffect(Vector2 position)
    {
        var e = WidgetPool.Instance.PopAddCoinBreakEffect();
        if (e == null) return;
        PlaceEffect(e, position);
        Tint(e, Color.FromRgb(255, 205, 60));
    }

    private Transform EffectParent => mEffectLayer != null ? mEffectLayer : canvas;

    public void ShowBomb(Vector2 position)
    {
        UIEFBomb.Creat(EffectParent)?.ShowBombAnimtion(position);
        ShakeField(22, 0.35f);
    }

    public void ShowRowLaserEffect(Vector2 position)
    {
        UIEFRowLaser.Creat(EffectParent)?.ShowRowLaserAnimtion(position);
        ShakeField(12, 0.25f);
    }

    public void ShowColumnEffect(Vector2 position)
    {
        UIEFColumnLaser.Creat(EffectParent)?.ShowColumnLaserAnimtion(position);
        ShakeField(12, 0.25f);
    }

    public void ShowCrossLaserEffert(Vector2 position)
    {
        ShowRowLaserEffect(position);
        ShowColumnEffect(position);
    }

    /// <summary>A brief tremble of the current game's field; the game itself does not move.</summary>
    private void ShakeField(float amplitude, float seconds) => GetCurrentGameScreen()?.mShake?.Shake(amplitude, seconds);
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
