namespace Sundrift.Platform.FaceSdk;

/// <summary>What a tracker is started with; the model path is a setting so a club can bring its own model.</summary>
public sealed class FaceTrackerSettings
{
    public const string DefaultModelPath = "/usr/share/dlib/shape_predictor_68_face_landmarks.dat";

    public string ModelPath { get; set; } = DefaultModelPath;

    /// <summary>Folder for the compact model cache; null or empty means no cache.</summary>
    public string? CacheDirectory { get; set; } = DefaultCacheDirectory();

    public string CascadePath { get; set; } = FaceDetector.DefaultCascade;

    /// <summary>The HOG face detector's header; null looks in the usual places (see <see cref="Hog.HogFaceModel.FindHeader"/>).</summary>
    public string? DetectorPath { get; set; }

    /// <summary>Search a doubled copy for faces smaller than the detector's 80-pixel window.</summary>
    public bool Upsample { get; set; }

    /// <summary>
    /// A new face needs a detector score this far above the threshold: real faces on the test
    /// pictures score 0.5 and more, the few false hits below 0.15.
    /// </summary>
    public double StartConfidence { get; set; } = 0.2;

    /// <summary>Let a detection use several cores.</summary>
    public bool ParallelDetection { get; set; } = true;

    /// <summary>The vector width of the detector's and the landmarks' kernels (the results are the same at every width).</summary>
    public KernelWidth Kernels { get; set; } = KernelWidth.Auto;

    public int ProcessingWidth { get; set; } = 640;

    public int ProcessingHeight { get; set; } = 360;

    /// <summary>Most faces tracked at once (int.MaxValue: every face found); slots past the sixteenth are made as faces need them.</summary>
    public int MaxFaces { get; set; } = 1;

    public float FovVerticalDegrees { get; set; } = 50f;

    public bool Smoothing { get; set; } = true;

    /// <summary>While some face is tracked, the detector looks for more once in this many frames.</summary>
    public int DetectionInterval { get; set; } = 10;

    public static string DefaultCacheDirectory()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        return Path.Combine(root, "sundrift");
    }
}
