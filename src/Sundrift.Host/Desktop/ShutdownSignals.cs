using System.Runtime.InteropServices;
using Sundrift.Platform.Engine;

namespace Sundrift.Host.Desktop;

/// <summary>
/// SIGTERM and SIGINT end the player in order: the frame loop stops at the next frame, the
/// scenes are destroyed (a recording is finished and saved), the logs are closed, and the
/// process exits 143 or 130. The orderly end takes well under <see cref="Limit"/>; past it a
/// warning is logged, and past <see cref="HardLimit"/> the process exits with that code anyway.
/// The two differ because on a busy machine finishing a video can take longer than the goal,
/// and cutting it off would lose the recording the orderly end exists to keep.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan HardLimit = TimeSpan.FromSeconds(15);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private Timer? _late;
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
                _late = new Timer(_ => Log.Warning($"The player has not ended {Limit.TotalSeconds:0} s after {signal}: still finishing (a recording being saved?)"), null, Limit, Timeout.InfiniteTimeSpan);
                _watchdog = new Timer(_ => Environment.Exit(code), null, HardLimit, Timeout.InfiniteTimeSpan);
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
