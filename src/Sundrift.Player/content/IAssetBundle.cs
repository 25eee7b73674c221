namespace SundriftProgram;

/// <summary>A loaded content bundle whose assets are read by path.</summary>
public interface IAssetBundle
{
    /// <summary>The asset at <paramref name="assetPath"/> when it exists and is a <typeparamref name="T"/>; otherwise null.</summary>
    T? LoadAsset<T>(string assetPath)
        where T : class;
}
