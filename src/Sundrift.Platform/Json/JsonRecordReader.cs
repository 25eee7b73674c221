using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Sundrift.Platform.Json;

/// <summary>
/// Fills a record's public fields from a JSON object by exact key. Unknown keys are
/// ignored and absent keys leave a field as constructed. A key whose value is null counts
/// as absent, and null elements of arrays are skipped, so a record never holds a null list,
/// record or text that the server wrote as null. A leading UTF-8 byte-order mark is
/// accepted. A body that is not an object, or a value of the wrong type for its field,
/// fails the whole parse. A document over <see cref="MaxDocumentBytes"/> or with more than
/// <see cref="MaxElements"/> values is refused before any record is made: a server's bytes
/// decide neither how much memory the player takes nor how long a parse runs.
/// </summary>
public static class JsonRecordReader
{
    /// <summary>Far above any configuration or list a club serves (those are kilobytes).</summary>
    public const int MaxDocumentBytes = 8 * 1024 * 1024;

    /// <summary>Values of all kinds (objects, arrays, texts, numbers …) in one document.</summary>
    public const int MaxElements = 250_000;

    private static readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
    };

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    public static T Parse<T>(string json)
        where T : class, new() => Parse<T>(Encoding.UTF8.GetBytes(json.StartsWith('\uFEFF') ? json[1..] : json));

    public static T Parse<T>(ReadOnlySpan<byte> utf8)
        where T : class, new()
    {
        if (utf8.StartsWith(Bom))
        {
            utf8 = utf8[Bom.Length..];
        }
        if (utf8.Length > MaxDocumentBytes)
        {
            throw new JsonParseException($"JSON parse error: the document of {utf8.Length} bytes is over the limit of {MaxDocumentBytes} bytes");
        }
        try
        {
            var clean = WithoutNulls(utf8, typeof(T).Name);
            return JsonSerializer.Deserialize<T>(clean.WrittenSpan, _options) ?? throw new JsonParseException("JSON parse error: empty document");
        }
        catch (JsonException e)
        {
            throw new JsonParseException("JSON parse error: " + e.Message, e);
        }
    }

    public static bool TryParse<T>(string json, out T? value, out string error)
        where T : class, new() => TryParse(() => Parse<T>(json), out value, out error);

    public static bool TryParse<T>(byte[] utf8, out T? value, out string error)
        where T : class, new() => TryParse(() => Parse<T>(utf8), out value, out error);

    private static bool TryParse<T>(Func<T> parse, out T? value, out string error)
        where T : class
    {
        try
        {
            value = parse();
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

    /// <summary>
    /// Copies the document token by token, leaving out null members and null array
    /// elements. The reader validates the whole document on the way, trailing text included.
    /// </summary>
    private static ArrayBufferWriter<byte> WithoutNulls(ReadOnlySpan<byte> utf8, string recordName)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        var output = new ArrayBufferWriter<byte>(Math.Max(16, utf8.Length));
        // One entry per open container: whether it already holds a member.
        var filled = new Stack<bool>();
        var root = true;
        var elements = 0;
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray or JsonTokenType.PropertyName) && ++elements > MaxElements)
            {
                throw new JsonParseException($"JSON parse error: the document has more than {MaxElements} values");
            }
            if (root)
            {
                root = false;
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    throw new JsonParseException($"JSON parse error: expected an object for {recordName}, got {KindName(reader.TokenType)}");
                }
            }
            switch (reader.TokenType)
            {
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    filled.Pop();
                    output.Write(reader.TokenType == JsonTokenType.EndObject ? "}"u8 : "]"u8);
                    break;
                case JsonTokenType.PropertyName:
                    var name = Raw(utf8, ref reader);
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.Null)
                    {
                        break;
                    }
                    Separate(output, filled);
                    output.Write(name);
                    output.Write(":"u8);
                    Value(utf8, ref reader, output, filled);
                    break;
                case JsonTokenType.Null:
                    break;
                default:
                    Separate(output, filled);
                    Value(utf8, ref reader, output, filled);
                    break;
            }
        }
        if (root)
        {
            throw new JsonParseException($"JSON parse error: expected an object for {recordName}, got an empty document");
        }
        return output;
    }

    private static void Separate(ArrayBufferWriter<byte> output, Stack<bool> filled)
    {
        if (filled.Count == 0)
        {
            return;
        }
        if (filled.Pop())
        {
            output.Write(","u8);
        }
        filled.Push(true);
    }

    private static void Value(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, ArrayBufferWriter<byte> output, Stack<bool> filled)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                output.Write("{"u8);
                filled.Push(false);
                break;
            case JsonTokenType.StartArray:
                output.Write("["u8);
                filled.Push(false);
                break;
            default:
                output.Write(Raw(utf8, ref reader));
                break;
        }
    }

    /// <summary>The token as it stands in the source, quotes and escapes included.</summary>
    private static ReadOnlySpan<byte> Raw(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader)
    {
        var start = (int)reader.TokenStartIndex;
        var quoted = reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName;
        return utf8.Slice(start, reader.ValueSpan.Length + (quoted ? 2 : 0));
    }

    private static string KindName(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "Array",
        JsonTokenType.String => "String",
        JsonTokenType.Number => "Number",
        JsonTokenType.True => "True",
        JsonTokenType.False => "False",
        JsonTokenType.Null => "Null",
        _ => token.ToString(),
    };
}
