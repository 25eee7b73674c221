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
}
