/*
 * Holds a placement as unparsed text, each part empty by default.
 */
namespace SundriftProgram;

public class AR_Canvas
{
    public string position = "";
    public string scale = "";
    public string rotation = "";
}
