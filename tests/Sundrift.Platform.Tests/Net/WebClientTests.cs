/*
 * Exercises WebClient against loopback HTTP servers: delivery of results, error texts, size
 * limits, retries, cookies and redirects. A test registers routes on a LoopbackServer, starts a
 * request and passes it to Finish, which alternates waiting and delivering until the request
 * reports done. The outcome is then read from the request itself and, where the wire matters, from
 * the server's record of what it received. The retry theory gets its replies from Answer, which
 * chooses by the kind of fault and the number of the try.
 */
using HttpListenerContext = System.Net.HttpListenerContext;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Net;

public class WebClientTests
{
    /// <summary>
    /// Drives one request to its end and hands the same object back, so calls can be nested. It
    /// makes at most 200 rounds of up to 100 ms waiting, about 20 seconds, after which the
    /// assertion fails instead of the test hanging. A request that is already done skips the loop.
    /// </summary>
    private static WebRequest Finish(WebClient client, WebRequest r)
    {
        for (var i = 0; i < 200 && !r.IsDone; i++)
        {
            client.WaitForCompletion(TimeSpan.FromMilliseconds(100));
            // Waiting does not mark a request as done; this call does, so leaving it out would use
            // up all the rounds.
            client.DeliverCompleted();
        }
        Assert.True(r.IsDone);
        return r;
    }

    [Fact]
    public void ResultsAreSeenOnlyWhenDeliveredAndErrorsNameTheStatusLine()
    {
        using var server = new LoopbackServer();
        server.Text("/ok", "{\"a\":1}");
        server.Text("/missing", "nope", status: 404);
        using var client = new WebClient();
        var ok = client.Get(server.Url("/ok"));
        client.WaitForCompletion(TimeSpan.FromSeconds(5));
        // Even after a wait of up to five seconds the request must still look unfinished, because
        // nothing has called DeliverCompleted yet.
        Assert.False(ok.IsDone);
        Finish(client, ok);
        Assert.Equal("", ok.Error);
        Assert.Equal("{\"a\":1}", ok.Text);
        var missing = Finish(client, client.Get(server.Url("/missing")));
        // The error is the status line, not the body "nope" that came with it.
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
    }

    [Fact]
    public void PostSendsBodyAndHeaders()
    {
        using var server = new LoopbackServer();
        server.Text("/p", "done");
        using var client = new WebClient();
        // Content-Type travels in the same dictionary as the custom header, and the query string
        // must reach the server unchanged.
        var r = Finish(client, client.Post(server.Url("/p?x=1"), "hello"u8.ToArray(), new Dictionary<string, string> { ["X-Velmora-Ticket"] = "t1", ["Content-Type"] = "application/json" }));
        Assert.Equal("", r.Error);
        // Assert.Single also proves that the post was sent exactly once.
        var rec = Assert.Single(server.Requests);
        Assert.Equal("POST", rec.Method);
        Assert.Equal("/p?x=1", rec.PathAndQuery);
        Assert.Equal("t1", rec.Headers["X-Velmora-Ticket"]);
        Assert.Equal("hello", System.Text.Encoding.UTF8.GetString(rec.Body));
    }

