namespace Sundrift.Platform.ImageTargets;

/// <summary>Where a controller's next start reads its target: a name, then the image file's path.</summary>
public sealed class ImageFileSource
{
    public string? TargetName { get; set; }

    public string? Path { get; set; }

    /// <summary>The picture itself, for a target whose file could not be stored: it is made from memory.</summary>
    public byte[]? Bytes { get; set; }
}
