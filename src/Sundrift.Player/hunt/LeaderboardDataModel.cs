// The record names are the leaderboard document's own.
#pragma warning disable CS8981

namespace SundriftProgram;

/// <summary>The club's leaderboard: rows best first.</summary>
public class LeaderboardDataModel
{
    public List<leaderboardRow> data = new();
}

public class leaderboardRow
{
    public int rank;
    public string name = "";
    public int checkpoints;
    public int seconds;
}
