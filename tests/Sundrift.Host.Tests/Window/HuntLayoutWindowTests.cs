/*
 * Loads the hunt scene in a real window at three screen sizes and fills its screens with long
 * texts. Once frames have run with those texts in place, it walks the canvas for active, non-empty
 * texts and compares each one, measured with the window renderer's own font, with its control's
 * rectangle in screen pixels. The journey must have drawn a frame before its renderer can be read.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using Sundrift.Player.Scenes;

namespace Sundrift.Host.Tests.Window;

/// <summary>Every caption and label of the hunt fits its control on phone screens of three shapes.</summary>
[Collection(WindowCollection.Name)]
public class HuntLayoutWindowTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    public void EveryTextFitsItsRectangle(int width, int height)
    {
        using var e = new TestEngine(width, height);
        using var journey = new Journey(e);
        e.Load(HuntScene.Definition);
        journey.Frames(2);
        var mediator = e.Runtime.Scenes.FindComponent<HuntMediator>()!;
        // Every screen shown at once, with the longest texts they are given.
        foreach (var screen in new GameScreen[] { mediator.progressScreen!, mediator.leaderboardScreen!, mediator.completeScreen! })
        {
            screen.GetComponent<PanelGroup>()!.Alpha = 1f;
        }
        mediator.cameraScreen!.hintPopUp!.SetActive(true);
        mediator.cameraScreen.hintText!.Value = "Where the home crowd sings loudest, look under the third step of the stand";
        mediator.completeText!.Value = "HUNT COMPLETE!\n12 checkpoints in 86399 s";
        mediator.leaderboardText!.Value = string.Join("\n", Enumerable.Range(1, 10).Select(i => $"{i}. Maximilian K.  12 in 3599 s"));
        mediator.progressScreen!.label!.Value = "12/12";
        journey.Frames(2);

        var canvas = mediator.bottomNav!.Object.Parent!;
        var texts = Descendants(canvas).Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components.OfType<Text>()).Where(t => t.Value.Length > 0).ToList();
        // Keeps the loop below from passing merely because the walk found few or no texts.
        Assert.True(texts.Count >= 12, "texts checked: " + texts.Count);
        var ppu = canvas.GetComponent<Canvas>()!.ScaleFactor(width, height);
        var renderer = journey.Renderer;
        foreach (var t in texts)
        {
            var rect = journey.ScreenRect(t.Object);
            // Font sizes are in canvas units; the canvas scale turns them into the same pixels
            // ScreenRect returns.
            var size = t.FontSize * ppu;
            var widest = t.Lines.Max(l => renderer.MeasureText(l, size).X);
            Assert.True(widest <= rect.Width, $"'{t.Value}' is {widest:0} px wide in {rect.Width:0} px at {width} × {height}");
            // Each line takes 1.15 times the font size, with half a pixel of slack: two lines at
            // 40 px need 92 px, so a height of 91.5 still passes.
            Assert.True(t.Lines.Count * size * 1.15f <= rect.Height + 0.5f, $"'{t.Value}' takes {t.Lines.Count} lines in {rect.Height:0} px at {width} × {height}");
            Assert.True(rect.X >= 0 && rect.XMax <= width, $"'{t.Value}' lies off the screen ({rect}) at {width} × {height}");
        }
    }

    /// <summary>
    /// Depth first, each child before its own descendants; the root itself is left out.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject root) => root.Children.SelectMany(c => Descendants(c).Prepend(c));
}
