namespace RibbonRoll.Engine;

/// <summary>Which convention to follow for the per-user data folder.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where the player's progress and logs live on this machine.</summary>
public static class DataFolder
{
    public static string Default() => Default(
        Current,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The per-user data folder for <paramref name="platform"/>, reading variables through <paramref name="env"/>.
    /// With no home folder known the result is relative, i.e. beside wherever the game was started.
    /// </summary>
    public static string Default(DataPlatform platform, Func<string, string?> env, string home)
    {
        switch (platform)
        {
            case DataPlatform.Windows:
                var appData = env("APPDATA");
                return string.IsNullOrEmpty(appData)
                    ? Path.Combine(home, "AppData", "Roaming", "RibbonRoll")
                    : Path.Combine(appData, "RibbonRoll");
            case DataPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", "RibbonRoll");
            default:
                // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
                var dataHome = env("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome)
                    ? Path.Combine(dataHome, "ribbonroll")
                    : Path.Combine(home, ".local", "share", "ribbonroll");
        }
    }

    /// <summary>BSDs and other Unix systems follow the Linux (XDG) layout.</summary>
    public static DataPlatform Current =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;
}
