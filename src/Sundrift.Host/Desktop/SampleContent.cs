namespace Sundrift.Host.Desktop;

/// <summary>The built-in sample club content, copied next to the program at build time.</summary>
public static class SampleContent
{
    public const string ConfigPath = "/lga/shared/lga_tq/Nexa/tomlen/config.json";

    /// <summary>
    /// The port `play --sample` serves on. It stays the same between starts, so the image
    /// addresses do too and the image cache is used instead of downloading everything again.
    /// </summary>
    public const int DefaultPort = 8766;
    /// <summary>The face-paint base address under the server: the packed bundle and manifest lie in its platform folder.</summary>
    public const string FacepaintPath = "/facepaint/bundles/";

    /// <summary>
    /// Packs the face-paint sources of a content folder (facepaint/src) into facepaint/bundles,
    /// where the server finds them. The same sources give the same bytes, so a cached copy stays
    /// valid between runs. False when the folder has no sources or the bundle is incomplete.
    /// </summary>
    public static bool PackFacepaint(string folder, TextWriter errors)
    {
        var src = Path.Combine(folder, "facepaint", "src");
        if (!Directory.Exists(src))
        {
            return false;
        }
        var rc = Commands.PackCommand.Run(src, Path.Combine(folder, "facepaint", "bundles"), Platform.Bundles.AssetBundleLoader.PlatformFolder, TextWriter.Null, errors);
        return rc == 0;
    }

    public static string Folder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content", "sample");
        if (Directory.Exists(beside))
        {
            return beside;
        }
        throw new DirectoryNotFoundException("sample content not found at " + beside);
    }
}
