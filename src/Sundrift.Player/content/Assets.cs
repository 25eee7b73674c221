/*
 * Keeps one texture set per language, constructed up front, not null.
 */
namespace SundriftProgram;

public class Assets
{
    public Textures en = new();
    public Textures fr = new();
}
