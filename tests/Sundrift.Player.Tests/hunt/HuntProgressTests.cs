/*
 * Tests how finds travel between the device and the profile service when the service fails, stalls
 * or the player restarts. Start builds a scene whose /profile route is answered by a
 * ProfileService, and the tests switch that service's flags while the engine runs. Finds made
 * without a profile wait in Local.pending; they are posted after a profile has come in and leave
 * the list once a post succeeds. A restart is a second rig started from the data folder that
 * KeepData copied. Requests are handled off the test's thread, hence the volatile flags and the
 * lock on Posts.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Sundrift.Platform.Tests.Support;
using SundriftProgram;

namespace Sundrift.Player.Tests.hunt;

/// <summary>
/// No progress is lost: the hunt against a loopback profile service that fails, answers late,
/// holds keys the player does not know, and a player that restarts while finds wait.
/// </summary>
public class HuntProgressTests
{
    /// <summary>
    /// Two finds, surrounded by keys such as Points, Badges and season that must come back
    /// unchanged in the player's posts.
    /// </summary>
    private const string Stored = """{"Entry":[{"Key":"k","Value":"v"}],"Points":12,"Badges":["early"],"UserProgress":{"season":"2026","checkpoints":[{"name":"gate","timestamp":1},{"name":"tunnel","timestamp":2}]}}""";

    /// <summary>
    /// A clock that stands still until a test sets Now, so that the seconds in the score are exact.
    /// </summary>
    private sealed class ManualTime(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>A profile service whose GETs fail or wait until told; POSTs replace the stored document, or fail until told.</summary>
    private sealed class ProfileService
    {
        /// <summary>
        /// Read by a GET only after Held lets it through, so a change made while the request waits
        /// still decides its answer.
        /// </summary>
        public volatile bool Failing;
        public volatile bool FailingPosts;
        public volatile int FailedPosts;
        /// <summary>
        /// The gate that GETs wait at. Continuations run asynchronously so that releasing it does
        /// not run the waiting handlers inside the test's own call.
        /// </summary>
        public readonly TaskCompletionSource Held = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Also the lock for Document while requests are served, so that a GET sees the document of
        /// a completed save.
        /// </summary>
        public readonly List<string> Posts = new();
        public string Document = Stored;

        public ProfileService(bool failing, bool held)
        {
            Failing = failing;
            if (!held)
            {
                // Opened at once when nothing is to be held; GETs then pass without waiting.
                Held.SetResult();
            }
        }

        public void Serve(LoopbackServer server) => server.Route("/profile", async ctx =>
        {
            string answer;
            if (ctx.Request.HttpMethod == "POST")
            {
                if (FailingPosts)
                {
                    // A failed post is counted but not recorded, so PostCount and Document stay as
                    // they were.
                    FailedPosts++;
                    ctx.Response.StatusCode = (int)HttpStatusCode.BadGateway;
                    ctx.Response.Close();
                    return;
                }
                lock (Posts)
                {
                    // The recorder has read the body already; the server keeps the recorded copy.
                    Posts.Add(Encoding.UTF8.GetString(server.Requests.Last(r => r.Method == "POST" && r.PathAndQuery == "/profile").Body));
                    // The posted text replaces the whole document without any merging. A key left
                    // out by the player would be lost here, which is what the tests look for.
                    Document = Posts[^1];
                }
                answer = """{"saved":true}""";
            }
            else
            {
                await Held.Task;
                if (Failing)
                {
                    ctx.Response.StatusCode = (int)HttpStatusCode.ServiceUnavailable;
                    ctx.Response.Close();
                    return;
                }
                lock (Posts)
                {
                    answer = Document;
                }
            }
            var bytes = Encoding.UTF8.GetBytes(answer);
            ctx.Response.ContentType = "application/json";
            // The length is that of the encoded bytes, which can exceed the number of characters.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });

        public int PostCount
        {
            get
            {
                lock (Posts)
                {
                    return Posts.Count;
                }
            }
        }

        /// <summary>
        /// The latest accepted post, parsed afresh at each call. It needs at least one post, since
        /// the index from the end throws on an empty list.
        /// </summary>
        public JsonObject Last
        {
            get
            {
                lock (Posts)
                {
                    return JsonNode.Parse(Posts[^1])!.AsObject();
                }
            }
        }
    }

    private static object?[] Four(HuntSceneRig rig) => [rig.Checkpoint(0, 0), rig.Checkpoint(1, 1), rig.Checkpoint(2, 2), rig.Checkpoint(3, 3)];

    /// <summary>
    /// The rig starts with an empty checkpoint list because the records need the addresses of its
    /// server, which exists only once the rig does. The real list is then served before the engine
    /// is run for the markers.
    /// </summary>
    private static HuntSceneRig Start(ProfileService service, ManualTime? time = null, string? dataFrom = null)
    {
        var rig = new HuntSceneRig([], dataFrom: dataFrom, serve: service.Serve);
        rig.Server.Text("/checkpoints", System.Text.Json.JsonSerializer.Serialize(new { data = Four(rig) }));
        var profile = UserProfileDataFetcher.Instance!;
        // One second between attempts, so that a profile that failed is asked for again well
        // within the ten seconds the tests allow.
        profile.RefetchSeconds = 1f;
        if (time != null)
        {
            profile.Time = time;
        }
        // Not waiting for quiet: a held profile request stays open.
        Assert.True(rig.Engine.RunUntil(() => rig.Mediator.imageTargets.Take(4).All(t => t.Controller.IsLoaded), 60), "the four checkpoint markers are loaded");
        return rig;
    }

    /// <summary>
    /// The first case answers GETs with an error; the second leaves them open until the test
    /// releases them.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AProfileThatFailsOrAnswersLateReplacesNothingAndKeepsEveryKey(bool failing, bool held)
    {
        var service = new ProfileService(failing, held);
        using var rig = Start(service);
        var profile = UserProfileDataFetcher.Instance!;

        // Played before any profile is here: gate found, nothing posted.
        Assert.Equal(0, rig.Controller.NextCheckpoint);
        rig.Scan("gate");
        rig.Tap();
        Assert.Equal(1, rig.Controller.NextCheckpoint);
        rig.Engine.RunFor(3);
        Assert.False(profile.ProfileReceived);
        // A post made now would replace the stored document without its keys ever having been
        // read.
        Assert.Equal(0, service.PostCount);

        // The profile arrives (asked again, or answered at last): the hunt moves on to where it says.
        service.Failing = false;
        // Failing is already cleared, as a released GET checks it next. In the failing case the
        // gate is open from the start, so SetResult would throw where TrySetResult does nothing.
        service.Held.TrySetResult();
        Assert.True(rig.Engine.RunUntil(() => profile.ProfileReceived, 10), "the profile arrives");
        // The local find and the stored ones are joined by name: gate is in both, so gate and
        // tunnel make 2, not 3.
        Assert.Equal(2, rig.Controller.NextCheckpoint);
        Assert.Equal("clue pitch", rig.Mediator.cameraScreen!.hintText!.Value);

        // The post of the next find fails: the find waits on the device and is sent again by itself.
        Assert.True(rig.Engine.RunUntil(() => profile.Local.pending.Count == 0 && rig.Engine.Runtime.Http.InFlight == 0, 10));
        // Switched on only when nothing is pending or in flight, so the post that fails is the one
        // carrying pitch.
        service.FailingPosts = true;
        rig.Scan("pitch");
        rig.Tap();
        Assert.True(rig.Engine.RunUntil(() => service.FailedPosts > 0 && rig.Engine.Runtime.Http.InFlight == 0, 10), "the post fails");
        Assert.Equal(["pitch"], profile.Local.pending.Select(p => p.name));
        service.FailingPosts = false;
        Assert.True(rig.Engine.RunUntil(() => profile.Local.pending.Count == 0 && rig.Engine.Runtime.Http.InFlight == 0, 20), "the find is sent again");
        var doc = service.Last;
        Assert.Equal(["gate", "tunnel", "pitch"], doc["UserProgress"]!["checkpoints"]!.AsArray().Select(c => (string)c!["name"]!));
        // The stored entry for gate keeps its timestamp of 1, although gate was also scanned on
        // this device.
        Assert.Equal(1, (long)doc["UserProgress"]!["checkpoints"]![0]!["timestamp"]!);
        Assert.Equal("2026", (string)doc["UserProgress"]!["season"]!);
        Assert.Equal(12, (int)doc["Points"]!);
        Assert.Equal("""["early"]""", doc["Badges"]!.ToJsonString());
        Assert.Equal("""[{"Key":"k","Value":"v"}]""", doc["Entry"]!.ToJsonString());
    }

    [Fact]
    public void FindsWaitingAtARestartAreKeptAndTheScoreIsTimedAcrossRunsAndPostedOnce()
    {
        var t0 = new DateTimeOffset(2030, 6, 1, 12, 0, 0, TimeSpan.Zero);
        var time = new ManualTime(t0);
        string data;
        // GETs fail from the start, so the first run never gets a profile and its finds have to
        // stay on the device.
        var service = new ProfileService(failing: true, held: false) { Document = """{"UserProgress":{"checkpoints":[]}}""" };
        using (var first = Start(service, time))
        {
            first.Scan("gate");
            first.Tap();
            time.Now = t0.AddSeconds(20);
            first.Scan("tunnel");
            first.Tap();
            first.Engine.RunFor(2);
            Assert.Equal(0, service.PostCount);
            // Copied while the first run's engine is still open, finds waiting and all.
            data = first.KeepData();
        }

        // The next run on this device: the kept finds place the hunt before the profile answers.
        service.Held.TrySetResult();
        var second = Start(service, time, data);
        try
        {
            // The service is still failing here, so the 2 can come only from the kept data.
            Assert.Equal(2, second.Controller.NextCheckpoint);
            service.Failing = false;
            Assert.True(second.Engine.RunUntil(() => service.PostCount > 0 && UserProfileDataFetcher.Instance!.Local.pending.Count == 0, 10), "the kept finds are posted");
            Assert.Equal(["gate", "tunnel"], service.Last["UserProgress"]!["checkpoints"]!.AsArray().Select(c => (string)c!["name"]!));

            time.Now = t0.AddSeconds(100);
            second.Scan("pitch");
            second.Tap();
            time.Now = t0.AddSeconds(130.7);
            second.Scan("scarf");
            second.Tap();
            Assert.True(second.Mediator.Complete);
            Assert.True(second.Engine.RunUntil(() => second.Server.CountFor("/score") == 1 && second.Engine.Runtime.Http.InFlight == 0, 10));
            var score = Encoding.UTF8.GetString(second.Server.Requests.Single(r => r.PathAndQuery.StartsWith("/score", StringComparison.Ordinal)).Body);
            // Counted from the first find, in the earlier run at t0, to the last at 130.7 s. The
            // fraction is dropped: 130, not 131.
            Assert.Contains("\"input\":\"checkpoints=4;seconds=130\"", score, StringComparison.Ordinal);

            // Scanning the last marker again finishes nothing: no video, no second score.
            var video = second.Controller.feedbackVideoPlayer!;
            second.Scan("scarf");
            second.Engine.RunFor(1);
            Assert.False(video.Object.ActiveSelf);
            second.Tap();
            second.Engine.RunFor(1);
            Assert.Equal(1, second.Server.CountFor("/score"));
            data = second.KeepData();
        }
        finally
        {
            // The second run has to end before the third starts, since the fetcher is reached
            // through one static Instance.
            second.Dispose();
        }

        // A third run: the finished hunt is shown finished and its accepted score is not sent again.
        using var third = Start(service, time, data);
        Assert.True(third.Engine.RunUntil(() => third.Mediator.Complete, 5));
        Assert.True(third.Controller.HuntComplete);
        Assert.Equal("HUNT COMPLETE!\n4 checkpoints in 130 s", third.Mediator.completeText!.Value);
        third.Engine.RunFor(2);
        // Each rig has a server of its own, so this count starts at zero and a score sent again
        // would show as 1.
        Assert.Equal(0, third.Server.CountFor("/score"));
    }
}
