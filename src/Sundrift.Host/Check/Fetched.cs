namespace Sundrift.Host.Check;

/// <summary>A finished GET: the status (0 when no server answered), the body, and the client's error text.</summary>
public sealed record Fetched(string Url, int Status, byte[] Bytes, string Error)
{
    public bool Ok => Error.Length == 0;

    /// <summary>A server answered, whatever it said.</summary>
    public bool Reachable => Status > 0;
}
