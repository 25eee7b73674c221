using System.Globalization;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Media.Gallery;

/// <summary>
/// The device gallery: pictures in the user's pictures folder and videos in the videos
/// folder, each under "Sundrift" (and an album folder when the album is named). A file is
/// never overwritten: a taken name gets " (2)", " (3)" and so on.
/// </summary>
public sealed class Gallery(UserDirs dirs)
{
    public const string Folder = "Sundrift";

    public UserDirs Dirs { get; } = dirs;

    /// <summary>Encodes the picture as PNG and adds it; returns the file, or null when it could not be written.</summary>
    public string? SavePicture(Texture2D picture, string album)
    {
        try
        {
            var png = picture.EncodeToPng();
            var path = Create(Dirs.Pictures, album, Stamp("Screenshot"), ".png", out var stream);
            using (stream)
            {
                stream.Write(png);
            }
            Log.Info($"Saved to the gallery: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Gallery: the picture could not be saved: {e.Message}");
            return null;
        }
    }

    /// <summary>Adds a file: pictures go with the pictures, everything else with the videos. With copy the original stays.</summary>
    public string? SaveFile(string path, string album, bool copy)
    {
        try
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            var root = ext is ".png" or ".jpg" or ".jpeg" ? Dirs.Pictures : Dirs.Videos;
            var target = Create(root, album, Path.GetFileNameWithoutExtension(path), ext, out var stream);
            using (stream)
            using (var source = File.OpenRead(path))
            {
                source.CopyTo(stream);
            }
            if (!copy)
            {
                File.Delete(path);
            }
            Log.Info($"Saved to the gallery: {target}");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Gallery: {path} could not be saved: {e.Message}");
            return null;
        }
    }

    private static string Stamp(string prefix) => prefix + "_" + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);

    /// <summary>Creates a new file; the create itself refuses a taken name, so two savers never share one.</summary>
    private static string Create(string root, string album, string name, string ext, out FileStream stream)
    {
        var dir = Path.Combine(root, Folder);
        var cleanAlbum = string.Concat(album.Split(Path.GetInvalidFileNameChars())).Trim('.', ' ');
        if (cleanAlbum.Length > 0)
        {
            dir = Path.Combine(dir, cleanAlbum);
        }
        Directory.CreateDirectory(dir);
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(dir, n == 1 ? name + ext : $"{name} ({n}){ext}");
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 10000)
            {
            }
        }
    }
}
