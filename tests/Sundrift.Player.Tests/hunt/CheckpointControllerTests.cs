/*
 * Plays hunts on a bare CheckpointController, with scans as direct calls and taps as button
 * clicks. A scan only chooses and shows a feedback video; it is the tap on a right one that
 * advances NextCheckpoint and raises the events. Time passes only while a test runs the engine, so
 * fades and video ends happen at known moments. The progress test goes one step further and hands
 * the controller's model to the progress screen.
 */
using Sundrift.Platform.Rendering;
using SundriftProgram;

namespace Sundrift.Player.Tests.hunt;

public class CheckpointControllerTests
{
    [Fact]
    public void AHuntOfThreeRunsThroughRightAndWrongScansAndTapsToOneCompletion()
    {
        using var rig = new HuntRig(3);
        var c = rig.Controller;
        // One list for the three events, so that their order relative to each other is checked
        // too.
        var events = new List<string>();
        c.CheckpointCollected += r => events.Add("collected " + r.name);
        c.ScavengerHuntComplete += () => events.Add("complete");
        c.LastCheckPointCollected += r => events.Add("last " + r.name);

        rig.Scan(0);
        Assert.True(rig.Engine.Log.Has("Success"));
        Assert.Equal("NewClue.mp4", rig.Playing);
        Assert.True(rig.Showing && rig.Tap.Interactable);
        // The video is still transparent after 0.45 s and fully opaque by 1.05 s, yet its button
        // could be clicked from the start.
        rig.Engine.RunFor(0.45);
        Assert.Equal(0f, rig.Group.Alpha);
        rig.Engine.RunFor(0.6);
        Assert.Equal(1f, rig.Group.Alpha);

        rig.Tap.Click();
        Assert.Equal(1, c.NextCheckpoint);
        Assert.False(rig.Showing);
        Assert.Equal(["collected cp1"], events);

        // A wrong marker: cannot be tapped, hides at its end and the ghost comes back.
        rig.Scan(2);
        Assert.True(rig.Engine.Log.Has("Airball"));
        Assert.Equal("wrongMarker.mp4", rig.Playing);
        Assert.False(rig.Tap.Interactable);
        rig.PlayToEnd();
        Assert.False(rig.Showing);
        Assert.Equal(1f, rig.GhostRaw.Color.A, 3);
        Assert.Equal(1, c.NextCheckpoint);
        Assert.Equal("clue 1", c.GetHint());

        rig.Scan(1);
        rig.Tap.Click();
        rig.Scan(2);
        rig.Tap.Click();
        // The final find raises "complete" and then "last", but no "collected". Names count from
        // zero, so cp2 is the third checkpoint.
        Assert.Equal(["collected cp1", "collected cp2", "complete", "last cp2"], events);
        // The index stays on the last checkpoint instead of moving past the list, so the label
        // reads 2/3 and the current checkpoint is still a valid entry.
        Assert.Equal(2, c.NextCheckpoint);
        Assert.Equal("2/3", c.GetCheckpointProgressData().ProgressLabel);
        Assert.Same(rig.List[2], c.GetCurrentCheckpoint());

        // The last checkpoint again: a finished hunt judges no scan, so it is not finished twice.
        rig.Scan(2);
        Assert.False(rig.Showing);
        rig.Tap.Click();
        Assert.Equal(4, events.Count);
        Assert.Equal(2, c.NextCheckpoint);
    }

