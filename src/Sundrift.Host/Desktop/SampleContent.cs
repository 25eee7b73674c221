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
