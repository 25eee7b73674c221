namespace Sundrift.Platform.Media.Share;

/// <summary>A clipboard of the player's own, where there is no desktop (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
