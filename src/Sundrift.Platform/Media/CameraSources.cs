namespace Sundrift.Platform.Media;

/// <summary>Camera sources made from names: the virtual desk with marker images on it.</summary>
public static class CameraSources
{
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
