namespace Sundrift.Platform.Media;

/// <summary>
/// Picks the camera for the marker experience: the named file when one is given, else the
/// first webcam, else the virtual desk with the given marker images on it, so there is
/// always something to point at the markers.
/// </summary>
public static class CameraSources
{
    public static ICameraSource Open(string? file, IEnumerable<string> deskMarkers, Func<double>? clock = null)
    {
        if (!string.IsNullOrEmpty(file))
        {
            return file == "desk" ? Desk(deskMarkers) : new FileCameraSource(file, clock) { Loop = clock != null };
        }
        return (ICameraSource?)WebcamSource.Open(frontFacing: false) ?? Desk(deskMarkers);
    }

    public static VirtualDeskSource Desk(IEnumerable<string> markers)
    {
        var desk = new VirtualDeskSource();
        foreach (var path in markers)
        {
            desk.AddMarker(Path.GetFileNameWithoutExtension(path), path);
        }
        return desk;
    }
}
