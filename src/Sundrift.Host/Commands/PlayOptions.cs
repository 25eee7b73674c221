using Sundrift.Host.Desktop;

namespace Sundrift.Host.Commands;

public sealed class PlayOptions
{
    public string Build { get; set; } = "markers";

    public bool Reset { get; set; }

    public bool Sample { get; set; }

    /// <summary>Where `--sample` serves; another free port is taken when this one is busy, 0 takes any.</summary>
    public int SamplePort { get; set; } = SampleContent.DefaultPort;

    public bool Headless { get; set; }

    public double Seconds { get; set; }

    /// <summary>A log line's start that ends the run once written; <see cref="Seconds"/> is then the limit.</summary>
    public string? Until { get; set; }

    public string? Screen { get; set; }

    public string? Camera { get; set; }

    public string? Home { get; set; }

    public string[] Screenshots { get; set; } = [];

    public string? Record { get; set; }

    public string? Microphone { get; set; }

    public string? SsoTicketFile { get; set; }

    /// <summary>True when --sso-ticket gave the ticket itself.</summary>
    public bool SsoTicketFromCommandLine { get; set; }

    public Dictionary<string, int> Ints { get; } = new();

    public Dictionary<string, string> Strings { get; } = new();
}
