using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>1€ filters over the eight corner coordinates of one tracked target.</summary>
internal sealed class CornerFilter
{
    private readonly OneEuroFilter[] _filters;

    public CornerFilter(double minCutoff, double beta, double derivativeCutoff)
    {
        _filters = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(minCutoff, beta, derivativeCutoff)).ToArray();
    }

    public Point2d[] Filter(Point2d[] corners, double time)
    {
        var result = new Point2d[4];
        for (var i = 0; i < 4; i++)
        {
            result[i] = new Point2d(_filters[2 * i].Filter(corners[i].X, time), _filters[2 * i + 1].Filter(corners[i].Y, time));
        }
        return result;
    }

    public void Reset()
    {
        foreach (var f in _filters)
        {
            f.Reset();
        }
    }
}
