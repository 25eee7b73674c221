namespace Sundrift.Platform.Files;

/// <summary>
/// Length and last write time of one stored file: enough to tell whether a file derived
/// from it was made from this version, without reading it again.
/// </summary>
public readonly record struct FileStamp(long Length, long LastWriteTicks)
{
    public static FileStamp Of(FileInfo file) => new(file.Length, file.LastWriteTimeUtc.Ticks);
}
