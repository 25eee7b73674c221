namespace Sundrift.Platform.Engine;

/// <summary>
/// Files and folders that only the user may read: the preferences hold the sign-in ticket,
/// the data folder the user's pictures and logs. Other users' umask does not decide it.
/// </summary>
public static class PrivateFiles
{
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Options for opening a file that, when made, is the user's only.</summary>
    public static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.Read, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }
        return options;
    }

    /// <summary>Makes the folder, or narrows an existing one, to the user only; its parents are left as they are.</summary>
    public static void Folder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
        }
        else if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir, FolderMode);
        }
        else if ((File.GetUnixFileMode(dir) & ~FolderMode) != 0)
        {
            File.SetUnixFileMode(dir, FolderMode);
        }
    }
}
