namespace BrickVolley.Engine.Services;

public enum DataPlatform { Linux, Windows, MacOS }

/// <summary>The per-user folder that holds the stored settings, the caches and the logs.</summary>
public static class DataPaths
{
    public const string LinuxFolderName = "brick-volley";
    public const string FolderName = "BrickVolley";

    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    /// <summary>
    /// The data folder of this user on this machine, or <paramref name="explicitFolder"/> (from
    /// <c>--data-dir</c>) when given; created when missing. A folder that cannot be created is
    /// logged and still returned, so the stores report their own failures instead of the game
    /// failing to start.
    /// </summary>
    public static string Ensure(string? explicitFolder = null)
    {
        string folder = Locate(explicitFolder, CurrentPlatform, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data folder {folder} cannot be created: {e.Message}");
        }
        return folder;
    }

    /// <summary>Where the data folder is, without touching the disk.</summary>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    /// <param name="home">The user's home folder.</param>
    /// <param name="appData">The roaming application data folder (used on Windows).</param>
    public static string Locate(string? explicitFolder, DataPlatform platform, Func<string, string?> environment, string home, string appData)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        switch (platform)
        {
            case DataPlatform.Windows:
                return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, FolderName);
            case DataPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", FolderName);
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored (freedesktop base directory rules).
                string? xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, LinuxFolderName);
                return Path.Combine(home, ".local", "share", LinuxFolderName);
        }
    }
}
