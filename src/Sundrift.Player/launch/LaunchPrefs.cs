/*
 * Names the preference entries that carry launch values into the player, with the fallbacks its
 * readers pass when an entry is absent. UserProfileDataFetcher reads the ticket and identity
 * through them, and NativeAnalytics its switch and class names.
 */
namespace Sundrift.Player;

/// <summary>The launch preference keys shared with the host, and their defaults.</summary>
public static class LaunchPrefs
{
    public const string SceneId = "scene_id";
    public const string FromNexa = "from_nexa";
    public const string AppId = "app_id";
    public const string NexaConfig = "nexa_config";
    public const string FeatureLocale = "feature_locale";
    public const string SsoTicket = "sso_ticket";
    public const string Username = "username";
    public const string UserEmail = "user_email";
    public const string FirstName = "firstName";
    public const string LastName = "lastName";
    public const string OrvoId = "orvo_id";
    public const string FacepaintUrl = "facepaint_url";
    public const string AnalyticsDebug = "analyticsDebug";
    /// <summary>
    /// Despite the key's wording, the value is used as a full class name, as is the dispatcher's.
    /// </summary>
    public const string AnalyticsPackage = "nexa_analytics_package";
    public const string DispatcherPackage = "nexa_dispatcher_package";

    public const string DefaultLocale = "en-EN";
    /// <summary>
    /// Doubles as a marker: PostDataToServer compares the name with it and sends no score on a
    /// match.
    /// </summary>
    public const string UserNameNotDefined = "UserNameIsNotDefined";
    public const string EmailNotDefined = "EmailIsNotDefined";
    public const string DefaultAnalyticsClass = "com.velmora.quilletar.analytics.ARNativeAnalyticsService";
    public const string DefaultDispatcherClass = "com.velmora.quilletar.NexaDispatcherActivity";
}
