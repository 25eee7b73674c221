namespace Sundrift.Host.Desktop;

/// <summary>What the desktop analytics service hands back: the event and its arguments.</summary>
public sealed class Intent(string action, params string[] extras)
{
    public string Action { get; } = action;

    public string[] Extras { get; } = extras;
}
