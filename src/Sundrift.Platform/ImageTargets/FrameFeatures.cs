using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>A camera picture's features in an extractor's own buffers: the first <see cref="Count"/> points, one 32-byte descriptor row each.</summary>
internal sealed class FrameFeatures
{
    public KeyPoint[] Points { get; set; } = [];

    public int Count { get; set; }

    public Mat Descriptors { get; } = new();
}
