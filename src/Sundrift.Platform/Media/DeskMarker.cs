using OpenCvSharp;

namespace Sundrift.Platform.Media;

/// <summary>One marker image on the virtual desk, with its pose; a null pose hides it.</summary>
public sealed class DeskMarker(string name, Mat image)
{
    public string Name { get; } = name;

    /// <summary>The marker picture, BGR.</summary>
    internal Mat Image { get; } = image;

    public int ImageWidth => Image.Cols;

    public int ImageHeight => Image.Rows;

    public DeskPose? Pose { get; set; }
}
