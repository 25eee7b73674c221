/*
 * Wraps the checkpoint list, which starts empty rather than null.
 */
namespace SundriftProgram;

public class CheckpointsDataModel
{
    public List<checkpoint> data = new();
}
