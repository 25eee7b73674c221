namespace Sundrift.Platform.Engine;

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    /// <summary>A stack trace for the log file only; null for expected failures.</summary>
    public string? Detail { get; init; }

    public override string ToString() => $"[{Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" }}] {Message}";
}
