using System.Runtime.InteropServices;

namespace Sundrift.Platform.Media.Recording;

/// <summary>Named pipes through libc: the sound reaches the encoder on one beside its standard input.</summary>
internal static partial class NativeFifo
{
    private const int ReadOnlyNonBlocking = 0x800;

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static void Create(string path)
    {
        if (MkFifo(path, 0x180) != 0)
        {
            throw new IOException($"cannot make the pipe {path} (errno {Marshal.GetLastPInvokeError()})");
        }
    }

    /// <summary>
    /// Opens and closes the reading end without blocking, so a writer still waiting in its
    /// open (the encoder never opened the pipe) gets through and then fails on its first write.
    /// </summary>
    public static void ReleaseWriter(string path)
    {
        var fd = Open(path, ReadOnlyNonBlocking);
        if (fd >= 0)
        {
            Close(fd);
        }
    }
}
