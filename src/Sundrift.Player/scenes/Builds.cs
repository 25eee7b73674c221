/*
 * Fixes which scenes each build holds and in what order; both lists start with the launch scene at
 * position 0.
 */
using Sundrift.Platform.Engine;

namespace Sundrift.Player.Scenes;

/// <summary>The two builds' scene lists, by build position.</summary>
public static class Builds
{
    public static IReadOnlyList<SceneDefinition> Markers { get; } = [LaunchScene.Definition, ExperienceScenes.MarkerAr, ExperienceScenes.Hunt];

    public static IReadOnlyList<SceneDefinition> Facepaint { get; } = [LaunchScene.Definition, ExperienceScenes.FacepaintLoader, ExperienceScenes.Facepaint];

    /// <summary>
    /// Matches exactly, case included: "Markers" throws ArgumentException instead of falling back
    /// to a default build.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> ByName(string name) => name switch
    {
        "markers" => Markers,
        "facepaint" => Facepaint,
        _ => throw new ArgumentException($"unknown build '{name}': markers or facepaint"),
    };
}
