using System.Globalization;
using BrickVolley.Engine;

namespace Kiv.Common;

/// <summary>
/// The layer's logger: every line carries the local time and a module tag, and each level can be
/// switched off through a bit mask that start-up sets from the SDK settings.
/// </summary>
public static class KivLog
{
    public static string TAG = "[Kiv]";
    public static string TAG_INTEGRATION = "[Kiv.Integration]";

    public static int Enable_None = 0;
    public static int Enable_Debug = 1;
    public static int Enable_Info = 2;
    public static int Enable_Warning = 4;
    public static int Enable_Error = 8;

    /// <summary>The levels that are written; all four until start-up says otherwise.</summary>
    public static int flag = 15;

    public static string Format(string tag, string text)
    {
        // The engine's clock, so that a test can pin the time stamp.
        var now = EngineContext.CurrentOrNull?.Clock.Now ?? DateTime.Now;
        return now.ToString("yyyy-MM-dd HH:mm:ss ", CultureInfo.InvariantCulture) + tag + " " + text;
    }

    public static void Debug(string module, string text)
    {
        if (IsAllow(Enable_Debug)) Log.Info(Format(module, text));
    }

    public static void Info(string module, string text)
    {
        if (IsAllow(Enable_Info)) Log.Info(Format(module, text));
    }

    public static void Warning(string module, string text)
    {
        if (IsAllow(Enable_Warning)) Log.Warning(Format(module, text));
    }

    public static void Error(string module, string text)
    {
        if (IsAllow(Enable_Error)) Log.Error(Format(module, text));
    }

    public static void Debug(string text) => Debug(TAG, text);
    public static void Info(string text) => Info(TAG, text);
    public static void Warning(string text) => Warning(TAG, text);
    public static void Error(string text) => Error(TAG, text);

    /// <summary>One step of the layer's start-up.</summary>
    public static void IntegrationLog(string text) => Info(TAG_INTEGRATION, text);

    /// <summary>True when every bit of <paramref name="permission"/> is allowed.</summary>
    public static bool IsAllow(int permission) => (flag & permission) == permission;

    public static void SetLogType(int logType)
    {
        flag = logType;
        Log.Enabled = logType != Enable_None;
        Log.Info("IsAllow Enable_Debug" + IsAllow(Enable_Debug));
        Log.Info("IsAllow Enable_Info" + IsAllow(Enable_Info));
        Log.Info("IsAllow Enable_Warning" + IsAllow(Enable_Warning));
        Log.Info("IsAllow Enable_Error" + IsAllow(Enable_Error));
    }
}
