using System.Runtime.CompilerServices;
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
    // What one engine's platform answered belongs to that engine: engines side by side (a tool's,
    // the tests') each ask their own.
    private sealed class Answers
    {
        public readonly List<string> installed = new();
        public PlatformUtilsAbstract? platform;
    }

    private static readonly ConditionalWeakTable<EngineContext, Answers> byEngine = new();

    // Answers asked for without a running engine (none of the game's own calls).
    private static readonly ThreadLocal<Answers> outsideAnEngine = new(() => new Answers());

    private static Answers Current => EngineContext.CurrentOrNull is { } engine ? byEngine.GetValue(engine, _ => new Answers()) : outsideAnEngine.Value!;

    /// <summary>The packages found installed so far in this run.</summary>
    public static List<string> allInstalledPackages => Current.installed;

    /// <summary>Nothing sets this in the present wiring, so only our own identifier counts as installed.</summary>
    public static PlatformUtilsAbstract? platformUtils
    {
        get => Current.platform;
        set => Current.platform = value;
    }

    public static bool IsInstalled(string packageName)
    {
        if (packageName == Utils.APPLICATION_IDENTIFIER) return true;
        var answers = Current;
        if (answers.installed.Contains(packageName))
        {
            Log.Info("Is Installed : " + packageName);
            return true;
        }
        if (answers.platform != null && answers.platform.IsPackageInstalled(packageName))
        {
            answers.installed.Add(packageName);
            Log.Info("Is Installed : " + packageName);
            return true;
        }
        Log.Info("Not Installed : " + packageName);
        return false;
    }
}
