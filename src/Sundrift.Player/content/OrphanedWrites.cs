using System.Diagnostics;
using Sundrift.Platform.Engine;

namespace SundriftProgram;

/// <summary>
/// Removes what killed or failed writes leave: our writes go to a ".partial" or ".tmp" file
/// beside their target and are renamed into place, so such a file whose writer is gone is
/// garbage. A name that carries a process id is the writer's; one whose process is not
/// running is removed at once, any other once it is older than no write ever takes.
/// </summary>
public static class OrphanedWrites
{
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    private static readonly EnumerationOptions _walk = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,
        // A link could lead out of our folders: never delete through one.
        AttributesToSkip = FileAttributes.ReparsePoint,
    };

    /// <summary>Clears the data and configuration folders; returns how many files went.</summary>
    public static int Clear(AppFolders folders) => Clear(folders.PersistentDataPath) + Clear(folders.ConfigPath);

    public static int Clear(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var removed = 0;
        var now = DateTime.UtcNow;
        try
        {
            foreach (var info in new DirectoryInfo(folder).EnumerateFiles("*", _walk))
            {
                if (!IsTemporary(info.Name) || !IsOrphan(info, now))
                {
                    continue;
                }
                try
                {
                    info.Delete();
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Left-over file {info.FullName} could not be removed: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Left-over files under {folder} could not be listed: {e.Message}");
        }
        if (removed > 0)
        {
            Log.Info($"Removed {removed} left-over temporary files under {folder}");
        }
        return removed;
    }

    private static bool IsTemporary(string name) =>
        name.EndsWith(".partial", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal);

    private static bool IsOrphan(FileInfo info, DateTime now)
    {
        if (now - info.LastWriteTimeUtc > StaleAfter)
        {
            return true;
        }
        // Our names put the writer's process id right after the target's name: "a.png.PID.x.partial".
        foreach (var part in info.Name.Split('.'))
        {
            if (int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid) && pid > 0 && pid != Environment.ProcessId)
            {
                return !IsRunning(pid);
            }
        }
        return false;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
