namespace Sundrift.Platform.Host;

/// <summary>A host call that failed: a missing class or method, or an exception inside it.</summary>
public sealed class HostException(string message, Exception? inner = null) : Exception(message, inner);
