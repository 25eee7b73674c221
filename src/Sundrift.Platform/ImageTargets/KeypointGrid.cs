using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Keeps the strongest keypoints per grid cell, so that one busy corner of a picture
/// cannot take the whole feature budget and the homography sees the whole surface.
/// </summary>
internal static class KeypointGrid
{
    public static KeyPoint[] Select(KeyPoint[] points, int width, int height, int columns, int rows, int budget)
    {
        if (points.Length <= budget)
        {
            return points;
        }
        var order = points.OrderByDescending(p => p.Response).ToArray();
        var perCell = Math.Max(1, budget / (columns * rows));
        var counts = new int[columns * rows];
        var taken = new bool[order.Length];
        var result = new List<KeyPoint>(budget);
        for (var i = 0; i < order.Length && result.Count < budget; i++)
        {
            var cx = Math.Clamp((int)(order[i].Pt.X * columns / width), 0, columns - 1);
            var cy = Math.Clamp((int)(order[i].Pt.Y * rows / height), 0, rows - 1);
            if (counts[cy * columns + cx] < perCell)
            {
                counts[cy * columns + cx]++;
                taken[i] = true;
                result.Add(order[i]);
            }
        }
        // Cells without texture leave budget over; the strongest of the rest fill it.
        for (var i = 0; i < order.Length && result.Count < budget; i++)
        {
            if (!taken[i])
            {
                result.Add(order[i]);
            }
        }
        return result.ToArray();
    }
}
