/*
 * Passes text between the engine and Raylib's clipboard, turning a null read into an empty string.
 */
using Raylib_cs;
using Sundrift.Platform.Media.Share;

namespace Sundrift.Platform.Window;

/// <summary>The desktop clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }
}
