/*
 * Drives the hunt's bottom bar and its camera screen with button clicks and checks what reaches
 * their events. The bar is tried alone with one event subscribed; the camera screen is then
 * opened, closed and opened again around one find, so its hint has to follow the hunt's current
 * checkpoint.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;

namespace Sundrift.Player.Tests.hunt;

public class HuntScreensTests
{
    [Fact]
    public void ABarButtonWithoutSubscriberDoesNothingAndEachHintOpeningReadsTheClueAfresh()
    {
        using var rig = new HuntRig(3);
        var rt = rig.Engine.Runtime;
        var bar = new SceneObject(rt, "Bar");
        Button Make(string name) => new SceneObject(rt, name, bar).AddComponent(new Button());
        var (leaderboard, camera, checkpoints) = (Make("L"), Make("C"), Make("K"));
        var nav = bar.AddComponent(new BottomNav { leaderboard = leaderboard, camera = camera, checkpoints = checkpoints });
        var clicks = new List<string>();
        nav.OnClickCheckpoint += () => clicks.Add("checkpoints");
        // No handler is attached for the camera button, so this click must pass without an
        // exception and leave the list untouched.
        camera.Click();
        checkpoints.Click();
        Assert.Equal(["checkpoints"], clicks);

        var popUp = new SceneObject(rt, "PopUp");
        popUp.SetActive(false);
        var screen = new SceneObject(rt, "Camera").AddComponent(new CameraScreen { hintPopUp = popUp, hintText = new SceneObject(rt, "Text").AddComponent(new Text()) });
        var opened = new List<bool>();
        screen.OnHintSetActive += opened.Add;
        rig.Engine.Step();
        screen.ShowHint();
        Assert.Equal("clue 0", screen.hintText!.Value);
        Assert.True(popUp.ActiveSelf);
        screen.HideHint();
        // Scanning checkpoint 0 and tapping moves the hunt on, which turns the next hint into
        // "clue 1".
        rig.Scan(0);
        rig.Tap.Click();
        screen.ShowHint();
        Assert.Equal("clue 1", screen.hintText.Value);
        Assert.Equal([true, false, true], opened);
    }
}
