namespace SundriftProgram;

/// <summary>The configuration document. Absent keys leave their fields as constructed here.</summary>
public class ConfigModel
{
    public Global global = new();
    public Endpoints endpoints = new();
    public GreenScreen greenScreen = new();
    public HuntSettings hunt = new();
}
