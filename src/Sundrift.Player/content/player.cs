// The record names are the list format's own.
#pragma warning disable CS8981

namespace SundriftProgram;

public class player
{
    public int id;
    public string app_id = "";
    public string name = "";
    public string uuid = "";
    public string marker_url = "";
    public string clue_video = "";
    public string clue_text = "";
    public string icon = "";
}
