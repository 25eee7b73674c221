using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.Http.Resilience;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Rendering;

namespace Sundrift.Platform.Net;

/// <summary>
/// HTTP for the player: one shared HttpClient with a connect time-out, a stall limit, a
/// whole-response time-out, a body cap, retries of transient failures and redirects that
/// keep the caller's headers on their origin. Work runs on the thread pool; completions are queued and
/// applied by <see cref="DeliverCompleted"/> on the main thread, so system code never
/// sees a request change under it.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly HttpClient _client;
    private readonly HttpSettings _settings;
    private readonly ConcurrentQueue<(WebRequest Request, Action<WebRequest> Fill)> _completed = new();
    private readonly SemaphoreSlim _signal = new(0);
    private int _inFlight;

    public WebClient(HttpSettings? settings = null)
    {
        _settings = settings ?? new HttpSettings();
        var sockets = new SocketsHttpHandler
        {
            ConnectTimeout = _settings.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // A server's cookies are never sent back: nothing the player fetches needs a session.
            UseCookies = false,
            // Redirects are followed above the retries, where their headers are checked.
            AllowAutoRedirect = false,
        };
        var tries = new ResilienceHandler(RetryPipeline.Build(_settings)) { InnerHandler = new BodyLimitHandler(_settings, sockets) };
        _client = new HttpClient(new RedirectHandler(tries)) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Sundrift/1.0");
    }

    public HttpSettings Settings => _settings;

    /// <summary>Requests started and not yet delivered to the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Total requests started, for tests and benchmarks.</summary>
    public long Started { get; private set; }

    public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null) => Send(new WebRequest("GET", url, headers, null));

    public WebRequest GetImage(string url, IReadOnlyDictionary<string, string>? headers = null) =>
        Send(new WebRequest("GET", url, headers, null) { DecodeImage = true });

    /// <summary>
    /// A GET whose body is parsed into a <typeparamref name="T"/> on the worker that fetched it,
    /// so that a large document never holds up a frame; see <see cref="WebRequest.Parsed"/>.
    /// </summary>
    public WebRequest GetJson<T>(string url, IReadOnlyDictionary<string, string>? headers = null)
        where T : class, new() =>
        Send(new WebRequest("GET", url, headers, null) { Parse = bytes => Json.JsonRecordReader.TryParse<T>(bytes, out var value, out var error) ? (value, "") : (null, error) });

    public WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers = null) => Send(new WebRequest("POST", url, headers, body));

    private WebRequest Send(WebRequest request)
    {
        Started++;
        Interlocked.Increment(ref _inFlight);
        if (request.Url.Length > 0 && !WebAddress.IsAllowed(request.Url, out var refusal))
        {
            // Refused here, on the caller's thread, so the one log line comes from one place;
            // the request still completes like any failed one.
            var error = "Address refused: " + refusal;
            Log.Error(error);
            Complete(request, error, 0, Array.Empty<byte>(), null);
            return request;
        }
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    private async Task RunAsync(WebRequest request)
    {
        string error = "";
        int status = 0;
        byte[] bytes = Array.Empty<byte>();
        Texture2D? texture = null;
        object? parsed = null;
        var parseError = "";
        using var cts = new CancellationTokenSource(_settings.ResponseTimeout);
        try
        {
            if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri))
            {
                throw new HttpRequestException("Cannot connect to destination host: empty address");
            }
            using var msg = new HttpRequestMessage(new HttpMethod(request.Method), uri);
            if (request.Body != null)
            {
                msg.Content = new ByteArrayContent(request.Body);
            }
            msg.Options.Set(RedirectHandler.CallerHeaders, request.Headers.Count > 0);
            foreach (var (k, v) in request.Headers)
            {
                if (!msg.Headers.TryAddWithoutValidation(k, v))
                {
                    msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                    msg.Content.Headers.TryAddWithoutValidation(k, v);
                }
            }
            using var resp = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)resp.StatusCode;
            // The body was read whole, under the cap and the stall limit, inside its try.
            bytes = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                error = $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {status} {resp.ReasonPhrase}";
            }
            else if (request.DecodeImage)
            {
                texture = DecodeImage(bytes, out error);
            }
            else if (request.Parse != null)
            {
                (parsed, parseError) = request.Parse(bytes);
            }
        }
        catch (OperationCanceledException)
        {
            error = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Request timeout after {_settings.ResponseTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            error = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        if (error.Length == 0 && status == 0)
        {
            error = "No response";
        }
        Complete(request, error, status, bytes, texture, parsed, parseError);
    }

    private void Complete(WebRequest request, string error, int status, byte[] bytes, Texture2D? texture, object? parsed = null, string parseError = "")
    {
        _completed.Enqueue((request, r =>
        {
            r.Parsed = parsed;
            r.ParseError = parseError;
            r.Error = error;
            r.StatusCode = status;
            r.Bytes = bytes;
            r.Texture = texture;
            r.IsDone = true;
        }));
        _signal.Release();
    }

    private static Texture2D? DecodeImage(byte[] bytes, out string error)
    {
        var t = ImageGate.Decode(bytes, out error);
        if (t == null && error.Length == 0)
        {
            error = "Response is not an image the player can decode";
        }
        return t;
    }

    /// <summary>
    /// Counts work that follows a download (storing it, decoding it) as in flight until it has
    /// finished and a frame has seen it, so hosts that wait for requests wait for it too.
    /// </summary>
    public Task Follow(Task work)
    {
        Interlocked.Increment(ref _inFlight);
        work.ContinueWith(
            _ =>
            {
                _completed.Enqueue((null!, _ => { }));
                _signal.Release();
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return work;
    }

    /// <summary>Applies finished requests; called by the engine on the main thread once per frame.</summary>
    public int DeliverCompleted()
    {
        var n = 0;
        while (_completed.TryDequeue(out var item))
        {
            item.Fill(item.Request);
            Interlocked.Decrement(ref _inFlight);
            n++;
        }
        return n;
    }

    /// <summary>Blocks until some request has finished or the time has passed; for hosts that have nothing else to do.</summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        // Signals of completions already delivered are used up here, not taken for new ones.
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (_completed.IsEmpty)
        {
            var left = deadline - Environment.TickCount64;
            if (left <= 0 || !_signal.Wait(TimeSpan.FromMilliseconds(left)))
            {
                return !_completed.IsEmpty;
            }
        }
        return true;
    }

    public void Dispose() => _client.Dispose();
}
