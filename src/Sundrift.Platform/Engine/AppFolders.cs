namespace Sundrift.Platform.Engine;

/// <summary>
/// Where the player keeps things: persistent data per user under the XDG data folder,
/// the preferences under the XDG config folder, and the streaming assets shipped with it.
/// </summary>
public sealed class AppFolders
{
    public AppFolders(string persistentDataPath, string configPath, string streamingAssetsPath)
    {
        PersistentDataPath = persistentDataPath;
        ConfigPath = configPath;
        StreamingAssetsPath = streamingAssetsPath;
    }

    public string PersistentDataPath { get; }

    public string ConfigPath { get; }

    public string StreamingAssetsPath { get; }

    public string PreferencesFile => Path.Combine(ConfigPath, "prefs.json");

    /// <summary>The home whose Pictures and Videos hold the gallery; null follows the user's own folders.</summary>
    public string? GalleryHome { get; init; }

    public static AppFolders ForUser(string appName = "sundrift")
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
        {
            data = Path.Combine(home, ".local", "share");
        }
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(home, ".config");
        }
        return new AppFolders(
            Path.Combine(data, appName),
            Path.Combine(config, appName),
            Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
    }

    /// <summary>Folders under one root, for tests and for hosts that sandbox the player.</summary>
    public static AppFolders Under(string root) => new(
        Path.Combine(root, "data"),
        Path.Combine(root, "config"),
        Path.Combine(root, "streaming"))
    {
        GalleryHome = root,
    };
}
