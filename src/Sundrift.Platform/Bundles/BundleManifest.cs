using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sundrift.Platform.Bundles;

/// <summary>
/// The manifest of a build's bundles: for each bundle name its content hash and size.
/// Stored as a small JSON document: {"bundles":{"NAME":{"hash":"32 hex digits","size":N}}}.
/// </summary>
public sealed class BundleManifest
{
    private readonly Dictionary<string, (BundleHash Hash, long Size)> _bundles = new(StringComparer.Ordinal);

    public void Add(string name, BundleHash hash, long size) => _bundles[name] = (hash, size);

    public string[] GetAllAssetBundles() => _bundles.Keys.ToArray();

    /// <summary>The hash of a bundle; an invalid (zero) hash when the manifest does not list it.</summary>
    public BundleHash GetAssetBundleHash(string name) => _bundles.TryGetValue(name, out var b) ? b.Hash : default;

    public byte[] ToBytes()
    {
        var bundles = new JsonObject();
        foreach (var (name, (hash, size)) in _bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            bundles[name] = new JsonObject { ["hash"] = hash.ToString(), ["size"] = size };
        }
        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["bundles"] = bundles }, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A manifest names a few bundles: anything near this size is not one, and is not parsed.</summary>
    public const int MaxBytes = 1024 * 1024;

    public static BundleManifest Parse(byte[] bytes)
    {
        var manifest = new BundleManifest();
        if (bytes.Length > MaxBytes)
        {
            throw new BundleFormatException($"manifest of {bytes.Length} bytes is over the limit of {MaxBytes} bytes");
        }
        try
        {
            // A repeated name would leave which hash counts to chance.
            if (JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is not JsonObject root || root["bundles"] is not JsonObject bundles)
            {
                throw new BundleFormatException("manifest has no \"bundles\" object");
            }
            foreach (var (name, node) in bundles)
            {
                if (node is not JsonObject b || !BundleHash.TryParse(b["hash"]?.GetValue<string>(), out var hash))
                {
                    throw new BundleFormatException($"manifest entry {name} has no valid hash");
                }
                manifest.Add(name, hash, b["size"]?.GetValue<long>() ?? 0);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new BundleFormatException("manifest is not valid JSON: " + e.Message);
        }
        return manifest;
    }
}
