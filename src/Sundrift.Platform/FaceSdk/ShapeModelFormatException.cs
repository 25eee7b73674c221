namespace Sundrift.Platform.FaceSdk;

/// <summary>The shape model file is truncated, altered or not a model of the expected kind.</summary>
public sealed class ShapeModelFormatException(string message) : Exception(message);
