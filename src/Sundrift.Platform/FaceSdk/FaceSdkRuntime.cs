/*
 * Checks, drives and reads back one face tracker on behalf of callers that pass raw pointers and
 * expect status codes. InitializeTracker comes first, because segmentation and emotions refuse to
 * start without a tracker and are dropped whenever it is replaced or released. For each picture,
 * TrackFaces updates the tracker's face slots and blends the emotion scores, after which
 * GetFaceData and GetActionUnits copy a slot's results into caller memory. ProcessSegmentation
 * uses the landmarks left by the last tracking call, and GetSegmentationImage delivers the mask it
 * made. In general -1 means a bad argument and 0 means not ready or refused; calls about one face
 * also use 0 or 1 for whether it is tracked.
 */
using System.Numerics;
using OpenCvSharp;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The tracker behind the flat entry points: one tracker, one segmenter, the emotion state and
/// the tracker's camera per runtime, all used from its main thread. The entry points reach the
/// current runtime's (<see cref="Current"/>). Every call checks what it is handed; none throws to
/// its caller.
/// </summary>
public sealed unsafe class FaceSdkRuntime : IDisposable
{
    /// <summary>
    /// The landmark capacities count floats, not points: 68 landmarks fill 136 of these 200. The
    /// caller's buffers must hold the full capacity, since spans of that length are laid over them.
    /// </summary>
    public const int LandmarkCapacity = 200;
    public const int Landmark3DCapacity = 2400;
    /// <summary>
    /// Counts ints, three to a triangle, so at most 166 whole triangles fit.
    /// </summary>
    public const int TriangleCapacity = 500;
    public const int KeyLandmarkCapacity = 300;
    public const int MaxFaces = 16;

    private FaceTracker? _tracker;
    private FaceSegmenter? _segmenter;
    /// <summary>
    /// The three emotion arrays are indexed by face slot, and are created and cleared together. A
    /// non-null _emotions therefore implies the other two, which the null-forgiving accesses rely
    /// on.
    /// </summary>
    private float[][]? _emotions;
    private bool[]? _emotionsPrimed;
    private float[]? _emotionFilter;
    private bool _paused;
    /// <summary>
    /// Depends only on the constant face template, so it is computed once on first use and shared
    /// by every runtime.
    /// </summary>
    private static readonly Lazy<int[]> _keyTriangles = new(TriangulateLandmarks);

    public FaceSdkRuntime(Media.CameraService cameras)
    {
        Camera = new SdkCamera(cameras.OpenFaceCamera);
    }

    /// <summary>The state of the runtime current in the calling flow; null outside any runtime.</summary>
    public static FaceSdkRuntime? Current => EngineRuntime.Current?.FaceSdk;

    /// <summary>The tracker's camera object.</summary>
    public SdkCamera Camera { get; }

    public FaceTracker? Tracker => _tracker;

    /// <summary>Whether the face's own 3D points are written x-negated: while the tracker's camera is the back one.</summary>
    public bool MirrorFacePoints => Camera.IsOpen && !Camera.Frontal;

    public FaceSegmenter? Segmenter => _segmenter;

    /// <summary>A shape model already read, shared by trackers instead of reading the model file again; set by the host before start.</summary>
    public ShapeModel? SharedModel { get; set; }

