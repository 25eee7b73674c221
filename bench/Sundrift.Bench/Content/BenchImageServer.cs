using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Sundrift.Bench.Content;

/// <summary>Serves fixed bodies by path on 127.0.0.1 and counts the requests per path.</summary>
internal sealed class BenchImageServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (byte[] Body, string Type)> _files = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();

    public BenchImageServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Add(string path, byte[] body, string type) => _files[path] = (body, type);

    public int Count(Func<string, bool> path) => _counts.Where(kv => path(kv.Key)).Sum(kv => kv.Value);

    public void ResetCounts() => _counts.Clear();

    public void Start()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await _listener.GetContextAsync();
                }
                catch (Exception)
                {
                    return;
                }
                _ = Task.Run(() => AnswerAsync(ctx));
            }
        });
    }

    private async Task AnswerAsync(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        try
        {
            if (_files.TryGetValue(path, out var file))
            {
                ctx.Response.ContentType = file.Type;
                ctx.Response.ContentLength64 = file.Body.Length;
                await ctx.Response.OutputStream.WriteAsync(file.Body);
            }
            else
            {
                ctx.Response.StatusCode = 404;
            }
            ctx.Response.Close();
        }
        catch (Exception)
        {
            ctx.Response.Abort();
        }
    }

    public void Dispose() => _listener.Close();
}
