/// <summary>A team's colours as hexadecimal texts; declared for content, applied nowhere.</summary>
[Serializable]
public class Colors
{
    public string primary_color = "";
    public string secondary_color = "";
    public string ui_color = "";
}
