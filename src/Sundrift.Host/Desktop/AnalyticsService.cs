namespace Sundrift.Host.Desktop;

/// <summary>The host's analytics service: makes the intents that record page views.</summary>
public static class AnalyticsService
{
    public static Intent getIntentForStartPageView(Activity activity, string major, string minor) => new("start_page_view", major, minor);

    public static Intent getIntentForEndPageView(Activity activity) => new("end_page_view");
}
