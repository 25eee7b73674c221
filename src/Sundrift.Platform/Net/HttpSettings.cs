namespace Sundrift.Platform.Net;

/// <summary>Limits that keep a bad server from hanging or flooding the player.</summary>
public sealed record HttpSettings
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time allowed for the whole response, body included.</summary>
    public TimeSpan ResponseTimeout { get; init; } = TimeSpan.FromSeconds(60);

    public long MaxBodyBytes { get; init; } = 64L * 1024 * 1024;
}
