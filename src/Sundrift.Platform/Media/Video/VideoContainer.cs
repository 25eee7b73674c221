namespace Sundrift.Platform.Media.Video;

/// <summary>
/// The gate for downloaded videos: only containers we play (MP4/QuickTime, WebM/Matroska,
/// AVI) reach the decoder. A playlist or script that ffmpeg would follow to other files or
/// addresses is refused, as is anything else it would probe.
/// </summary>
public static class VideoContainer
{
    public static bool IsAccepted(ReadOnlySpan<byte> b, out string error)
    {
        error = "";
        if (b.Length >= 8 && IsIsoBox(b[4..8]))
        {
            return true;
        }
        if (b.Length >= 4 && b[0] == 0x1A && b[1] == 0x45 && b[2] == 0xDF && b[3] == 0xA3)
        {
            return true;
        }
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("AVI "u8))
        {
            return true;
        }
        error = b.Length == 0 ? "video is empty" : "not an MP4, QuickTime, WebM, Matroska or AVI video";
        return false;
    }

    // The first box of an MP4 or QuickTime file.
    private static bool IsIsoBox(ReadOnlySpan<byte> type) =>
        type.SequenceEqual("ftyp"u8) || type.SequenceEqual("moov"u8) || type.SequenceEqual("mdat"u8)
        || type.SequenceEqual("free"u8) || type.SequenceEqual("wide"u8) || type.SequenceEqual("skip"u8);
}
