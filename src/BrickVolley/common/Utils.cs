using System.Globalization;
using BrickVolley.Engine;

namespace Kiv.Common;

/// <summary>Small helpers that the game and the layer share.</summary>
public static class Utils
{
    /// <summary>Our own application identifier; always counts as installed.</summary>
    public const string APPLICATION_IDENTIFIER = "com.brickvolley.game";

    /// <summary>
    /// Whether the code runs on the phone platform the game was designed for. The desktop build
    /// stands in for it, so this is true unless a test switches it off.
    /// </summary>
    public static bool IsAndroid = true;

    /// <summary>Raised by <see cref="SentToBack"/>; the window host minimises the window.</summary>
    public static event Action? SendToBackRequested;

    public static int GetRandomInt(int max) => EngineContext.Current.Random.Range(0, max);

    /// <summary>The integer in <paramref name="text"/>, or <paramref name="defVal"/> when there is none.</summary>
    public static int ParserInt(string text, int defVal) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : defVal;

    public static int GetTimeStamp() => TimerUtils.GetTimeStamp();

    public static int GetUnixTime() => TimerUtils.GetTimeStamp();

    public static string FormatTime(int time) => TimerUtils.FormatTime(time);

    public static bool IsTabletDevice() => KivAndroidUtils.IsTabletDevice();

    /// <summary>Puts the app in the background instead of quitting (the back key on the home screen).</summary>
    public static void SentToBack()
    {
        if (!IsAndroid) return;
        SendToBackRequested?.Invoke();
    }

    /// <summary>A file of the read-only assets folder.</summary>
    public static Uri UriForStreamingAssets(string path)
    {
        var joined = Path.Combine(EngineContext.CurrentOrNull?.Resources.AssetsRoot ?? "", path ?? "");
        if (joined.Contains("file:///")) return new Uri(joined);
        // A full file address ("file:///…") for the platform's loaders.
        if (IsAndroid) return new Uri(Path.GetFullPath(joined));
        return new Uri(joined, UriKind.RelativeOrAbsolute);
    }
}

public static class DeviceUtils
{
    public static bool IsTablet() => KivAndroidUtils.IsTabletDevice();
}
