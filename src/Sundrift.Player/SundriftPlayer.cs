using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;
using Sundrift.Player.Scenes;

namespace Sundrift.Player;

/// <summary>
/// The player as a library: a host makes one, registers its own host classes on
/// <see cref="EngineRuntime.Host"/>, chooses its cameras and settings on the runtime, writes the
/// launch preferences and runs frames.
/// </summary>
public sealed class SundriftPlayer : IDisposable
{
    public SundriftPlayer(AppFolders folders, ScreenInfo screen, string build = "markers", HttpSettings? http = null)
    {
        BuildName = build;
        BuildList = Builds.ByName(build);
        Runtime = new EngineRuntime(folders, screen, http);
    }

    public string BuildName { get; }

    public IReadOnlyList<SceneDefinition> BuildList { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>Opens the launch scene; frames run from here on.</summary>
    public void Start()
    {
        try
        {
            // The data folder keeps the user's pictures, profile answers and logs: theirs only.
            PrivateFiles.Folder(Runtime.Folders.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The data folder {Runtime.Folders.PersistentDataPath} could not be made ({e.Message}); nothing will be kept");
        }
        SundriftProgram.OrphanedWrites.Clear(Runtime.Folders);
        Sundrift.Platform.FaceSdk.FaceSdkResources.Register();
        FaceTrackingTools.UseUprightCamera(Runtime.Screen);
        Runtime.Boot(BuildList);
    }

    public void Dispose() => Runtime.Dispose();
}
