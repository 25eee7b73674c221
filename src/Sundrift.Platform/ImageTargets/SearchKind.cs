namespace Sundrift.Platform.ImageTargets;

/// <summary>The search a picture had for targets not tracked: none, the light paced one, or the full one.</summary>
public enum SearchKind
{
    None,
    Light,
    Full,
}
