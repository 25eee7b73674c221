namespace Sundrift.Host.Check;

/// <summary>A video as the report shows it: its first frame (PNG, empty when none decoded), size, length and sound.</summary>
public sealed record VideoResult(string Item, string Url, int Width, int Height, double Seconds, bool? HasSound, byte[] FirstFrame);
