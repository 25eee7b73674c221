namespace Sundrift.Platform.Net;

/// <summary>A redirect the player does not follow; trying again would be refused the same way.</summary>
internal sealed class RedirectRefusedException(string message) : Exception(message);
