using OpenCvSharp;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// The image-target AR engine: initialise, then start the image tracker, the camera device
/// and the session, in this order. The main thread calls <see cref="Update"/> once a frame:
/// it takes the camera's newest picture, hands it to recognition and tracking (on a worker
/// thread unless told otherwise) and applies the newest results to the controllers, raising
/// their found and lost events there, on the main thread.
/// </summary>
public sealed class ArEngine : IDisposable
{
    private readonly ArEngineOptions _options;
    private readonly List<ImageTargetController> _controllers = [];
    private readonly object _gate = new();
    private readonly Queue<Action<VisionPipeline>> _changes = new();
    private readonly Mat _gray = new();
    private CameraFrame _frame = new(1, 1);
    private CameraFrame _incoming = new(1, 1);
    private CameraFrame _inWork = new(1, 1);
    private bool _incomingWaits;
    private VisionPipeline? _pipeline;
    private ICameraSource? _camera;
    private Thread? _worker;
    private bool _workerBusy;
    private bool _stopping;
    private IReadOnlyList<TargetObservation>? _results;
    private PipelineTimings _resultTimings;
    private int _nextId;
    private double _pendingTime;
    private Exception? _workerFailure;

    public ArEngine(ArEngineOptions? options = null)
    {
        _options = options ?? new ArEngineOptions();
    }

    public bool IsInitialised { get; private set; }

    public bool IsTrackerRunning { get; private set; }

    public bool IsCameraRunning => _camera?.IsRunning ?? false;

    public bool IsSessionRunning { get; private set; }

    public PipelineSettings Settings => _options.Pipeline;

    /// <summary>
    /// The camera picture to draw behind the scene: the one the controllers' corners and
    /// poses were measured in, so content sits on the marker and does not trail the video.
    /// With the worker it is one picture behind the camera's newest. Read it anew each frame;
    /// the engine swaps buffers.
    /// </summary>
    public CameraFrame Frame => _frame;

    public ICameraSource? CameraDevice => _camera;

    /// <summary>The camera in which poses are given: the picture's size and the configured field of view.</summary>
    public CameraModel Camera => new(Frame.Width > 1 ? Frame.Width : _camera?.Width ?? 1, Frame.Height > 1 ? Frame.Height : _camera?.Height ?? 1, _options.VerticalFovDegrees);

    public IReadOnlyList<ImageTargetController> Controllers => _controllers;

    /// <summary>Timings of the last processed picture.</summary>
    public PipelineTimings LastTimings { get; private set; }

    public void Initialise()
    {
        if (IsInitialised)
        {
            return;
        }
        _pipeline = new VisionPipeline(_options.Pipeline);
        IsInitialised = true;
    }

    public void StartImageTracker()
    {
        Require(IsInitialised, "the AR engine must be initialised before the image tracker starts");
        if (IsTrackerRunning)
        {
            return;
        }
        if (_options.UseWorker)
        {
            _worker = new Thread(WorkLoop) { IsBackground = true, Name = "image target recogniser" };
            _worker.Start();
        }
        IsTrackerRunning = true;
    }

    public void StartCameraDevice(ICameraSource camera)
    {
        Require(IsTrackerRunning, "the image tracker must run before the camera device starts");
        if (_camera != null && !ReferenceEquals(_camera, camera))
        {
            _camera.Stop();
        }
        _camera = camera;
        // Sequences are per source; a new source starts its count afresh.
        _frame.Sequence = _incoming.Sequence = _inWork.Sequence = 0;
        _camera.Start();
    }

    public void StartSession()
    {
        Require(_camera != null, "the camera device must run before the AR session starts");
        IsSessionRunning = true;
    }

    public ImageTargetController CreateController()
    {
        var controller = new ImageTargetController(this);
        _controllers.Add(controller);
        return controller;
    }

