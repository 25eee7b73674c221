using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// The picture warped into a template level's frame, and where that warp came from inside the
/// picture. The last warp is kept for the rest of one picture: a find warps with the rough pose
/// for the agreement and again for the far pass, at the same level.
/// </summary>
internal sealed class PictureWarp : IDisposable
{
    private readonly Mat _rectified = new();
    private readonly Mat _inside = new();
    // Set where the whole target lies in the picture; _inside is then left as it was.
    private bool _insideAll;
    private bool _reuse;
    private IntPtr _warpedFrame;
    private int _warpedLevel = -1;
    private readonly double[] _warpedWith = new double[9];
    private bool _warpedInside;

    /// <summary>The last warp.</summary>
    public Mat Rectified => _rectified;

    /// <summary>What of the last warp (made with the inside mask) came from inside the picture; null when all of it did.</summary>
    public Mat? Inside => _insideAll ? null : _inside;

    /// <summary>
    /// Starts a new picture: until the next call a warp with the same pose and level is done
    /// once. Without this call nothing is reused, since a caller may refill the same buffer.
    /// </summary>
    public void NewPicture()
    {
        _reuse = true;
        _warpedLevel = -1;
    }

    /// <summary>Warps the picture into the frame of template level <paramref name="level"/>; with <paramref name="withInside"/> <see cref="Inside"/> marks what came from inside the picture.</summary>
    public (Homography ModelFromLevel, Homography FrameFromLevel) Rectify(Mat frame, TargetModel model, Homography modelToFrame, int level, bool withInside = true)
    {
        var size = model.Pyramid[level].Size();
        var f = 1.0 / (1 << level);
        // A pyrDown pixel is centred on the even pixel below it (x' = x / 2), not on the middle
        // of the pair; the half-pixel form here shifted every corner while tracking at a coarse level.
        var levelFromModel = Homography.Scale(f, f);
        var modelFromLevel = levelFromModel.Inverse();
        var frameFromLevel = modelToFrame.After(modelFromLevel);
        if (IsWarped(frame, level, modelToFrame, withInside))
        {
            return (modelFromLevel, frameFromLevel);
        }
        HomographyWarp.Warp(frame, frameFromLevel, _rectified, size);
        Remember(frame, level, modelToFrame, withInside);
        if (!withInside)
        {
            return (modelFromLevel, frameFromLevel);
        }
        // Where the picture ends: where the nearest source pixel lies inside it (its outline
        // mapped back would pass the horizon of a steep plane). The cost is that of the template's size.
        Span<Point2d> outline = stackalloc Point2d[4];
        frameFromLevel.MapCorners(size.Width - 1, size.Height - 1, outline);
        if (AllInside(outline, frame.Cols - 1, frame.Rows - 1))
        {
            // All of the target is in the picture (the usual case): nothing to warp or check.
            _insideAll = true;
            return (modelFromLevel, frameFromLevel);
        }
        HomographyWarp.Inside(frame.Size(), frameFromLevel, _inside, size);
        _insideAll = false;
        return (modelFromLevel, frameFromLevel);
    }

    private static bool AllInside(ReadOnlySpan<Point2d> points, double right, double bottom)
    {
        foreach (var p in points)
        {
            if (!(p.X >= 0 && p.Y >= 0 && p.X <= right && p.Y <= bottom))
            {
                return false;
            }
        }
        return true;
    }

    private bool IsWarped(Mat frame, int level, Homography modelToFrame, bool withInside)
    {
        if (!_reuse || _warpedLevel != level || _warpedFrame != frame.Data || (withInside && !_warpedInside))
        {
            return false;
        }
        for (var i = 0; i < 9; i++)
        {
            if (_warpedWith[i] != modelToFrame[i / 3, i % 3])
            {
                return false;
            }
        }
        return true;
    }

    private void Remember(Mat frame, int level, Homography modelToFrame, bool withInside)
    {
        if (!_reuse)
        {
            return;
        }
        _warpedFrame = frame.Data;
        _warpedLevel = level;
        _warpedInside = withInside;
        for (var i = 0; i < 9; i++)
        {
            _warpedWith[i] = modelToFrame[i / 3, i % 3];
        }
    }

    public void Dispose()
    {
        _rectified.Dispose();
        _inside.Dispose();
    }
}
