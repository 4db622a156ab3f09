using BrickVolley.Engine;

namespace Kiv.Common;

/// <summary>
/// The bridge to the phone platform's side. The desktop build answers for it: a tablet is a wide
/// window, no packages are installed but our own (which <see cref="PackageInstalledUtils"/> knows
/// without asking), and there are no shared preferences. Off the phone platform every call says no.
/// </summary>
public static class KivAndroidUtils
{
    /// <summary>Width over height above which the window counts as a tablet.</summary>
    public const float TABLET_ASPECT = 0.7f;

    /// <summary>No app of the maker's is installed beside the desktop build.</summary>
    public static bool IsPackageInstalled(string packageName) => false;

    public static bool IsTabletDevice()
    {
        if (!Utils.IsAndroid) return false;
        var viewport = EngineContext.CurrentOrNull?.Viewport;
        if (viewport == null || viewport.ScreenHeight <= 0) return false;
        return viewport.ScreenWidth / (float)viewport.ScreenHeight > TABLET_ASPECT;
    }

    public static string GetSharedPreferencesString(string key, string defValue) => defValue;
}

public static class AndroidDeviceInfo
{
    public static bool IsTabletDevice() => KivAndroidUtils.IsTabletDevice();
}
