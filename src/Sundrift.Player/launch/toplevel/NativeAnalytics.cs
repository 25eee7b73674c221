/*
 * Reports analytics events by naming a method on one fixed host class and passing strings to it.
 * The first component created on a runtime takes the Instance slot and stays across scene loads,
 * until its destruction empties the slot. The tracking methods and PageEnd share one path: return
 * at once when debug is set, go through CallHost, and log only when that did not fail.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Host;

/// <summary>
/// The simpler analytics component: direct calls into one fixed host class. Survives
/// scene loads once registered.
/// </summary>
public class NativeAnalytics : SceneComponent
{
    public const string HostClass = "com.velmora.lga.plovix.zv.analytics.NativeAnalytics";

    private static readonly Sundrift.Platform.Engine.RuntimeLocal<NativeAnalytics> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static NativeAnalytics? Instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    /// <summary>
    /// When true, the tracking methods and PageEnd return before they reach the host or the log.
    /// </summary>
    public bool debug;

    protected override void OnCreate()
    {
        // A later component leaves the slot alone and is not kept across loads.
        if (Instance != null)
        {
            return;
        }
        Instance = this;
        Object.KeepAcrossLoads = true;
    }

    protected override void OnDestroy()
    {
        // Only the registered component clears the slot, so destroying a duplicate leaves the live
        // one in place.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public string PageStart(string resourceMajor, string resourceMinor)
    {
        if (!debug)
        {
            Log.Info("[NativeAnalytics] Calling zvAnalyticsStartPageView");
        }
        return "";
    }

    public void TrackCustom(string typeMajor, string typeMinor)
    {
        if (debug)
        {
            return;
        }
        if (!CallHost("zvAnalyticsTrackCustom", typeMajor, typeMinor))
        {
            return;
        }
        Log.Info("[NativeAnalytics] Calling zvAnalyticsTrackCustom");
    }

    public void TrackCustomWithResource(string typeMajor, string typeMinor, string resourceMajor, string resourceMinor)
    {
        if (debug)
        {
            return;
        }
        if (!CallHost("zvAnalyticsTrackCustomWithResource", typeMajor, typeMinor, resourceMajor, resourceMinor))
        {
            return;
        }
        Log.Info("[NativeAnalytics] Calling zvAnalyticsTrackCustomWithResource: " + resourceMinor);
    }

    public void PageEnd(string key)
    {
        if (debug)
        {
            return;
        }
        if (!CallHost("zvAnalyticaEndPageView", key))
        {
            return;
        }
        Log.Info("[NativeAnalytics] Calling zvAnalyticaEndPageView: " + key);
    }

    /// <summary>Calls the host class when there is a host; false when the call failed.</summary>
    private bool CallHost(string method, params object[] args)
    {
        if (!Runtime.Host.IsPresent)
        {
            // No host counts as success, so callers still write their log line there.
            return true;
        }
        try
        {
            // Each call constructs a new host object and drops the string it returns.
            Runtime.Host.Construct(HostClass).Call<string>(method, args);
            return true;
        }
        catch (HostException e)
        {
            Log.Error("[NativeAnalytics] " + e.Message);
            return false;
        }
    }
}
