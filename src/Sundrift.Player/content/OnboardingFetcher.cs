/*
 * Fetches the onboarding list in the host's language by extending the inherited query: a locale of
 * "fr-CA" adds "&language=fr", and an unset one adds "&language=en".
 */
using Sundrift.Platform.Engine;

namespace SundriftProgram;

public class OnboardingFetcher : ContentListFetcher<OnboardingFetcher, OnboardingDataModel>
{
    protected override string ResponseLine => "onboarding fetcher";

    protected override string Endpoint(Endpoints endpoints) => endpoints.onboardingServer;

    protected override string BuildQuery(Preferences preferences) =>
        base.BuildQuery(preferences) + "&language=" + LaunchLocale.Language(preferences);
}
