using BrickVolley.Engine;

namespace Kiv.Common;

/// <summary>Unix time stamps, day distances and countdown texts, all from the engine's clock.</summary>
public static class TimerUtils
{
    public static readonly DateTime unixTimeStampStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static DateTime UtcNow => EngineContext.CurrentOrNull?.Clock.UtcNow ?? DateTime.UtcNow;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static int GetTimeStamp() => (int)(UtcNow - unixTimeStampStart).TotalSeconds;

    public static DateTime UnixTimeStampToDateTime(double unixTimeStamp) =>
        unixTimeStampStart.AddSeconds(unixTimeStamp).ToLocalTime();

    /// <summary>Calendar days from <paramref name="from"/> to <paramref name="date"/>; the time of day does not count.</summary>
    public static int CompareIntervalDays(DateTime from, DateTime date)
    {
        var fromDay = from.Date;
        var dateDay = date.Date;
        int days = (dateDay - fromDay).Days;
        Log.Info("CompareDateTimeIntervalDays from:" + fromDay.ToString("yyyy-MM-dd") + ",data:" +
                 dateDay.ToString("yyyy-MM-dd") + ",days:" + days);
        return days;
    }

    /// <summary>"mm:ss", or "hh:mm:ss" from one hour on. A negative time shows as zero.</summary>
    public static string FormatTime(int time)
    {
        if (time < 0) time = 0;
        int hours = time / 3600;
        int minutes = time % 3600 / 60;
        int seconds = time % 60;
        return hours != 0
            ? string.Format("{0:D2}:{1:D2}:{2:D2}", hours, minutes, seconds)
            : string.Format("{0:D2}:{1:D2}", minutes, seconds);
    }
}
