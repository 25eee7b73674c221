using System.Diagnostics;

namespace Sundrift.Platform.Tests.Support;

/// <summary>
/// A folder on a disk that can be filled: a small tmpfs mounted for the test where the
/// machine allows it (as root), otherwise a folder made read-only, whose writes fail too.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    public SmallDisk(int kilobytes = 256)
    {
        Root = Path.Combine(Path.GetTempPath(), "sundrift-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _filler = Path.Combine(Root, "filler");
        IsTmpfs = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Root);
    }

    public string Root { get; }

    /// <summary>True when writes fail for want of space; false when they fail for want of permission.</summary>
    public bool IsTmpfs { get; }

    /// <summary>Takes every free byte (or, without a tmpfs, every write).</summary>
    public void Fill()
    {
        if (!IsTmpfs)
        {
            SetWritable(false);
            return;
        }
        using var f = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
        }
        // The last partial block may have found room: make sure no byte is left.
        try
        {
            while (true)
            {
                f.Write(block, 0, 1);
                f.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public void Free()
    {
        if (!IsTmpfs)
        {
            SetWritable(true);
            return;
        }
        File.Delete(_filler);
    }

    private void SetWritable(bool writable)
    {
        foreach (var dir in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories).Append(Root))
        {
            File.SetUnixFileMode(dir, writable ? (UnixFileMode)0b111_000_000 : (UnixFileMode)0b101_000_000);
        }
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (IsTmpfs)
        {
            Run("umount", "-l", Root);
        }
        else
        {
            SetWritable(true);
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
