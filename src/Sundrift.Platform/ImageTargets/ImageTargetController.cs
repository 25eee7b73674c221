using System.Numerics;
using Sundrift.Platform.Media;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// One image target as the scene sees it. Life: set the image file source, <see cref="Start"/>
/// (reads the file and builds the target), <see cref="LoadIntoTracker"/> (from then on it can
/// be found). <see cref="Found"/> and <see cref="Lost"/> are raised from
/// <see cref="ArEngine.Update"/>, on the main thread, each with this controller; its
/// <see cref="Owner"/> is whatever the caller hung on it (the scene object).
/// </summary>
public sealed class ImageTargetController
{
    private readonly ArEngine _engine;
    private TargetModel? _model;
    private Vector2[] _corners = [];

    internal ImageTargetController(ArEngine engine)
    {
        _engine = engine;
    }

    public ImageFileSource ImageFileSource { get; } = new();

    /// <summary>The caller's object for this target, handed back through the events' controller.</summary>
    public object? Owner { get; set; }

    /// <summary>Width of the target in camera-space units; poses are measured in it.</summary>
    public float Width { get; set; } = 1f;

    /// <summary>Height in camera-space units, from the width and the image's aspect.</summary>
    public float Height => ImageWidth > 0 ? Width * ImageHeight / ImageWidth : Width;

    public int ImageWidth { get; private set; }

    public int ImageHeight { get; private set; }

    public bool IsStarted => _model != null || LoadedId != null;

    public bool IsLoaded => LoadedId != null;

    public bool IsTracked { get; private set; }

    /// <summary>The target image's corners (top-left, top-right, bottom-right, bottom-left) in camera-picture pixels while tracked; read them anew each frame.</summary>
    public IReadOnlyList<Vector2> Corners => _corners;

    /// <summary>Camera-space pose while tracked, in the camera model of <see cref="ArEngine.Camera"/>.</summary>
    public TargetPose Pose { get; private set; }

    public event Action<ImageTargetController>? Found;

    public event Action<ImageTargetController>? Lost;

    internal int? LoadedId { get; set; }

    /// <summary>
    /// Creates the target from the image file source. Throws <see cref="InvalidOperationException"/>
    /// before the engine is initialised or without a path, and <see cref="IOException"/> when the
    /// file (or the picture in memory, when it has one) is missing or not a picture; the
    /// controller keeps its earlier target then.
    /// </summary>
    public void Start()
    {
        if (!_engine.IsInitialised)
        {
            throw new InvalidOperationException("the AR engine is not initialised; initialise it before starting an image target");
        }
        var path = ImageFileSource.Path;
        if (string.IsNullOrEmpty(path))
        {
            throw new InvalidOperationException("the image target has no image file path");
        }
        var name = ImageFileSource.TargetName ?? Path.GetFileNameWithoutExtension(path);
        var cache = _engine.Settings.TargetCacheDirectory;
        var model = ImageFileSource.Bytes is { } bytes ? TargetCache.FromBytes(name, bytes, _engine.Settings.Features, cache) : TargetCache.Load(name, path, _engine.Settings.Features, cache);
        _model?.Dispose();
        _model = model;
        ImageWidth = model.ImageWidth;
        ImageHeight = model.ImageHeight;
    }

    /// <summary>Hands the started target to the image tracker, replacing this controller's earlier one.</summary>
    public void LoadIntoTracker()
    {
        if (_model == null)
        {
            throw new InvalidOperationException("the image target has not been started");
        }
        _engine.Load(this, _model);
        _model = null;
    }

    internal void Apply(TargetObservation? seen, CameraModel camera)
    {
        var tracked = seen is { Tracked: true };
        if (tracked)
        {
            // Filled in place picture after picture while the count holds.
            var corners = _corners.Length == seen!.Corners.Length ? _corners : new Vector2[seen.Corners.Length];
            for (var i = 0; i < corners.Length; i++)
            {
                corners[i] = new Vector2((float)seen.Corners[i].X, (float)seen.Corners[i].Y);
            }
            _corners = corners;
            Pose = PoseSolver.Solve(seen.Corners, Width, Height, camera);
        }
        if (tracked == IsTracked)
        {
            return;
        }
        IsTracked = tracked;
        if (!tracked)
        {
            _corners = [];
        }
        (tracked ? Found : Lost)?.Invoke(this);
    }
}
