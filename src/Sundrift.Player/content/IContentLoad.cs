namespace SundriftProgram;

/// <summary>A download a scene waits on; <see cref="CriticalError"/> says it failed after its last try.</summary>
public interface IContentLoad
{
    event Action? CriticalError;
}
