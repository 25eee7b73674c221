/*
 * Exercises the profile, score and leaderboard endpoints over HTTP, and the score command that
 * posts to them. xunit makes a new instance for each test case and awaits InitializeAsync and
 * DisposeAsync around it, so each case starts with an empty folder and its own server. Send issues
 * the requests, and Signed builds a record with the query that authenticates it. The services keep
 * their data in files beside the served folder, under the root that is deleted at the end.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Sundrift.Host.Commands;
using Sundrift.Host.Desktop;
using Sundrift.Player;

namespace Sundrift.Host.Tests.Desktop;

/// <summary>The sample's profile, score and leaderboard services, served beside a content folder.</summary>
public sealed class SampleHuntServicesTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sundrift-hunt-services-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    /// <summary>
    /// Set in InitializeAsync, before the test body runs.
    /// </summary>
    private ContentServer _server = null!;

    private string Site => Path.Combine(_root, "site");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Site);
        _server = await ContentServer.StartAsync(Site);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the root is deleted, so it no longer works in the folder being
        // removed.
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// A null ticket leaves the header out, while an empty one sends it without a value; the
    /// profile test needs both cases. A null body sends no content.
    /// </summary>
    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? body = null, string? ticket = null)
    {
        using var request = new HttpRequestMessage(method, _server.Origin + path);
        if (body != null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        if (ticket != null)
        {
            request.Headers.Add("X-Velmora-Ticket", ticket);
        }
        return await _http.SendAsync(request);
    }

    [Fact]
    public async Task ProfilesAreKeptPerTicketUnderItsDigestAndRefusedWithoutOne()
    {
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, SampleHuntServices.ProfilePath)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Post, SampleHuntServices.ProfilePath, "{}", ticket: "")).StatusCode);

        var empty = await (await Send(HttpMethod.Get, SampleHuntServices.ProfilePath, ticket: "ticket-A")).Content.ReadAsStringAsync();
        // A ticket without a stored profile gets one with no checkpoints. The text is kept to
        // compare with the answer for the second ticket.
        Assert.Equal(0, JsonDocument.Parse(empty).RootElement.GetProperty("UserProgress").GetProperty("checkpoints").GetArrayLength());

        const string progress = """{"UserProgress":{"checkpoints":[{"name":"gate","timestamp":1}]}}""";
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, SampleHuntServices.ProfilePath, progress, "ticket-A")).StatusCode);
        // Valid JSON, but an array where an object is wanted. The read that follows shows that the
        // refused post left the stored profile as it was.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(HttpMethod.Post, SampleHuntServices.ProfilePath, "[1]", "ticket-A")).StatusCode);
        var back = await (await Send(HttpMethod.Get, SampleHuntServices.ProfilePath, ticket: "ticket-A")).Content.ReadAsStringAsync();
        Assert.Equal("gate", JsonDocument.Parse(back).RootElement.GetProperty("UserProgress").GetProperty("checkpoints")[0].GetProperty("name").GetString());
        var other = await (await Send(HttpMethod.Get, SampleHuntServices.ProfilePath, ticket: "ticket-B")).Content.ReadAsStringAsync();
        Assert.Equal(empty, other);

        // The name is the served folder's name, site, with a suffix, and the file lies next to
        // that folder, not inside it.
        var file = Path.Combine(_root, "site.profiles.json");
        Assert.True(File.Exists(file), "the profiles sit beside the served folder");
        Assert.DoesNotContain("ticket-A", File.ReadAllText(file), StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds a record and its query as a client would. The signature covers the user, the mail
    /// address, the session text, the input, the secret and the time, but not the first and last
    /// name. The time travels in the query, as in "?ts=100&amp;sign=ab12".
    /// </summary>
    private static (string Body, string Query) Signed(string user, string input, int ts, string secret)
    {
        var body = ScoreRecord.Body(user, user + "@club.example", "Ann", "Lee", "s-1", input);
        var sign = ScoreRecord.Sha512Hex(ScoreRecord.SignedText(user, user + "@club.example", "s-1", input, secret, ts));
        return (body, "?ts=" + ts + "&sign=" + sign);
    }

    public static TheoryData<string, HttpStatusCode> Tampering => new()
    {
        { "none", HttpStatusCode.OK },
        { "body", HttpStatusCode.Unauthorized },
        { "sign", HttpStatusCode.Unauthorized },
        { "secret", HttpStatusCode.Unauthorized },
        { "old", HttpStatusCode.Unauthorized },
        { "future", HttpStatusCode.Unauthorized },
        { "no ts", HttpStatusCode.Unauthorized },
        { "not a record", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task TheScoreServiceAcceptsOnlyAFreshRecordSignedWithTheSecret(string tamper, HttpStatusCode expected)
    {
        var now = ScoreRecord.Timestamp(DateTimeOffset.UtcNow);
        // Records 301 seconds off in either direction are refused and one 5 seconds old is
        // accepted, so the service's limit lies between those ages.
        var ts = tamper switch { "old" => now - 301, "future" => now + 301, _ => now - 5 };
        // The other changes are made after signing, so the signature still belongs to the
        // unchanged record. In the body case it covers seconds=70 while seconds=7 is sent. The
        // secret case signs with forty x characters instead.
        var (body, query) = Signed("ann", "checkpoints=4;seconds=70", ts, tamper == "secret" ? new string('x', 40) : BuildSettings.ScoreSigningSecret);
        body = tamper switch
        {
            "body" => body.Replace("seconds=70", "seconds=7", StringComparison.Ordinal),
            "not a record" => "{}",
            _ => body,
        };
        // The sign case swaps the last hex digit for a different one, so the text stays well
        // formed. The no ts case cuts "?ts=5&sign=ab" at the ampersand and sends "?sign=ab".
        query = tamper switch
        {
            "sign" => query[..^1] + (query[^1] == '0' ? '1' : '0'),
            "no ts" => query[query.IndexOf('&')..].Replace('&', '?'),
            _ => query,
        };
        var answer = await Send(HttpMethod.Post, SampleHuntServices.ScorePath + query, body);
        Assert.Equal(expected, answer.StatusCode);

        // Read for refused records too, so a post that was answered with an error but stored all
        // the same would fail here.
        var board = JsonDocument.Parse(await _http.GetStringAsync(_server.Origin + SampleHuntServices.LeaderboardPath)).RootElement.GetProperty("data");
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, board.GetArrayLength());
    }

    [Fact]
    public async Task TheLeaderboardRanksEachPlayersBestScoreAndSkipsWhatItCannotRead()
    {
        var ts = ScoreRecord.Timestamp(DateTimeOffset.UtcNow);
        // A repeated key counts once, its first value.
        foreach (var (user, input) in new[] { ("ann", "checkpoints=4;seconds=90"), ("bob", "checkpoints=4;seconds=60"), ("ann", "checkpoints=4;seconds=50"), ("cy", "checkpoints=3;seconds=10"), ("dee", "free text"), ("eve", "checkpoints=4;seconds=55;seconds=1") })
        {
            var (body, query) = Signed(user, input, ts, BuildSettings.ScoreSigningSecret);
            // The record with free text is accepted as well: the score service does not need an
            // input the leaderboard can read.
            Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, SampleHuntServices.ScorePath + query, body)).StatusCode);
        }
        // Records of the wrong shape in the stored file are left out.
        var file = Path.Combine(_root, "site.scores.json");
        // The odd records are written straight into the store, past the checks made on a post.
        var stored = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsArray();
        stored.Add(System.Text.Json.Nodes.JsonNode.Parse("""{"userName":5,"input":"checkpoints=9;seconds=1"}"""));
        stored.Add(System.Text.Json.Nodes.JsonNode.Parse("""{"userName":"fay","input":["checkpoints=9"],"firstName":{}}"""));
        stored.Add(System.Text.Json.Nodes.JsonNode.Parse("7"));
        File.WriteAllText(file, stored.ToJsonString());
        var rows = JsonDocument.Parse(await _http.GetStringAsync(_server.Origin + SampleHuntServices.LeaderboardPath)).RootElement.GetProperty("data").EnumerateArray()
            .Select(r => $"{r.GetProperty("rank").GetInt32()} {r.GetProperty("name").GetString()} {r.GetProperty("checkpoints").GetInt32()} {r.GetProperty("seconds").GetInt32()}").ToList();
        // More checkpoints come first, then fewer seconds. Of ann's 90 and 50 the 50 counts, eve's
        // 55 follows and bob's 60 is third; cy comes last with three checkpoints despite 10
        // seconds. The names are alike because Signed gives each player the same one.
        Assert.Equal(["1 Ann L. 4 50", "2 Ann L. 4 55", "3 Ann L. 4 60", "4 Ann L. 3 10"], rows);
    }

    [Fact]
    public void TheScoreCommandPostsAsThePlayerDoesAndExitsByTheAnswer()
    {
        // The command finds the score address through this file, whose own address stands in the
        // identity under nexa_config. The server fills in its origin as it serves the file.
        File.WriteAllText(Path.Combine(Site, "config.json"), """{"endpoints":{"ssoProfile":"${SERVER}/api/profile.json","score":"${SERVER}/api/score"}}""");
        var identity = new Dictionary<string, string>
        {
            ["nexa_config"] = _server.Origin + "/config.json",
            ["username"] = "ann",
            ["user_email"] = "ann@club.example",
            ["orvo_id"] = "s-1",
        };
        var home = Path.Combine(_root, "home");
        var output = new StringWriter();
        Assert.Equal(0, ScoreCommand.Run("checkpoints=2;seconds=30", identity, sample: false, home, output, TextWriter.Null));
        Assert.StartsWith("200 {\"accepted\":true}", output.ToString(), StringComparison.Ordinal);

        // A score address that refuses: the answer is printed and the exit code says so.
        File.WriteAllText(Path.Combine(Site, "config.json"), """{"endpoints":{"score":"${SERVER}/api/nothing"}}""");
        // A new writer, so the check on the start of the text sees the second answer and not the
        // first.
        output = new StringWriter();
        Assert.Equal(1, ScoreCommand.Run("1", identity, sample: false, home, output, TextWriter.Null));
        Assert.StartsWith("404", output.ToString(), StringComparison.Ordinal);

        var error = new StringWriter();
        // The id is empty and the user name and mail address are absent. A separate home keeps
        // whatever the earlier runs may have left out of this case.
        Assert.Equal(1, ScoreCommand.Run("1", new Dictionary<string, string> { ["nexa_config"] = _server.Origin + "/config.json", ["orvo_id"] = "" }, sample: false, Path.Combine(_root, "home2"), TextWriter.Null, error));
        Assert.Contains("identity is incomplete", error.ToString(), StringComparison.Ordinal);
    }
}
