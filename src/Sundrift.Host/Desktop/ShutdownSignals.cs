using System.Runtime.InteropServices;
using Sundrift.Platform.Engine;

namespace Sundrift.Host.Desktop;

/// <summary>
/// SIGTERM and SIGINT end the player in order: the frame loop stops at the next frame, the
/// scenes are destroyed (a recording is finished and saved), the logs are closed, and the
/// process exits 143 or 130. Should the orderly end take longer than
/// <see cref="Limit"/>, the process exits with that code anyway.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private Timer? _watchdog;
    private int _code;

    public ShutdownSignals(EngineRuntime runtime)
    {
        foreach (var (signal, code) in new[] { (PosixSignal.SIGTERM, 143), (PosixSignal.SIGINT, 130) })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                if (Interlocked.CompareExchange(ref _code, code, 0) != 0)
                {
                    return;
                }
                runtime.Post(() =>
                {
                    Log.Info($"{signal} received: ending the player");
                    runtime.Quit();
                });
                _watchdog = new Timer(_ => Environment.Exit(code), null, Limit, Timeout.InfiniteTimeSpan);
            }));
        }
    }

    /// <summary>The exit code a signal asks for, or null when none came.</summary>
    public int? ExitCode => Volatile.Read(ref _code) is var c and > 0 ? c : null;

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }
}
