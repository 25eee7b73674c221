using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Rendering;

/// <summary>
/// What the face-paint scene's opening needs that no frame has to make: the face mesh and its
/// weights, the built-in masks, the helmet model read from its file, and the first run of the
/// code that makes them. The loader starts it on a worker while the bundle comes and opens the
/// scene once it is done, so the scene's first frame only puts the pieces together.
/// </summary>
public sealed class FacepaintPreload
{
    private static readonly RuntimeLocal<FacepaintPreload> _current = new();

    private readonly Task _work;
    private ModelData? _helmet;
    private string _helmetError = "";

    private FacepaintPreload(EngineRuntime runtime, string helmetPath)
    {
        var models = runtime.Models;
        // Workers in step with the frames (headless tests) get it done at once.
        _work = runtime.Settings.DeterministicWorkers ? RunInline(models, helmetPath) : Task.Run(() => Make(models, helmetPath));
    }

    public bool IsDone => _work.IsCompleted;

    /// <summary>Starts the runtime's preload unless it has one.</summary>
    public static FacepaintPreload Start(EngineRuntime runtime, string helmetPath) =>
        _current.Value ??= new FacepaintPreload(runtime, helmetPath);

    /// <summary>
    /// The helmet read ahead for this runtime (waiting for the read if it is still going), once:
    /// the next scene opening reads its own. Null without a preload or a model loader.
    /// </summary>
    public static ModelData? TakeHelmet(out string error)
    {
        error = "";
        if (_current.Value is not { } preload)
        {
            return null;
        }
        _current.Value = null;
        preload._work.Wait();
        error = preload._helmetError;
        return preload._helmet;
    }

    private Task RunInline(IModelLoader? models, string helmetPath)
    {
        Make(models, helmetPath);
        return Task.CompletedTask;
    }

    private void Make(IModelLoader? models, string helmetPath)
    {
        try
        {
            _ = FaceMesh.Shared;
            BuiltinResources.Load<FaceModelAsset>("face-model");
            for (var i = 1; i <= MaskPainter.Count; i++)
            {
                if (BuiltinResources.Load<Texture2D>("mask" + i) is { } mask)
                {
                    MaskPreview.Compose(mask);
                }
            }
        }
        catch (Exception)
        {
            // Only a head start: the scene makes these again where it needs them, and says why they fail.
        }
        if (models == null)
        {
            return;
        }
        try
        {
            _helmet = models.Read(File.ReadAllBytes(helmetPath), helmetPath, null, out _helmetError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _helmetError = e.Message;
        }
    }
}
