/*
 * Holds the players per language; LanguageManager copies fr for "fr" and en for any other
 * language.
 */
namespace SundriftProgram;

public class Players
{
    public PlayersDetail[] en = [];
    public PlayersDetail[] fr = [];
}
