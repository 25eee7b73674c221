using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.Window;
using Sundrift.Player.Scenes;

namespace Sundrift.Host.Tests.Window;

/// <summary>Runs in a real window; test.sh provides the X server (Xvfb).</summary>
[Collection(WindowCollection.Name)]
public class LaunchScreenWindowTests
{
    [Fact]
    public void TheLaunchScreenDrawsLoadingTextWhileNoExperienceIsChosen()
    {
        ScreenReader.RequireDisplay();
        using var e = new TestEngine(540, 960);
        using var window = new WindowHost(e.Runtime, "test") { Unthrottled = true };
        window.Open();
        e.Runtime.Boot(Builds.Markers);
        for (var i = 0; i < 10; i++)
        {
            window.RunFrame(1f / 60f);
        }
        RaylibRenderer? renderer = null;
        window.AfterFrame = r => renderer = r;
        window.RunFrame(1f / 60f);
        var screen = renderer!.ReadScreen()!;
        Assert.Equal((540, 960), (screen.Width, screen.Height));

        // White text in the upper middle, where the label sits; nothing white elsewhere.
        var text = ScreenReader.BoundsOf(screen, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.NotNull(text);
        var expected = renderer.MeasureText("LOADING...", 32f);
        Assert.InRange(text.Value.Width, expected.X * 0.85f, expected.X * 1.1f);
        Assert.InRange(text.Value.Height, 32f * 0.5f, 32f * 1.1f);
        Assert.InRange(text.Value.Center.X, 260f, 280f);
        Assert.InRange(text.Value.Center.Y, 350f, 450f);
        // The loading dots are drawn below it in the accent colour.
        var dots = ScreenReader.BoundsOf(screen, (r, g, b) => r > 230 && g is > 150 and < 210 && b < 60);
        Assert.NotNull(dots);
        Assert.True(dots.Value.Y > text.Value.YMax);
    }
}
