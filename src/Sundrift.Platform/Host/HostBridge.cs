namespace Sundrift.Platform.Host;

/// <summary>
/// The host's classes, by the names the player knows them by. A host registers its
/// classes; the player constructs them and calls their methods by name. When the player
/// runs standalone, no host is present and the bridge says so.
/// </summary>
public sealed class HostBridge
{
    private readonly Dictionary<string, Type> _classes = new(StringComparer.Ordinal);

    /// <summary>True when the player runs inside a host (the desktop host or a club's own).</summary>
    public bool IsPresent { get; set; }

    /// <summary>The activity the player runs in; null until the host sets it.</summary>
    public HostObject? CurrentActivity { get; set; }

    /// <summary>Opens web pages in the system browser.</summary>
    public WebPages WebPages { get; } = new();

    public void Register(string className, Type type) => _classes[className] = type;

    public void Register<T>(string className) => Register(className, typeof(T));

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>Runs the class's public constructor without arguments.</summary>
    public HostObject Construct(string className)
    {
        var type = Find(className);
        try
        {
            var instance = Activator.CreateInstance(type) ?? throw new HostException($"InstantiationException: {className}");
            return new HostObject(instance, className);
        }
        catch (MissingMethodException e)
        {
            throw new HostException($"NoSuchMethodError: class {className} has no public constructor without arguments", e);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            throw new HostException($"{className}.<init> failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    public void CallStatic(string className, string method, params object?[] args) => HostObject.Invoke(Find(className), null, className, method, args);

    public T? CallStatic<T>(string className, string method, params object?[] args) => (T?)HostObject.Invoke(Find(className), null, className, method, args);

    private Type Find(string className) =>
        _classes.TryGetValue(className, out var t) ? t : throw new HostException($"ClassNotFoundException: {className}");
}
