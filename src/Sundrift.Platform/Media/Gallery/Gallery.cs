using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Media.Gallery;

/// <summary>
/// The device gallery: pictures in the user's pictures folder and videos in the videos
/// folder, each under "Sundrift" (and an album folder when the album is named). A file is
/// never overwritten: a taken name gets " (2)", " (3)" and so on. Every file is written in
/// full under a hidden temporary name in its folder and only then renamed, so a full or
/// failing disk leaves nothing under a gallery name.
/// </summary>
public sealed class Gallery(UserDirs dirs)
{
    public const string Folder = "Sundrift";

    /// <summary>The end of the temporary names; left-overs of a player that died while writing.</summary>
    public const string PartSuffix = ".part";

    public UserDirs Dirs { get; } = dirs;

    /// <summary>Why the last save failed; empty after a save that worked.</summary>
    public string LastError { get; private set; } = "";

    /// <summary>Encodes the picture as PNG and adds it; returns the file, or null when it could not be written.</summary>
    public string? SavePicture(Texture2D picture, string album)
    {
        try
        {
            var png = picture.EncodeToPng();
            var path = Publish(Dirs.Pictures, album, Stamp("Screenshot"), ".png", s => s.Write(png));
            Log.Info($"Saved to the gallery: {path}");
            LastError = "";
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = e.Message;
            Log.Error($"Gallery: the picture could not be saved: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Adds a file: pictures go with the pictures, everything else with the videos. With copy
    /// the original stays; without, it is removed once the gallery's copy is complete. A file
    /// whose bytes the gallery already holds under its name is not added again.
    /// </summary>
    public string? SaveFile(string path, string album, bool copy)
    {
        try
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            var root = ext is ".png" or ".jpg" or ".jpeg" ? Dirs.Pictures : Dirs.Videos;
            var name = Path.GetFileNameWithoutExtension(path);
            var target = Holding(FolderFor(root, album), name, ext, path);
            if (target != null)
            {
                Log.Info($"Already in the gallery: {target}");
            }
            else
            {
                using var source = File.OpenRead(path);
                target = Publish(root, album, name, ext, source.CopyTo);
                Log.Info($"Saved to the gallery: {target}");
            }
            if (!copy)
            {
                File.Delete(path);
            }
            LastError = "";
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastError = e.Message;
            Log.Error($"Gallery: {path} could not be saved: {e.Message}");
            return null;
        }
    }

    private static string Stamp(string prefix) => prefix + "_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    private static string FolderFor(string root, string album)
    {
        var dir = Path.Combine(root, Folder);
        var cleanAlbum = string.Concat(album.Split(Path.GetInvalidFileNameChars())).Trim('.', ' ');
        return cleanAlbum.Length > 0 ? Path.Combine(dir, cleanAlbum) : dir;
    }

    private static string NameAt(string dir, string name, string ext, int n) => Path.Combine(dir, n == 1 ? name + ext : $"{name} ({n}){ext}");

    /// <summary>The gallery file under this name (or a numbered one) with the same bytes as <paramref name="source"/>, if any.</summary>
    private static string? Holding(string dir, string name, string ext, string source)
    {
        var length = new FileInfo(source).Length;
        for (var n = 1; n < 10000; n++)
        {
            var candidate = NameAt(dir, name, ext, n);
            if (!File.Exists(candidate))
            {
                return null;
            }
            if (new FileInfo(candidate).Length == length && File.ReadAllBytes(candidate).AsSpan().SequenceEqual(File.ReadAllBytes(source)))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Writes the file under a temporary name, flushed to disk, then renames it to the first
    /// free gallery name; the rename refuses a taken name, so two savers never share one. On
    /// any failure the temporary file goes.
    /// </summary>
    private static string Publish(string root, string album, string name, string ext, Action<Stream> write)
    {
        var dir = FolderFor(root, album);
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{name}{ext}.{Environment.ProcessId}-{Guid.NewGuid():N}{PartSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            for (var n = 1; ; n++)
            {
                var path = NameAt(dir, name, ext, n);
                try
                {
                    File.Move(temp, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path) && n < 10000)
                {
                }
            }
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }
}
