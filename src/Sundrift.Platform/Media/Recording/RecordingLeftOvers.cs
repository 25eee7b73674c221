using System.Globalization;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Media.Recording;

/// <summary>
/// What recordings of a player that is gone left behind, cleared when a player starts: the
/// encoder's unfinished ".part" files and the sound pipes are removed; a finished recording
/// that never reached the gallery is moved there (so nothing recorded is lost), and the
/// gallery's own unfinished temporary files are removed. Each player writes under its process
/// id, so what a running player is writing is left alone.
/// </summary>
public static class RecordingLeftOvers
{
    public const string SoundPipePrefix = "sundrift-sound-";

    public static void Clear(string recordingsFolder, Gallery.Gallery gallery)
    {
        try
        {
            ClearRecordings(recordingsFolder, gallery);
            foreach (var pipe in Directory.EnumerateFiles(Path.GetTempPath(), SoundPipePrefix + "*.pcm"))
            {
                var rest = Path.GetFileName(pipe)[SoundPipePrefix.Length..];
                if (WriterGone(rest[..Math.Max(0, rest.IndexOf('-'))]))
                {
                    TryDelete(pipe);
                }
            }
            foreach (var dir in new[] { gallery.Dirs.Pictures, gallery.Dirs.Videos }.Select(d => Path.Combine(d, Gallery.Gallery.Folder)).Where(Directory.Exists))
            {
                foreach (var part in Directory.EnumerateFiles(dir, ".*" + Gallery.Gallery.PartSuffix, SearchOption.AllDirectories))
                {
                    // ".NAME.EXT.PID-GUID.part"
                    var stem = Path.GetFileNameWithoutExtension(part);
                    var tail = stem[(stem.LastIndexOf('.') + 1)..];
                    if (WriterGone(tail[..Math.Max(0, tail.IndexOf('-'))]))
                    {
                        TryDelete(part);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Recording left-overs could not be cleared: {e.Message}");
        }
    }

    private static void ClearRecordings(string folder, Gallery.Gallery gallery)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        // Recordings of older players lay directly in the folder; they were copied to the gallery then.
        var finished = Directory.EnumerateFiles(folder, "*.mp4").ToList();
        foreach (var part in Directory.EnumerateFiles(folder, "*.part"))
        {
            TryDelete(part);
        }
        foreach (var dir in Directory.EnumerateDirectories(folder))
        {
            if (!WriterGone(Path.GetFileName(dir)))
            {
                continue;
            }
            foreach (var part in Directory.EnumerateFiles(dir, "*.part"))
            {
                TryDelete(part);
            }
            finished.AddRange(Directory.EnumerateFiles(dir, "*.mp4"));
        }
        foreach (var video in finished)
        {
            if (gallery.SaveFile(video, "", copy: false) is { } saved)
            {
                Log.Info($"Recording left by an earlier run moved to the gallery: {saved}");
            }
        }
        foreach (var dir in Directory.EnumerateDirectories(folder).Where(d => WriterGone(Path.GetFileName(d)) && !Directory.EnumerateFileSystemEntries(d).Any()))
        {
            Directory.Delete(dir);
        }
    }

    /// <summary>True when <paramref name="pid"/> names no running process (or no process id at all).</summary>
    internal static bool WriterGone(string pid) =>
        !int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || (id != Environment.ProcessId && !Directory.Exists("/proc/" + id.ToString(CultureInfo.InvariantCulture)));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
