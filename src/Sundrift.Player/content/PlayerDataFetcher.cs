namespace SundriftProgram;

/// <summary>The player list lives on the checkpoint endpoint and parses into the smaller record.</summary>
public class PlayerDataFetcher : ContentListFetcher<PlayerDataFetcher, PlayerDataModel>
{
    protected override string ResponseLine => "marker fetcher";

    protected override string Endpoint(Endpoints endpoints) => endpoints.checkpointsServer;
}
