namespace SundriftProgram;

/// <summary>UI texts per language (the record's own name, distinct from the string type).</summary>
public class String
{
    public StringsList en = new();
    public StringsList fr = new();
}
