/*
 * Checks that ImageGate refuses unwanted pictures with a telling reason and decodes the accepted
 * ones correctly. The refused and accepted tables feed one theory each, with bytes mostly built by
 * HostilePictures. Further tests compare orientation handling with OpenCV's own, sample colours of
 * a CMYK picture, and cover reading from disk.
 */
using OpenCvSharp;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Rendering;

public sealed class ImageGateTests
{
    /// <summary>
    /// Rows hold a label for failure messages, the bytes, and a part of the expected error, which
    /// tells which check refused. The pixel budget is separate from the side limit: 6000 × 4000
    /// passes 8192 on both sides, but its 24,000,000 pixels exceed 16,777,216.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "PNG 20000²", HostilePictures.Png(20000, 20000), "20000 × 20000 pixels is over the limit of 8192" },
        { "WebP 16000² in 9.8 KB", HostilePictures.WebP(16000, 16000), "16000 × 16000 pixels is over the limit of 8192" },
        { "JPEG, junk before its frame header", HostilePictures.JpegWithJunk(16000, 16000), "16000 × 16000 pixels is over the limit of 8192" },
        { "JPEG over the pixel budget", HostilePictures.JpegWithJunk(6000, 4000, junk: 0), "6000 × 4000 pixels is over the budget of 16,777,216 pixels" },
        { "PNG with no pixels", HostilePictures.Png(0, 10), "0 × 10 pixels has no pixels" },
        { "GIF", HostilePictures.Gif(16000, 16000), "Image format GIF is not accepted" },
        { "TIFF", HostilePictures.Tiff(16000, 16000), "Image format TIFF is not accepted" },
        { "BMP", "BM\0\0\0\0\0\0\0\0"u8.ToArray(), "Image format BMP is not accepted" },
        { "portable pixmap", "P6\n16000 16000\n255\n"u8.ToArray(), "is not accepted" },
        { "JPEG cut before its frame header", HostilePictures.Jpeg(64, 48)[..20], "no readable JPEG size header" },
        { "text", "<html>not found</html>"u8.ToArray(), "is not a PNG, JPEG or WebP picture" },
        { "nothing", [], "Image is empty" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Refuses_before_decoding(string name, byte[] bytes, string reason)
    {
        Assert.Null(ImageGate.Decode(bytes, out var error));
        Assert.True(error.Contains(reason, StringComparison.Ordinal), $"{name}: {error}");
    }

    /// <summary>
    /// The width and height in a row must match both the inspected header and the decoded texture.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Accepted => new()
    {
        { "PNG", HostilePictures.RealPng(40, 30), 40, 30 },
        { "JPEG", HostilePictures.Jpeg(40, 30), 40, 30 },
        // The decoder skips the stray bytes; the gate must find the same frame header.
        { "JPEG with stray bytes before its frame header", HostilePictures.JpegWithJunk(64, 48), 64, 48 },
        { "WebP", HostilePictures.RealWebP(40, 30), 40, 30 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Header_size_is_the_decoded_size(string name, byte[] bytes, int width, int height)
    {
        // Inspecting and decoding are compared on the same bytes, because size limits checked on
        // the header mean nothing if the decoder finds another size.
        Assert.True(ImageGate.TryInspect(bytes, out var header, out var error), name + ": " + error);
        Assert.Equal((width, height), (header.Width, header.Height));
        var texture = ImageGate.Decode(bytes, out error);
        Assert.True(texture != null, name + ": " + error);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Top-left is red, as drawn.
        var c = texture.GetPixel(2, 2);
        // The thresholds leave room for lossy compression. Pixel (2, 2) lies well inside the red
        // quarter, which covers 20 × 15 pixels of a 40 × 30 picture.
        Assert.True(c.R > 0.8f && c.B < 0.2f, $"{name}: {c}");
    }

    /// <summary>
    /// Covers the eight EXIF orientations, with both byte orders spread among them rather than each
    /// pair tried.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    public void Exif_orientation_shows_as_viewers_show_it(int orientation, bool bigEndian)
    {
        var jpeg = HostilePictures.WithExifOrientation(HostilePictures.Jpeg(48, 32), orientation, bigEndian);
        // The decoder's own reading of the tag is the reference for how viewers turn it.
        using var expected = Cv2.ImDecode(jpeg, ImreadModes.Color);
        using var got = ImageGate.DecodeMat(jpeg, ImageColor.Bgr, out var error);
        Assert.True(got != null, error);
        // Must come before Absdiff, which throws when the sizes differ.
        Assert.Equal(expected.Size(), got.Size());
        using var diff = new Mat();
        Cv2.Absdiff(expected, got, diff);
        // CountNonZero takes a single channel, so Reshape(1) lays the three colour channels out as
        // one. Zero means that each byte is equal.
        Assert.Equal(0, Cv2.CountNonZero(diff.Reshape(1)));
        Assert.True(ImageGate.TryInspect(jpeg, out var header, out _));
        // The shown size is the one after turning: 32 × 48 for orientations 5 to 8, 48 × 32 for
        // the rest.
        Assert.Equal((got.Width, got.Height), (header.ShownWidth, header.ShownHeight));
    }

    [Fact]
    public void A_png_turns_by_its_exif_chunk_too()
    {
        // Red top-left quarter; a quarter turn clockwise takes it to the top right.
        var png = HostilePictures.WithPngExif(HostilePictures.RealPng(48, 32), 6);
        var texture = ImageGate.Decode(png, out var error);
        Assert.True(texture != null, error);
        Assert.Equal((32, 48), (texture.Width, texture.Height));
        // The 24 × 16 red quarter ends up 16 wide and 24 high against the right edge, so x = 30 is
        // inside it and x = 2 is not.
        Assert.True(texture.GetPixel(30, 2).R > 0.9f && texture.GetPixel(2, 2).R < 0.1f);
    }

    [Fact]
    public void Cmyk_jpeg_decodes_in_its_colours()
    {
        var texture = ImageGate.Decode(HostilePictures.CmykJpeg(), out var error);
        Assert.True(texture != null, error);
        Assert.Equal((32, 16), (texture.Width, texture.Height));
        // Both samples lie 4 pixels or so from the outer edges, far from the colour change at x =
        // 16 where compression could blend them.
        var left = texture.GetPixel(4, 8);
        var right = texture.GetPixel(28, 8);
        Assert.True(left.R > 0.8f && left.G < 0.2f && left.B < 0.2f, "left: " + left);
        Assert.True(right.B > 0.8f && right.R < 0.2f && right.G < 0.2f, "right: " + right);
        // The fourth stored channel must not come through as transparency.
        Assert.Equal(1f, left.A);
    }

    [Fact]
    public void File_reads_refuse_missing_and_oversized_files()
    {
        var dir = Directory.CreateTempSubdirectory("sundrift-gate-");
        try
        {
            Assert.Null(ImageGate.DecodeFile(Path.Combine(dir.FullName, "none.png"), ImageColor.Gray, out var error));
            Assert.Contains("No such picture file", error);
            var big = Path.Combine(dir.FullName, "big.jpg");
            using (var f = File.Create(big))
            {
                // One byte past the limit is enough, and setting the length avoids writing
                // content. The block closes the file before DecodeFile has to open it.
                f.SetLength(ImageGate.MaxFileBytes + 1);
            }
            Assert.Null(ImageGate.DecodeFile(big, ImageColor.Gray, out error));
            Assert.Contains("is over the limit of", error);
        }
        finally
        {
            // Runs even when an assertion fails, and deletes recursively because big.jpg is still
            // inside.
            dir.Delete(true);
        }
    }
}
