using Sundrift.Platform.UI;

/// <summary>The hunt's progress: twelve icon slots, a "found/total" label and a bar over twelve.</summary>
public class CheckpointProgressScreen : GameScreen
{
    public const int Slots = 12;

    /// <summary>Icon slots in order; each slot's first child is its unlocked mark.</summary>
    public List<RawImage> icons = new();
    public Text? label;
    public Image? progressBar;

    public void SetModel(CheckpointProgressModel? model)
    {
        if (model == null)
        {
            return;
        }
        if (label != null)
        {
            label.Value = model.ProgressLabel;
        }
        for (var i = 0; i < Slots && i < icons.Count; i++)
        {
            icons[i].Texture = model.LockedTex;
        }
        // A list longer than the row shows the first twelve; the bar is full at twelve.
        var shown = Math.Min(model.UnlockedIcons.Count, Math.Min(Slots, icons.Count));
        for (var j = 0; j < shown; j++)
        {
            icons[j].Texture = model.UnlockedIcons[j];
            if (icons[j].Object.ChildCount > 0)
            {
                icons[j].Object.GetChild(0).SetActive(true);
            }
        }
        if (progressBar != null)
        {
            progressBar.FillAmount = Math.Min(1f, model.UnlockedIcons.Count / (float)Slots);
        }
    }
}
