namespace Sundrift.Host.Check;

/// <summary>How bad a finding is; notes are facts worth knowing (a video's sound track) that need no change.</summary>
public enum Severity
{
    Error,
    Warning,
    Note,
}
