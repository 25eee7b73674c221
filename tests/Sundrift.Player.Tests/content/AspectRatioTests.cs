/*
 * Checks how a screen size is reduced to its smallest whole-number pair, and how the quotient of
 * that pair picks the name of an image variant. The two steps are tested together on real sizes,
 * then the choice alone around its limits, then both on an empty screen.
 */
using System.Numerics;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class AspectRatioTests
{
    /// <summary>
    /// 1080x2340 divides by 180 to 6:13, and 1440x2960 by 80 to 18:37. The last row is a landscape
    /// screen, whose quotient of 1.78 lands in the same variant as 3:4.
    /// </summary>
    public static TheoryData<int, int, float, float, string> Screens => new()
    {
        { 1080, 1920, 9f, 16f, "iphone67.png" },
        { 720, 1280, 9f, 16f, "iphone67.png" },
        { 1080, 2340, 6f, 13f, "iphonex.png" },
        { 1440, 2960, 18f, 37f, "iphonex.png" },
        { 1080, 2160, 1f, 2f, "iphonex.png" },
        { 1536, 2048, 3f, 4f, "ipad.png" },
        { 1200, 1920, 5f, 8f, "iphone4.png" },
        { 640, 1136, 40f, 71f, "iphone5.png" },
        { 1920, 1080, 16f, 9f, "ipad.png" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_reduces_to_its_pair_and_device_variant(int width, int height, float x, float y, string file)
    {
        var pair = AspectRatio.GetAspectRatio(width, height);

        Assert.Equal(new Vector2(x, y), pair);
        Assert.Equal(pair, AspectRatio.GetAspectRatio(new Vector2(width, height)));
        Assert.Equal(file, ServerLoadImage.VariantFileName(pair.X / pair.Y));
    }

    /// <summary>
    /// The limits lie close together around 9:16, which is 0.5625: 0.5624, 0.5626 and 0.5628 give
    /// three different names. NaN compares false with every number and ends at android.png.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "iphonex.png")]
    [InlineData(0.5624f, "iphone6p7p.png")]
    [InlineData(0.5626f, "iphone67.png")]
    [InlineData(0.5628f, "android.png")]
    [InlineData(0.563f, "android.png")]
    [InlineData(0.6f, "iphone5.png")]
    [InlineData(0.7f, "iphone4.png")]
    [InlineData(float.NaN, "android.png")]
    public void The_variant_thresholds_are_inclusive_above(float r, string file) => Assert.Equal(file, ServerLoadImage.VariantFileName(r));

    [Fact]
    public void The_debug_form_logs_the_unrounded_value_and_an_empty_screen_has_no_ratio()
    {
        using var log = new Platform.Tests.Support.LogCapture();
        AspectRatio.GetAspectRatio(1080, 1920, true);
        // Zero by zero gives NaN and does not throw, and the variant choice still returns a name
        // for it.
        var empty = AspectRatio.GetAspectRatio(0, 0);

        Assert.True(log.Has("Aspect ratio is 9:16 (Resolution: 1080x1920)"));
        Assert.True(float.IsNaN(empty.X));
        Assert.Equal("android.png", ServerLoadImage.VariantFileName(empty.X / empty.Y));
    }
}
