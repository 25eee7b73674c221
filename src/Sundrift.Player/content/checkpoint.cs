// The record names are the list format's own.
#pragma warning disable CS8981

namespace SundriftProgram;

/// <summary>One checkpoint of the hunt.</summary>
public class checkpoint
{
    public int id;
    public string app_id = "";
    public string name = "";
    public string uuid = "";
    public string marker_url = "";
    public string clue_video = "";
    public string clue_text = "";

    /// <summary>Address of the unlocked icon, also its key in the image lookup.</summary>
    public string icon = "";

    public int order_id;
    public string clue_type = "";
    public long timestamp;
}
