/// <summary>The club's leaderboard; its rows are filled by the hunt mediator.</summary>
public class LeaderboardScreen : GameScreen
{
}
