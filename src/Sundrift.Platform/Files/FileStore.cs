using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Sundrift.Platform.Files;

/// <summary>
/// Files under one root folder, named by relative paths. Every write goes to a temporary
/// file next to its target and is renamed into place, so a process killed mid-write leaves
/// either the old file or the new one, never a torn one. Paths that would leave the root
/// are refused.
/// </summary>
public sealed class FileStore
{
    /// <summary>Ending of in-progress writes; no stored name ends this way.</summary>
    public const string TempSuffix = ".partial";

    public FileStore(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The full path of <paramref name="relativePath"/>; throws when it would lie outside the root.</summary>
    public string PathOf(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) || Path.IsPathRooted(relativePath))
        {
            throw new ArgumentException("path leaves the store: " + relativePath, nameof(relativePath));
        }
        return full;
    }

    public bool FileExists(string relativePath) => File.Exists(PathOf(relativePath));

    public bool DirectoryExists(string relativePath) => Directory.Exists(PathOf(relativePath));

    public byte[] LoadBytes(string relativePath) => File.ReadAllBytes(PathOf(relativePath));

    /// <summary>The whole file with the stamp of the version read, taken from the same open handle.</summary>
    public byte[] LoadBytes(string relativePath, out FileStamp stamp)
    {
        using var handle = OpenRead(relativePath);
        var length = RandomAccess.GetLength(handle);
        stamp = new FileStamp(length, File.GetLastWriteTimeUtc(handle).Ticks);
        var bytes = GC.AllocateUninitializedArray<byte>(checked((int)length));
        ReadExactly(handle, bytes, 0);
        return bytes;
    }

    /// <summary>The stamp of the file, or null when there is none.</summary>
    public FileStamp? StampOf(string relativePath)
    {
        var info = new FileInfo(PathOf(relativePath));
        return info.Exists ? FileStamp.Of(info) : null;
    }

    /// <summary>Opens the file for reading at any offset; a concurrent replace or delete does not disturb the reader.</summary>
    public SafeFileHandle OpenRead(string relativePath) =>
        File.OpenHandle(PathOf(relativePath), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/>; throws when the file ends first.</summary>
    public static void ReadExactly(SafeFileHandle handle, Span<byte> buffer, long offset)
    {
        while (buffer.Length > 0)
        {
            var n = RandomAccess.Read(handle, buffer, offset);
            if (n == 0)
            {
                throw new EndOfStreamException("file ended " + buffer.Length + " bytes early");
            }
            buffer = buffer[n..];
            offset += n;
        }
    }

    public string LoadText(string relativePath) => File.ReadAllText(PathOf(relativePath));

    public void SaveText(string relativePath, string text) => SaveBytes(relativePath, new UTF8Encoding(false).GetBytes(text));

    public FileStamp SaveBytes(string relativePath, byte[] bytes) => SaveBytes(relativePath, [], bytes);

    /// <summary>
    /// Stores <paramref name="head"/> followed by <paramref name="body"/> as one file, written
    /// straight from the callers' buffers; returns the stamp of the version written.
    /// </summary>
    public FileStamp SaveBytes(string relativePath, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        var target = PathOf(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var tmp = target + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(head);
                stream.Write(body);
            }
            // The rename keeps the time, and the name is ours alone until then.
            var stamp = FileStamp.Of(new FileInfo(tmp));
            File.Move(tmp, target, overwrite: true);
            return stamp;
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    public void DeleteFile(string relativePath)
    {
        var path = PathOf(relativePath);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public void DeleteDirectory(string relativePath)
    {
        var path = PathOf(relativePath);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
