namespace Sundrift.Host.Check;

/// <summary>What a check is told besides the configuration: the launch values the host would give, and its thresholds.</summary>
public sealed record CheckOptions
{
    /// <summary>The app_id the content lists are asked for, as the player asks ("?app_id=").</summary>
    public string AppId { get; init; } = "";

    /// <summary>The face-paint base address (facepaint_url); null leaves the bundle unchecked.</summary>
    public string? FacepaintUrl { get; init; }

    /// <summary>Markers rated under this are warned about.</summary>
    public int WarnBelow { get; init; } = 60;

    /// <summary>Markers rated under this are errors.</summary>
    public int FailBelow { get; init; } = 40;

    /// <summary>Recognition pipelines the confusion check runs side by side.</summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
}
