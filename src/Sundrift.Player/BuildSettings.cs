using System.Reflection;

namespace Sundrift.Player;

/// <summary>
/// Values a deployment changes at build time (MSBuild properties of the player project),
/// read from the assembly's metadata.
/// </summary>
public static class BuildSettings
{
    public static string DefaultConfigUrl { get; } = Read("DefaultConfigUrl", "https://static.example.com/lga/shared/lga_tq/Nexa/tomlen/config.json");

    /// <summary>Shared with the club's score service; it takes part in score signatures only and is never logged or shown.</summary>
    public static string ScoreSigningSecret { get; } = Read("ScoreSigningSecret", "SundriftDevelopmentScoreSecret0000000001");
    /// <summary>Where the face-paint manifest and bundle live when the host names no address; ends with "/".</summary>
    public static string DefaultFacepaintUrl { get; } = Read("DefaultFacepaintUrl", "https://static.example.com/lga/shared/lga_tw/Nexa/NexaAssetBundles/");

    private static string Read(string key, string fallback) =>
        typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value is { Length: > 0 } v ? v : fallback;
}
