using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>ORB keypoints spread over a grid, with their binary descriptors.</summary>
internal sealed class FeatureExtractor : IDisposable
{
    private readonly ORB _orb;
    private readonly int _budget;

    public FeatureExtractor(int budget, int levels, float scaleFactor, int fastThreshold)
    {
        _budget = budget;
        // Detect three times the budget so the grid has a choice in every cell.
        _orb = ORB.Create(budget * 3, scaleFactor, levels, 19, 0, 2, ORBScoreType.Harris, 31, fastThreshold);
    }

    public (KeyPoint[] Points, Mat Descriptors) Extract(Mat gray)
    {
        var all = _orb.Detect(gray);
        var columns = Math.Max(1, gray.Cols / 80);
        var rows = Math.Max(1, gray.Rows / 80);
        var chosen = KeypointGrid.Select(all, gray.Cols, gray.Rows, columns, rows, _budget);
        var descriptors = new Mat();
        _orb.Compute(gray, ref chosen, descriptors);
        return (chosen, descriptors);
    }

    public void Dispose() => _orb.Dispose();
}
