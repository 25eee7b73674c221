namespace Sundrift.Platform.Net;

/// <summary>A body over the cap: the same server would send it again, so it is never tried again.</summary>
internal sealed class BodyTooLargeException(string message) : Exception(message);
