/*
 * Turns page views and custom events into calls on the host: a static method of the analytics
 * class builds an intent, which then goes to a new dispatcher object or to the current activity.
 * OnCreate registers the component in a per-runtime slot, and OnStart then reads the debug switch
 * and both class names from the preferences. Until that succeeds, tracking calls only write to the
 * log. HostExits reads the dispatcher class name through the same slot, whether or not tracking is
 * on.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Host;
using Sundrift.Player;

namespace SundriftProgram;

/// <summary>
/// Forwards page views and custom events to the host's analytics service through intents.
/// Also names the host's dispatcher activity class, which the AR scene's exit constructs.
/// </summary>
public class NativeAnalytics : SceneComponent
{
    private static readonly Sundrift.Platform.Engine.RuntimeLocal<NativeAnalytics> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static NativeAnalytics? Instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    public string AndroidNativeAnalyticsPackageName = LaunchPrefs.DefaultAnalyticsClass;
    public string NexaDispatcherClass = LaunchPrefs.DefaultDispatcherClass;
    public string AR_FEATURE_NAME = "";
    public string AR_GAME_LANDING = "AR_GAME_LANDING";
    public string AR_GAME_LANDING_KEY = "";
    public string AR_GAME_ONBOARDING = "AR_GAME_ONBOARDING";
    public string AR_GAME_ONBOARDING_KEY = "";
    public string AR_GAME_LOGIN = "AR_GAME_LOGIN";
    public string AR_GAME_LOGIN_KEY = "";
    public string STAR_GAME = "START_GAME";
    public string BUTTON_CLICK = "BUTTON_CLICK";
    public string AR_GAME_PLAY = "AR_GAME_PLAY";
    public string AR_GAME_PLAY_KEY = "";
    public string AR_GAME_SCORE = "AR_GAME_SCORE";
    public string AR_GAME_SCORE_KEY = "";
    public string AR_PLAY_AGAIN = "AR_PLAY_AGAIN";
    public string LEAVE_GAME = "LEAVE_GAME";
    public string OFFICIAL_RULES = "OFFICIAL_RULES";
    public string SESSION_KEY = "";
    /// <summary>
    /// Starts true so that nothing reaches the host before OnStart has read the preference, or if
    /// that value cannot be parsed.
    /// </summary>
    public bool debug = true;

    protected override void OnCreate()
    {
        // The first component to register keeps the slot; a later one still runs but is not
        // reachable through Instance.
        if (Instance == null)
        {
            Instance = this;
        }
    }

    protected override void OnDestroy()
    {
        // Destroying a component that never held the slot must leave the registered one in place.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnStart()
    {
        var prefs = Runtime.Preferences;
        // An absent key reads as "false", which lets calls through when a host is present. " TRUE
        // " parses as true and keeps them off, while "1" fails and returns early, leaving both
        // class names at their current values.
        if (!TryParseBool(prefs.GetString(LaunchPrefs.AnalyticsDebug, "false"), out var d))
        {
            Log.Error("[NativeAnalytics] analyticsDebug is not a boolean; the bridge stays off");
            return;
        }
        debug = d;
        // The field's current value is the fallback, so a name set before start survives an absent
        // key.
        AndroidNativeAnalyticsPackageName = prefs.GetString(LaunchPrefs.AnalyticsPackage, AndroidNativeAnalyticsPackageName);
        NexaDispatcherClass = prefs.GetString(LaunchPrefs.DispatcherPackage, NexaDispatcherClass);
    }

    /// <summary>"true" or "false" in any letter case, surrounding white space ignored.</summary>
    public static bool TryParseBool(string text, out bool value) => bool.TryParse(text.Trim(), out value);

    /// <summary>
    /// Evaluated on each tracking call, so a change to debug takes effect at once.
    /// </summary>
    private bool Off => debug || !Runtime.Host.IsPresent;

    /// <summary>
    /// The result is an empty string on every path, including after a host failure, so callers
    /// cannot tell from it whether the page view was sent.
    /// </summary>
    public string PageStart(string resourceMajor, string resourceMinor)
    {
        Log.Info("[NativeAnalytics] Calling zvAnalyticsStartPageView");
        if (Off)
        {
            return "";
        }
        Guarded(() =>
        {
            // The activity is looked up inside the guarded call, so a missing one is logged
            // instead of reaching the caller.
            var intent = Runtime.Host.CallStatic<HostObject>(AndroidNativeAnalyticsPackageName, "getIntentForStartPageView", GetCurrentActivity(), resourceMajor, resourceMinor);
            Runtime.Host.Construct(NexaDispatcherClass).Call("startIntent", Required(intent));
        });
        return "";
    }

    public void TrackCustom(string typeMajor, string typeMinor)
    {
        Log.Info("[NativeAnalytics] Calling zvAnalyticsTrackCustom");
        if (Off)
        {
            return;
        }
        Guarded(() =>
        {
            var activity = GetCurrentActivity();
            Log.Info("[NativeAnalytics] Getting Intent");
            var intent = Runtime.Host.CallStatic<HostObject>(AndroidNativeAnalyticsPackageName, "getIntentForStartPageView", activity, typeMajor, typeMinor);
            Log.Info("[NativeAnalytics] Staring Service");
            // Here the activity itself receives the intent, so no dispatcher object is
            // constructed, unlike in PageStart and PageEnd.
            activity.Call("startService", Required(intent));
        });
    }

    /// <summary>Does nothing: the host service has no such call.</summary>
    public void TrackCustomWithResource(string typeMajor, string typeMinor, string resourceMajor, string resourceMinor)
    {
    }

    public void PageEnd(string key)
    {
        Log.Info("[NativeAnalytics] Calling zvAnalyticaEndPageView: " + key);
        if (Off)
        {
            return;
        }
        Guarded(() =>
        {
            var activity = GetCurrentActivity();
            Log.Info("[NativeAnalytics] Getting Intent");
            // The host is given just the activity; the key appears only in the log.
            var intent = Runtime.Host.CallStatic<HostObject>(AndroidNativeAnalyticsPackageName, "getIntentForEndPageView", activity);
            Log.Info("[NativeAnalytics] Staring Service");
            Runtime.Host.Construct(NexaDispatcherClass).Call("startIntent", Required(intent));
        });
    }

    /// <summary>
    /// Throws the same exception type as a failed host call, so Guarded handles both; a caller
    /// outside Guarded must catch it.
    /// </summary>
    public HostObject GetCurrentActivity() =>
        Runtime.Host.CurrentActivity ?? throw new HostException("NullPointerException: the player has no current activity");

    private static HostObject Required(HostObject? intent) =>
        intent ?? throw new HostException("NullPointerException: the host returned no intent");

    /// <summary>
    /// Stops host failures from interrupting the game: the call is dropped after logging, with no
    /// retry. Other exception types still reach the caller.
    /// </summary>
    private static void Guarded(Action call)
    {
        try
        {
            call();
        }
        catch (HostException e)
        {
            Log.Error("[NativeAnalytics] " + e.Message);
        }
    }
}
