/*
 * Pins down how CaptureParameters turns a capture mode and camera side into sizes and flips.
 * CheckVideoCaptureParameters rewrites the fields in place, and the size getters then answer for
 * whatever mode is stored, so calling them before or after the check can give different results.
 */
namespace Sundrift.Player.Tests.facepaint;

public class CaptureParametersTests
{
    /// <summary>
    /// Mode 0 becomes 1 and mode 3 becomes 2, while 7 is left as it is and gets the sizes of mode
    /// 1. In mode 2 the processing size is half the capture size.
    /// </summary>
    [Theory]
    // mode in, mode out, capture size, processing size
    [InlineData(0, 1, 640, 480, 640, 480)]
    [InlineData(1, 1, 640, 480, 640, 480)]
    [InlineData(2, 2, 1280, 720, 640, 360)]
    [InlineData(3, 2, 1280, 720, 640, 360)]
    [InlineData(7, 7, 640, 480, 640, 480)]
    public void Modes_are_normalised_to_one_or_two(int mode, int normalised, int cw, int ch, int pw, int ph)
    {
        var p = new CaptureParameters { videoCaptureMode = mode };
        p.CheckVideoCaptureParameters();
        Assert.Equal(normalised, p.videoCaptureMode);
        Assert.Equal((cw, ch, pw, ph), (p.GetVideoCaptureWidth(), p.GetVideoCaptureHeight(), p.GetProcessingWidth(), p.GetProcessingHeight()));
    }

    [Fact]
    public void Unnormalised_modes_keep_their_own_sizes()
    {
        // Without the check, mode 0 is 320 by 240 and mode 3 processes 1920 by 1080 at a quarter.
        Assert.Equal((320, 240, 320, 240), Sizes(0));
        Assert.Equal((1920, 1080, 480, 270), Sizes(3));
        Assert.Equal(16f / 9f, new CaptureParameters().GetVideoAspectRatio(), 5);

        static (int, int, int, int) Sizes(int mode)
        {
            var p = new CaptureParameters { videoCaptureMode = mode };
            return (p.GetVideoCaptureWidth(), p.GetVideoCaptureHeight(), p.GetProcessingWidth(), p.GetProcessingHeight());
        }
    }

    /// <summary>
    /// The check overwrites MirrorVideo with the camera side: a frontal camera with mirroring off
    /// ends up mirrored, a rear one with it on does not.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, true, false)]
    public void Mirroring_follows_the_camera_side_and_native_capture_flips(bool frontal, bool mirror, bool expectedMirror, bool native)
    {
        var p = new CaptureParameters { UseFrontal = frontal, MirrorVideo = mirror, useNativeCapture = native };
        p.CheckVideoCaptureParameters();
        Assert.Equal(expectedMirror, p.MirrorVideo);
        Assert.Equal(native, p.m_isVideoVerticallyFlipped);
    }
}
