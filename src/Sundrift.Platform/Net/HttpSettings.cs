namespace Sundrift.Platform.Net;

/// <summary>Limits that keep a bad server from hanging or flooding the player, and how failed requests are tried again.</summary>
public sealed record HttpSettings
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time allowed for the whole response, body included, over all tries.</summary>
    public TimeSpan ResponseTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Longest wait for the next byte (headers or body) before the try counts as failed.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public long MaxBodyBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Tries of a request in all, the first included.</summary>
    public int Tries { get; init; } = 3;

    /// <summary>Waits before the second, third … try; the last one repeats. Each is jittered by ±20 %.</summary>
    public IReadOnlyList<TimeSpan> RetryDelays { get; init; } = [TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2)];

    /// <summary>Longest Retry-After a server may ask for; a longer one ends the tries.</summary>
    public TimeSpan MaxRetryAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Quick tries for tests: the same rules with waits a test can afford.</summary>
    public static HttpSettings Quick { get; } = new()
    {
        RetryDelays = [TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(50)],
        // Longer than a test host waits on a request, so a response a test holds back is not cut.
        StallTimeout = TimeSpan.FromSeconds(10),
        MaxRetryAfter = TimeSpan.FromSeconds(2),
    };
}
