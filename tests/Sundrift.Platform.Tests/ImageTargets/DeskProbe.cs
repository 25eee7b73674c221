using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.ImageTargets;

/// <summary>A virtual desk with one or more fixture markers and a pipeline that knows them.</summary>
public sealed class DeskProbe : IDisposable
{
    private readonly Mat _gray = new();

    public DeskProbe(PipelineSettings? settings = null, params string[] images)
    {
        Desk = new VirtualDeskSource();
        Desk.Effects = DeskEffects.None;
        Pipeline = new VisionPipeline(settings);
        foreach (var image in images)
        {
            // A fixture's name, or the path of a picture of the repository's own.
            var path = Path.IsPathRooted(image) ? image : Fixtures.Image(image);
            var name = Path.GetFileName(image);
            Desk.AddMarker(name, path);
            Pipeline.Add(TargetModel.FromFile(name, path));
        }
        Desk.Start();
    }

    public VirtualDeskSource Desk { get; }

    public VisionPipeline Pipeline { get; }

    /// <summary>Renders the next desk picture and runs the pipeline on it.</summary>
    public IReadOnlyList<TargetObservation> Step()
    {
        var picture = Desk.Render();
        Cv2.CvtColor(picture, _gray, ColorConversionCodes.BGR2GRAY);
        return Pipeline.Process(_gray, (Desk.FrameCount - 1) / VirtualDeskSource.FramesPerSecond);
    }

    /// <summary>Renders the next picture with a hand-sized flat card over the marker's middle.</summary>
    public bool StepCovered()
    {
        var picture = Desk.Render();
        var corners = Desk.TrueCorners(0)!;
        var xs = corners.Select(c => c.X).ToArray();
        var ys = corners.Select(c => c.Y).ToArray();
        // Three quarters of the marker's extent, as a hand would.
        var (w, h) = (xs.Max() - xs.Min(), ys.Max() - ys.Min());
        Cv2.Rectangle(picture, new Rect((int)(xs.Min() + w / 8), (int)(ys.Min() - 10), (int)(w * 0.75), (int)(h + 20)), Scalar.All(70), -1);
        Cv2.CvtColor(picture, _gray, ColorConversionCodes.BGR2GRAY);
        return Pipeline.Process(_gray, (Desk.FrameCount - 1) / VirtualDeskSource.FramesPerSecond).Single().Tracked;
    }

    public double MaxCornerError(TargetObservation seen, int marker, bool raw = true) =>
        Graf.CornerErrors(raw ? seen.RawCorners : seen.Corners, Desk.TrueCorners(marker)!).Max();

    public void Dispose()
    {
        Desk.Dispose();
        Pipeline.Dispose();
        _gray.Dispose();
    }
}
