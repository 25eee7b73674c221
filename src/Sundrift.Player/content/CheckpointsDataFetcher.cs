/*
 * Supplies only the checkpoints address and log line; the base class requests the list when the
 * configuration is ready.
 */
namespace SundriftProgram;

public class CheckpointsDataFetcher : ContentListFetcher<CheckpointsDataFetcher, CheckpointsDataModel>
{
    protected override string ResponseLine => "marker fetcher";

    protected override string Endpoint(Endpoints endpoints) => endpoints.checkpointsServer;
}
