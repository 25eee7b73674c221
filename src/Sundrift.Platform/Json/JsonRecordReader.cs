using System.Text.Json;

namespace Sundrift.Platform.Json;

/// <summary>
/// Fills a record's public fields from a JSON object by exact key. Unknown keys are
/// ignored and absent keys leave a field as constructed. A body that is not an object,
/// or a value of the wrong type for its field, fails the whole parse.
/// </summary>
public static class JsonRecordReader
{
    private static readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    public static T Parse<T>(string json)
        where T : class, new()
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonParseException($"JSON parse error: expected an object for {typeof(T).Name}, got {doc.RootElement.ValueKind}");
            }
            return doc.RootElement.Deserialize<T>(_options) ?? throw new JsonParseException("JSON parse error: empty document");
        }
        catch (JsonException e)
        {
            throw new JsonParseException("JSON parse error: " + e.Message, e);
        }
    }

    public static bool TryParse<T>(string json, out T? value, out string error)
        where T : class, new()
    {
        try
        {
            value = Parse<T>(json);
            error = "";
            return true;
        }
        catch (JsonParseException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, _options);
}
