namespace Sundrift.Platform.Bundles;

/// <summary>Bytes that are not a bundle the player accepts: a broken zip, an unsafe entry, an entry too large.</summary>
public sealed class BundleFormatException(string message) : Exception(message);
