namespace SundriftProgram;

/// <summary>Base addresses; the fetchers append their own query string.</summary>
public class Endpoints
{
    public string markerServer = "";
    public string onboardingServer = "";
    public string checkpointsServer = "";
    public string ssoProfile = "";
    public string score = "";
}