    [Fact]
    public void TransportFailuresBecomeErrorTexts()
    {
        using var server = new LoopbackServer();
        server.Reset("/reset");
        server.Stall("/stall");
        server.Bytes("/big", new byte[4096]);
        server.Text("/html", "<html>not an image</html>", contentType: "text/html");
        // The limits are set so that two routes must break them: /stall outlasts 500 ms, and the
        // 4096 bytes of /big are four times the 1024 allowed.
        using var client = new WebClient(HttpSettings.Quick with { ResponseTimeout = TimeSpan.FromMilliseconds(500), MaxBodyBytes = 1024 });
        // The assertions below pick cases by position, so a new case belongs at the end: 1 is the
        // stall, 2 the oversized body, 3 the page requested as an image. The last two have no HTTP
        // address at all, and must still end as a request with an error rather than an exception.
        var cases = new[]
        {
            Finish(client, client.Get(server.Url("/reset"))),
            Finish(client, client.Get(server.Url("/stall"))),
            Finish(client, client.Get(server.Url("/big"))),
            Finish(client, client.GetImage(server.Url("/html"))),
            Finish(client, client.Get("")),
            Finish(client, client.Get("file:///etc/passwd")),
        };
        Assert.All(cases, r => Assert.NotEqual("", r.Error));
        Assert.Contains("timeout", cases[1].Error, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("limit", cases[2].Error);
        Assert.Null(cases[3].Texture);
    }

    [Fact]
    public void ImagesAreDecodedAndOversizedOnesRefusedBeforeDecoding()
    {
        using var server = new LoopbackServer();
        server.Bytes("/img.png", Texture2D.Solid(4, 3, Color.White).EncodeToPng(), contentType: "image/png");
        // A PNG header claiming 9000 × 10 pixels.
        var huge = Texture2D.Solid(1, 1, Color.White).EncodeToPng();
        // Bytes 16 to 19 of a PNG hold the width, big-endian, after the 8-byte signature and the
        // chunk's length and type. 0x2328 is 9000; the height after it stays 1 as encoded, and the
        // chunk's CRC is not updated.
        huge[16] = 0; huge[17] = 0; huge[18] = 0x23; huge[19] = 0x28;
        server.Bytes("/huge.png", huge, contentType: "image/png");
        using var client = new WebClient();
        var img = Finish(client, client.GetImage(server.Url("/img.png")));
        Assert.Equal((4, 3), (img.Texture!.Width, img.Texture.Height));
        var big = Finish(client, client.GetImage(server.Url("/huge.png")));
        Assert.Null(big.Texture);
        // The side limit in the text shows that the size was the reason for refusal, not a decoder
        // stumbling over the altered header.
        Assert.Contains("8192", big.Error);
    }

    [Fact]
    public void A_servers_cookies_are_never_sent_back()
    {
        using var server = new LoopbackServer();
        server.Route("/login", async ctx =>
        {
            // Path=/ makes the cookie apply to /next as well, so a client that kept cookies would
            // send it there.
            ctx.Response.AppendHeader("Set-Cookie", "session=secret; Path=/");
            await ctx.Response.OutputStream.WriteAsync("ok"u8.ToArray());
            ctx.Response.Close();
        });
        server.Text("/next", "{}");
        using var client = new WebClient();
        Assert.Equal("", Finish(client, client.Get(server.Url("/login"))).Error);
        Assert.Equal("", Finish(client, client.Get(server.Url("/next"))).Error);

        var next = server.Requests.Single(r => r.PathAndQuery == "/next");
        // Header names are case-insensitive in HTTP, so the comparison ignores case.
        Assert.DoesNotContain(next.Headers.Keys, k => k.Equals("Cookie", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The ways a server misbehaves in the retry theory. ErrorThenOk and BusyWithRetryAfter recover
    /// on the second try; the others act alike on each one.
    /// </summary>
    public enum Fault
    {
        Latency,
        MidBodyClose,
        ErrorThenOk,
        NeverAnswers,
        BusyWithRetryAfter,
        BusyForLong,
        NotFound,
        PostToError,
    }

    /// <summary>How a faulty server's answer on try <paramref name="n"/> (from 1) is sent.</summary>
    private static async Task Answer(Fault fault, int n, HttpListenerContext ctx, CancellationToken stop)
    {
        async Task Ok()
        {
            ctx.Response.ContentLength64 = 2;
            await ctx.Response.OutputStream.WriteAsync("ok"u8.ToArray());
            ctx.Response.Close();
        }
        switch (fault)
        {
            case Fault.Latency:
                // Half a second is slow but well inside the 10 second stall timeout this case runs
                // with, so a single try must do.
                await Task.Delay(500);
                await Ok();
                break;
            case Fault.MidBodyClose:
                // Promises 1000 bytes and sends 10. The flush pushes the headers and the partial
                // body out before the abort, so the connection breaks in mid-body rather than
                // before the answer.
                ctx.Response.ContentLength64 = 1000;
                await ctx.Response.OutputStream.WriteAsync(new byte[10]);
                await ctx.Response.OutputStream.FlushAsync();
                ctx.Response.Abort();
                break;
            // The condition belongs to this label alone. ErrorThenOk on try 2 therefore drops to
            // the default branch and succeeds, while PostToError answers 500 each time.
            case Fault.ErrorThenOk when n == 1:
            case Fault.PostToError:
                ctx.Response.StatusCode = 500;
                ctx.Response.Close();
                break;
            case Fault.NeverAnswers:
                // Holds the request open until the test cancels the token. The continuation also
                // runs for a cancelled delay, so the response gets aborted and the await does not
                // throw.
                await Task.Delay(Timeout.Infinite, stop).ContinueWith(_ => ctx.Response.Abort());
                break;
            case Fault.BusyWithRetryAfter when n == 1:
            case Fault.BusyForLong:
                ctx.Response.StatusCode = 429;
                // A wait of 1 second is expected to be sat out and followed by a second try; one
                // of 60 seconds must make the client give up at once with the 429.
                ctx.Response.AddHeader("Retry-After", fault == Fault.BusyForLong ? "60" : "1");
                ctx.Response.Close();
                break;
            case Fault.NotFound:
                ctx.Response.StatusCode = 404;
                ctx.Response.Close();
                break;
            default:
                await Ok();
                break;
        }
    }

    /// <summary>
    /// Each row gives the fault, the number of requests that must reach the server, and a text the
    /// final error must contain, where an empty text means success. Faults that persist on a GET
    /// end after 3 tries; a 404 and a failed POST are not repeated.
    /// </summary>
    [Theory]
    [InlineData(Fault.Latency, 1, "")]
    [InlineData(Fault.MidBodyClose, 3, "closed")]
    [InlineData(Fault.ErrorThenOk, 2, "")]
    [InlineData(Fault.NeverAnswers, 3, "Stall timeout")]
    [InlineData(Fault.BusyWithRetryAfter, 2, "")]
    [InlineData(Fault.BusyForLong, 1, "HTTP/1.1 429 Too Many Requests")]
    [InlineData(Fault.NotFound, 1, "HTTP/1.1 404 Not Found")]
    [InlineData(Fault.PostToError, 1, "HTTP/1.1 500 Internal Server Error")]
    public void Transient_failures_are_tried_again_and_the_caller_sees_only_the_last_try(Fault fault, int tries, string error)
    {
        using var server = new LoopbackServer();
        using var stop = new CancellationTokenSource();
        var n = 0;
        var path = "/" + fault;
        // The atomic increment gives each handler call its own try number, starting at 1, even if
        // calls overlap.
        server.Route(path, ctx => Answer(fault, Interlocked.Increment(ref n), ctx, stop.Token));
        using var log = new LogCapture();
        // Short only where the stall is the fault: on a busy machine a second's stall can be a
        // slow server, and an extra try would be counted against the case.
        using var client = new WebClient(HttpSettings.Quick with { StallTimeout = TimeSpan.FromSeconds(fault == Fault.NeverAnswers ? 1 : 10) });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var request = fault == Fault.PostToError ? client.Post(server.Url(path), "x"u8.ToArray()) : client.Get(server.Url(path));
        Finish(client, request);
        // Releases handlers still parked in NeverAnswers before the server is disposed.
        stop.Cancel();

        Assert.Equal(tries, server.CountFor(path));
        // An empty expected text is contained in any string, so the block below checks success
        // strictly.
        Assert.Contains(error, request.Error);
        if (error.Length == 0)
        {
            Assert.Equal("", request.Error);
            Assert.Equal("ok", request.Text);
        }
        // A warning is expected for each failed try that is followed by another: 3 tries give 2
        // warnings, a single try gives none, even when it failed.
        Assert.Equal(tries - 1, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(path + " failed", StringComparison.Ordinal)));
        if (fault == Fault.BusyWithRetryAfter)
        {
            // The bound sits a little under the 1 second asked for, leaving room for timer
            // inaccuracy.
            Assert.True(watch.Elapsed >= TimeSpan.FromSeconds(0.9), "the server's Retry-After is waited out");
        }
    }

    [Fact]
    public void Headers_never_follow_a_redirect_to_another_origin()
    {
        using var profile = new LoopbackServer();
        using var elsewhere = new LoopbackServer();
        elsewhere.Text("/profile", "{\"name\":\"someone else\"}");
        profile.Text("/mine", "{}");
        void Redirect(string path, string to) => profile.Route(path, ctx =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.RedirectLocation = to;
            ctx.Response.Close();
            return Task.CompletedTask;
        });
        Redirect("/away", elsewhere.Url("/profile"));
        // A relative target stays on the same server, so the ticket may go along.
        Redirect("/here", "/mine");
        var ticket = new Dictionary<string, string> { ["X-Velmora-Ticket"] = "secret" };
        using var client = new WebClient(HttpSettings.Quick);

        var away = Finish(client, client.Get(profile.Url("/away"), ticket));
        Assert.Contains("another origin refused", away.Error);
        // Nothing may have reached the other server: the refusal has to come before the second
        // request is sent.
        Assert.Empty(elsewhere.Requests);

        var here = Finish(client, client.Get(profile.Url("/here"), ticket));
        Assert.Equal("", here.Error);
        Assert.Equal("secret", profile.Requests.Single(r => r.PathAndQuery == "/mine").Headers["X-Velmora-Ticket"]);

        // Without headers of its own a request follows anywhere allowed.
        var plain = Finish(client, client.Get(profile.Url("/away")));
        Assert.Equal("", plain.Error);
        // Assert.Single holds because the refused request above left no record there; this is the
        // first to arrive.
        Assert.DoesNotContain("X-Velmora-Ticket", Assert.Single(elsewhere.Requests).Headers.Keys);
    }
}