    /// <summary>The main thread's step: new picture in, newest results out, events raised.</summary>
    public void Update()
    {
        if (!IsSessionRunning || _camera == null || _pipeline == null)
        {
            return;
        }
        if (!_options.UseWorker)
        {
            if (_camera.TryReadFrame(_frame))
            {
                FramePixels.ToGray(_frame, _gray);
                ApplyChanges(_pipeline);
                Deliver(_pipeline.Process(_gray, _frame.Timestamp), _pipeline.LastTimings);
            }
            return;
        }
        _incomingWaits |= _camera.TryReadFrame(_incoming);
        IReadOnlyList<TargetObservation>? results;
        PipelineTimings timings;
        lock (_gate)
        {
            if (_workerFailure is { } failure)
            {
                _workerFailure = null;
                Log.Error("image target recognition failed: " + failure.Message);
            }
            results = _results;
            timings = _resultTimings;
            _results = null;
            if (results != null)
            {
                // The worker is done with its picture: it becomes the one on show.
                (_frame, _inWork) = (_inWork, _frame);
            }
            if (_incomingWaits && !_workerBusy)
            {
                (_inWork, _incoming) = (_incoming, _inWork);
                _incomingWaits = false;
                FramePixels.ToGray(_inWork, _gray);
                _pendingTime = _inWork.Timestamp;
                _workerBusy = true;
                Monitor.PulseAll(_gate);
            }
        }
        if (results != null)
        {
            Deliver(results, timings);
        }
    }

    /// <summary>Waits until the worker has finished the picture it holds; for tests and tools.</summary>
    public void WaitForWorker()
    {
        lock (_gate)
        {
            while (_workerBusy && _worker != null)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    internal void Load(ImageTargetController controller, TargetModel model)
    {
        Require(IsInitialised, "the AR engine is not initialised");
        var old = controller.LoadedId;
        var id = _nextId++;
        controller.LoadedId = id;
        Enqueue(p =>
        {
            if (old is { } o)
            {
                p.Remove(o);
            }
            p.Add(model, id);
        });
    }

    private void Enqueue(Action<VisionPipeline> change)
    {
        lock (_gate)
        {
            _changes.Enqueue(change);
            // The worker applies it and rebuilds the index now, not in the next picture.
            Monitor.PulseAll(_gate);
        }
    }

    private void ApplyChanges(VisionPipeline pipeline)
    {
        while (true)
        {
            Action<VisionPipeline> change;
            lock (_gate)
            {
                if (!_changes.TryDequeue(out change!))
                {
                    return;
                }
            }
            change(pipeline);
        }
    }

    private void Deliver(IReadOnlyList<TargetObservation> results, PipelineTimings timings)
    {
        LastTimings = timings;
        var camera = Camera;
        foreach (var controller in _controllers)
        {
            if (controller.LoadedId is not { } id)
            {
                continue;
            }
            TargetObservation? seen = null;
            for (var i = 0; i < results.Count && seen == null; i++)
            {
                seen = results[i].Id == id ? results[i] : null;
            }
            controller.Apply(seen, camera);
        }
    }

    private void WorkLoop()
    {
        while (true)
        {
            bool picture;
            lock (_gate)
            {
                while (!_workerBusy && !_stopping && _changes.Count == 0)
                {
                    Monitor.Wait(_gate);
                }
                if (_stopping)
                {
                    return;
                }
                picture = _workerBusy;
            }
            try
            {
                ApplyChanges(_pipeline!);
                bool more;
                lock (_gate)
                {
                    more = _changes.Count > 0;
                }
                // Targets arriving one after another are indexed once they stop coming.
                if (!more)
                {
                    _pipeline!.PrepareIndex();
                }
                if (!picture)
                {
                    continue;
                }
                var results = _pipeline!.Process(_gray, _pendingTime);
                lock (_gate)
                {
                    _results = results;
                    _resultTimings = _pipeline.LastTimings;
                }
            }
            catch (Exception e)
            {
                lock (_gate)
                {
                    _workerFailure = e;
                }
            }
            if (picture)
            {
                lock (_gate)
                {
                    _workerBusy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private static void Require(bool condition, string message)
    {
        if (!condition)
        {
            throw new InvalidOperationException(message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _worker?.Join();
        _camera?.Stop();
        _pipeline?.Dispose();
        _gray.Dispose();
    }
}
