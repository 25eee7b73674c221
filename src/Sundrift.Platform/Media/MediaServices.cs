using Sundrift.Platform.Engine;
using Sundrift.Platform.Media.Microphone;
using Sundrift.Platform.Media.Recording;
using Sundrift.Platform.Media.Share;

namespace Sundrift.Platform.Media;

/// <summary>
/// The capture side of the platform: cameras, microphone, MP4 recorder, gallery, share sheet and
/// clipboard. Each part can be replaced by a host (or a test) before a scene uses it.
/// </summary>
public sealed class MediaServices
{
    public MediaServices(AppFolders folders, RuntimeSettings? settings = null, Func<double>? clock = null)
    {
        Cameras = new CameraService(settings ?? new RuntimeSettings(), clock ?? (() => 0));
        Gallery = new Gallery.Gallery(Media.Gallery.UserDirs.For(folders.GalleryHome));
        var recordings = Path.Combine(folders.PersistentDataPath, "Recordings");
        RecordingLeftOvers.Clear(recordings, Gallery);
        Recorders = new Mp4RecorderFactory(Path.Combine(recordings, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Share = new SharePlugin(folders.PersistentDataPath, this);
    }

    /// <summary>The runtime's cameras, chosen by the host from its options.</summary>
    public CameraService Cameras { get; }

    /// <summary>The default microphone: OpenAL capture unless a host puts a file in its place.</summary>
    public IMicrophone Microphone { get; set; } = new OpenAlMicrophone();

    public IMediaRecorderFactory Recorders { get; set; }

    public Gallery.Gallery Gallery { get; set; }

    public SharePlugin Share { get; }

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Puts a PNG file itself on the clipboard; false where the desktop offers no way to.</summary>
    public Func<string, bool> CopyImage { get; set; } = DesktopActions.CopyImage;
}
