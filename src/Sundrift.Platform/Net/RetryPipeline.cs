/*
 * Builds the retry strategy that WebClient puts between its redirect handling and its body-limited
 * transport. After a try ends, ShouldRetry decides whether to go again and Delay sets the wait.
 * Both read Retry-After through the same helper, so a 429 that asks for too long a wait is given
 * up instead of being retried early.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Http.Resilience;
using Polly;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Net;

/// <summary>
/// When a request is tried again: GETs after a connect error, a stall, a closed connection,
/// a 5xx, a 408 or a 429 (with its Retry-After when that is short enough); POSTs only when no
/// connection was made, since the server may otherwise have acted on the first one. Each
/// retry is one log line.
/// </summary>
internal static class RetryPipeline
{
    public static ResiliencePipeline<HttpResponseMessage> Build(HttpSettings settings)
    {
        // Tries counts the first attempt, so 4 tries are 3 retries. The strategy needs at least
        // one retry, so when Tries is 1 it is the test in ShouldHandle that turns retrying off.
        var options = new HttpRetryStrategyOptions
        {
            MaxRetryAttempts = Math.Max(1, settings.Tries - 1),
            ShouldHandle = args => ValueTask.FromResult(ShouldRetry(args.Outcome, args.Context, settings) && settings.Tries > 1),
            DelayGenerator = args => ValueTask.FromResult<TimeSpan?>(Delay(args.Outcome, args.AttemptNumber, settings)),
            OnRetry = args =>
            {
                var request = args.Context.GetRequestMessage();
                var why = args.Outcome.Exception is { } e ? e.Message : Status(args.Outcome.Result!);
                // AttemptNumber is 0 after the first try, so adding 2 names the try about to
                // start.
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"{request?.Method} {request?.RequestUri} failed ({why}); try {args.AttemptNumber + 2} of {settings.Tries} in {args.RetryDelay.TotalSeconds:0.0} s"));
                return default;
            },
        };
        return new ResiliencePipelineBuilder<HttpResponseMessage>().AddRetry(options).Build();
    }

    private static bool ShouldRetry(Outcome<HttpResponseMessage> outcome, ResilienceContext context, HttpSettings settings)
    {
        if (outcome.Exception is BodyTooLargeException or RedirectRefusedException || context.CancellationToken.IsCancellationRequested)
        {
            return false;
        }
        var method = context.GetRequestMessage()?.Method;
        // A missing request message also lands here and gets the stricter rule.
        if (method != HttpMethod.Get && method != HttpMethod.Head)
        {
            return outcome.Exception is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError };
        }
        // Without a Retry-After the comparison with null is false, and the 429 goes on to the
        // general test.
        if (outcome.Result is { StatusCode: HttpStatusCode.TooManyRequests } busy && RetryAfter(busy) > settings.MaxRetryAfter)
        {
            return false;
        }
        return HttpClientResiliencePredicates.IsTransient(outcome);
    }

    private static TimeSpan Delay(Outcome<HttpResponseMessage> outcome, int attempt, HttpSettings settings)
    {
        // Applies to any status, without jitter; a longer wait falls back to the configured
        // delays.
        if (outcome.Result is { } response && RetryAfter(response) is { } asked && asked <= settings.MaxRetryAfter)
        {
            return asked;
        }
        var delays = settings.RetryDelays;
        // The last delay repeats once the list runs out. The jitter turns 1 s into 0.8 to 1.2 s.
        var basis = delays.Count == 0 ? TimeSpan.Zero : delays[Math.Min(attempt, delays.Count - 1)];
        return basis * (0.8 + (0.4 * Random.Shared.NextDouble()));
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is { } delta)
        {
            return delta;
        }
        if (header?.Date is { } date)
        {
            // A date already past means no wait.
            var left = date - DateTimeOffset.UtcNow;
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
        return null;
    }

    private static string Status(HttpResponseMessage r) => $"HTTP/{r.Version.Major}.{r.Version.Minor} {(int)r.StatusCode} {r.ReasonPhrase}";
}
