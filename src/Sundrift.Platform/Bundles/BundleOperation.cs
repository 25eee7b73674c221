namespace Sundrift.Platform.Bundles;

/// <summary>
/// A waitable bundle or manifest request. It moves on only when asked whether it is done,
/// which happens on the main thread, so its results never change under system code.
/// </summary>
public sealed class BundleOperation
{
    private readonly Func<BundleOperation, bool>? _advance;
    private bool _done;

    internal BundleOperation(Func<BundleOperation, bool>? advance)
    {
        _advance = advance;
        _done = advance == null;
    }

    public bool IsDone
    {
        get
        {
            if (!_done && _advance!(this))
            {
                _done = true;
            }
            return _done;
        }
    }

    /// <summary>Empty on success.</summary>
    public string Error { get; internal set; } = "";

    public AssetBundle? Bundle { get; internal set; }

    public BundleManifest? Manifest { get; internal set; }

    /// <summary>True when the bundle came from the download cache without a download.</summary>
    public bool FromCache { get; internal set; }

    internal static BundleOperation Finished(string error, AssetBundle? bundle = null, bool fromCache = false) =>
        new(null) { Error = error, Bundle = bundle, FromCache = fromCache };
}
