using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// One blurred template per level of one target: a find judges at a coarse level and aligns at
/// a fine one, and a single slot blurred both afresh on every find.
/// </summary>
internal sealed class BlurredTemplates : IDisposable
{
    /// <summary>Blur (level pixels) below which the template is used as it is.</summary>
    private const double BlurMin = 0.5;

    private Mat[] _blurred = [];
    private double[] _sigma = [];
    private TargetModel? _model;

    /// <summary>The template level, blurred to the picture's softness (kept while level and blur stay).</summary>
    public Mat At(TargetModel model, int level, double blur)
    {
        var sigma = TemplateAligner.BlurAt(blur, level);
        if (sigma < BlurMin)
        {
            return model.Pyramid[level];
        }
        // Rounded to quarter pixels so a steady picture reuses the blurred template.
        sigma = Math.Round(sigma * 4) / 4;
        if (!ReferenceEquals(_model, model) || _blurred.Length != model.Pyramid.Length)
        {
            foreach (var m in _blurred)
            {
                m.Dispose();
            }
            _blurred = model.Pyramid.Select(_ => new Mat()).ToArray();
            _sigma = model.Pyramid.Select(_ => -1.0).ToArray();
            _model = model;
        }
        if (_sigma[level] != sigma)
        {
            Cv2.GaussianBlur(model.Pyramid[level], _blurred[level], new Size(0, 0), sigma, sigma, BorderTypes.Replicate);
            _sigma[level] = sigma;
        }
        return _blurred[level];
    }

    /// <summary>The blur of the template <see cref="At"/> last gave for <paramref name="level"/>; 0 when it gave the level as it is.</summary>
    public double SigmaOf(TargetModel model, int level, Mat template) => ReferenceEquals(template, model.Pyramid[level]) ? 0 : _sigma[level];

    public void Dispose()
    {
        foreach (var m in _blurred)
        {
            m.Dispose();
        }
    }
}
