using System.Security.Cryptography;
using System.Text;
using Sundrift.Platform.Engine;
using SundriftProgram;

/// <summary>
/// Fills the model lookup for "MODEL" markers: when a marker list arrives, each model address
/// ending in ".glb", ".gltf" or ".obj" is downloaded once, stored under "models" and loaded as
/// a ready (hidden) scene object.
/// </summary>
public class ModelAssetLoader : SceneComponent
{
    private static readonly string[] Extensions = [".glb", ".gltf", ".obj"];
    private readonly HashSet<string> _requested = new();

    protected override void OnStart()
    {
        if (Config.Instance != null)
        {
            Config.Instance.ConfigReady += () =>
            {
                if (MarkerDataFetcher.Instance != null)
                {
                    MarkerDataFetcher.Instance.ResponseReceived += OnMarkers;
                }
            };
        }
    }

    private void OnMarkers(MarkerDataModel model)
    {
        foreach (var marker in model.data)
        {
            var url = marker.ar_model_url;
            var ext = ModelExtension(url);
            if (ImageDownloader.ModelAssetLookup.TryGetValue(url, out var known) && known.IsDestroyed)
            {
                // Left by an earlier scene.
                ImageDownloader.ModelAssetLookup.Remove(url);
            }
            if (ext == null || ImageDownloader.ModelAssetLookup.ContainsKey(url) || !_requested.Add(url))
            {
                continue;
            }
            StartTask(Load(url, ext));
        }
    }

    /// <summary>The model file's extension by the address's path, or null when it is not a model we load.</summary>
    public static string? ModelExtension(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }
        var ext = Path.GetExtension(uri.AbsolutePath).ToLowerInvariant();
        return Extensions.Contains(ext) ? ext : null;
    }

    private IEnumerator<Wait?> Load(string url, string ext)
    {
        if (Runtime.Models == null)
        {
            Log.Warning("Model not loaded (no graphics context): " + url);
            yield break;
        }
        Log.Info("Downloading model: " + url);
        var request = Runtime.Http.Get(url);
        yield return Wait.For(request);
        if (request.Error.Length > 0)
        {
            Log.Error($"Model download failed: {url}: {request.Error}");
            yield break;
        }
        var folder = Path.Combine(Runtime.Folders.PersistentDataPath, "models");
        Directory.CreateDirectory(folder);
        var name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url))).ToLowerInvariant()[..32] + ext;
        var path = Path.Combine(folder, name);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, request.Bytes);
        File.Move(tmp, path, overwrite: true);
        var obj = Runtime.Models.Load(Runtime, path, out var error);
        if (obj == null)
        {
            Log.Error($"Model not loaded: {url}: {error}");
            yield break;
        }
        obj.SetActive(false);
        // Model files stand on +y; the target's normal is -z, and the anchor's first turn adds
        // half a turn about y, so the model is laid on its back to stand up out of the marker.
        obj.Transform.LocalEulerAngles = new System.Numerics.Vector3(90f, 0f, 0f);
        ImageDownloader.ModelAssetLookup[url] = obj;
        Log.Info("Model ready: " + url);
    }
}
