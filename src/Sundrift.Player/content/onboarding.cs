// The record names are the list format's own.
#pragma warning disable CS8981

namespace SundriftProgram;

/// <summary>One record of the onboarding list; the overlay uses the first.</summary>
public class onboarding
{
    public int id;
    public string app_id = "";
    public string product_id = "";
    public string splash_image_url = "";
    public bool splash_active;
    public string instructions_image_url = "";
    public bool instructions_active;
    public string ghost_image_url = "";
    public bool ghost_active;
    public string uuid = "";
}
