using System.Numerics;
using OpenCvSharp;

namespace Sundrift.Platform.Media;

/// <summary>
/// A camera that films marker images lying on a desk, drawn in true perspective through a
/// pinhole camera: anyone can try the markers without a webcam, and tests and benchmarks
/// get exact ground truth. Poses come from the mouse (drag moves the selected marker,
/// wheel tilts it) or from a script, one set of poses per picture. Every read renders a new
/// picture (with fresh noise, if noise is on) on the desk's own clock of 30 pictures a second.
/// </summary>
public sealed class VirtualDeskSource : ICameraSource
{
    public const double FramesPerSecond = 30;
    private readonly Mat _background;
    private readonly Mat _canvas;
    private readonly List<DeskMarker> _markers = [];
    private readonly List<Point2d[]?> _corners = [];
    private readonly int _seed;
    private long _sequence;

    public VirtualDeskSource(int width = 1280, int height = 720, double verticalFovDegrees = 45, int seed = 1)
    {
        Camera = new CameraModel(width, height, verticalFovDegrees);
        _seed = seed;
        _background = MakeDesk(width, height, seed);
        _canvas = new Mat(height, width, MatType.CV_8UC3);
    }

    public string Name => "virtual desk";

    public int Width => Camera.Width;

    public int Height => Camera.Height;

    public bool IsFrontFacing => false;

    public bool IsRunning { get; private set; }

    public CameraModel Camera { get; }

    public DeskEffects Effects { get; set; } = DeskEffects.Camera;

    public IReadOnlyList<DeskMarker> Markers => _markers;

    /// <summary>Per picture, the pose of each marker (null hides it); the last entry holds once the script runs out.</summary>
    public IReadOnlyList<IReadOnlyList<DeskPose?>>? Script { get; set; }

    /// <summary>The marker the mouse moves.</summary>
    public int Selected { get; set; }

    /// <summary>Pictures rendered so far.</summary>
    public long FrameCount => _sequence;

    /// <summary>Adds a marker image file; markers are laid side by side until moved.</summary>
    public DeskMarker AddMarker(string name, string path) => AddMarker(name, path, null);

    /// <summary>A marker from its file, or from its picture in memory when it has no file.</summary>
    public DeskMarker AddMarker(string name, string? path, byte[]? bytes)
    {
        var image = (bytes != null ? Rendering.ImageGate.DecodeMat(bytes, Rendering.ImageColor.Bgr, out var error) : Rendering.ImageGate.DecodeFile(path!, Rendering.ImageColor.Bgr, out error))
            ?? throw new IOException("not a readable image: " + error);
        return AddMarker(name, image, path);
    }

