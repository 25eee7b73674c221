using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;

namespace Sundrift.Player;

/// <summary>
/// Downloads a marker image, stores it as a marker file and makes its image target from the
/// file: the road every marker takes, in the AR scene and in the hunt.
/// </summary>
public static class MarkerImageStore
{
    /// <summary>Starts the download on <paramref name="owner"/>; a name that is not safe is a logged error.</summary>
    public static void Download(SceneComponent owner, string url, string targetName, MarkerTargetController target)
    {
        Log.Info("Downloading Images");
        var path = MarkerFiles.PathFor(owner.Runtime.Folders.PersistentDataPath, targetName, out var error);
        if (path == null)
        {
            Log.Error("Marker image not stored: " + error);
            return;
        }
        DownloadTo(owner, url, path, target);
    }

    public static void DownloadTo(SceneComponent owner, string url, string pathToSave, MarkerTargetController target)
    {
        var request = owner.Runtime.Http.Get(url);
        Log.Info("Saving Image at " + pathToSave);
        owner.StartTask(AwaitImage(request, pathToSave, target));
    }

    private static IEnumerator<Wait?> AwaitImage(WebRequest request, string path, MarkerTargetController target)
    {
        yield return Wait.For(request);
        if (request.Error.Length == 0 && !ImageGate.TryInspect(request.Bytes, out _, out var refusal))
        {
            // Refused before it is stored: no file is left that a later start would try.
            Log.Error($"Marker image refused: {request.Url}: {refusal}");
        }
        else if (request.Error.Length == 0)
        {
            Log.Info("Success");
            Save(path, request.Bytes, target);
        }
        else
        {
            Log.Info("Error: " + request.Error);
        }
    }

    public static void Save(string path, byte[] imageBytes, MarkerTargetController target)
    {
        var tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
            }
            // Written aside and renamed, so a crash never leaves half a marker image.
            // The process id in the name lets a later start tell an orphan from a live write.
            File.WriteAllBytes(tmp, imageBytes);
            File.Move(tmp, path, overwrite: true);
            Log.Info("Saved Data to: " + MarkerFiles.Backslashed(path));
            target.Controller.ImageFileSource.Bytes = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed To Save Data to: " + MarkerFiles.Backslashed(path));
            Log.Warning("Error: " + e.Message);
            TryDelete(tmp);
            if (!ImageGate.TryInspect(imageBytes, out _, out _))
            {
                return;
            }
            // Still recognised while the player runs: the target is made from the picture in memory.
            Log.Warning("Marker " + Path.GetFileNameWithoutExtension(path) + " is kept in memory only: it is downloaded again next time");
            target.Controller.ImageFileSource.Bytes = imageBytes;
        }
        try
        {
            target.SetPath(Path.GetFullPath(path));
            target.StartAndLoad();
        }
        catch (Exception e)
        {
            Log.Warning("Failed To Save Data to: " + MarkerFiles.Backslashed(path));
            Log.Warning("Error: " + e.Message);
        }
    }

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
