namespace SundriftProgram;

/// <summary>The configuration's "hunt" section: the leaderboard document and the locked-slot picture.</summary>
public class HuntSettings
{
    public string leaderboard = "";
    public string lockedIcon = "";
}
