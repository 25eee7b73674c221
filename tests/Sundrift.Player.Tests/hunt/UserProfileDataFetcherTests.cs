/*
 * Runs UserProfileDataFetcher in a small scene against a loopback server and compares the requests
 * the server received with the engine log. Start writes the preferences, serves a configuration
 * that points at the local endpoints and loads the fetcher, so the first profile request is over
 * when a test body begins. Tests then change a served reply or the fetcher's clock, trigger a
 * post, and wait on the ProfilePosted or ScorePosted event before reading the results. The score
 * tests rebuild body and signature by hand, so they don't lean on the fetcher's own code.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;
using Sundrift.Player.Tests.Content;
using SundriftProgram;

namespace Sundrift.Player.Tests.hunt;

/// <summary>The profile fetch, the profile post and the signed score post against a loopback server.</summary>
public class UserProfileDataFetcherTests
{
    /// <summary>
    /// A clock that stands still, so the time stamp inside a signed score request can be predicted.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private const string Profile = """{"Entry":[{"Key":"k","Value":"v"}],"UserProgress":{"checkpoints":[{"name":"Gate","timestamp":5}]}}""";

    /// <summary>
    /// Returns the scene together with its fetcher; the caller owns the scene and must dispose it.
    /// The defaults give a successful fetch of Profile, and a test of a failing fetch passes its
    /// own body and status.
    /// </summary>
    private static (ContentScene Scene, UserProfileDataFetcher Fetcher) Start(Dictionary<string, string> prefs, string profileBody = Profile, int profileStatus = 200)
    {
        var scene = new ContentScene();
        var config = scene.Config();
        config.endpoints.ssoProfile = scene.Server.Url("/profile");
        config.endpoints.score = scene.Server.Url("/score");
        // The endpoints must be set before the configuration is served, since the fetcher learns
        // its addresses from what the server hands out.
        scene.ServeConfig(config);
        scene.Server.Text("/profile", profileBody, profileStatus);
        scene.Server.Text("/score", """{"ok":1}""");
        foreach (var (k, v) in prefs)
        {
            // Preferences go in before the load, so ticket and identity are in place when the
            // fetcher starts.
            scene.Engine.Prefs.SetString(k, v);
        }
        UserProfileDataFetcher? fetcher = null;
        scene.Load(rt => fetcher = new SceneObject(rt, "Profile").AddComponent(new UserProfileDataFetcher()));
        scene.Settle();
        return (scene, fetcher!);
    }

    /// <summary>
    /// A complete identity including the ticket; tests remove or replace single entries to reach
    /// their case.
    /// </summary>
    private static Dictionary<string, string> Identity(string user = "ann", string email = "ann@club.example", string orvo = "s-1") => new()
    {
        ["sso_ticket"] = "T-secret-ticket",
        ["username"] = user,
        ["user_email"] = email,
        ["orvo_id"] = orvo,
        ["firstName"] = "Ann",
        ["lastName"] = "Lee",
    };

    [Theory]
    [InlineData("T-secret-ticket", false)]
    [InlineData(null, true)]
    public void TheProfileIsFetchedWithTheTicketThenAcceptHeaders(string? ticket, bool missing)
    {
        var prefs = Identity();
        prefs.Remove("sso_ticket");
        if (ticket != null)
        {
            prefs["sso_ticket"] = ticket;
        }
        var (scene, fetcher) = Start(prefs);
        using var _ = scene;
        var get = scene.Server.Requests.Single(r => r.PathAndQuery == "/profile");
        Assert.Equal("GET", get.Method);
        // Filtering the received header names keeps their order, so this checks that the ticket
        // comes before Accept and ignores headers the HTTP client adds itself.
        Assert.Equal(["X-Velmora-Ticket", "Accept"], get.Headers.Keys.Where(k => k is "X-Velmora-Ticket" or "Accept"));
        // Without a ticket the request still goes out, carrying an empty header value, and the log
        // notes the gap.
        Assert.Equal(ticket ?? "", get.Headers["X-Velmora-Ticket"]);
        Assert.Equal("application/json", get.Headers["Accept"]);
        Assert.Equal(missing, scene.Engine.Log.Has("SSO Ticket missing!"));
        Assert.True(scene.Engine.Log.Has("marker fetcher"));
        Assert.Equal("Gate", fetcher.model!.UserProgress.checkpoints.Single().name);
        Assert.Equal("v", fetcher.model.Entry.Single().Value);
        // The ticket must not turn up in a log line; the row without a ticket has nothing to look
        // for.
        Assert.DoesNotContain(scene.Engine.Log.Lines, l => ticket != null && l.Contains(ticket, StringComparison.Ordinal));
    }

    [Fact]
    public void CheckpointsAppendInMemoryAndPostSendsTheTextWithItsHeaders()
    {
        var (scene, fetcher) = Start(Identity());
        using var _ = scene;
        fetcher.PostCheckpointToUserProfile("Tunnel", 7);
        // The same name again with a later time stamp is appended too, not merged: one served
        // entry plus two calls gives three. The calls by themselves send nothing.
        fetcher.PostCheckpointToUserProfile("Tunnel", 8);
        Assert.Equal(["Gate", "Tunnel", "Tunnel"], fetcher.model!.UserProgress.checkpoints.Select(c => c.name));
        Assert.DoesNotContain(scene.Server.Requests, r => r.Method == "POST");

        var posted = new List<WebRequest>();
        fetcher.ProfilePosted += posted.Add;
        // Replaces the GET reply on the same path, so the text logged later can only come from the
        // post.
        scene.Server.Text("/profile", """{"saved":true}""");
        fetcher.StartTask(fetcher.Post("""{"a":"é"}"""));
        scene.Settle(() => posted.Count == 1);
        // Checks the headers in the order the fetcher set them, on its own request object; the
        // server's view is checked separately below.
        Assert.Equal(["Content-Type", "Accept", "X-Velmora-Ticket"], posted[0].Headers.Keys);
        var post = scene.Server.Requests.Single(r => r.Method == "POST");
        Assert.Equal("/profile", post.PathAndQuery);
        // The accented letter shows that the text travels as UTF-8 and is passed on unchanged.
        Assert.Equal("""{"a":"é"}""", Encoding.UTF8.GetString(post.Body));
        Assert.Equal("application/json", post.Headers["Content-Type"]);
        Assert.Equal("T-secret-ticket", post.Headers["X-Velmora-Ticket"]);
        Assert.True(scene.Engine.Log.Has("""200: {"saved":true}"""));

        scene.Server.Text("/profile", "no", status: 500);
        fetcher.StartTask(fetcher.Post("{}"));
        // ProfilePosted is raised for a failed post as well, which is why the wait can count to
        // two; the status line is logged in place of a body.
        scene.Settle(() => posted.Count == 2);
        Assert.True(scene.Engine.Log.Has("HTTP/1.1 500 Internal Server Error"));
    }

    /// <summary>
    /// Each row puts a different kind of character into the record: none special, quotes,
    /// backslashes, control characters with and without a short escape, and letters outside ASCII,
    /// which stay unescaped.
    /// </summary>
    public static TheoryData<string, string, string> Identities => new()
    {
        // user name, input, the record's escaped user name
        { "plain", "4", "plain" },
        { "say \"hi\"", "a\"b", "say \\\"hi\\\"" },
        { "back\\slash", "c:\\x", "back\\\\slash" },
        { "tab\tbell\u0007", "line\nend", "tab\\tbell\\u0007" },
        { "Zoë 日本", "ü", "Zoë 日本" },
    };

    [Theory]
    [MemberData(nameof(Identities))]
    public void TheScoreRecordHasExactBytesAndAnIndependentlyCheckedSignature(string user, string input, string escapedUser)
    {
        var (scene, fetcher) = Start(Identity(user: user));
        using var _ = scene;
        // 0.9 s past the second: the time stamp is cut toward zero.
        fetcher.Time = new FixedTime(new DateTimeOffset(2021, 1, 1, 0, 0, 0, TimeSpan.Zero).AddMilliseconds(900));
        var answers = new List<WebRequest>();
        fetcher.ScorePosted += answers.Add;
        fetcher.PostDataToServer(input);
        scene.Settle(() => answers.Count == 1);

        var post = scene.Server.Requests.Single(r => r.Method == "POST");
        // Written out by hand because the comparison is byte for byte: field order, the single
        // space after "user": and the empty targetName are all part of what is expected.
        var expected = "{\"user\": {\"userName\":\"" + escapedUser + "\",\"userEmail\":\"ann@club.example\",\"firstName\":\"Ann\",\"lastName\":\"Lee\",\"sessionId\":\"s-1\",\"score\":{\"input\":\"" + ToJsonContent(input) + "\",\"targetName\":\"\",\"valid\":true}}}";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), post.Body);
        // Parsing the body back proves that the escapes stand for the original strings, which
        // matching text alone would not show.
        using (var doc = JsonDocument.Parse(post.Body))
        {
            Assert.Equal(user, doc.RootElement.GetProperty("user").GetProperty("userName").GetString());
            Assert.Equal(input, doc.RootElement.GetProperty("user").GetProperty("score").GetProperty("input").GetString());
        }
        Assert.Equal("application/json", post.Headers["Content-Type"]);

        // Midnight UTC on 1 January 2021 in Unix seconds; the extra 900 ms of the fixed clock must
        // not round it up to 1609459201.
        const string ts = "1609459200";
        var signed = user + "ann@club.example" + "s-1" + input + BuildSettings.ScoreSigningSecret + ts;
        // The signature covers the raw values, not their JSON-escaped forms, and each UTF-16 unit
        // outside ASCII becomes a question mark: "Zoë 日本" is signed as "Zo? ??" although the body
        // carries it as UTF-8.
        var ascii = signed.Select(ch => ch < 128 ? (byte)ch : (byte)'?').ToArray();
        var sign = string.Concat(SHA512.HashData(ascii).Select(b => b.ToString("x2")));
        Assert.Equal("/score?ts=" + ts + "&sign=" + sign, post.PathAndQuery);
        Assert.Matches("^[0-9a-f]{128}$", sign);
        Assert.True(scene.Engine.Log.Has(expected) && scene.Engine.Log.Has(scene.Server.Url(post.PathAndQuery)));
        Assert.True(scene.Engine.Log.Has("""{"ok":1}"""));
        // The secret goes into the hash, while the body and the full address are logged, so this
        // guards against it slipping into either line.
        Assert.DoesNotContain(scene.Engine.Log.Lines, l => l.Contains(BuildSettings.ScoreSigningSecret, StringComparison.Ordinal));
    }

    /// <summary>JSON string contents written by hand: quote, backslash, named and numbered control escapes.</summary>
    private static string ToJsonContent(string s) => string.Concat(s.Select(ch => ch switch
    {
        '"' => "\\\"",
        '\\' => "\\\\",
        '\n' => "\\n",
        '\t' => "\\t",
        < ' ' => $"\\u{(int)ch:x4}",
        _ => ch.ToString(),
    }));

    /// <summary>
    /// Each refused row lacks one required value. An empty session id counts as absent just like
    /// null, and the user name "UserNameIsNotDefined" is treated as no name. The last row is the
    /// control that does send.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool> Missing => new()
    {
        // user name, email, session id (null: absent), sent
        { null, "a@b.c", "s", false },
        { "ann", null, "s", false },
        { "ann", "a@b.c", "", false },
        { "ann", "a@b.c", null, false },
        { "UserNameIsNotDefined", "a@b.c", "s", false },
        { "ann", "a@b.c", "s", true },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void AnIncompleteIdentitySendsNothing(string? user, string? email, string? orvo, bool sent)
    {
        var prefs = new Dictionary<string, string>();
        void Put(string key, string? value)
        {
            // A null leaves the key unwritten, which is a different case from storing an empty
            // string.
            if (value != null)
            {
                prefs[key] = value;
            }
        }
        Put("username", user);
        Put("user_email", email);
        Put("orvo_id", orvo);
        var (scene, fetcher) = Start(prefs);
        using var _ = scene;
        fetcher.PostDataToServer("1");
        scene.Settle();
        var posts = scene.Server.Requests.Where(r => r.Method == "POST").ToList();
        Assert.Equal(sent ? 1 : 0, posts.Count);
        // The log line and the request exclude each other: a refused post is reported, and a sent
        // one must not be.
        Assert.Equal(!sent, scene.Engine.Log.Has("Missing information"));
        if (sent)
        {
            // No first or last name: empty strings in the record.
            Assert.Contains("\"firstName\":\"\",\"lastName\":\"\"", Encoding.UTF8.GetString(posts[0].Body), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TwoPostsInOneSecondCarryTheSameStampAndSignatureAndBothGo()
    {
        var (scene, fetcher) = Start(Identity());
        using var _ = scene;
        fetcher.Time = new FixedTime(new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var answers = new List<WebRequest>();
        fetcher.ScorePosted += answers.Add;
        fetcher.PostDataToServer("9");
        // The two clocks lie 999 ms apart within one second. Cut to whole seconds they give the
        // same ts, and equal input then gives an equal signature, so the full queries match; the
        // second post must still not be dropped as a repeat.
        fetcher.Time = new FixedTime(new DateTimeOffset(2030, 6, 1, 12, 0, 0, 999, TimeSpan.Zero));
        fetcher.PostDataToServer("9");
        scene.Settle(() => answers.Count == 2);
        var queries = scene.Server.Requests.Where(r => r.Method == "POST").Select(r => r.PathAndQuery).ToList();
        Assert.Equal(2, queries.Count);
        Assert.Equal(queries[0], queries[1]);
    }

    [Fact]
    public void AFailedProfileFetchLeavesNoModelAndAFailedScorePostLogsItsError()
    {
        var (scene, fetcher) = Start(Identity(), "denied", 401);
        using var _ = scene;
        // The refused fetch must leave the model null instead of an empty profile, because the
        // checks further down depend on telling the two apart.
        Assert.Null(fetcher.model);
        Assert.True(scene.Engine.Log.Has("WWW Error: HTTP/1.1 401 Unauthorized"));

        scene.Server.Text("/score", "bad sign", status: 401);
        var answers = new List<WebRequest>();
        fetcher.ScorePosted += answers.Add;
        fetcher.PostDataToServer("1");
        scene.Settle(() => answers.Count == 1);
        Assert.True(scene.Engine.Log.Has("HTTP/1.1 401 Unauthorized"));

        // Found before any profile arrived: kept on this device, not in a made-up profile.
        fetcher.PostCheckpointToUserProfile("Gate", 1);
        Assert.Null(fetcher.model);
        // With no model there is nothing to post, so the find has to remain in the pending list of
        // the local progress file.
        fetcher.SendProgress();
        Assert.DoesNotContain(scene.Server.Requests, r => r.Method == "POST" && r.PathAndQuery == "/profile");
        Assert.Equal("Gate", LocalHuntProgress.Load(fetcher.Local.FilePath).pending.Single().name);
    }
}
