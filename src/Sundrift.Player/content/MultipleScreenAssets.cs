namespace SundriftProgram;

/// <summary>A device-specific image set: only <see cref="parentUrl"/> is read, the rest is carried.</summary>
public class MultipleScreenAssets
{
    public string parentUrl = "";
    public string iphonex = "";
    public string iphone6p7p = "";
    public string iphone67 = "";
    public string iphone5 = "";
    public string iphone4 = "";
    public string ipad = "";
    public string ipadretina = "";
    public string android = "";
}
