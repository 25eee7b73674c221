namespace Sundrift.Platform.ImageTargets;

/// <summary>The pipeline's state of one loaded target.</summary>
internal sealed class PipelineTarget(int id, TargetModel model, PipelineSettings settings) : IDisposable
{
    public int Id { get; } = id;

    public TargetModel Model { get; } = model;

    public bool Tracked { get; set; }

    public bool Recognised { get; set; }

    /// <summary>Model coordinates to picture pixels; valid while tracked.</summary>
    public Homography ModelToFrame { get; set; } = Homography.Identity;

    /// <summary>The homography of the picture before, for predicting the motion; null right after a find.</summary>
    public Homography? PreviousModelToFrame { get; set; }

    public TemplateAligner Aligner { get; } = new();

    /// <summary>The observation of this target while it is not tracked.</summary>
    public TargetObservation? Unseen { get; set; }

    /// <summary>How far the last tracking pass moved the corners from its guess, in pixels.</summary>
    public double LastShift { get; set; } = double.MaxValue;

    /// <summary>Softness of the picture over the target at its find, in model pixels; tracking compares with a template as soft.</summary>
    public double Blur { get; set; }

    public CornerFilter Filter { get; } = new(settings.SmoothingMinCutoff, settings.SmoothingBeta, settings.SmoothingDerivativeCutoff);

    public void Dispose() => Aligner.Dispose();
}
