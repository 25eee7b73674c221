using System.Text;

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

    public string LoadText(string relativePath) => File.ReadAllText(PathOf(relativePath));

    public void SaveText(string relativePath, string text) => SaveBytes(relativePath, new UTF8Encoding(false).GetBytes(text));

    public void SaveBytes(string relativePath, byte[] bytes)
    {
        var target = PathOf(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var tmp = target + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                stream.Write(bytes);
            }
            File.Move(tmp, target, overwrite: true);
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
