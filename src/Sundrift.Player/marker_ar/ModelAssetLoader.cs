using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;
using SundriftProgram;

/// <summary>
/// Fills the model lookup for "MODEL" markers: when a marker list arrives, each model address
/// ending in ".glb" or ".gltf" (and, to be refused with a reason, ".obj") is downloaded once
/// and read by the managed model reader into a ready (hidden) scene object. Files a .gltf
/// names beside itself are fetched from its own folder; a model that fails is a logged error
/// and its marker shows nothing.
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
        Log.Info("Downloading model: " + url);
        var request = Runtime.Http.Get(url);
        yield return Wait.For(request);
        if (request.Error.Length > 0)
        {
            Log.Error($"Model download failed: {url}: {request.Error}");
            yield break;
        }
        var siblings = new Dictionary<string, byte[]>();
        if (ext == ".gltf")
        {
            if (!GltfReader.TryListSiblings(request.Bytes, out var names, out var refusal))
            {
                Log.Error($"Model not loaded: {url}: {refusal}");
                yield break;
            }
            // Each is a plain file name, so the address stays in the model's own folder.
            var folder = new Uri(url);
            var requests = names.Select(n => (Name: n, Request: Runtime.Http.Get(new Uri(folder, Uri.EscapeDataString(n)).AbsoluteUri))).ToArray();
            foreach (var (name, part) in requests)
            {
                yield return Wait.For(part);
                if (part.Error.Length > 0)
                {
                    Log.Error($"Model not loaded: {url}: '{name}' failed: {part.Error}");
                    yield break;
                }
                siblings[name] = part.Bytes;
            }
        }
        // Read and checked away from the main thread: a large model takes longer than a frame.
        var loader = Runtime.Models;
        var bytes = request.Bytes;
        var read = Task.Run(() => (Model: loader.Read(bytes, url, siblings, out var e), Error: e));
        yield return Wait.Until(() => read.IsCompleted);
        var (model, error) = read.IsCompletedSuccessfully ? read.Result : (null, read.Exception?.InnerException?.Message ?? "read failed");
        if (model == null)
        {
            Log.Error($"Model not loaded: {url}: {error}");
            yield break;
        }
        var obj = loader.Build(Runtime, model, url);
        obj.SetActive(false);
        // Model files stand on +y; the target's normal is -z, and the anchor's first turn adds
        // half a turn about y, so the model is laid on its back to stand up out of the marker.
        obj.Transform.LocalEulerAngles = new System.Numerics.Vector3(90f, 0f, 0f);
        ImageDownloader.ModelAssetLookup[url] = obj;
        Log.Info("Model ready: " + url);
    }
}
