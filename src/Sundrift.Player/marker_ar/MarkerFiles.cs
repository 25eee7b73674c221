namespace Sundrift.Player;

/// <summary>
/// Where marker images are stored: the persistent data folder + "/" + name + ".jpg". A name
/// that would lead outside that folder is refused.
/// </summary>
public static class MarkerFiles
{
    /// <summary>The file for a marker name, or null (with the reason) when the name is not safe.</summary>
    public static string? PathFor(string dataFolder, string markerName, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(markerName))
        {
            error = "empty marker name";
            return null;
        }
        if (markerName.Contains('\0') || markerName.Contains('\\') || Path.IsPathRooted(markerName) || (markerName.Length >= 2 && markerName[1] == ':'))
        {
            error = $"marker name '{markerName}' is an absolute path or has a drive, a backslash or a NUL";
            return null;
        }
        var parts = markerName.Split('/');
        if (parts.Any(p => p is ".." or "." or ""))
        {
            error = $"marker name '{markerName}' has an empty, '.' or '..' part";
            return null;
        }
        var root = Path.GetFullPath(dataFolder);
        var full = Path.GetFullPath(Path.Combine(root, markerName + ".jpg"));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"marker name '{markerName}' leads outside the data folder";
            return null;
        }
        return dataFolder + "/" + markerName + ".jpg";
    }

    /// <summary>The path as the log shows it, with every "/" as a backslash.</summary>
    public static string Backslashed(string path) => path.Replace('/', '\\');
}
