using System.Runtime.InteropServices;
using System.Text;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// The small settings texts the tracker is given in place of model bytes: NUL-terminated
/// UTF-8 lines of key=value. They name files (so a 100 MB model is not copied through memory)
/// and choose methods.
/// </summary>
public static class SdkSettingsText
{
    private const int _maxLength = 64 * 1024;

    public static byte[] Encode(IEnumerable<KeyValuePair<string, string>> values)
    {
        var text = string.Concat(values.Select(kv => kv.Key + "=" + kv.Value + "\n"));
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>Reads the text at <paramref name="address"/>; an address of 0 gives no settings.</summary>
    public static unsafe Dictionary<string, string> Read(nint address)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (address == 0)
        {
            return result;
        }
        var p = (byte*)address;
        var length = 0;
        while (length < _maxLength && p[length] != 0)
        {
            length++;
        }
        if (length == _maxLength)
        {
            throw new InvalidDataException("tracker settings text is not terminated");
        }
        var text = Marshal.PtrToStringUTF8(address, length);
        foreach (var line in text.Split('\n'))
        {
            var eq = line.IndexOf('=');
            if (eq > 0)
            {
                result[line[..eq].Trim()] = line[(eq + 1)..].Trim();
            }
        }
        return result;
    }
}
