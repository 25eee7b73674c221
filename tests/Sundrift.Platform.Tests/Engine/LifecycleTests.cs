/*
 * Checks the order in which the engine runs component steps: create and enable while a scene
 * loads, start and frame when the engine steps, disable and destroy when objects go. Each test
 * builds a TestEngine, loads a scene whose Probe components write "name.step" entries into one
 * shared list, steps the engine and compares the list. Clearing the list between phases leaves
 * only the entries of the phase under test.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadCreatesEverythingBeforeAnyStartAndStartsBeforeTheFirstFrame()
    {
        using var e = new TestEngine();
        var j = new List<string>();
        e.Load(rt =>
        {
            new SceneObject(rt, "a").AddComponent(new Probe("a", j));
            var b = new SceneObject(rt, "b");
            b.AddComponent(new Probe("b", j));
            new SceneObject(rt, "b.child", b).AddComponent(new Probe("c", j));
        });
        // Create and enable come as a pair for one component after the other, not as a create pass
        // and then an enable pass. No start entry is here yet, since that waits for the first
        // Step.
        Assert.Equal(["a.create", "a.enable", "b.create", "b.enable", "c.create", "c.enable"], j);
        j.Clear();
        e.Step();
        Assert.Equal(["a.start", "b.start", "c.start", "a.frame", "b.frame", "c.frame"], j);
    }

    [Fact]
    public void DestroyInsideOwnFrameStepIsAppliedBetweenFramesAndOthersStillRun()
    {
        using var e = new TestEngine();
        var j = new List<string>();
        SceneObject? a = null;
        e.Load(rt =>
        {
            a = new SceneObject(rt, "a");
            // Probe writes "a.frame" before it runs this action, so the object asks for its own
            // end while the frame steps are still under way.
            a.AddComponent(new Probe("a", j) { OnFrameAction = p => p.Object.Destroy() });
            new SceneObject(rt, "b").AddComponent(new Probe("b", j));
        });
        e.Step();
        Assert.Contains("b.frame", j);
        // Neighbouring positions show when the removal takes effect: with "b.frame" at index 7,
        // "a.disable" has to be at 8, after the last frame step and not in the middle of them.
        Assert.Equal(j.IndexOf("b.frame") + 1, j.IndexOf("a.disable"));
        Assert.True(a!.IsDestroyed);
        j.Clear();
        e.Step();
        Assert.Equal(["b.frame"], j);
    }

    [Fact]
    public void DeactivationDisablesTheSubtreeAndEndsItsTasks()
    {
        using var e = new TestEngine();
        var j = new List<string>();
        SceneObject? parent = null;
        Probe? child = null;
        e.Load(rt =>
        {
            parent = new SceneObject(rt, "p");
            child = new SceneObject(rt, "c", parent).AddComponent(new Probe("c", j));
        });
        e.Step();
        var ticks = 0;
        IEnumerator<Wait?> Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        // The task belongs to the child but the parent is what gets deactivated, so the stop has
        // to reach down the tree.
        var task = child!.StartTask(Count());
        e.Step(2);
        parent!.SetActive(false);
        var before = ticks;
        e.Step(3);
        Assert.Equal(before, ticks);
        Assert.False(task.IsRunning);
        Assert.Contains("c.disable", j);
        j.Clear();
        parent.SetActive(true);
        e.Step();
        // Re-enabled, not created or started again.
        Assert.Equal(["c.enable", "c.frame"], j);
    }

    [Fact]
    public void SceneLoadAtEndOfFrameDestroysTheOldSceneButKeepsObjectsMarkedToStay()
    {
        using var e = new TestEngine();
        var j = new List<string>();
        e.Load(
            new SceneDefinition("zero", rt =>
            {
                new SceneObject(rt, "old").AddComponent(new Probe("old", j));
                new SceneObject(rt, "kept") { KeepAcrossLoads = true }.AddComponent(new Probe("kept", j));
            }),
            new SceneDefinition("one", rt => new SceneObject(rt, "new").AddComponent(new Probe("new", j))));
        e.Step();
        e.Runtime.Scenes.LoadScene(1);
        Assert.Equal(0, e.Runtime.Scenes.ActiveBuildIndex);
        j.Clear();
        e.Step();
        // The frame under way is finished for both old objects before the scenes change. The kept
        // object has no disable or destroy entry, and the new one gets no frame step in this Step.
        Assert.Equal(["old.frame", "kept.frame", "old.disable", "old.destroy", "new.create", "new.enable"], j);
        Assert.Equal(1, e.Runtime.Scenes.ActiveBuildIndex);
        Assert.Equal(["kept", "new"], e.Runtime.Scenes.Roots.Select(r => r.Name));
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheFrameGoesOn()
    {
        using var e = new TestEngine();
        var j = new List<string>();
        e.Load(rt =>
        {
            new SceneObject(rt, "bad").AddComponent(new Probe("bad", j) { OnFrameAction = _ => throw new InvalidOperationException("boom") });
            new SceneObject(rt, "good").AddComponent(new Probe("good", j));
        });
        // Two steps show that the failure spares both the other component in the same frame and
        // the frame after it.
        e.Step(2);
        Assert.Equal(2, j.Count(x => x == "good.frame"));
        Assert.Contains(e.Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