    [Fact]
    public void AfterWrongScansTheNewClueVideoStaysUntilTappedAndATapWhileTransparentAdvances()
    {
        using var rig = new HuntRig(3);
        // Three scans with no time between them: the right one must take over from the wrong ones
        // before it.
        rig.Scan(2);
        rig.Scan(1);
        rig.Scan(0);
        Assert.True(rig.Tap.Interactable);
        // Unlike a wrong marker's video, this one stays when it reaches its end, and nothing
        // advances without the tap.
        rig.PlayToEnd();
        Assert.True(rig.Showing, "the new-clue video waits for its tap");
        Assert.Equal(0, rig.Controller.NextCheckpoint);

        // A wrong marker while the new clue waits: the find stays, its video keeps waiting for the tap.
        rig.Scan(1);
        Assert.Equal("NewClue.mp4", rig.Playing);
        Assert.True(rig.Showing && rig.Tap.Interactable);
        rig.Scan(0);
        rig.Engine.RunFor(0.2);
        Assert.Equal(0f, rig.Group.Alpha);
        // The panel's alpha is 0 here, and the click must count all the same.
        rig.Tap.Click();
        Assert.Equal(1, rig.Controller.NextCheckpoint);
    }

    /// <summary>
    /// The label counts finds while the row and bar count icons on show. With 3 found and icon 1
    /// missing, icons 0 and 2 fill two slots: "3/14", 2 unlocked, a bar of 2/12.
    /// </summary>
    public static TheoryData<int, int[], string, int, float> Progress => new()
    {
        // next, icons missing from the lookup, label, unlocked, bar
        { 3, [1], "3/14", 2, 2f / 12 },
        { 0, [], "0/14", 0, 0f },
        // More found than slots: the row and the bar stop at twelve.
        { 14, [], "14/14", 12, 1f },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void ProgressShowsFoundIconsInOrderSkippingMissingOnes(int next, int[] missing, string label, int unlocked, float bar)
    {
        using var rig = new HuntRig(14);
        var icons = rig.List.Select((cp, i) => (cp, tex: Texture2D.Solid(2, 2, new Color(i / 20f, 0f, 0f)))).ToList();
        foreach (var (cp, tex) in icons.Where((_, i) => !missing.Contains(i)))
        {
            ImageDownloader.UltimateHeadshotLookup[cp.icon] = tex;
        }
        rig.Controller.NextCheckpoint = next;
        var model = rig.Controller.GetCheckpointProgressData();
        Assert.Equal(label, model.ProgressLabel);
        Assert.Same(HuntRig.Locked, model.LockedTex);

        var screen = ProgressScreenFixture.Make(rig.Engine.Runtime);
        screen.SetModel(model);
        // A null model must leave the screen as it was; the checks below still expect the values
        // of the model before it.
        screen.SetModel(null);
        // Missing icons are dropped before the cut to twelve, so a gap is closed by the next found
        // icon and leaves no empty slot.
        var expected = icons.Take(next).Where((_, i) => !missing.Contains(i)).Select(x => x.tex).Take(12).ToList();
        Assert.Equal(unlocked, expected.Count);
        for (var s = 0; s < 12; s++)
        {
            Assert.Same(s < unlocked ? expected[s] : HuntRig.Locked, screen.icons[s].Texture);
            Assert.Equal(s < unlocked, screen.icons[s].Object.GetChild(0).ActiveSelf);
        }
        Assert.Equal(label, screen.label!.Value);
        Assert.Equal(bar, screen.progressBar!.FillAmount, 4);
    }

    [Fact]
    public void AnEmptyListNeitherAdvancesNorFails()
    {
        using var rig = new HuntRig(0);
        // The checkpoint is made here because the rig's own Scan takes it from the list, which has
        // no entry to index.
        rig.Controller.OnCheckpointScan(HuntRig.Checkpoint(0));
        rig.Tap.Click();
        Assert.Equal(0, rig.Controller.NextCheckpoint);
        Assert.Equal("", rig.Controller.GetHint());
        Assert.Null(rig.Controller.GetCurrentCheckpoint());
        Assert.Equal("0/0", rig.Controller.GetCheckpointProgressData().ProgressLabel);
        Assert.True(rig.Engine.Log.HasPrefix("The checkpoint list is empty", Sundrift.Platform.Engine.LogLevel.Warning));
    }
}
