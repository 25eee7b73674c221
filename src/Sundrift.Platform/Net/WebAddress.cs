namespace Sundrift.Platform.Net;

/// <summary>
/// The one rule for every address the player fetches or plays: absolute http or https with a
/// host. Anything else (ftp, file, data, javascript, a bare path where an address belongs)
/// is refused with a reason for the log, so no decoder or opener ever sees another scheme.
/// </summary>
public static class WebAddress
{
    /// <summary>Longest part of a refused address quoted in a message (data addresses can be huge).</summary>
    private const int QuotedLength = 120;

    public static bool IsAllowed(string? address, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(address))
        {
            error = "empty address";
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !LooksLikeAddress(address))
        {
            error = "not an absolute address: " + Quote(address);
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = $"only http and https addresses are fetched, not {uri.Scheme}: {Quote(address)}";
            return false;
        }
        if (uri.Host.Length == 0)
        {
            error = "address without a host: " + Quote(address);
            return false;
        }
        return true;
    }

    public static bool IsAllowed(string? address) => IsAllowed(address, out _);

    /// <summary>
    /// True when the text starts with a scheme ("name:"), as an address does and a file path
    /// does not. One letter before the colon is a drive, not a scheme.
    /// </summary>
    public static bool LooksLikeAddress(string text)
    {
        var colon = text.IndexOf(':');
        if (colon < 2 || !char.IsAsciiLetter(text[0]))
        {
            return false;
        }
        for (var i = 1; i < colon; i++)
        {
            var c = text[i];
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.')
            {
                return false;
            }
        }
        return true;
    }

    private static string Quote(string address) => address.Length <= QuotedLength ? address : address[..QuotedLength] + "…";
}
