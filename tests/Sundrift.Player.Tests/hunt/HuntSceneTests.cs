using System.Text;
using Sundrift.Platform.Engine;
using SundriftProgram;

namespace Sundrift.Player.Tests.hunt;

public class HuntSceneTests
{
    [Fact]
    public void AReturningUserContinuesWhereTheProfileStoppedAndEachFindIsOneScan()
    {
        const string profile = """{"UserProgress":{"checkpoints":[{"name":"tunnel","timestamp":2},{"name":"gate","timestamp":1},{"name":"scarf","timestamp":3}]}}""";
        using var rig = new HuntSceneRig([null], profile);
        rig.Server.Text("/checkpoints", System.Text.Json.JsonSerializer.Serialize(new { data = new[] { rig.Checkpoint(0, 0), rig.Checkpoint(1, 1), rig.Checkpoint(2, 2), rig.Checkpoint(3, 3) } }));
        Assert.True(rig.Loaded(4), "the four checkpoint markers are loaded");
        // Gate and tunnel lead the list; scarf comes after the missing pitch, so it does not count.
        Assert.Equal(2, rig.Controller.NextCheckpoint);
        var camera = rig.Mediator.cameraScreen!;
        Assert.True(camera.hintPopUp!.ActiveSelf);
        Assert.Equal("clue pitch", camera.hintText!.Value);
        Assert.True(rig.Engine.Log.Has("Hunt progress restored: 2 of 4 found"));

        rig.Show("pitch");
        Assert.True(rig.Engine.RunUntil(() => rig.Mediator.Scans > 0, 5), "the pitch marker is found");
        rig.Engine.RunFor(1.5);
        Assert.Equal(1, rig.Mediator.Scans);
        Assert.Equal(1, rig.Engine.Log.Count("Success") - 4);
        rig.Controller.feedbackVideoPlayer!.GetComponent<Sundrift.Platform.UI.Button>()!.Click();
        Assert.Equal(3, rig.Controller.NextCheckpoint);
        Assert.Equal("clue scarf", camera.hintText.Value);
        Assert.True(rig.Engine.RunUntil(() => rig.Server.Requests.Any(r => r.Method == "POST" && r.PathAndQuery == "/profile"), 5));
        var posted = rig.Server.Requests.Last(r => r.Method == "POST" && r.PathAndQuery == "/profile");
        var doc = Sundrift.Platform.Json.JsonRecordReader.Parse<UserProfileDataModel>(Encoding.UTF8.GetString(posted.Body));
        Assert.Equal(["tunnel", "gate", "scarf", "pitch"], doc.UserProgress.checkpoints.Select(c => c.name));
        Assert.Equal("T1", posted.Headers["X-Velmora-Ticket"]);

        // Lost and found again: a second scan, judged against the new position.
        rig.Show(null);
        Assert.True(rig.Engine.RunUntil(() => rig.Mediator.imageTargets.All(t => !t.Controller.IsTracked), 5));
        rig.Show("pitch");
        Assert.True(rig.Engine.RunUntil(() => rig.Mediator.Scans == 2, 5));
        Assert.True(rig.Engine.Log.Has("Airball"));

        // The progress screen: the two restored icons and pitch's, the rest locked.
        rig.Mediator.bottomNav!.checkpoints!.Click();
        var screen = rig.Mediator.progressScreen!;
        Assert.Equal("3/4", screen.label!.Value);
        Assert.Equal([true, true, true, false], screen.icons.Take(4).Select(s => s.Object.GetChild(0).ActiveSelf));
        Assert.Equal(ImageDownloader.UltimateHeadshotLookup[rig.Server.Url("/i/pitch.png")], screen.icons[2].Texture);
        Assert.Equal(ImageDownloader.UltimateHeadshotLookup[rig.Server.Url("/i/locked.png")], screen.icons[3].Texture);
        rig.Mediator.bottomNav.leaderboard!.Click();
        Assert.True(rig.Engine.RunUntil(() => rig.Mediator.leaderboardText!.Value.StartsWith("1. Ann L.", StringComparison.Ordinal), 5));
    }

    public static TheoryData<string, int, string[]> Lists => new()
    {
        // served list (marker index:order_id, "null" for an empty record), bound targets, warnings
        { "", 0, ["The checkpoint list is empty"] },
        { "0:2 1:0 2:1", 3, ["The checkpoint list is not sorted by order_id (2, 0, 1)"] },
        { "0:1 1:2 2:3", 3, ["The checkpoint order_id values are not 0 to 2 (1, 2, 3)"] },
        // One name twice: one profile entry would count as both, and both markers would be one file.
        { "0:0 1:1 0:2 2:3", 3, ["The checkpoint name 'gate' is repeated: the later record (order_id 2) is dropped", "The checkpoint order_id values are not 0 to 2 (0, 1, 3)"] },
        // The reader skips a null record, so the list is whole again.
        { "null 0:0 1:1", 2, [] },
        // A record whose clue and icon are null.
        { "0:0~ 1:1", 2, [] },
        // "!" names a second checkpoint on the same marker picture.
        { "0:0 1:1 2:2 3:3 4:4 5:5 6:6 7:7 8:8 9:9 10:10 11:11 0:12! 1:13!", 12, ["14 checkpoints but the hunt holds at most 12; left out: gate!, tunnel!"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void ListsThatAreEmptyUnsortedGappedOrTooLongAreMendedWithAWarning(string served, int bound, string[] warnings)
    {
        using var rig = new HuntSceneRig([]);
        var records = served.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            if (s == "null")
            {
                return null;
            }
            var p = s.TrimEnd('~', '!').Split(':').Select(int.Parse).ToArray();
            var name = HuntSceneRig.Names[p[0]] + (s.EndsWith('!') ? "!" : "");
            return s.EndsWith('~') ? new { name, marker_url = rig.Server.Url("/m/" + HuntSceneRig.Names[p[0]] + ".png"), clue_text = (string?)null, icon = (string?)null, order_id = p[1] } : (object)new { name, marker_url = rig.Server.Url("/m/" + HuntSceneRig.Names[p[0]] + ".png"), clue_text = (string?)("clue " + p[1]), icon = (string?)"", order_id = p[1] };
        }).ToArray();
        rig.Server.Text("/checkpoints", System.Text.Json.JsonSerializer.Serialize(new { data = records }));
        Assert.True(rig.Engine.RunUntil(() => rig.Engine.Log.HasPrefix("marker fetcher") && rig.Engine.Runtime.Http.InFlight == 0, 30));
        Assert.True(rig.Loaded(bound));
        foreach (var w in warnings)
        {
            Assert.True(rig.Engine.Log.HasPrefix(w, LogLevel.Warning), "warning: " + w);
        }
        Assert.Equal(bound, rig.Mediator.imageTargets.Count(t => t.Checkpoint != null));
        var list = CheckpointController.Checkpoints;
        Assert.Equal(Enumerable.Range(0, list.Count), list.Select(c => c.order_id));
        // The hunt still plays on what it has: the hint, the first checkpoint's find and its tap.
        rig.Mediator.cameraScreen!.ShowHint();
        Assert.Equal(list.Count > 0 ? list[0].clue_text : "", rig.Mediator.cameraScreen.hintText!.Value);
        if (list.Count > 0)
        {
            // Out of view first: the desk opens on a marker, which could otherwise be the find.
            rig.Scan(list[0].name);
            rig.Tap();
            Assert.Equal(list.Count > 1 ? 1 : 0, rig.Controller.NextCheckpoint);
        }
    }
}
