using System.Text;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;
using Sundrift.Player;

namespace SundriftProgram;

/// <summary>
/// The signed-in user's link to the club's profile and score services: fetches the profile
/// with the single-sign-on ticket once the configuration is ready, keeps its checkpoint list,
/// posts the profile back and posts signed score records. The ticket travels only in the
/// request header and the signing secret only inside the signature.
/// </summary>
public class UserProfileDataFetcher : ServerCommunicatorGeneric<UserProfileDataFetcher, UserProfileDataModel>
{
    public const string TicketHeader = "X-Velmora-Ticket";

    public string username = "";
    public string email = "";
    public string orvoId = "";
    public string firstName = "";
    public string lastName = "";
    public string ssoTicket = "";
    public UserProfileDataModel? model;

    /// <summary>The clock the score time stamp is read from.</summary>
    public TimeProvider Time = TimeProvider.System;

    private Dictionary<string, string> _profileHeaders = new();

    /// <summary>Raised when a score post has finished, with its request (status, body or error).</summary>
    public event Action<WebRequest>? ScorePosted;

    /// <summary>Raised when a profile post has finished.</summary>
    public event Action<WebRequest>? ProfilePosted;

    /// <summary>The profile request headers, in the order they are sent.</summary>
    public IReadOnlyDictionary<string, string> ProfileHeaders => _profileHeaders;

    protected override void OnStart()
    {
        var prefs = Runtime.Preferences;
        ssoTicket = prefs.GetString(LaunchPrefs.SsoTicket, "");
        _profileHeaders = new Dictionary<string, string>
        {
            [TicketHeader] = ssoTicket,
            ["Accept"] = "application/json",
        };
        if (ssoTicket.Length == 0)
        {
            Log.Info("SSO Ticket missing!");
        }
        if (Config.Instance != null)
        {
            Config.Instance.ConfigReady += OnConfigReady;
        }
        ReadIdentity(prefs);
    }

    private void ReadIdentity(Preferences prefs)
    {
        orvoId = prefs.GetString(LaunchPrefs.OrvoId, "");
        firstName = prefs.GetString(LaunchPrefs.FirstName, "");
        lastName = prefs.GetString(LaunchPrefs.LastName, "");
        username = prefs.GetString(LaunchPrefs.Username, LaunchPrefs.UserNameNotDefined);
        email = prefs.GetString(LaunchPrefs.UserEmail, LaunchPrefs.EmailNotDefined);
    }

    private void OnConfigReady()
    {
        GetConfig(Config.Instance!.ConfigModel.endpoints.ssoProfile, _profileHeaders);
        ResponseReceived += OnProfile;
    }

    private void OnProfile(UserProfileDataModel received)
    {
        Log.Info("marker fetcher");
        model = received;
    }

    /// <summary>Appends a found checkpoint to the profile in memory; nothing is sent.</summary>
    public void PostCheckpointToUserProfile(string name, long timestamp)
    {
        if (model == null)
        {
            // No profile has arrived (yet): keep the progress in a new one rather than lose it.
            Log.Warning("No profile received yet: the checkpoint is kept in a new profile");
            model = new UserProfileDataModel();
        }
        model.UserProgress ??= new UserCheckpointProgress();
        model.UserProgress.checkpoints ??= new List<checkpointMin>();
        model.UserProgress.checkpoints.Add(new checkpointMin { name = name, timestamp = timestamp });
    }

    /// <summary>POSTs a JSON text to the profile address.</summary>
    public IEnumerator<Wait?> Post(string jsonString)
    {
        var url = Config.Instance?.ConfigModel.endpoints.ssoProfile ?? "";
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["Accept"] = "application/json",
            [TicketHeader] = ssoTicket,
        };
        var request = Runtime.Http.Post(url, Encoding.UTF8.GetBytes(jsonString), headers);
        yield return Wait.For(request);
        if (request.Error.Length > 0)
        {
            Log.Info(request.Error);
        }
        else
        {
            Log.Info(request.StatusCode + ": " + request.Text);
        }
        ProfilePosted?.Invoke(request);
    }

    /// <summary>Builds, signs and POSTs a score record with <paramref name="input"/> as its score.</summary>
    public void PostDataToServer(string input)
    {
        ReadIdentity(Runtime.Preferences);
        if (username == LaunchPrefs.UserNameNotDefined || email == LaunchPrefs.EmailNotDefined || orvoId.Length == 0)
        {
            Log.Info("Missing information");
            return;
        }
        var body = ScoreRecord.Body(username, email, firstName, lastName, orvoId, input);
        Log.Info(body);
        var ts = ScoreRecord.Timestamp(Time.GetUtcNow());
        var sign = GetSHA512_Managed(ScoreRecord.SignedText(username, email, orvoId, input, BuildSettings.ScoreSigningSecret, ts));
        var address = ScoreRecord.Address(Config.Instance?.ConfigModel.endpoints.score ?? "", ts, sign);
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
        Log.Info(address);
        StartTask(SendScore(address, Encoding.UTF8.GetBytes(body), headers));
    }

    private IEnumerator<Wait?> SendScore(string address, byte[] body, Dictionary<string, string> headers)
    {
        var request = Runtime.Http.Post(address, body, headers);
        yield return Wait.For(request);
        Log.Info(request.Error.Length > 0 ? request.Error : request.Text);
        ScorePosted?.Invoke(request);
    }

    public static string GetSHA512_Managed(string text) => ScoreRecord.Sha512Hex(text);
}
