/*
 * Runs the Onboarding overlay in a TestEngine on a hand-built canvas and checks its timing by what
 * a viewer would notice: fill, alpha and touch flags. Make builds the object tree inside the load
 * callback, steps once and hands back the engine with a Scene of handles. The tests then set
 * ImageDownloaded or call HideLoading and OnClickNext, and move engine time on with RunFor. Waits
 * add up, so an assertion holds for the sum of the RunFor calls before it.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Player.Tests.marker_ar;

public class OnboardingTests
{
    private sealed class Scene
    {
        public Onboarding Overlay = null!;
        public ImageDownloader Downloader = null!;
        public PanelGroup Group = null!;
        public PanelGroup Loading = null!;
        public RawImage Splash = null!;
        public RawImage Instructions = null!;
        public Text Warning = null!;
    }

    /// <summary>
    /// The caller owns the returned engine and has to dispose it, which is what the discard-named
    /// using in the tests does.
    /// </summary>
    private static (TestEngine, Scene) Make(int totalImages)
    {
        var e = new TestEngine();
        var s = new Scene();
        e.Load(rt =>
        {
            s.Downloader = new SceneObject(rt, "downloader").AddComponent(new ImageDownloader { TotalImages = totalImages });
            var canvas = UiFactory.Canvas(rt, "canvas");
            var overlay = UiFactory.Fill(canvas, "onboarding");
            s.Group = overlay.AddComponent(new PanelGroup());
            var loading = UiFactory.Fill(overlay, "loading");
            s.Loading = loading.AddComponent(new PanelGroup());
            var indicator = UiFactory.Rect(loading, "indicator", new Vector2(400, 40)).AddComponent(new Image { Type = ImageType.Filled, FillAmount = 0f });
            var splash = UiFactory.Fill(overlay, "splash");
            s.Splash = splash.AddComponent(new RawImage());
            var splashLoader = splash.AddComponent(new ServerLoadImage());
            var instructions = UiFactory.Fill(overlay, "instructions");
            s.Instructions = instructions.AddComponent(new RawImage());
            var instructionsLoader = instructions.AddComponent(new ServerLoadImage());
            s.Warning = UiFactory.Rect(overlay, "warning", new Vector2(800, 100)).AddComponent(new Text { Value = "Slow connection", Color = new(1, 1, 1, 0) });
            // Added last because its initializer needs the loaders, panel, indicator and text
            // built above. The overlay's PanelGroup is not passed in; it sits on the same object.
            s.Overlay = overlay.AddComponent(new Onboarding
            {
                splash = splashLoader,
                instructions = instructionsLoader,
                loadingCg = s.Loading,
                loadingIndicator = indicator,
                warningMessage = s.Warning,
            });
        });
        e.Step();
        return (e, s);
    }

    /// <summary>
    /// With ten images the ratios 0.3, 0.6, 0.8 and 1 move the fill, while 0.4, 0.5, 0.7 and 0.9
    /// leave it where it was. With four, 0.25, 0.5 and 0.75 leave it at 0 and the last image takes
    /// it to 1.
    /// </summary>
    [Theory]
    // total images: the fill after each image arrives
    [InlineData(4, new[] { 0f, 0f, 0f, 1f })]
    [InlineData(10, new[] { 0f, 0f, 0.3f, 0.3f, 0.3f, 0.6f, 0.6f, 0.8f, 0.8f, 1f })]
    public void TheIndicatorMovesOncePerBandToTheCurrentRatio(int total, float[] fills)
    {
        var (e, s) = Make(total);
        using var _ = e;
        var indicator = s.Overlay.loadingIndicator!;
        for (var i = 0; i < total; i++)
        {
            s.Downloader.ImageDownloaded = i + 1;
            e.RunFor(0.2);
            Assert.Equal(fills[i], indicator.FillAmount, 3);
        }
    }

    [Fact]
    public void NoImagesExpectedFillsTheIndicatorAtOnce()
    {
        // The counter is left untouched here, so the fill has to reach 1 without an image
        // arriving.
        var (e, s) = Make(0);
        using var _ = e;
        e.RunFor(0.2);
        Assert.Equal(1f, s.Overlay.loadingIndicator!.FillAmount);
    }

    [Fact]
    public void HidingLoadingFadesThePanelAfterTwoSecondsAndTheSplashTwoLater()
    {
        var (e, s) = Make(4);
        using var _ = e;
        s.Overlay.HideLoading();
        // Samples fall either side of the fades: 1.95 s is just short of the panel's two seconds,
        // 2.3 s is past its fade with the splash still solid, and 4.3 s is past the splash's.
        e.RunFor(1.95);
        Assert.Equal(1f, s.Loading.Alpha);
        e.RunFor(0.35);
        Assert.Equal(0f, s.Loading.Alpha);
        Assert.Equal(1f, s.Splash.Color.A);
        e.RunFor(2.0);
        Assert.Equal(0f, s.Splash.Color.A);
        Assert.False(s.Splash.RaycastTarget);
        // The warning text appears 10 s after the overlay started.
        Assert.Equal(0f, s.Warning.Color.A);
        e.RunFor(6);
        Assert.Equal(1f, s.Warning.Color.A);
    }

    [Fact]
    public void NextBeforeTheSplashHasGoneLetsTouchesThroughAndTheSplashStillGoesLater()
    {
        var (e, s) = Make(4);
        using var _ = e;
        s.Overlay.HideLoading();
        e.RunFor(0.5);
        s.Overlay.OnClickNext();
        Assert.False(s.Group.BlocksInput || s.Group.Interactable);
        // Only 0.8 s have passed since HideLoading, so the group is gone while the splash still
        // waits for its own time.
        e.RunFor(0.3);
        Assert.Equal((0f, 0f), (s.Group.Alpha, s.Instructions.Color.A));
        Assert.Equal(1f, s.Splash.Color.A);
        e.RunFor(4);
        Assert.Equal(0f, s.Splash.Color.A);
    }
}
