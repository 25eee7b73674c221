/*
 * Checks FileCameraSource, which plays a still picture or a video file as if it were a camera. A
 * test starts the source, then calls TryReadFrame with one reused CameraFrame and looks at its
 * pixels, Sequence and Timestamp. Without a clock, a read gives the next picture at once; with a
 * clock function, a read succeeds only when a picture is due, so the tests move a captured
 * variable to drive time. The last test covers inputs that the constructor itself must refuse.
 */
using OpenCvSharp;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Media;

public sealed class FileCameraSourceTests
{
    private static string Video => Path.Combine(Fixtures.Root, "root/usr/share/doc/opencv-doc/examples/data/Megamind.avi");

    [Fact]
    public void AStillPictureIsACameraThatNeverEnds()
    {
        using var source = new FileCameraSource(Fixtures.Image("graf1.png"));
        // Starts at 1 x 1 on purpose: the read has to resize the frame to the picture, as the size
        // check below shows.
        var frame = new CameraFrame(1, 1);
        source.Start();

        for (var n = 1; n <= 5; n++)
        {
            Assert.True(source.TryReadFrame(frame));
            Assert.Equal(n, frame.Sequence);
        }
        Assert.False(source.Ended);

        using var bgr = Cv2.ImRead(Fixtures.Image("graf1.png"));
        Assert.Equal((bgr.Cols, bgr.Rows), (frame.Width, frame.Height));
        var (x, y) = (123, 45);
        var px = bgr.At<Vec3b>(y, x);
        // Four bytes a pixel, rows from the top. OpenCV loads pixels as blue, green, red, so Item2
        // comes first in the expected RGBA and alpha is 255.
        var i = (y * frame.Width + x) * 4;
        Assert.Equal(new byte[] { px.Item2, px.Item1, px.Item0, 255 }, frame.Rgba[i..(i + 4)]);
    }

    [Fact]
    public void OnAClockAStillGivesThirtyPicturesASecond()
    {
        var now = 0.0;
        using var source = new FileCameraSource(Fixtures.Image("graf1.png"), () => now);
        var frame = new CameraFrame(1, 1);
        source.Start();
        var count = 0;
        // The clock runs from 0 to 599/60 = 9.983 s in half-picture steps. Pictures are due at
        // n/30 s, so n goes from 0 to 299: 300 pictures, the last stamped 299/30.
        for (var step = 0; step < 600; step++)
        {
            now = step / 60.0;
            count += source.TryReadFrame(frame) ? 1 : 0;
        }
        Assert.Equal(300, count);
        Assert.Equal(299 / 30.0, frame.Timestamp, 6);
    }

    [Theory]
    [InlineData("avi")]
    // An MP4 starts with an "ftyp" box, as AVIF stills do: it must still play as a video.
    [InlineData("mp4")]
    public void AVideoGivesEveryPictureOnceWithItsTimeThenEnds(string kind)
    {
        var path = kind == "avi" ? Video : MediaFiles.ColourClip(seconds: 5, sound: false);
        using var source = new FileCameraSource(path);
        Assert.False(source.IsStill);
        var frame = new CameraFrame(1, 1);
        source.Start();
        var count = 0;
        // Below zero, so that a first picture stamped 0 still counts as later.
        var last = -1.0;
        while (source.TryReadFrame(frame))
        {
            Assert.True(frame.Timestamp > last);
            last = frame.Timestamp;
            count++;
        }

        Assert.True(source.Ended);
        Assert.True(count > 100, $"{count} pictures");
        // Sequence starts at 1, so after the last picture it equals the count; the failed read
        // that ends the loop must not raise it.
        Assert.Equal(count, frame.Sequence);
        Assert.Equal((source.Width, source.Height), (frame.Width, frame.Height));
    }

    [Fact]
    public void OnAClockPicturesComeAtTheFilesRateAndLoop()
    {
        var now = 0.0;
        using var source = new FileCameraSource(Video, () => now) { Loop = true };
        var frame = new CameraFrame(1, 1);
        source.Start();

        Assert.True(source.TryReadFrame(frame));
        Assert.False(source.TryReadFrame(frame));
        // Halfway between picture 1, due at 1/rate, and picture 2, due at 2/rate: exactly one more
        // read succeeds.
        now = 1.5 / source.FramesPerSecond;
        Assert.True(source.TryReadFrame(frame));
        Assert.False(source.TryReadFrame(frame));
        // With the clock far ahead a picture is due at each read, and Loop keeps the source from
        // ending.
        now = 1e6;
        for (var i = 0; i < 400; i++)
        {
            Assert.True(source.TryReadFrame(frame));
        }
        Assert.False(source.Ended);
    }

    [Fact]
    public void MissingUnreadableAndHostileCamerasAreRefused()
    {
        Assert.Throws<FileNotFoundException>(() => new FileCameraSource("/nonexistent/camera.mp4"));
        // The last two addresses show that neither a local file URL nor a streaming scheme gets
        // past the check for http and https.
        foreach (var address in new[] { "ftp://127.0.0.1/camera.mp4", "file:///etc/hostname", "rtsp://127.0.0.1/cam" })
        {
            var e = Assert.Throws<IOException>(() => new FileCameraSource(address));
            Assert.Contains("only http and https", e.Message);
        }
        var bomb = Path.Combine(Path.GetTempPath(), $"sundrift-{Guid.NewGuid():N}.jpg");
        File.WriteAllBytes(bomb, HostilePictures.JpegWithJunk(16000, 16000));
        try
        {
            Assert.Contains("over the limit", Assert.Throws<IOException>(() => new FileCameraSource(bomb)).Message);
        }
        finally
        {
            File.Delete(bomb);
        }
        // The name says PNG but the content is plain text, so the refusal has to come from reading
        // the file, not from its extension.
        var junk = Path.Combine(Path.GetTempPath(), $"sundrift-{Guid.NewGuid():N}.png");
        File.WriteAllText(junk, "no picture");
        try
        {
            Assert.Throws<IOException>(() => new FileCameraSource(junk));
        }
        finally
        {
            File.Delete(junk);
        }
    }
}