    /// <summary>
    /// Returns -1 for a null pointer, 0 for refused settings and 1 when the new tracker is ready.
    /// Refused settings return before anything is released, so an earlier tracker keeps running.
    /// </summary>
    public int InitializeTracker(SdkTrackerInit* init)
    {
        if (init == null)
        {
            return -1;
        }
        var p = *init;
        // The field of view test is a negated range so that NaN, for which every comparison is
        // false, is refused too.
        if (p.ProcessingWidth <= 0 || p.ProcessingHeight <= 0 || p.ProcessingWidth > 4096 || p.ProcessingHeight > 4096
            || p.MaxFaces <= 0 || p.MaxFaces > MaxFaces || p.FacialFeatureCount != FaceTemplate.LandmarkCount
            || !(p.FovVerticalDegrees > 1 && p.FovVerticalDegrees < 179))
        {
            Log.Error($"face tracker: unsupported settings ({p.ProcessingWidth} x {p.ProcessingHeight}, {p.MaxFaces} faces, {p.FacialFeatureCount} features, fov {p.FovVerticalDegrees})");
            return 0;
        }
        // Each key in the settings text is optional; an absent one leaves the default from
        // FaceTrackerSettings in place.
        var text = SdkSettingsText.Read(p.Model);
        var settings = new FaceTrackerSettings
        {
            ProcessingWidth = p.ProcessingWidth,
            ProcessingHeight = p.ProcessingHeight,
            MaxFaces = p.MaxFaces,
            FovVerticalDegrees = p.FovVerticalDegrees,
        };
        if (text.TryGetValue("model", out var model))
        {
            settings.ModelPath = model;
        }
        if (text.TryGetValue("cache", out var cache))
        {
            settings.CacheDirectory = cache;
        }
        if (text.TryGetValue("cascade", out var cascade))
        {
            settings.CascadePath = cascade;
        }
        if (text.TryGetValue("detector", out var detector))
        {
            settings.DetectorPath = detector;
        }
        // This also discards the segmenter and emotion state, so both must be initialised again
        // after every tracker initialisation.
        ReleaseTracker();
        // With a null SharedModel the tracker loads the model file itself and disposes it later; a
        // shared model is left for its owner to dispose.
        _tracker = new FaceTracker(settings, SharedModel);
        _paused = false;
        return 1;
    }

    public int InitializeSegmentation(SdkNetworkInit* init)
    {
        if (init == null || _tracker == null)
        {
            return init == null ? -1 : 0;
        }
        var p = *init;
        var text = SdkSettingsText.Read(p.Weights);
        // A missing or unknown method becomes null here and is refused together with bad sizes
        // below.
        var kind = (text.TryGetValue("segment", out var s) ? s : "") switch
        {
            "hair" => SegmentationKind.Hair,
            "body" => SegmentationKind.Body,
            "body-robust" => SegmentationKind.BodyRobust,
            _ => (SegmentationKind?)null,
        };
        // The 1024 limit matches the segmenter's constructor, which would throw beyond it.
        if (kind == null || p.InputWidth <= 0 || p.InputHeight <= 0 || p.InputWidth > 1024 || p.InputHeight > 1024)
        {
            Log.Error("face segmentation: unknown method or size");
            return 0;
        }
        // The old segmenter goes only after all checks pass, so a refused call leaves it usable.
        _segmenter?.Dispose();
        _segmenter = new FaceSegmenter(p.InputWidth, p.InputHeight, kind.Value);
        return 1;
    }

    public int InitializeEmotions(SdkNetworkInit* init)
    {
        if (init == null || _tracker == null)
        {
            return init == null ? -1 : 0;
        }
        var text = SdkSettingsText.Read(init->Weights);
        if (!text.TryGetValue("emotions", out var method) || method != "action-units")
        {
            Log.Error("face emotions: unknown method");
            return 0;
        }
        // The tracker creates up to 16 slots in its constructor and MaxFaces is capped at 16, so
        // this count is already final and the arrays cover every slot.
        var n = _tracker.Faces.Count;
        _emotions = Enumerable.Range(0, n).Select(_ => new float[FaceExpressions.EmotionCount]).ToArray();
        _emotionsPrimed = new bool[n];
        _emotionFilter = new float[n];
        return 1;
    }

    /// <summary>
    /// Without a tracker, or while paused, this returns 0 before the image is even looked at.
    /// </summary>
    public int TrackFaces(SdkImage* image, int orientation)
    {
        if (_tracker == null || _paused)
        {
            return 0;
        }
        if (!TryView(image, out var view, out var channels, out var stride))
        {
            return -1;
        }
        _tracker.Track(view, image->Width, image->Height, channels, orientation, stride);
        ScoreEmotions();
        return 1;
    }

