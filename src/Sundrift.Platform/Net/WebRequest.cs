using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Net;

/// <summary>
/// One HTTP request. It runs on the shared client; its result fields are filled and
/// <see cref="IsDone"/> set on the main thread, at the start of a frame's task phase.
/// </summary>
public sealed class WebRequest
{
    internal WebRequest(string method, string url, IReadOnlyDictionary<string, string>? headers, byte[]? body)
    {
        Method = method;
        Url = url;
        Headers = headers ?? new Dictionary<string, string>();
        Body = body;
    }

    public string Method { get; }

    public string Url { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[]? Body { get; }

    public bool IsDone { get; internal set; }

    /// <summary>Empty on success; otherwise the status line ("HTTP/1.1 404 Not Found") or the transport's message.</summary>
    public string Error { get; internal set; } = "";

    public bool Succeeded => IsDone && Error.Length == 0;

    public int StatusCode { get; internal set; }

    public byte[] Bytes { get; internal set; } = Array.Empty<byte>();

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>When asked for an image: the decoded picture, or null if the body is not one.</summary>
    public Texture2D? Texture { get; internal set; }

    internal bool DecodeImage { get; init; }

    /// <summary>For a JSON request: the record parsed from the body, on the request's worker; null when it did not parse.</summary>
    public object? Parsed { get; internal set; }

    /// <summary>Why the body did not parse into its record; empty otherwise.</summary>
    public string ParseError { get; internal set; } = "";

    internal Func<byte[], (object? Value, string Error)>? Parse { get; init; }
}
