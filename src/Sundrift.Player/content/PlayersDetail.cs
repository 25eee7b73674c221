/*
 * Carries one configured player's name and poses, which are empty rather than null by default.
 */
namespace SundriftProgram;

public class PlayersDetail
{
    public string name = "";
    public string[] poses = [];
}
