using Sundrift.Platform.Rendering;

/// <summary>What the progress screen shows: "found/total", the unlocked icons in hunt order and the locked picture.</summary>
public class CheckpointProgressModel
{
    public string ProgressLabel = "";
    public List<Texture2D> UnlockedIcons = new();
    public Texture2D? LockedTex;
}
