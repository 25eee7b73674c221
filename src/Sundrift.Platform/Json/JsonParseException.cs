/*
 * Reports a JSON document that JsonRecordReader refuses to parse.
 */
namespace Sundrift.Platform.Json;

/// <summary>
/// TryParse catches only this type; other exceptions pass through.
/// </summary>
public sealed class JsonParseException(string message, Exception? inner = null) : Exception(message, inner);
