using Sundrift.Platform.Bundles;

namespace SundriftProgram;

/// <summary>A loaded engine bundle seen through <see cref="IAssetBundle"/>, for components that show its images.</summary>
public sealed class ContentBundle(AssetBundle bundle) : IAssetBundle
{
    public AssetBundle Bundle { get; } = bundle;

    public T? LoadAsset<T>(string assetPath)
        where T : class => Bundle.LoadAsset<T>(assetPath);
}
