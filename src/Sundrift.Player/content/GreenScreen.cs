/*
 * Groups the green-screen settings; nested objects are constructed up front, so absent keys leave
 * defaults.
 */
namespace SundriftProgram;

public class GreenScreen
{
    public string banner = "";
    public AR_Canvas ar_canvas = new();
    public float coolDownTime;
    public Players players = new();
    public Assets assets = new();
    public String strings = new();
}
