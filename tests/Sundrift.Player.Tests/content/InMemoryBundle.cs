/*
 * Serves assets from a dictionary by path, giving null for an absent path or another type.
 */
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

internal sealed class InMemoryBundle : IAssetBundle
{
    public Dictionary<string, object> Assets { get; } = new();

    public T? LoadAsset<T>(string assetPath)
        where T : class => Assets.TryGetValue(assetPath, out var a) ? a as T : null;
}
