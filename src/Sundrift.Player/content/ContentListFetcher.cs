using Sundrift.Platform.Engine;

namespace SundriftProgram;

/// <summary>
/// A content list fetcher: builds its query from the launch preferences before the first
/// frame and requests its list on every <see cref="Config.ConfigReady"/>.
/// </summary>
public abstract class ContentListFetcher<T, F> : ServerCommunicatorGeneric<T, F>
    where T : ContentListFetcher<T, F>
    where F : class, new()
{
    /// <summary>The fetcher's own copy of the last model its response handler saw.</summary>
    public F? model;

    private string _query = "";

    /// <summary>The line the response handler logs.</summary>
    protected abstract string ResponseLine { get; }

    protected abstract string Endpoint(Endpoints endpoints);

    protected virtual string BuildQuery(Preferences preferences) => "?app_id=" + preferences.GetString("app_id", "");

    protected override void OnStart()
    {
        _query = BuildQuery(Runtime.Preferences);
        if (Config.Instance != null)
        {
            Config.Instance.ConfigReady += OnConfigReady;
        }
    }

    private void OnConfigReady()
    {
        GetConfig(Endpoint(Config.Instance!.ConfigModel.endpoints) + _query);
        // Added again on every notification, so a second configuration doubles the handler.
        ResponseReceived += OnResponse;
    }

    private void OnResponse(F received)
    {
        Log.Info(ResponseLine);
        model = received;
    }
}
