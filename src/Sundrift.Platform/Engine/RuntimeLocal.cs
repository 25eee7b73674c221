namespace Sundrift.Platform.Engine;

/// <summary>
/// A static-looking slot whose value belongs to the runtime current in the calling flow
/// (<see cref="EngineRuntime.Current"/>): the system's <c>Instance</c> registrations keep their
/// shape while two runtimes in one process each see their own. Without a current runtime it
/// reads as empty and ignores clearing.
/// </summary>
public sealed class RuntimeLocal<T>
    where T : class
{
    public T? Value
    {
        get => EngineRuntime.Current is { } runtime && runtime.Locals.TryGetValue(this, out var v) ? (T?)v : null;
        set
        {
            if (EngineRuntime.Current is { } runtime)
            {
                runtime.Locals[this] = value;
            }
            else if (value != null)
            {
                throw new InvalidOperationException("a runtime-wide registration needs a current runtime");
            }
        }
    }
}