    /// <summary>
    /// Scores every tracked face's emotions as soon as it is tracked, so the record that
    /// <see cref="GetFaceData"/> fills carries this picture's scores rather than the last one's.
    /// Each face blends with its previous scores by the filter factor last given to
    /// <see cref="ProcessEmotions"/>.
    /// </summary>
    private void ScoreEmotions()
    {
        if (_tracker == null || _emotions == null)
        {
            return;
        }
        Span<float> fresh = stackalloc float[FaceExpressions.EmotionCount];
        for (var index = 0; index < _emotions.Length && index < _tracker.Faces.Count; index++)
        {
            var face = _tracker.Faces[index];
            if (!face.IsTracked)
            {
                // Forgetting the history here stops the next face in this slot from blending with
                // the scores of the one that left.
                _emotionsPrimed![index] = false;
                continue;
            }
            FaceExpressions.Emotions(face.ActionUnits, fresh);
            // The first picture of a face takes the fresh scores whole. After that, with a filter
            // of 0.8, an old score of 0.5 and a fresh one of 1.0 give 0.8 * 0.5 + 0.2 * 1.0 = 0.6.
            var keep = _emotionsPrimed![index] ? _emotionFilter![index] : 0;
            var scores = _emotions[index];
            for (var i = 0; i < scores.Length; i++)
            {
                scores[i] = keep * scores[i] + (1 - keep) * fresh[i];
            }
            _emotionsPrimed[index] = true;
            face.Emotions.AsSpan().Clear();
            scores.CopyTo(face.Emotions, 0);
        }
    }

    public int GetFaceData(int index, SdkFaceData* data)
    {
        if (_tracker == null || data == null || index < 0 || index >= _tracker.Faces.Count)
        {
            return -1;
        }
        var face = _tracker.Faces[index];
        data->FaceDetected = face.IsTracked ? 1 : 0;
        data->PoseComputed = face.IsTracked && face.PoseComputed ? 1 : 0;
        // An untracked face still counts as success: only the two flags and the two counts are
        // written, so callers must check FaceDetected before reading other fields.
        if (!face.IsTracked)
        {
            data->LandmarkCount = 0;
            data->Landmark3DCount = 0;
            return 1;
        }
        var rotation = face.Pose.Rotation;
        // The Euler angles and quaternion come from the y-flipped rotation, whereas RotationMatrix
        // receives the solver's rotation unchanged.
        var engine = rotation.FlipY();
        data->Position = face.Pose.Position;
        data->RotationMatrix = rotation;
        data->Euler = engine.ToEulerZxy();
        data->Rotation = engine.ToQuaternion();
        data->LandmarkCount = FaceTemplate.LandmarkCount;
        data->Landmark3DCount = FaceMesh.VertexCount;
        Write(data->Landmarks, face.Landmarks, LandmarkCapacity);
        // The scene places the face with x negated in scale for the back camera, whose picture
        // it shows unmirrored; the face's own points come x-negated so the two cancel and the
        // mesh is not mirrored about the face's vertical axis.
        var sx = MirrorFacePoints ? -1f : 1f;
        // A zero address means the caller does not want this array. The vertices are packed as x,
        // y, z, so 2400 floats allow for 800 of them.
        if (data->Landmarks3D != 0)
        {
            var dst = new Span<float>((void*)data->Landmarks3D, Landmark3DCapacity);
            for (var v = 0; v < FaceMesh.VertexCount; v++)
            {
                dst[3 * v] = sx * face.Mesh[v].X;
                dst[3 * v + 1] = face.Mesh[v].Y;
                dst[3 * v + 2] = face.Mesh[v].Z;
            }
        }
        if (data->KeyLandmarks3D != 0)
        {
            var dst = new Span<float>((void*)data->KeyLandmarks3D, KeyLandmarkCapacity);
            for (var k = 0; k < FaceTemplate.LandmarkCount; k++)
            {
                dst[3 * k] = sx * face.Key3D[k].X;
                dst[3 * k + 1] = face.Key3D[k].Y;
                dst[3 * k + 2] = face.Key3D[k].Z;
            }
        }
        var triangles = _keyTriangles.Value;
        // The count is reported even when no triangle buffer is given.
        data->TriangleCount = triangles.Length / 3;
        if (data->Triangles != 0)
        {
            triangles.AsSpan().CopyTo(new Span<int>((void*)data->Triangles, TriangleCapacity));
        }
        // The left eye comes first and is the subject's own left, landmarks 42 to 47, which lies
        // towards the picture's right.
        data->Eyes2D[0] = face.LeftEye2D.X;
        data->Eyes2D[1] = face.LeftEye2D.Y;
        data->Eyes2D[2] = face.RightEye2D.X;
        data->Eyes2D[3] = face.RightEye2D.Y;
        // Eyes3D holds the eye centres after the head pose is applied, in camera space;
        // EyesCenter3D holds the same centres in the face's own frame.
        Put(data->Eyes3D, face.LeftEyeCamera, face.RightEyeCamera);
        Put(data->EyesCenter3D, face.LeftEyeFace, face.RightEyeFace);
        // Without initialised emotions the caller's Emotions values are left untouched.
        if (_emotions != null)
        {
            for (var i = 0; i < FaceExpressions.EmotionCount; i++)
            {
                data->Emotions[i] = _emotions[index][i];
            }
        }
        return 1;
    }

