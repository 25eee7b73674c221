/*
 * The constructor binds a listener to a free local port and starts a background loop that hands
 * each request to its own task. That task records the request, then looks up a handler by path,
 * answering 404 when there is none. Tests register handlers and read the recorded requests from
 * their own threads while requests arrive, so both live in concurrent collections. Dispose cancels
 * the shared token, which also releases stalled handlers, and then closes the listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sundrift.Platform.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1 for tests. Routes answer by path (query ignored);
/// every request is recorded with its full address, headers and body.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    private readonly ConcurrentQueue<Recorded> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer()
    {
        // A port found free can be taken by another test process before the listener binds it:
        // a few fresh ports are tried.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                _listener.Close();
                // A new listener also drops the prefix of the port that could not be bound. On the
                // fifth failure the filter is false and the exception leaves the constructor.
                _listener = new HttpListener();
            }
        }
        // The loop starts only once the listener is bound, so a constructed server already accepts
        // requests.
        _ = Task.Run(LoopAsync);
    }

    public sealed record Recorded(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    public int Port { get; private set; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string Url(string path) => BaseUrl + path;

    public IReadOnlyList<Recorded> Requests => _requests.ToArray();

    /// <summary>
    /// The query is cut off before comparing, so "/a?x=1" and "/a" both count for "/a"; the
    /// comparison is case-sensitive.
    /// </summary>
    public int CountFor(string path) => _requests.Count(r => r.PathAndQuery.Split('?')[0] == path);

    /// <summary>
    /// Registering a path again replaces its handler, so a test can change an answer midway. The
    /// key must have no query, since lookup strips it.
    /// </summary>
    public void Route(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void Text(string path, string body, int status = 200, string contentType = "application/json") =>
        Bytes(path, Encoding.UTF8.GetBytes(body), status, contentType);

    public void Bytes(string path, byte[] body, int status = 200, string contentType = "application/octet-stream") => Route(path, async ctx =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        // The length has to be set before the first write, because writing sends the headers.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    });

    /// <summary>Promises a body, sends part of it, then drops the connection.</summary>
    public void Reset(string path) => Route(path, async ctx =>
    {
        // Only 10 of the promised 100,000 bytes follow, so the client sees a body that ends too
        // early rather than a complete short one.
        ctx.Response.ContentLength64 = 100_000;
        await ctx.Response.OutputStream.WriteAsync(new byte[10]);
        // Flushed so that the headers and first bytes are pushed out before the abort.
        await ctx.Response.OutputStream.FlushAsync();
        ctx.Response.Abort();
    });

    /// <summary>Accepts the request and never answers (until the server stops).</summary>
    public void Stall(string path) => Route(path, async ctx =>
    {
        try
        {
            // The wait ends only through the token that Dispose cancels; the connection is then
            // aborted without an answer.
            await Task.Delay(Timeout.Infinite, _stop.Token);
        }
        catch (OperationCanceledException)
        {
            ctx.Response.Abort();
        }
    });

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending wait throw, which is how the loop
                // normally ends.
                return;
            }
            // Not awaited, so a stalled route does not hold up requests to other routes.
            _ = Task.Run(() => HandleAsync(ctx));
        }
    }

    private async Task HandleAsync(HttpListenerContext ctx)
    {
        using var ms = new MemoryStream();
        // The body is read to its end here, so handlers find the input stream already consumed;
        // tests read the body from the recorded request.
        await ctx.Request.InputStream.CopyToAsync(ms);
        var headers = ctx.Request.Headers.AllKeys.Where(k => k != null).ToDictionary(k => k!, k => ctx.Request.Headers[k] ?? "");
        // Recorded before the handler runs, so a client that has received its answer can already
        // find the request in the list, as can one whose route resets or stalls.
        _requests.Enqueue(new Recorded(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", headers, ms.ToArray()));
        var path = (ctx.Request.RawUrl ?? "").Split('?')[0];
        try
        {
            if (_routes.TryGetValue(path, out var h))
            {
                await h(ctx);
            }
            else
            {
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
            }
        }
        catch (Exception)
        {
            try
            {
                ctx.Response.Abort();
            }
            catch (Exception)
            {
            }
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Port 0 lets the system choose; the number is known only after Start and must be read
        // before Stop.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelled before the listener closes, so stalled handlers wake up and the loop's
        // condition turns false.
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (Exception)
        {
        }
    }
}
