/*
 * Renders the mask, helmet and body dye over a video or still and judges the result by pixel
 * colour at places computed from the tracker's own landmarks. Rig owns the engine and window,
 * builds the tracking scene and runs one frame, after which its renderer and tracker are usable.
 * Each test then steps more frames, reads the screen, maps landmarks to it through OnScreen and
 * tests the pixels with Match or ScreenReader. Landmarks and screen must come from the same frame,
 * so no frame may run between reading the two.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.FaceSdk;
using Sundrift.Platform.Tests.Support;
using Sundrift.Platform.Window;
using Sundrift.Player.Scenes;

namespace Sundrift.Host.Tests.Window;

/// <summary>
/// The face-paint tracking in a real window: a face video as the camera, the screen read back
/// and compared with where the tracker found the face.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FacepaintWindowTests
{
    private const float Frame = 1f / 60f;
    private static readonly Color _magenta = new(1, 0, 1, 1);
    private static readonly Color _green = new(0, 1, 0, 1);

    public FacepaintWindowTests()
    {
        // xUnit creates the class anew for each test, so this runs before any Rig is built.
        FaceSdkResources.Register();
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: the shared model and upright camera are set before the scene loads,
        /// and the frame hook before the first frame. The configure callback runs while the scene
        /// is loading, so its settings are in place before any frame is drawn.
        /// </summary>
        public Rig(string camera, bool helmet, Action<FaceTracker3D>? configure = null)
        {
            Engine = new TestEngine(540, 960, camera: camera);
            Engine.Runtime.FaceSdk.SharedModel = TestModel.Model;
            FaceTrackingTools.UseUprightCamera(Engine.Runtime.Screen);
            Window = new WindowHost(Engine.Runtime, "face-paint test") { Unthrottled = true };
            Window.AfterFrame = r => Renderer = r;
            Window.Open();
            Engine.Load(rt =>
            {
                Objects = FacepaintTrackingRig.Add(rt);
                // Colours the video has nowhere, so what is drawn is told from the picture.
                Objects.FaceLayer.GetComponent<MeshRenderer>()!.Material.Texture = Texture2D.Solid(8, 8, _magenta);
                Objects.HelmetModel.GetComponent<MeshRenderer>()!.Material.Texture = Texture2D.Solid(8, 8, _green);
                Objects.Custom3DObject.SetActive(helmet);
                configure?.Invoke(Objects.FaceTracker.GetComponent<FaceTracker3D>()!);
            });
            // This first frame runs the hook that fills Renderer; Screen relies on it.
            Window.RunFrame(Frame);
            Tracker = Objects!.FaceTracker.GetComponent<FaceTracker3D>()!;
        }

        public TestEngine Engine { get; }

        public WindowHost Window { get; }

        public RaylibRenderer? Renderer { get; private set; }

        public FacepaintTrackingRig.Objects? Objects { get; private set; }

        public FaceTracker3D Tracker { get; }

        /// <summary>
        /// Looks at the first face slot only, the same one OnScreen reads.
        /// </summary>
        public bool Detected => Tracker.m_nonRigidData[0].m_faceData.m_faceDetected >= 1;

        public Texture2D Screen() => Renderer!.ReadScreen()!;

        /// <summary>
        /// A landmark of the tracked face in screen pixels: the 640 × 480 picture scaled to the
        /// screen's height, mirrored for the front camera.
        /// </summary>
        public Vector2 OnScreen(int landmark)
        {
            // Landmarks are stored flat as x, y pairs, so landmark n sits at 2n and 2n + 1.
            var l = Tracker.m_nonRigidData[0].m_dataLandmarks2D;
            var k = 960f / 480f;
            var x = Tracker.m_videoParameters.MirrorVideo ? 640 - l[2 * landmark] : l[2 * landmark];
            // With k = 2 the picture is 1280 pixels wide and starts at (540 - 1280) / 2 = -370. A
            // landmark at x = 300 lands on 230, or on 310 when mirrored (640 - 300 = 340). The
            // result can fall off the screen, since the sides of the picture are cut.
            return new Vector2(((540 - (640 * k)) / 2) + (x * k), l[(2 * landmark) + 1] * k);
        }

        public void Dispose()
        {
            // The window goes first because it was built on the engine's runtime.
            Window.Dispose();
            Engine.Dispose();
        }
    }

    private static bool IsMagenta(byte r, byte g, byte b) => r > 200 && g < 70 && b > 200;

    /// <summary>
    /// Green is judged by its ratio to red and blue, so darker parts of the helmet still count: at
    /// g = 90, red and blue must be below 30.
    /// </summary>
    private static bool IsGreen(byte r, byte g, byte b) => g > 70 && r < g / 3 && b < g / 3;

    private static bool Match(Texture2D screen, Vector2 p, Func<byte, byte, byte, bool> match)
    {
        // A point off the screen is clamped and samples the nearest edge pixel instead of failing.
        var c = screen.GetPixel(Math.Clamp((int)p.X, 0, screen.Width - 1), Math.Clamp((int)p.Y, 0, screen.Height - 1));
        return match((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));
    }

    [Fact]
    public void The_mask_covers_the_tracked_face_and_nothing_else_frame_after_frame_on_either_camera_side()
    {
        ScreenReader.RequireDisplay();
        using var rig = new Rig(FaceVideoPath(), helmet: false);
        var centres = new List<Vector2>();
        // 14 checks of 12 frames: 0 to 6 on the starting side, 7 to 13 after the switch.
        for (var check = 0; check < 14; check++)
        {
            if (check == 7)
            {
                // The back side: the same source, shown unmirrored.
                rig.Tracker.SwitchCamera();
            }
            for (var i = 0; i < 12; i++)
            {
                rig.Window.RunFrame(Frame);
            }
            var screen = rig.Screen();
            // The last check on each side leaves its screen in the temp folder to be looked at by
            // eye.
            if (check is 6 or 13)
            {
                File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"sundrift-facepaint-mask-{(check == 6 ? "front" : "back")}.png"), screen.EncodeToPng());
            }
            Assert.True(rig.Detected, $"the face is tracked at check {check}");
            // Inside the outline: between the brows, the nose, and the cheeks halfway to the jaw.
            var nose = rig.OnScreen(30);
            Vector2[] inside =
            [
                rig.OnScreen(27), rig.OnScreen(28), rig.OnScreen(29), nose,
                Vector2.Lerp(rig.OnScreen(2), nose, 0.5f), Vector2.Lerp(rig.OnScreen(14), nose, 0.5f),
                Vector2.Lerp(rig.OnScreen(5), rig.OnScreen(57), 0.5f), Vector2.Lerp(rig.OnScreen(11), rig.OnScreen(57), 0.5f),
            ];
            var covered = inside.Count(p => Match(screen, p, IsMagenta));
            // One of the eight points may miss.
            Assert.True(covered >= inside.Length - 1, $"check {check}: {covered} of {inside.Length} points inside the face show the mask");

            // Outside: beyond the face's outline by a quarter of its width, no mask at all.
            var outline = Enumerable.Range(0, 27).Select(rig.OnScreen).ToList();
            var width = Vector2.Distance(rig.OnScreen(0), rig.OnScreen(16));
            var left = outline.Min(p => p.X) - (width / 4);
            var right = outline.Max(p => p.X) + (width / 4);
            // The allowance is larger at the top because the outline stops at the brows while the
            // mask may reach up the forehead. For a face 200 pixels wide it is 120 there and 50 on
            // the other sides.
            var top = outline.Min(p => p.Y) - (width * 0.6f);
            var bottom = outline.Max(p => p.Y) + (width / 4);
            var stray = 0;
            // Testing each second pixel in both directions cuts the work to a quarter.
            for (var y = 0; y < screen.Height; y += 2)
            {
                for (var x = 0; x < screen.Width; x += 2)
                {
                    if ((x < left || x > right || y < top || y > bottom) && Match(screen, new Vector2(x, y), IsMagenta))
                    {
                        stray++;
                    }
                }
            }
            Assert.True(stray == 0, $"check {check}: {stray} mask pixels outside the face");
            centres.Add(nose);
        }
        // The largest distance from the first check's nose; it guards against a pass on a face
        // that never moves, which would prove nothing about tracking.
        var travel = centres.Max(c => Vector2.Distance(c, centres[0]));
        Assert.True(travel > 40, $"the face moved {travel:0} px over the checks");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_paint_takes_the_picture_s_light_only_when_shading_is_on(bool shade)
    {
        ScreenReader.RequireDisplay();
        using var rig = new Rig(FaceVideoPath(), helmet: false, t => t.m_shadeByPicture = shade);
        for (var i = 0; i < 40; i++)
        {
            rig.Window.RunFrame(Frame);
        }
        Assert.True(rig.Detected);
        var screen = rig.Screen();
        var picture = rig.Tracker.m_capturePlane!.VideoTexture!;
        var l = rig.Tracker.m_nonRigidData[0].m_dataLandmarks2D;
        // Stays in the picture's own pixels, without the mirroring and scaling of OnScreen,
        // because the brightness is read from the video texture.
        Vector2 InPicture(int k) => new(l[2 * k], l[(2 * k) + 1]);
        static float Luma(Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
        // Points across the face, between its outline and the nose: the paint there against the picture there.
        var paint = new List<float>();
        var light = new List<float>();
        // 23 landmarks at three depths each give up to 69 samples.
        foreach (var k in new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 19, 21, 22, 24, 26 })
        {
            foreach (var f in new[] { 0.3f, 0.5f, 0.7f })
            {
                var p = Vector2.Lerp(rig.OnScreen(k), rig.OnScreen(30), f);
                // The same landmarks and fraction as for p, so both points mark the same spot on
                // the face.
                var q = Vector2.Lerp(InPicture(k), InPicture(30), f);
                var c = screen.GetPixel((int)p.X, (int)p.Y);
                // The eye and mouth openings show the picture itself.
                if (!(c.G < MathF.Min(c.R, c.B) / 2 && MathF.Max(c.R, c.B) > 0.15f))
                {
                    continue;
                }
                paint.Add(MathF.Max(c.R, c.B));
                light.Add(Luma(picture.GetPixel(Math.Clamp((int)q.X, 0, picture.Width - 1), Math.Clamp((int)q.Y, 0, picture.Height - 1))));
            }
        }
        // Has to come before Max, Min and Average, which throw on an empty list.
        Assert.True(paint.Count >= 40, $"{paint.Count} points show paint");
        var spread = paint.Max() - paint.Min();
        if (!shade)
        {
            // 0.02 is about 5 steps of 255, room for rounding.
            Assert.True(spread < 0.02f, $"flat paint varies by {spread:0.00}");
            return;
        }
        double mp = paint.Average(), ml = light.Average();
        var cov = paint.Zip(light).Sum(x => (x.First - mp) * (x.Second - ml));
        // Pearson's correlation, from -1 to 1: 1 means paint and picture brighten in step, 0 that
        // they are unrelated. The sums need no division by the count, as it cancels out.
        var r = cov / Math.Sqrt(paint.Sum(x => (x - mp) * (x - mp)) * light.Sum(x => (x - ml) * (x - ml)));
        // Checked ahead of r, which has no meaning for paint that doesn't vary.
        Assert.True(spread > 0.25f, $"shaded paint varies by only {spread:0.00}");
        Assert.True(r > 0.6, $"the paint's brightness follows the picture's (r = {r:0.00})");
    }

    [Fact]
    public void The_helmet_sits_around_the_head_on_either_camera_side()
    {
        ScreenReader.RequireDisplay();
        using var rig = new Rig(FaceVideoPath(), helmet: true);
        // Both sides share one rig, so the front has to come first: the switch carries over.
        foreach (var side in new[] { "front", "back" })
        {
            if (side == "back")
            {
                // Mirrored by its scale now: the shell must still show its outside.
                rig.Tracker.SwitchCamera();
            }
            for (var i = 0; i < 30; i++)
            {
                rig.Window.RunFrame(Frame);
            }
            Assert.True(rig.Detected);
            var screen = rig.Screen();
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"sundrift-facepaint-helmet-{side}.png"), screen.EncodeToPng());
            var width = Vector2.Distance(rig.OnScreen(0), rig.OnScreen(16));
            // Taken from screen positions, so it turns round with the mirroring: minus always
            // leads outward past landmark 0 and plus outward past landmark 16.
            var across = Vector2.Normalize(rig.OnScreen(16) - rig.OnScreen(0));
            var brows = (rig.OnScreen(19) + rig.OnScreen(24)) / 2;
            // Runs from the nose to the brows and so follows a tilted head, where the screen's
            // vertical would not.
            var up = Vector2.Normalize(brows - rig.OnScreen(30));
            // The crown above the brows and both sides of the head by the temples are helmet; the
            // masked face is seen through the opening; far from the head there is none.
            Assert.True(Match(screen, brows + (up * width * 0.5f), IsGreen), side + ": helmet above the brows");
            Assert.True(Match(screen, rig.OnScreen(0) - (across * width * 0.08f), IsGreen), side + ": helmet beside one temple");
            Assert.True(Match(screen, rig.OnScreen(16) + (across * width * 0.08f), IsGreen), side + ": helmet beside the other temple");
            Assert.True(Match(screen, rig.OnScreen(29), IsMagenta), side + ": the mask shows through the opening");
            // The upper bar passes in front of the nose: there it hides the mask drawn after it.
            var barOverMask = Enumerable.Range(0, 40).Any(k => Match(screen, Vector2.Lerp(rig.OnScreen(30), rig.OnScreen(57), k / 40f), IsGreen));
            Assert.True(barOverMask, side + ": the bar in front of the face hides the mask");
            // Can't be null here, since the checks above have already found green pixels.
            var box = ScreenReader.BoundsOf(screen, IsGreen)!.Value;
            Assert.True(box.Width < width * 2 && box.Height < width * 2.5f, $"{side}: the helmet stays on the head ({box.Width:0} x {box.Height:0} px, face {width:0} px wide)");
        }
    }

    [Fact]
    public void The_body_dye_tints_the_torso_below_the_face_and_not_the_sky()
    {
        ScreenReader.RequireDisplay();
        using var rig = new Rig(FaceVideoPath(), helmet: false, t =>
        {
            t.m_segmentationMode = SegmentationMode.ModeBodySegmentation;
            t.m_dyeColor = new Color(1, 0, 0, 1);
        });
        for (var i = 0; i < 45; i++)
        {
            rig.Window.RunFrame(Frame);
        }
        Assert.True(rig.Detected);
        var screen = rig.Screen();
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "sundrift-facepaint-dye.png"), screen.EncodeToPng());
        // The dark jacket turns red under the dye; the sky above the head stays blue.
        var chin = rig.OnScreen(8);
        var width = Vector2.Distance(rig.OnScreen(0), rig.OnScreen(16));
        // Measured in face widths, so the spot moves with the size of the face: 0.9 of a width
        // below the chin.
        var torso = chin + new Vector2(0, width * 0.9f);
        // Compares red with the other channels because the dye leaves dark cloth dark: (90, 45,
        // 45) passes, (120, 90, 80) does not. The sums are int, so adding 40 can't wrap a byte.
        static bool Reddish(byte r, byte g, byte b) => r > g + 40 && r > b + 40;
        // Range(-3, 7) gives -3 to 3, seven points an eighth of a face width apart, centred below
        // the chin.
        var tinted = Enumerable.Range(-3, 7).Count(k => Match(screen, torso + new Vector2(k * width / 8, 0), Reddish));
        Assert.True(tinted >= 5, $"{tinted} of 7 points across the torso are dyed");
        Assert.False(Match(screen, new Vector2(20, 20), Reddish), "the sky in the corner is not dyed");
    }

    [Theory]
    [InlineData("graf1.png", false)]
    [InlineData("grace_hopper.jpg", true)]
    public void A_still_as_camera_gets_the_mask_only_when_it_shows_a_face(string picture, bool face)
    {
        ScreenReader.RequireDisplay();
        using var rig = new Rig(Fixtures.Image(picture), helmet: false);
        for (var i = 0; i < 40; i++)
        {
            rig.Window.RunFrame(Frame);
        }
        // Checked in both directions: a picture without a face must not be reported as one.
        Assert.Equal(face, rig.Detected);
        var screen = rig.Screen();
        var masked = ScreenReader.Count(screen, IsMagenta);
        // 20000 pixels are about 4 % of the 540 × 960 screen; without a face not one is allowed.
        Assert.True(face ? masked > 20000 : masked == 0, $"{masked} mask pixels");
        // The picture itself is drawn: most of the screen is not the black of an empty frame.
        Assert.True(ScreenReader.Count(screen, (r, g, b) => r + g + b > 60) > screen.Width * screen.Height / 2);
    }

    /// <summary>
    /// A missing video fails the test with the way to make it, instead of letting it pass unrun.
    /// </summary>
    private static string FaceVideoPath() =>
        FaceVideo.Find() ?? throw new FileNotFoundException("the face video is missing: run scripts/make-face-video.sh");
}
