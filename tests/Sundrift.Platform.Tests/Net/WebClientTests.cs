using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Net;

public class WebClientTests
{
    private static WebRequest Finish(WebClient client, WebRequest r)
    {
        for (var i = 0; i < 200 && !r.IsDone; i++)
        {
            client.WaitForCompletion(TimeSpan.FromMilliseconds(100));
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
        Assert.False(ok.IsDone);
        Finish(client, ok);
        Assert.Equal("", ok.Error);
        Assert.Equal("{\"a\":1}", ok.Text);
        var missing = Finish(client, client.Get(server.Url("/missing")));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
    }

    [Fact]
    public void PostSendsBodyAndHeaders()
    {
        using var server = new LoopbackServer();
        server.Text("/p", "done");
        using var client = new WebClient();
        var r = Finish(client, client.Post(server.Url("/p?x=1"), "hello"u8.ToArray(), new Dictionary<string, string> { ["X-Velmora-Ticket"] = "t1", ["Content-Type"] = "application/json" }));
        Assert.Equal("", r.Error);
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
        using var client = new WebClient(new HttpSettings { ResponseTimeout = TimeSpan.FromMilliseconds(500), MaxBodyBytes = 1024 });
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
        huge[16] = 0; huge[17] = 0; huge[18] = 0x23; huge[19] = 0x28;
        server.Bytes("/huge.png", huge, contentType: "image/png");
        using var client = new WebClient();
        var img = Finish(client, client.GetImage(server.Url("/img.png")));
        Assert.Equal((4, 3), (img.Texture!.Width, img.Texture.Height));
        var big = Finish(client, client.GetImage(server.Url("/huge.png")));
        Assert.Null(big.Texture);
        Assert.Contains("8192", big.Error);
    }

    [Fact]
    public void A_servers_cookies_are_never_sent_back()
    {
        using var server = new LoopbackServer();
        server.Route("/login", async ctx =>
        {
            ctx.Response.AppendHeader("Set-Cookie", "session=secret; Path=/");
            await ctx.Response.OutputStream.WriteAsync("ok"u8.ToArray());
            ctx.Response.Close();
        });
        server.Text("/next", "{}");
        using var client = new WebClient();
        Assert.Equal("", Finish(client, client.Get(server.Url("/login"))).Error);
        Assert.Equal("", Finish(client, client.Get(server.Url("/next"))).Error);

        var next = server.Requests.Single(r => r.PathAndQuery == "/next");
        Assert.DoesNotContain(next.Headers.Keys, k => k.Equals("Cookie", StringComparison.OrdinalIgnoreCase));
    }
}
