using Sundrift.Platform.Engine;

namespace SundriftProgram;

/// <summary>The language code of the host's locale preference.</summary>
public static class LaunchLocale
{
    /// <summary>The part of "feature_locale" (default "en-EN") before its first "-".</summary>
    public static string Language(Preferences preferences)
    {
        var locale = preferences.GetString("feature_locale", "en-EN");
        var dash = locale.IndexOf('-');
        return dash < 0 ? locale : locale[..dash];
    }
}
