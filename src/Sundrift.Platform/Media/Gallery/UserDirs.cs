namespace Sundrift.Platform.Media.Gallery;

/// <summary>
/// The user's pictures and videos folders by the xdg-user-dirs rules: the environment
/// variable, else the line in ~/.config/user-dirs.dirs, else ~/Pictures and ~/Videos.
/// With a home of the player's own (a sandbox), only that home's folders are used.
/// </summary>
public sealed record UserDirs(string Pictures, string Videos)
{
    public static UserDirs For(string? sandboxHome)
    {
        if (sandboxHome != null)
        {
            return new UserDirs(Path.Combine(sandboxHome, "Pictures"), Path.Combine(sandboxHome, "Videos"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = Path.Combine(home, ".config");
        }
        var file = Path.Combine(config, "user-dirs.dirs");
        var lines = File.Exists(file) ? SafeRead(file) : [];
        return new UserDirs(
            Resolve("XDG_PICTURES_DIR", "Pictures", home, lines, Environment.GetEnvironmentVariable("XDG_PICTURES_DIR")),
            Resolve("XDG_VIDEOS_DIR", "Videos", home, lines, Environment.GetEnvironmentVariable("XDG_VIDEOS_DIR")));
    }

    private static string[] SafeRead(string file)
    {
        try
        {
            return File.ReadAllLines(file);
        }
        catch (IOException)
        {
            return [];
        }
        catch (UnauthorizedAccessException)
        {
            return [];
        }
    }

    internal static string Resolve(string key, string fallback, string home, IEnumerable<string> userDirsLines, string? env)
    {
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env))
        {
            return env;
        }
        foreach (var raw in userDirsLines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(key + "=", StringComparison.Ordinal))
            {
                continue;
            }
            var value = line[(key.Length + 1)..].Trim('"');
            // The file's format allows "$HOME/..." or an absolute path, nothing else.
            if (value.StartsWith("$HOME/", StringComparison.Ordinal))
            {
                value = Path.Combine(home, value[6..]);
            }
            else if (value == "$HOME")
            {
                value = home;
            }
            if (Path.IsPathRooted(value))
            {
                return value;
            }
        }
        return Path.Combine(home, fallback);
    }
}