    public int GetActionUnitCount() => _tracker == null ? 0 : FaceExpressions.ActionUnitCount;

    /// <summary>
    /// Writes ActionUnitCount floats, so the buffer must hold as many as GetActionUnitCount
    /// reports. An untracked face yields zeros and a return value of 0.
    /// </summary>
    public int GetActionUnits(int index, float* units)
    {
        if (_tracker == null || units == null || index < 0 || index >= _tracker.Faces.Count)
        {
            return -1;
        }
        var face = _tracker.Faces[index];
        var dst = new Span<float>(units, FaceExpressions.ActionUnitCount);
        if (face.IsTracked)
        {
            face.ActionUnits.CopyTo(dst);
        }
        else
        {
            dst.Clear();
        }
        return face.IsTracked ? 1 : 0;
    }

    /// <summary>
    /// Sets how a face's emotion scores are blended from picture to picture
    /// (<paramref name="filter"/> 0: new scores only, towards 1: ever steadier). The scores
    /// themselves come with each tracked picture, already in the face data of that picture.
    /// </summary>
    public int ProcessEmotions(int index, float filter)
    {
        if (_tracker == null || _emotions == null || index < 0 || index >= _tracker.Faces.Count)
        {
            return -1;
        }
        // A non-finite filter counts as 0, and the rest is clamped to 0 to 1 so the blend stays a
        // weighted average. It takes effect at the next TrackFaces.
        _emotionFilter![index] = Math.Clamp(float.IsFinite(filter) ? filter : 0, 0, 1);
        return _tracker.Faces[index].IsTracked ? 1 : 0;
    }

    public int ProcessSegmentation(SdkImage* image, int orientation)
    {
        if (_tracker == null || _segmenter == null || _paused)
        {
            return 0;
        }
        if (!TryView(image, out _, out var channels, out var stride))
        {
            return -1;
        }
        // The Mat wraps the caller's pixels without copying them, so they must stay valid until
        // Process returns.
        using var picture = Mat.FromPixelData(image->Height, image->Width, MatType.CV_8UC(channels), image->Data, stride);
        // These landmarks are in the pixels of the last tracked picture, so that same picture, at
        // the same size, should be passed here. With no tracked face the mask comes out all black.
        var faces = _tracker.Faces.Where(f => f.IsTracked).Select(f => f.Landmarks).ToList();
        _segmenter.Process(picture, orientation, faces);
        return 1;
    }

    public int GetSegmentationImage(SdkImage* image)
    {
        if (_segmenter == null)
        {
            return 0;
        }
        if (image == null || image->Data == 0 || image->Width <= 0 || image->Height <= 0 || image->ColorType != 0)
        {
            return -1;
        }
        // A row step of 0 means rows are packed without padding; the target has one byte per
        // pixel.
        var stride = image->RowStep == 0 ? image->Width : image->RowStep;
        if (stride < image->Width)
        {
            return -1;
        }
        using var target = Mat.FromPixelData(image->Height, image->Width, MatType.CV_8UC1, image->Data, stride);
        var mask = _segmenter.Mask;
        if (mask.Width == image->Width && mask.Height == image->Height)
        {
            mask.CopyTo(target);
        }
        else
        {
            // Nearest-neighbour sampling keeps the mask to 0 and 255, where smoother methods would
            // add grey edges.
            Cv2.Resize(mask, target, new Size(image->Width, image->Height), 0, 0, InterpolationFlags.Nearest);
        }
        if (image->FlippedHorizontally != 0)
        {
            Cv2.Flip(target, target, FlipMode.Y);
        }
        return 1;
    }

    /// <summary>
    /// Pausing also loses every face, so tracking after a resume starts again from detection.
    /// InitializeTracker clears the pause.
    /// </summary>
    public int PauseTracker(int pause)
    {
        _paused = pause != 0;
        if (_paused)
        {
            _tracker?.Reset();
        }
        return 1;
    }

