using System.Security.Cryptography;
using System.Text;

namespace Sundrift.Player;

/// <summary>
/// The signed score record: its body, its time stamp and its signature. The score service
/// computes the same signature, so every piece here is exact.
/// </summary>
public static class ScoreRecord
{
    /// <summary>The one-line body; each inserted value is escaped so it cannot change the record's structure.</summary>
    public static string Body(string username, string email, string firstName, string lastName, string orvoId, string input) =>
        "{\"user\": {\"userName\":\"" + Escape(username)
        + "\",\"userEmail\":\"" + Escape(email)
        + "\",\"firstName\":\"" + Escape(firstName)
        + "\",\"lastName\":\"" + Escape(lastName)
        + "\",\"sessionId\":\"" + Escape(orvoId)
        + "\",\"score\":{\"input\":\"" + Escape(input)
        + "\",\"targetName\":\"" + ""
        + "\",\"valid\":" + "true"
        + "}}}";

    /// <summary>The contents of a JSON string: quote, backslash and control characters escaped.</summary>
    public static string Escape(string value)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            var escaped = c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\b' => "\\b",
                '\f' => "\\f",
                < ' ' => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
                _ => null,
            };
            if (escaped == null)
            {
                sb?.Append(c);
                continue;
            }
            sb ??= new StringBuilder(value, 0, i, value.Length + 8);
            sb.Append(escaped);
        }
        return sb?.ToString() ?? value;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, the fraction cut off toward zero.</summary>
    public static int Timestamp(DateTimeOffset now) => (int)((now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / TimeSpan.TicksPerSecond);

    public static string SignedText(string username, string email, string orvoId, string input, string secret, int ts) =>
        username + email + orvoId + input + "" + secret + ts.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>SHA-512 of the text's ASCII bytes (other characters become "?"), as 128 lowercase hex digits.</summary>
    public static string Sha512Hex(string text) => Convert.ToHexStringLower(SHA512.HashData(Encoding.ASCII.GetBytes(text)));

    /// <summary>The score address: the configured one with the time stamp and signature appended, nothing re-encoded.</summary>
    public static string Address(string scoreUrl, int ts, string sign) =>
        scoreUrl + "?ts=" + ts.ToString(System.Globalization.CultureInfo.InvariantCulture) + "&sign=" + sign;
}
