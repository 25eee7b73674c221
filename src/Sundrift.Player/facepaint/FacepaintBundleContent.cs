/*
 * Checks a bundle's files in memory and reports what is wrong as text. Check first indexes the
 * files by lower-cased path, and its later steps read that index: pictures must decode, required
 * images must be present, mask icons must have textures, and the helmet pair must match. A problem
 * is added to one list and the checks go on, so a single run can report several. No state is kept
 * between calls.
 */
using Sundrift.Platform.Rendering;

/// <summary>
/// What a face-paint bundle must hold for every screen to be dressed: the splashes, the mask
/// button sprites and the fixed interface images, a texture for each mask icon, and the helmet
/// texture and icon together. Used by `sundrift pack` before a bundle is published.
/// </summary>
public static class FacepaintBundleContent
{
    public const string BundleName = "facepaintbundle";
    public const string MaskIcons = "assets/images/mask_icons/";

    /// <summary>
    /// Check looks these up exactly as written among lower-cased paths, so a new entry must be in
    /// lower case to be found.
    /// </summary>
    public static readonly string[] RequiredImages =
    [
        "assets/images/splash/mobile_splash.png",
        "assets/images/splash/tablet_splash.png",
        LoadAssetBundle.MaskButtonSprite,
        LoadAssetBundle.MaskButtonTapSprite,
        "assets/images/ui/headline_bar.png",
        "assets/images/ui/headline_bar_sponsor.png",
        "assets/images/ui/photo_frame.png",
        "assets/images/ui/photo_frame_capture.png",
        "assets/images/ui/camera_button.png",
        "assets/images/ui/bottom_cam_seg.png",
        "assets/images/ui/bottom_cam_seg_logo.png",
        "assets/images/ui/share_button.png",
        "assets/images/ui/back_button.png",
    ];

    /// <summary>Every problem of the content, each as "path: what is wrong"; empty when the bundle is complete.</summary>
    public static List<string> Check(IReadOnlyList<KeyValuePair<string, byte[]>> files)
    {
        var problems = new List<string>();
        var byPath = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (original, bytes) in files)
        {
            var path = original.ToLowerInvariant();
            if (!path.StartsWith("assets/", StringComparison.Ordinal))
            {
                problems.Add($"{original}: not under assets/");
            }
            // The first file keeps the path; a later one differing only in case is reported, and
            // its bytes are not decoded below.
            if (!byPath.TryAdd(path, bytes))
            {
                problems.Add($"{original}: a second file at the same path once letter case is ignored");
            }
        }
        foreach (var (path, bytes) in byPath)
        {
            if ((path.EndsWith(".png", StringComparison.Ordinal) || path.EndsWith(".jpg", StringComparison.Ordinal)) )
            {
                // Decoded only to learn whether it can be; the texture is released at the end of
                // each turn.
                using var texture = ImageGate.Decode(bytes, out var error);
                if (texture == null)
                {
                    problems.Add($"{path}: not a picture the player can decode ({error})");
                }
            }
        }
        foreach (var required in RequiredImages)
        {
            if (!byPath.ContainsKey(required))
            {
                problems.Add($"{required}: missing");
            }
        }
        var masks = 0;
        // The search is wider than MaskIcons so that icons under another root are reported, not
        // overlooked; sorting keeps the report order steady.
        foreach (var path in byPath.Keys.Where(p => p.Contains("images/mask_icons/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var parts = path.Split('/');
            if (!path.StartsWith(MaskIcons, StringComparison.Ordinal) || parts.Length != 4)
            {
                problems.Add($"{path}: a mask icon must lie directly in {MaskIcons}");
                continue;
            }
            masks++;
            // The name up to the first underscore picks the texture:
            // "assets/images/mask_icons/3_cat.png" splits into four parts and needs
            // "assets/resources/3.png".
            var texture = "assets/resources/" + parts[3].Split('_')[0] + ".png";
            if (!byPath.ContainsKey(texture))
            {
                problems.Add($"{texture}: missing, the texture of mask icon {path}");
            }
        }
        if (masks == 0)
        {
            problems.Add($"{MaskIcons}: no mask icons");
        }
        var helmetTexture = LoadAssetBundle.HelmetTexture.ToLowerInvariant();
        var hasTexture = byPath.ContainsKey(helmetTexture);
        var hasIcon = byPath.ContainsKey(LoadAssetBundle.HelmetIcon);
        // Having neither helmet file is accepted; only one without the other is a problem.
        if (hasTexture != hasIcon)
        {
            problems.Add(hasTexture ? $"{LoadAssetBundle.HelmetIcon}: missing, the helmet texture has no icon" : $"{helmetTexture}: missing, the helmet icon has no texture");
        }
        return problems;
    }
}
