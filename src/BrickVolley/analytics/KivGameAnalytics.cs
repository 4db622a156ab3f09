/*
 * Reports one-time player milestones through AnalyticsManager and keeps their progress in
 * KivPlayerPrefs. The constructor loads the saved state, and LogFirstGameStart must have run once
 * for the install before LogEventGameComplete counts anything. Completions and day logins are
 * matched exactly against two tables, and each event's name doubles as the preference key that
 * marks it as reported.
 */
using System.Globalization;
using BrickVolley.Data;
using BrickVolley.Engine;
using Kiv.Common;

namespace Kiv.Analytics;

/// <summary>
/// Milestones of a player's life with the game, each reported once per install: the first game,
/// the 1st to 30th completed game, and logins on days 2 to 7, 14, 30, 60 and 90 after the first.
/// </summary>
public class KivGameAnalytics
{
    public const string LastGameComplete = "LastGameComplete";
    public const string FirstGameLogin = "FirstGameLogin";

    private static readonly (int count, string name)[] Completes =
    {
        (1, EventDefine.First_Game_Complete), (2, EventDefine.Game_Complete_2), (3, EventDefine.Game_Complete_3),
        (5, EventDefine.Game_Complete_5), (10, EventDefine.Game_Complete_10), (15, EventDefine.Game_Complete_15),
        (20, EventDefine.Game_Complete_20), (30, EventDefine.Game_Complete_30),
    };

    /// <summary>
    /// Days are counted from the first login as day 1, so each number is one less than the day in
    /// its name: 13 days later is Game_Day_14.
    /// </summary>
    private static readonly (int days, string name)[] Logins =
    {
        (1, EventDefine.Game_Day_2), (2, EventDefine.Game_Day_3), (3, EventDefine.Game_Day_4), (4, EventDefine.Game_Day_5),
        (5, EventDefine.Game_Day_6), (6, EventDefine.Game_Day_7), (13, EventDefine.Game_Day_14), (29, EventDefine.Game_Day_30),
        (59, EventDefine.Game_Day_60), (89, EventDefine.Game_Day_90),
    };

    private int lastGameComplete;
    private bool firstGameStart;
    private long firstLogin;

    public KivGameAnalytics()
    {
        lastGameComplete = KivPlayerPrefs.GetInt(LastGameComplete, 0);
        firstGameStart = KivPlayerPrefs.GetBool(EventDefine.First_Game_Start, false);
        string stored = KivPlayerPrefs.GetString(FirstGameLogin, "");
        // A missing or unreadable stamp falls back to the current time, held in memory only;
        // LogFirstGameStart is what stores one.
        firstLogin = long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out long t) ? t : TimerUtils.GetTimeStamp();
    }

    public void LogFirstGameStart()
    {
        if (firstGameStart) return;
        firstGameStart = true;
        KivPlayerPrefs.SaveBool(EventDefine.First_Game_Start, true);
        AnalyticsManager.Instance.OnEvent(EventDefine.First_Game_Start);
        // Day counting restarts here, replacing the value the constructor chose.
        firstLogin = TimerUtils.GetTimeStamp();
        KivPlayerPrefs.SaveString(FirstGameLogin, firstLogin.ToString(CultureInfo.InvariantCulture));
    }

    public void LogEventGameComplete()
    {
        if (!firstGameStart) return;
        lastGameComplete++;
        // Saved on every completion, milestone or not, so the count carries across sessions; a
        // fourth completion matches no row but still leads to the fifth.
        KivPlayerPrefs.SaveInt(LastGameComplete, lastGameComplete);
        foreach (var (count, name) in Completes)
        {
            if (count != lastGameComplete || KivPlayerPrefs.GetBool(name, false)) continue;
            KivPlayerPrefs.SaveBool(name, true);
            AnalyticsManager.Instance.OnEvent(name);
            // Milestones from the fifth completion up also set the custom dimension.
            if (count >= 5) AnalyticsManager.Instance.SetCustomDimension01(name, true);
        }
    }

    public void LogEventDayLogin()
    {
        var from = TimerUtils.UnixTimeStampToDateTime(firstLogin);
        var today = EngineContext.Current.Clock.Now;
        int days = TimerUtils.CompareIntervalDays(from, today);
        foreach (var (d, name) in Logins)
        {
            // Only the exact day counts: a login 8 days later matches no row, and a missed day is
            // not reported afterwards.
            if (d != days || KivPlayerPrefs.GetBool(name, false)) continue;
            KivPlayerPrefs.SaveBool(name, true);
            AnalyticsManager.Instance.OnEvent(name, days);
        }
    }

    /// <summary>
    /// Padding is a minimum width: 7 gives MainLevel_07, 123 gives MainLevel_123.
    /// </summary>
    public static string MainLevelGroupKey(int id) => string.Format(CultureInfo.InvariantCulture, "MainLevel_{0:D2}", id);
    public static string DailyLevelGroupKey(int id) => string.Format(CultureInfo.InvariantCulture, "DailyLevel_{0:D2}", id);
    public static string LevelIndexKey(int id) => string.Format(CultureInfo.InvariantCulture, "L{0:D5}", id);
}
