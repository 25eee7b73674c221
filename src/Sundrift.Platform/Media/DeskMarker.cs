using OpenCvSharp;

namespace Sundrift.Platform.Media;

/// <summary>One marker image on the virtual desk, with its pose; a null pose hides it.</summary>
public sealed class DeskMarker(string name, Mat image, string? path = null)
{
    public string Name { get; } = name;

    /// <summary>The image file it was read from, if any.</summary>
    public string? Path { get; } = path;

    /// <summary>The marker picture, BGR.</summary>
    internal Mat Image { get; } = image;

    public int ImageWidth => Image.Cols;

    public int ImageHeight => Image.Rows;

    public DeskPose? Pose { get; set; }

    private readonly List<Mat> _levels = [];

    /// <summary>
    /// The picture halved <paramref name="level"/> times (level 0 is the picture itself),
    /// made on first use and kept: the desk draws a marker every picture.
    /// </summary>
    internal Mat Level(int level)
    {
        if (level == 0)
        {
            return Image;
        }
        while (_levels.Count < level)
        {
            var down = new Mat();
            Cv2.PyrDown(_levels.Count == 0 ? Image : _levels[^1], down);
            _levels.Add(down);
        }
        return _levels[level - 1];
    }

    internal void Dispose()
    {
        Image.Dispose();
        foreach (var m in _levels)
        {
            m.Dispose();
        }
        _levels.Clear();
    }
}
