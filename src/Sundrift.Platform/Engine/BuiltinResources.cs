/*
 * Maps case-sensitive names to factories and keeps what each one made, so later loads share that
 * object; one lock guards both dictionaries.
 */
namespace Sundrift.Platform.Engine;

/// <summary>Resources built into the player, by name ("face-model", "mask1", …).</summary>
public static class BuiltinResources
{
    private static readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private static readonly object _gate = new();

    /// <summary>Registers a resource made on first use and then shared.</summary>
    public static void Register(string name, Func<object> factory)
    {
        lock (_gate)
        {
            _factories[name] = factory;
            // Forgets the object of the replaced factory, so the next Load runs the new one.
            _loaded.Remove(name);
        }
    }

    public static T? Load<T>(string name)
        where T : class
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(name, out var o))
            {
                return o as T;
            }
            if (!_factories.TryGetValue(name, out var f))
            {
                return null;
            }
            // Made under the lock, so concurrent first loads share one object; if the factory
            // throws, nothing is kept.
            var made = f();
            _loaded[name] = made;
            return made as T;
        }
    }
}
