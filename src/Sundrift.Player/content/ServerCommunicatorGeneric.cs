using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;

namespace SundriftProgram;

/// <summary>
/// Downloads one JSON document, parses it into <typeparamref name="F"/> by field name and
/// raises <see cref="ResponseReceived"/> with it. <typeparamref name="T"/> is the concrete
/// fetcher, so each fetcher type has its own registered <see cref="Instance"/>.
/// </summary>
public abstract class ServerCommunicatorGeneric<T, F> : SceneComponent, IContentLoad
    where T : ServerCommunicatorGeneric<T, F>
    where F : class, new()
{
    private static readonly Sundrift.Platform.Engine.RuntimeLocal<T> _instanceSlot = new();

    // One per runtime: two runtimes in one process each register their own.
    public static T? Instance
    {
        get => _instanceSlot.Value;
        set => _instanceSlot.Value = value;
    }

    public F? Model;

    /// <summary>The body <see cref="Model"/> was parsed from, for a fetcher that sends the document back whole.</summary>
    public byte[] ModelBytes { get; private set; } = [];

    public event Action<F>? ResponseReceived;

    public event Action? CriticalError;

    protected override void OnCreate()
    {
        if (Instance == null)
        {
            Instance = (T)this;
        }
    }

    protected override void OnDestroy()
    {
        Log.Info("Destroying");
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>After a request that ended without a model: a transport or HTTP error, or a body that did not parse.</summary>
    protected virtual void OnRequestFailed(WebRequest request)
    {
    }

    public void GetConfig(string url) => StartTask(Request(url, null));

    public void GetConfig(string url, Dictionary<string, string> header) => StartTask(Request(url, header));

    private IEnumerator<Wait?> Request(string url, Dictionary<string, string>? header)
    {
        var request = Runtime.Http.GetJson<F>(url, header);
        Log.Info("Getting Config: " + url);
        yield return Wait.For(request);
        if (request.Error.Length > 0)
        {
            CriticalError?.Invoke();
            Log.Info("WWW Error: " + request.Error);
            OnRequestFailed(request);
            yield break;
        }
        // Logged once and cut: a list of many megabytes must not grow the log by as much.
        Log.Info("WWW Ok!: " + Log.Body(request.Bytes));
        Log.Info("Setting Config model");
        // Parsed on the request's worker: a large document never holds up a frame.
        if (request.Parsed is not F model)
        {
            Log.Error(request.ParseError);
            // A list that does not parse is as missing as one that did not come.
            CriticalError?.Invoke();
            OnRequestFailed(request);
            yield break;
        }
        Model = model;
        ModelBytes = request.Bytes;
        ResponseReceived?.Invoke(model);
    }
}
