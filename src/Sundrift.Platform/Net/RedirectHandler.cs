using System.Net;

namespace Sundrift.Platform.Net;

/// <summary>
/// Follows redirects itself so that headers the caller set never leave the origin (scheme,
/// host and port) they were meant for. The caller's headers are the per-service ones –
/// the profile ticket among them – so a request that carries any refuses a redirect to
/// another origin rather than send them there or take another host's answer for its own.
/// Plain requests follow to any allowed address; https never falls back to http.
/// </summary>
internal sealed class RedirectHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    private const int MaxHops = 10;

    /// <summary>Set on a request whose caller gave headers of its own.</summary>
    public static readonly HttpRequestOptionsKey<bool> CallerHeaders = new("Sundrift.CallerHeaders");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var origin = request.RequestUri!;
        var carriesHeaders = request.Options.TryGetValue(CallerHeaders, out var flagged) && flagged;
        var current = request;
        for (var hop = 0; ; hop++)
        {
            var response = await base.SendAsync(current, ct).ConfigureAwait(false);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location)
            {
                return response;
            }
            response.Dispose();
            var target = new Uri(current.RequestUri!, location);
            if (hop == MaxHops)
            {
                throw new RedirectRefusedException($"Too many redirects (more than {MaxHops})");
            }
            if (!WebAddress.IsAllowed(target.AbsoluteUri, out var refusal))
            {
                throw new RedirectRefusedException("Redirect refused: " + refusal);
            }
            if (current.RequestUri!.Scheme == Uri.UriSchemeHttps && target.Scheme != Uri.UriSchemeHttps)
            {
                throw new RedirectRefusedException("Redirect from https to http refused: " + target.GetLeftPart(UriPartial.Authority));
            }
            var sameOrigin = Uri.Compare(origin, target, UriComponents.SchemeAndServer | UriComponents.Port, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
            if (!sameOrigin && carriesHeaders)
            {
                throw new RedirectRefusedException("Redirect to another origin refused for a request with credentials: " + target.GetLeftPart(UriPartial.Authority));
            }
            var keepsMethod = response.StatusCode is HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect
                || (current.Method == HttpMethod.Get || current.Method == HttpMethod.Head) && response.StatusCode != HttpStatusCode.SeeOther;
            var next = new HttpRequestMessage(keepsMethod ? current.Method : HttpMethod.Get, target);
            if (keepsMethod)
            {
                next.Content = current.Content;
            }
            foreach (var h in current.Headers)
            {
                next.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
            current = next;
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
