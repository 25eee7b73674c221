using Sundrift.Platform.Engine;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

/// <summary>Starts image tasks on itself, as the system's image components do, and records the notifications.</summary>
internal sealed class ImageRequester : SceneComponent
{
    public List<string> Done { get; } = new();

    public int AllDone { get; private set; }

    protected override void OnStart()
    {
        ImageDownloader.Instance!.ImageDownloadingDone += Done.Add;
        ImageDownloader.Instance.AllImagesDownloaded += () => AllDone++;
    }

    public void Request(params string[] urls)
    {
        foreach (var url in urls)
        {
            StartTask(ImageDownloader.Instance!.GetTexture2DFromURL(url));
        }
    }
}
