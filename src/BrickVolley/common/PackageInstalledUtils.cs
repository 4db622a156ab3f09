using BrickVolley.Engine;

namespace Kiv.Common;

/// <summary>The platform's answer to "is this package installed?"; the base answers no.</summary>
public class PlatformUtilsAbstract
{
    public virtual bool IsPackageInstalled(string packageName) => false;
}

public class KivAndroidPlatformUtils : PlatformUtilsAbstract
{
    public override bool IsPackageInstalled(string packageName) => KivAndroidUtils.IsPackageInstalled(packageName);
}

/// <summary>
/// Which of the maker's other apps are on the device. Positive answers are remembered for the run;
/// negative ones are asked again, since the user may install the app meanwhile.
/// </summary>
public static class PackageInstalledUtils
{
    public static List<string> allInstalledPackages = new();

    /// <summary>Nothing sets this in the present wiring, so only our own identifier counts as installed.</summary>
    public static PlatformUtilsAbstract? platformUtils;

    public static bool IsInstalled(string packageName)
    {
        if (packageName == Utils.APPLICATION_IDENTIFIER) return true;
        if (allInstalledPackages.Contains(packageName))
        {
            Log.Info("Is Installed : " + packageName);
            return true;
        }
        if (platformUtils != null && platformUtils.IsPackageInstalled(packageName))
        {
            allInstalledPackages.Add(packageName);
            Log.Info("Is Installed : " + packageName);
            return true;
        }
        Log.Info("Not Installed : " + packageName);
        return false;
    }
}
