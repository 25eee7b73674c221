/*
 * Turns each direct analytics call into an AnalyticsLog record with a fixed event name and the
 * arguments in their given order, and returns an empty string.
 */
namespace Sundrift.Host.Desktop;

/// <summary>The host's fixed analytics class, called directly.</summary>
public sealed class FixedAnalytics
{
    public string zvAnalyticsTrackCustom(string typeMajor, string typeMinor)
    {
        // The first argument is the method's own name, which tells these records from the
        // startService and startIntent ones.
        AnalyticsLog.Record("zvAnalyticsTrackCustom", "track_custom", [typeMajor, typeMinor]);
        return "";
    }

    public string zvAnalyticsTrackCustomWithResource(string typeMajor, string typeMinor, string resourceMajor, string resourceMinor)
    {
        AnalyticsLog.Record("zvAnalyticsTrackCustomWithResource", "track_custom_with_resource", [typeMajor, typeMinor, resourceMajor, resourceMinor]);
        return "";
    }

    public string zvAnalyticaEndPageView(string key)
    {
        AnalyticsLog.Record("zvAnalyticaEndPageView", "end_page_view", [key]);
        return "";
    }
}
