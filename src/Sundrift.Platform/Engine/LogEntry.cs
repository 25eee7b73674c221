namespace Sundrift.Platform.Engine;

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"[{Level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" }}] {Message}";
}
