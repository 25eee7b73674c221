/*
 * Bridges a polled web client to awaitable tasks. Get returns the cached task for an address or
 * lets Start queue a request, and the pump thread completes that task once the request is done.
 * One lock covers the pending list and the starting and delivering of requests. Failures are
 * cached like successes, so an address is not retried.
 */
using System.Collections.Concurrent;
using Sundrift.Platform.Net;

namespace Sundrift.Host.Check;

/// <summary>
/// The player's web client, awaited from tasks: a pump thread stands in for the main thread
/// and delivers finished requests. Each address is fetched once per check, however many
/// documents name it.
/// </summary>
public sealed class ContentFetcher : IDisposable
{
    private readonly WebClient _http;
    private readonly ConcurrentDictionary<string, Task<Fetched>> _byUrl = new(StringComparer.Ordinal);
    private readonly List<(WebRequest Request, TaskCompletionSource<Fetched> Done)> _pending = [];
    private readonly object _gate = new();
    private readonly Thread _pump;
    private volatile bool _stop;

    public ContentFetcher(HttpSettings? settings = null)
    {
        _http = new WebClient(settings);
        _pump = new Thread(Pump) { IsBackground = true, Name = "check fetch" };
        _pump.Start();
    }

    public Task<Fetched> Get(string url) => _byUrl.GetOrAdd(url, Start);

    private Task<Fetched> Start(string url)
    {
        // The pump completes tasks while holding the lock; inline continuations would run the
        // awaiting code on its thread and hold up deliveries.
        var done = new TaskCompletionSource<Fetched>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _pending.Add((_http.Get(url), done));
        }
        return done.Task;
    }

    private void Pump()
    {
        while (!_stop)
        {
            // Waiting outside the lock lets Start queue requests meanwhile; the time limit lets
            // the loop notice _stop.
            _http.WaitForCompletion(TimeSpan.FromMilliseconds(100));
            lock (_gate)
            {
                _http.DeliverCompleted();
                // Runs backwards so that RemoveAt shifts no entry still to be visited.
                for (var i = _pending.Count - 1; i >= 0; i--)
                {
                    var (request, done) = _pending[i];
                    if (request.IsDone)
                    {
                        _pending.RemoveAt(i);
                        done.TrySetResult(new Fetched(request.Url, request.StatusCode, request.Bytes, request.Error));
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        // The pump must have ended before the client it uses is disposed.
        _stop = true;
        _pump.Join();
        _http.Dispose();
    }
}