    public DeskMarker AddMarker(string name, Mat bgr, string? path = null)
    {
        var marker = new DeskMarker(name, bgr, path);
        _markers.Add(marker);
        _corners.Add(null);
        var n = _markers.Count;
        for (var i = 0; i < n; i++)
        {
            _markers[i].Pose = new DeskPose((i + 0.5) / n, 0.5, Math.Min(1.0, 1.6 / n), n == 1 ? 15 : 0);
        }
        return marker;
    }

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    /// <summary>Selects the topmost marker under a picture position (a mouse press); false when none is there.</summary>
    public bool SelectAt(double x, double y)
    {
        for (var i = _markers.Count - 1; i >= 0; i--)
        {
            if (_corners[i] is { } q && Contains(q, x, y))
            {
                Selected = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves the selected marker by a drag of (dx, dy) picture pixels.</summary>
    public void Drag(double dx, double dy)
    {
        if (Selected < 0 || Selected >= _markers.Count || _markers[Selected].Pose is not { } pose)
        {
            return;
        }
        _markers[Selected].Pose = pose with
        {
            CenterX = Math.Clamp(pose.CenterX + dx / Width, -0.5, 1.5),
            CenterY = Math.Clamp(pose.CenterY + dy / Height, -0.5, 1.5),
        };
    }

    /// <summary>Tilts the selected marker by five degrees per wheel step.</summary>
    public void Wheel(double steps)
    {
        if (Selected < 0 || Selected >= _markers.Count || _markers[Selected].Pose is not { } pose)
        {
            return;
        }
        _markers[Selected].Pose = pose with { TiltDegrees = Math.Clamp(pose.TiltDegrees + 5 * steps, -80, 80) };
    }

    /// <summary>The true corners (top-left, top-right, bottom-right, bottom-left) of a marker in the last picture, or null when hidden.</summary>
    public Point2d[]? TrueCorners(int marker) => _corners[marker];

    public bool TryReadFrame(CameraFrame target)
    {
        if (!IsRunning)
        {
            return false;
        }
        var picture = Render();
        FramePixels.Write(picture, target);
        target.Sequence = _sequence;
        target.Timestamp = (_sequence - 1) / FramesPerSecond;
        return true;
    }

    /// <summary>Renders the next picture (BGR, owned by the desk, valid until the next render).</summary>
    public Mat Render()
    {
        if (Script is { Count: > 0 } script)
        {
            var step = script[(int)Math.Min(_sequence, script.Count - 1)];
            for (var i = 0; i < _markers.Count; i++)
            {
                _markers[i].Pose = i < step.Count ? step[i] : null;
            }
        }
        _background.CopyTo(_canvas);
        for (var i = 0; i < _markers.Count; i++)
        {
            _corners[i] = Draw(_markers[i]);
        }
        ApplyEffects(_sequence);
        _sequence++;
        return _canvas;
    }

    /// <summary>Picture corners of a marker at a pose, through this desk's camera.</summary>
    public Point2d[] CornersAt(DeskPose pose, int imageWidth, int imageHeight)
    {
        var (position, rotation) = Placement(pose, imageWidth, imageHeight);
        var hw = DeskPose.MarkerWidth / 2;
        var hh = hw * imageHeight / imageWidth;
        ReadOnlySpan<Vector3> local = [new((float)-hw, (float)hh, 0), new((float)hw, (float)hh, 0), new((float)hw, (float)-hh, 0), new((float)-hw, (float)-hh, 0)];
        var corners = new Point2d[4];
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = Camera.ProjectPrecise(Vector3.Transform(local[i], rotation) + position);
            corners[i] = new Point2d(x, y);
        }
        return corners;
    }

    /// <summary>Camera-space position and rotation of a marker at a pose (engine convention).</summary>
    public (Vector3 Position, Quaternion Rotation) Placement(DeskPose pose, int imageWidth, int imageHeight)
    {
        var depth = Camera.Focal * DeskPose.MarkerWidth / (DeskPose.WidthShare * Width * pose.Scale);
        var position = Camera.Unproject(pose.CenterX * (Width - 1), pose.CenterY * (Height - 1), depth);
        var axisAngle = pose.TiltAxisDegrees * Math.PI / 180;
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(pose.RollDegrees * Math.PI / 180));
        var tilt = Quaternion.CreateFromAxisAngle(new Vector3((float)Math.Cos(axisAngle), (float)Math.Sin(axisAngle), 0), (float)(pose.TiltDegrees * Math.PI / 180));
        return (position, Quaternion.Concatenate(roll, tilt));
    }

    private Point2d[]? Draw(DeskMarker marker)
    {
        if (marker.Pose is not { } pose)
        {
            return null;
        }
        var corners = CornersAt(pose, marker.ImageWidth, marker.ImageHeight);
        foreach (var c in corners)
        {
            if (double.IsNaN(c.X) || double.IsInfinity(c.X))
            {
                return null;
            }
        }
        // Draw from a pyramid level near the marker's size on screen, as a lens would
        // integrate it, instead of point-sampling a big picture into a few pixels.
        var area = Math.Abs(ImageTargets.QuadCheck.Area(corners));
        var shrink = Math.Sqrt(marker.ImageWidth * (double)marker.ImageHeight / Math.Max(area, 1));
        var image = marker.Image;
        var level = 0;
        var side = Math.Min(image.Cols, image.Rows);
        while (shrink >= 2 && side > 16)
        {
            image = marker.Level(level + 1);
            side = Math.Min(image.Cols, image.Rows);
            shrink /= 2;
            level++;
        }
        var f = 1.0 / (1 << level);
        var dst = _drawTo;
        for (var i = 0; i < 4; i++)
        {
            dst[i] = new Point2f((float)corners[i].X, (float)corners[i].Y);
        }
        using (var h = Cv2.GetPerspectiveTransform(LevelCorners(f, marker, _drawFrom), dst))
        {
            Cv2.WarpPerspective(image, _canvas, h, _canvas.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        return corners;
    }

    private static bool Contains(Point2d[] quad, double x, double y)
    {
        // Inside a convex quadrilateral when on the same side of all four edges.
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var s = Math.Sign((b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X));
            if (s != 0 && sign != 0 && s != sign)
            {
                return false;
            }
            sign = s != 0 ? s : sign;
        }
        return true;
    }

    /// <summary>The image corners (0, 0)…(w, h) in the coordinates of a pyrDown level of scale f, whose pixel i is centred on pixel i / f.</summary>
    private static Point2f[] LevelCorners(double f, DeskMarker marker, Point2f[] into)
    {
        float L(double x) => (float)(x * f);
        into[0] = new(L(0), L(0));
        into[1] = new(L(marker.ImageWidth), L(0));
        into[2] = new(L(marker.ImageWidth), L(marker.ImageHeight));
        into[3] = new(L(0), L(marker.ImageHeight));
        return into;
    }

    // Drawing happens on one thread at a time (the camera's, under its gate).
    private readonly Point2f[] _drawFrom = new Point2f[4];
    private readonly Point2f[] _drawTo = new Point2f[4];

    private void ApplyEffects(long frame)
    {
        if (Effects.BlurSigma > 0)
        {
            Cv2.GaussianBlur(_canvas, _canvas, new Size(0, 0), Effects.BlurSigma);
        }
        if (Effects.NoiseSigma > 0)
        {
            using var noise = new Mat(_canvas.Size(), MatType.CV_16SC3);
            Cv2.SetTheRNG((ulong)(_seed * 1_000_003L + frame + 1));
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(Effects.NoiseSigma));
            using var wide = new Mat();
            _canvas.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(_canvas, MatType.CV_8UC3);
        }
        if (Effects.JpegQuality > 0)
        {
            Cv2.ImEncode(".jpg", _canvas, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, Effects.JpegQuality));
            using var decoded = Cv2.ImDecode(bytes, ImreadModes.Color);
            decoded.CopyTo(_canvas);
        }
    }