    /// <summary>
    /// Can be called repeatedly, as every field is nulled. The camera is not touched; it has its
    /// own open and close calls.
    /// </summary>
    public int ReleaseTracker()
    {
        _segmenter?.Dispose();
        _segmenter = null;
        _tracker?.Dispose();
        _tracker = null;
        _emotions = null;
        _emotionsPrimed = null;
        _emotionFilter = null;
        return 1;
    }

    public int CreateCamera(SdkCaptureOptions* options)
    {
        if (options == null)
        {
            return -1;
        }
        Camera.Open(options->ResolutionMode, options->Frontal, options->FocusMode, options->WhiteBalanceMode);
        return Camera.IsOpen ? 1 : 0;
    }

    public int DeleteCamera()
    {
        Camera.Close();
        return 1;
    }

    public int GetCameraImage(nint buffer) => Camera.CopyNewest(buffer) ? 1 : 0;

    public int GetCaptureWidth() => Camera.CaptureWidth;

    public int GetCaptureHeight() => Camera.CaptureHeight;

    /// <summary>
    /// Validates a caller's image and derives its layout. Only colour types 4 (four channels) and 0
    /// (one channel) are accepted, and a row step shorter than a row, including a negative one, is
    /// refused.
    /// </summary>
    private static bool TryView(SdkImage* image, out ReadOnlySpan<byte> view, out int channels, out int stride)
    {
        view = default;
        channels = 0;
        stride = 0;
        if (image == null || image->Data == 0 || image->Width <= 0 || image->Height <= 0 || image->Width > 8192 || image->Height > 8192)
        {
            return false;
        }
        channels = image->ColorType switch { 4 => 4, 0 => 1, _ => 0 };
        if (channels == 0)
        {
            return false;
        }
        stride = image->RowStep == 0 ? image->Width * channels : image->RowStep;
        if (stride < image->Width * channels)
        {
            return false;
        }
        // The last row is counted without padding, as a buffer may end at its final pixel. For 100
        // x 50 with 4 channels and a step of 416, that is 416 * 49 + 400 = 20784 bytes.
        view = new ReadOnlySpan<byte>((void*)image->Data, stride * (image->Height - 1) + image->Width * channels);
        return true;
    }

    private static void Write(nint address, float[] values, int capacity)
    {
        if (address != 0)
        {
            values.AsSpan(0, Math.Min(values.Length, capacity)).CopyTo(new Span<float>((void*)address, capacity));
        }
    }

    private static void Put(float* target, Vector3 left, Vector3 right)
    {
        target[0] = left.X;
        target[1] = left.Y;
        target[2] = left.Z;
        target[3] = right.X;
        target[4] = right.Y;
        target[5] = right.Z;
    }

    /// <summary>
    /// Builds the triangle indices by Delaunay triangulation of the neutral face seen from the
    /// front, ignoring depth. The rectangle must enclose every template point, since Subdiv2D
    /// rejects points outside it.
    /// </summary>
    private static int[] TriangulateLandmarks()
    {
        using var subdiv = new Subdiv2D(new Rect(-20, -25, 40, 40));
        var lookup = new Dictionary<(float, float), int>();
        for (var i = 0; i < FaceTemplate.LandmarkCount; i++)
        {
            var p = new Point2f(FaceTemplate.Points[i].X, FaceTemplate.Points[i].Y);
            // Triangles come back as corner coordinates, not indices. The inserted floats return
            // unchanged, so exact lookup recovers each landmark, and a triangle with any other
            // corner is skipped.
            lookup[(p.X, p.Y)] = i;
            subdiv.Insert(p);
        }
        var result = new List<int>();
        foreach (var t in subdiv.GetTriangleList())
        {
            if (lookup.TryGetValue((t.Item0, t.Item1), out var a) && lookup.TryGetValue((t.Item2, t.Item3), out var b) && lookup.TryGetValue((t.Item4, t.Item5), out var c))
            {
                result.AddRange([a, b, c]);
            }
        }
        // 500 / 3 * 3 is 498 in integer arithmetic, which cuts at a whole triangle and guarantees
        // that the copy in GetFaceData fits its span.
        return result.Take(TriangleCapacity / 3 * 3).ToArray();
    }

    public void Dispose()
    {
        ReleaseTracker();
        Camera.Close();
    }
}
