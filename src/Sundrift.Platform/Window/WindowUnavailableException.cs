namespace Sundrift.Platform.Window;

/// <summary>No window could be opened: no display, or one that refused us.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
