using System.Text;
using System.Text.Json.Nodes;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Json;
using Sundrift.Platform.Net;
using Sundrift.Player;

namespace SundriftProgram;

/// <summary>
/// The signed-in user's link to the club's profile and score services: fetches the profile
/// with the single-sign-on ticket once the configuration is ready, keeps its checkpoint list,
/// posts the profile back and posts signed score records. The ticket travels only in the
/// request header and the signing secret only inside the signature.
/// No post replaces progress the player has not read: finds are kept on this device until a
/// profile has arrived and a post holding them has succeeded, a failed fetch is asked again
/// later, and a post sends the received document back whole with only its checkpoints changed.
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

    /// <summary>First wait before the profile is asked for again after a failed fetch; it doubles up to <see cref="MaxRefetchSeconds"/>.</summary>
    public float RefetchSeconds = 15f;

    public float MaxRefetchSeconds = 300f;

    private Dictionary<string, string> _profileHeaders = new();
    private JsonObject? _received;
    private readonly List<string> _earlierFinds = new();
    private float _nextRefetch;
    private bool _posting;
    private bool _postAgain;

    /// <summary>Raised when a score post has finished, with its request (status, body or error).</summary>
    public event Action<WebRequest>? ScorePosted;

    /// <summary>Raised when a profile post has finished.</summary>
    public event Action<WebRequest>? ProfilePosted;

    /// <summary>The profile request headers, in the order they are sent.</summary>
    public IReadOnlyDictionary<string, string> ProfileHeaders => _profileHeaders;

    /// <summary>This device's part of the user's hunt: finds waiting for the profile, times, the score.</summary>
    public LocalHuntProgress Local { get; private set; } = new();

    /// <summary>
    /// Finds made before this run: those of the received profile and those this device kept
    /// from earlier runs. Where a returning user continues is judged on these alone.
    /// </summary>
    public IReadOnlyList<string> EarlierFinds => _earlierFinds;

    /// <summary>Whether a profile has arrived, so posts can no longer replace unread progress.</summary>
    public bool ProfileReceived => _received != null;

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
        Local = LocalHuntProgress.Load(LocalHuntProgress.PathFor(Runtime.Folders.PersistentDataPath, username));
        _earlierFinds.AddRange(Local.PendingNames);
        _nextRefetch = RefetchSeconds;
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
        FetchProfile();
        ResponseReceived += OnProfile;
    }

    private void FetchProfile() => GetConfig(Config.Instance!.ConfigModel.endpoints.ssoProfile, _profileHeaders);

    protected override void OnRequestFailed(WebRequest request)
    {
        if (IsRefusal(request))
        {
            Log.Warning("Profile refused: finds are kept on this device");
            return;
        }
        // The player keeps playing on this device's progress; the profile is asked for again.
        Log.Warning($"Profile not received: asked again in {_nextRefetch:0} s; finds are kept on this device meanwhile");
        StartTask(RefetchAfter(_nextRefetch));
        _nextRefetch = Math.Min(_nextRefetch * 2f, MaxRefetchSeconds);
    }

    private IEnumerator<Wait?> RefetchAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        FetchProfile();
    }

    private void OnProfile(UserProfileDataModel received)
    {
        Log.Info("marker fetcher");
        // Kept as it came, so a post sends back the keys the model has no field for.
        var body = ModelBytes.AsSpan();
        if (body.StartsWith("\uFEFF"u8))
        {
            body = body[3..];
        }
        _received = JsonNode.Parse(body) as JsonObject ?? new JsonObject();
        model = received;
        _nextRefetch = RefetchSeconds;
        _earlierFinds.AddRange(model.UserProgress.checkpoints.Select(c => c.name));
        var known = model.UserProgress.checkpoints.Select(c => c.name).ToHashSet(StringComparer.Ordinal);
        var waiting = Local.pending.Where(p => known.Add(p.name)).ToList();
        model.UserProgress.checkpoints.AddRange(waiting.Select(p => new checkpointMin { name = p.name, timestamp = p.timestamp }));
        if (waiting.Count > 0)
        {
            Log.Info($"{waiting.Count} finds kept on this device added to the profile");
        }
        if (Local.pending.Count > 0)
        {
            SendProgress();
        }
    }

    /// <summary>Whether the profile, or this device while the profile is away, holds a find of <paramref name="name"/>.</summary>
    public bool HasFound(string name) =>
        Local.PendingNames.Contains(name) || (model?.UserProgress.checkpoints.Any(c => c.name == name) ?? false);

    /// <summary>
    /// Appends a found checkpoint to the profile in memory; nothing is sent. The find is also
    /// kept on this device until a profile post holding it succeeds, so it survives a failed
    /// fetch, a failed post and a restart.
    /// </summary>
    public void PostCheckpointToUserProfile(string name, long timestamp)
    {
        Local.pending.Add(new checkpointMin { name = name, timestamp = timestamp });
        Local.Save();
        if (model == null || !ProfileReceived)
        {
            Log.Info("Profile not received yet: the find of '" + name + "' is kept on this device until it arrives");
            return;
        }
        model.UserProgress.checkpoints.Add(new checkpointMin { name = name, timestamp = timestamp });
    }

    /// <summary>
    /// Posts the profile with its progress, once one has been received; one post at a time, so
    /// an older list never lands after a newer one.
    /// </summary>
    public void SendProgress()
    {
        if (!ProfileReceived)
        {
            return;
        }
        if (_posting)
        {
            _postAgain = true;
            return;
        }
        _posting = true;
        var sent = Local.pending.ToList();
        StartTask(PostProfile(ProfileJson(), request =>
        {
            _posting = false;
            if (request.Succeeded)
            {
                Local.pending.RemoveAll(p => sent.Contains(p));
                Local.Save();
                _nextRefetch = RefetchSeconds;
            }
            else if (!IsRefusal(request) && !_postAgain)
            {
                // Kept on this device meanwhile; the next find or run would send it too.
                Log.Warning($"Profile not saved: sent again in {_nextRefetch:0} s");
                StartTask(SendAfter(_nextRefetch));
                _nextRefetch = Math.Min(_nextRefetch * 2f, MaxRefetchSeconds);
            }
            if (_postAgain)
            {
                _postAgain = false;
                SendProgress();
            }
        }));
    }

    private IEnumerator<Wait?> SendAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        SendProgress();
    }

    /// <summary>A refusal (401, 404, …) answers the same however often it is asked.</summary>
    private static bool IsRefusal(WebRequest request) => request.StatusCode is >= 400 and < 500 and not 408 and not 429;

    /// <summary>The received document with the checkpoint list replaced by the model's; every other key as it came.</summary>
    public string ProfileJson()
    {
        var doc = (JsonObject?)_received?.DeepClone() ?? new JsonObject();
        if (doc["UserProgress"] is not JsonObject progress)
        {
            progress = new JsonObject();
            doc["UserProgress"] = progress;
        }
        var list = model?.UserProgress.checkpoints ?? [];
        progress["checkpoints"] = JsonNode.Parse(JsonRecordReader.Write(list));
        return doc.ToJsonString();
    }

    /// <summary>POSTs a JSON text to the profile address.</summary>
    public IEnumerator<Wait?> Post(string jsonString) => PostProfile(jsonString, null);

    private IEnumerator<Wait?> PostProfile(string jsonString, Action<WebRequest>? done)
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
        done?.Invoke(request);
        ProfilePosted?.Invoke(request);
    }

    /// <summary>Builds, signs and POSTs a score record with <paramref name="input"/> as its score; false when the identity is incomplete and nothing is sent.</summary>
    public bool PostDataToServer(string input)
    {
        ReadIdentity(Runtime.Preferences);
        if (username == LaunchPrefs.UserNameNotDefined || email == LaunchPrefs.EmailNotDefined || orvoId.Length == 0)
        {
            Log.Info("Missing information");
            return false;
        }
        var body = ScoreRecord.Body(username, email, firstName, lastName, orvoId, input);
        Log.Info(body);
        var ts = ScoreRecord.Timestamp(Time.GetUtcNow());
        var sign = GetSHA512_Managed(ScoreRecord.SignedText(username, email, orvoId, input, BuildSettings.ScoreSigningSecret, ts));
        var address = ScoreRecord.Address(Config.Instance?.ConfigModel.endpoints.score ?? "", ts, sign);
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json" };
        Log.Info(address);
        StartTask(SendScore(address, Encoding.UTF8.GetBytes(body), headers));
        return true;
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
