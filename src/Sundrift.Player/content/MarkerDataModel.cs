/*
 * Receives the marker response by field name, so "data" must match its JSON key.
 */
namespace SundriftProgram;

public class MarkerDataModel
{
    public List<db_marker> data = new();
}
