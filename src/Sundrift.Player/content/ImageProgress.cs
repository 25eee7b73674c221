namespace SundriftProgram;

/// <summary>
/// Read-only view of the scene's image downloads for a host's progress line; all zero
/// while no downloader is registered.
/// </summary>
public static class ImageProgress
{
    public static bool Active => ImageDownloader.Instance != null;

    /// <summary>Images made available so far.</summary>
    public static int Done => ImageDownloader.Instance?.ImageDownloaded ?? 0;

    /// <summary>Images the scene expects.</summary>
    public static int Expected => ImageDownloader.Instance?.TotalImages ?? 0;

    public static int Failed => ImageDownloader.Instance?.ImagesFailed ?? 0;

    /// <summary>Requests on the network now.</summary>
    public static int Downloading => ImageDownloader.Instance?.ImagesDownloading ?? 0;
}
