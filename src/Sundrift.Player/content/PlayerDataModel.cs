/*
 * Receives the checkpoint endpoint's response as player entries, matched by the field name "data".
 */
namespace SundriftProgram;

public class PlayerDataModel
{
    public List<player> data = new();
}