    /// <summary>A wooden-looking desk: smooth grain with a little fine texture, so recognition meets clutter.</summary>
    private static Mat MakeDesk(int width, int height, int seed)
    {
        var desk = new Mat(height, width, MatType.CV_8UC3);
        using var grain = new Mat(height / 8 + 1, width / 64 + 1, MatType.CV_32FC1);
        Cv2.SetTheRNG((ulong)seed);
        Cv2.Randn(grain, Scalar.All(0), Scalar.All(1));
        using var big = new Mat();
        Cv2.Resize(grain, big, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        using var fine = new Mat(height, width, MatType.CV_32FC1);
        Cv2.Randn(fine, Scalar.All(0), Scalar.All(1));
        Cv2.GaussianBlur(fine, fine, new Size(0, 0), 1.2);
        using var tone = new Mat();
        Cv2.AddWeighted(big, 14, fine, 6, 0, tone);
        using var b = new Mat();
        using var g = new Mat();
        using var r = new Mat();
        tone.ConvertTo(b, MatType.CV_8UC1, 1, 70);
        tone.ConvertTo(g, MatType.CV_8UC1, 1, 105);
        tone.ConvertTo(r, MatType.CV_8UC1, 1, 140);
        Cv2.Merge([b, g, r], desk);
        return desk;
    }

    public void Dispose()
    {
        IsRunning = false;
        _background.Dispose();
        _canvas.Dispose();
        foreach (var m in _markers)
        {
            m.Dispose();
        }
    }
}
