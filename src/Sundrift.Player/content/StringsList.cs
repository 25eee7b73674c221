/*
 * Holds the interface texts of one language; each starts empty, not null.
 */
namespace SundriftProgram;

public class StringsList
{
    public string dropdownLabel = "";
    public string internetWarningTxt = "";
    public string loading = "";
}
