/*
 * Binds the inherited list fetching to the marker endpoint of the configuration, with
 * MarkerDataModel as the parsed type.
 */
namespace SundriftProgram;

public class MarkerDataFetcher : ContentListFetcher<MarkerDataFetcher, MarkerDataModel>
{
    public enum TrackableType
    {
        Image = 0,
        Video = 1,
        Website = 2,
    }

    protected override string ResponseLine => "marker fetcher";

    protected override string Endpoint(Endpoints endpoints) => endpoints.markerServer;
}
