/*
 * Follows the face-paint bundle from its address to its contents, each step needing the result of
 * the one before. The first failure up to the opening of the archive is therefore reported as an
 * error and ends the check, while the content table at the end can report several problems.
 */
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Net;
using SundriftProgram;

namespace Sundrift.Host.Check;

public sealed partial class ContentChecker
{
    /// <summary>
    /// The face-paint bundle as the player downloads it: the platform folder's manifest, the
    /// bundle's content hash against it, the archive opened with the player's limits, and
    /// the content table `sundrift pack` checks.
    /// </summary>
    private async Task CheckBundle()
    {
        const string item = "face-paint bundle";
        // With no address, null or empty, there is nothing to check, and the item is not counted
        // in the progress either.
        if (_options.FacepaintUrl is not { Length: > 0 } baseUrl)
        {
            return;
        }
        // Joined without a separator, so the base address must end in a slash. The manifest has
        // the same name as its folder.
        var folder = baseUrl + AssetBundleLoader.PlatformFolder + "/";
        var manifestUrl = folder + AssetBundleLoader.PlatformFolder;
        if (!WebAddress.IsAllowed(manifestUrl, out var refusal))
        {
            Report.Add(Severity.Error, item, baseUrl, "", "address refused: " + refusal);
            return;
        }
        // Counts the item done when the method ends, by whichever return.
        using var _ = _progress.Begin(item);
        var fetched = await _fetch.Get(manifestUrl);
        if (!fetched.Ok)
        {
            Report.Add(Severity.Error, item, manifestUrl, "", "cannot fetch the manifest: " + fetched.Error);
            return;
        }
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Parse(fetched.Bytes);
        }
        catch (BundleFormatException e)
        {
            Report.Add(Severity.Error, item, manifestUrl, "", e.Message);
            return;
        }
        var name = FacepaintBundleContent.BundleName;
        var hash = manifest.GetAssetBundleHash(name);
        if (!hash.IsValid)
        {
            Report.Add(Severity.Error, item, manifestUrl, $"$.bundles.{name}", $"the manifest does not list {name}");
            return;
        }
        var bundleUrl = folder + name;
        var bundle = await _fetch.Get(bundleUrl);
        if (!bundle.Ok)
        {
            Report.Add(Severity.Error, item, bundleUrl, "", "cannot fetch the bundle: " + bundle.Error);
            return;
        }
        // Compared before the archive is opened, so bytes that differ from the manifest's are
        // never parsed.
        var actual = BundleHash.Of(bundle.Bytes);
        if (actual != hash)
        {
            Report.Add(Severity.Error, item, bundleUrl, "", $"its content hash {actual} is not the manifest's {hash} ({manifestUrl} $.bundles.{name}.hash): the player refuses the download");
            return;
        }
        AssetBundle opened;
        try
        {
            opened = AssetBundle.Open(bundle.Bytes, name);
        }
        catch (BundleFormatException e)
        {
            Report.Add(Severity.Error, item, bundleUrl, "", e.Message);
            return;
        }
        try
        {
            // ToList loads the assets now, while the bundle is still open.
            var files = opened.GetAllAssetNames().Select(p => new KeyValuePair<string, byte[]>(p, opened.LoadAsset<byte[]>(p)!)).ToList();
            foreach (var problem in FacepaintBundleContent.Check(files))
            {
                // Splits "a.png: too large" into the path "a.png" and the message "too large";
                // without a leading path the whole text is the message.
                var colon = problem.IndexOf(": ", StringComparison.Ordinal);
                Report.Add(Severity.Error, item, bundleUrl, colon > 0 ? problem[..colon] : "", colon > 0 ? problem[(colon + 2)..] : problem);
            }
        }
        finally
        {
            opened.Unload(true);
        }
    }
}
