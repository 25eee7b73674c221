namespace Sundrift.Platform.Media;

/// <summary>Imperfections of a real camera the virtual desk can add to its pictures.</summary>
public sealed record DeskEffects(double BlurSigma = 0, double NoiseSigma = 0, int JpegQuality = 0)
{
    public static DeskEffects None { get; } = new();

    /// <summary>A little sensor noise, so that a still marker still shows a camera's jitter.</summary>
    public static DeskEffects Camera { get; } = new(0, 2.0, 0);
}
