namespace SundriftProgram;

/// <summary>One marker of the marker list.</summary>
public class db_marker
{
    public int id;
    public string app_id = "";
    public string product_id = "";
    public string marker_name = "";
    public string marker_url = "";
    public string ar_video_url = "";
    public string ar_model_url = "";
    public string ar_image_url = "";
    public string uuid = "";
    public string cta_website_url = "";

    /// <summary>"VIDEO", "IMAGE", "CTA_WEBSITE" or "MODEL".</summary>
    public string trackable_type = "";

    public bool is_ar = true;
}
