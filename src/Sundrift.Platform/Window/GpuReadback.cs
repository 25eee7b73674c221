/*
 * Downloads a GPU texture through a temporary Raylib image; RaylibRenderer uses it to read the
 * screen and RaylibModelLoader to read base colour maps.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using STexture = Sundrift.Platform.Rendering.Texture2D;

namespace Sundrift.Platform.Window;

/// <summary>Copies a GPU texture back into our RGBA texture.</summary>
internal static unsafe class GpuReadback
{
    public static STexture Read(Raylib_cs.Texture2D texture, bool flipVertically)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        if (flipVertically)
        {
            Raylib.ImageFlipVertical(ref image);
        }
        // Four bytes per pixel from here on, so a 2 × 3 image fills exactly 24 bytes below.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
        var result = new STexture(image.Width, image.Height, bytes);
        Raylib.UnloadImage(image);
        return result;
    }
}
