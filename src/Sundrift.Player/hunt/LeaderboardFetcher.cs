namespace SundriftProgram;

/// <summary>Fetches the leaderboard document named by the configuration's hunt section.</summary>
public class LeaderboardFetcher : ServerCommunicatorGeneric<LeaderboardFetcher, LeaderboardDataModel>
{
}
