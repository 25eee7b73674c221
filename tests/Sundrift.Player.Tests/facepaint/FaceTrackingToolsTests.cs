/*
 * Checks the static face-tracking helpers: orientation codes, field-of-view conversions, placing
 * an object on the face and loading a PNG. A test sets the orientation on the engine's screen
 * first and then calls the helper, which takes no engine argument. xUnit builds a new instance for
 * each case, so an orientation set by one row does not reach the next. The camera rule is worked
 * out with the conversion helpers themselves, so a fault there shows in the conversion test as
 * well.
 */
using System.Numerics;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Player.Tests.facepaint;

public sealed class FaceTrackingToolsTests : IDisposable
{
    // The helpers read the current runtime's screen facts.
    private readonly TestEngine _engine = new(540, 960);

    private ScreenInfo Screen => _engine.Runtime.Screen;

    public void Dispose() => _engine.Dispose();


    /// <summary>
    /// Landscape gives both cameras the same code, while the two portrait positions swap 1 and 3
    /// between front and back. The positions that tell nothing about the roll (face up, face down,
    /// unknown) give 1 for both.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, 1, 3)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 3, 1)]
    [InlineData(DeviceOrientation.LandscapeLeft, 0, 0)]
    [InlineData(DeviceOrientation.LandscapeRight, 2, 2)]
    [InlineData(DeviceOrientation.FaceUp, 1, 1)]
    [InlineData(DeviceOrientation.FaceDown, 1, 1)]
    [InlineData(DeviceOrientation.Unknown, 1, 1)]
    public void Tracker_orientation_codes(DeviceOrientation device, int front, int back)
    {
        Screen.DeviceOrientation = device;
        Assert.Equal(front, FaceTrackingTools.GetDeviceCurrentOrientation(99, true));
        Assert.Equal(back, FaceTrackingTools.GetDeviceCurrentOrientation(99, false));
    }

    /// <summary>
    /// In each row the two codes lie two steps apart on a circle of four: render 3 goes with video
    /// 1, render 0 with video 2.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeRight, 0, 2)]
    [InlineData(ScreenOrientation.Portrait, 3, 1)]
    [InlineData(ScreenOrientation.LandscapeLeft, 2, 0)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 1, 3)]
    public void Render_and_video_orientations(ScreenOrientation screen, int render, int video)
    {
        Screen.FixedOrientation = screen;
        Assert.Equal(render, FaceTrackingTools.GetRenderOrientation(true));
        Assert.Equal(video, FaceTrackingTools.GetVideoOrientation(true, false));
    }

    [Fact]
    public void Field_of_view_conversions()
    {
        // A ratio of 1, or two equal ratios, must leave the angle alone, and converting by 1.7 and
        // then by 1/1.7 must lead back to 37.5. The last argument is the number of decimals
        // compared.
        Assert.Equal(50, FaceTrackingTools.ConvertFov(50.0, 1.0), 9);
        Assert.Equal(50f, FaceTrackingTools.ConvertFov(50f, 1.5f, 1.5f), 4);
        Assert.Equal(37.5, FaceTrackingTools.ConvertFov(FaceTrackingTools.ConvertFov(37.5, 1.7), 1 / 1.7), 9);
        var v = FaceTrackingTools.ConvertHorizontalFovToVerticalFov(FaceTrackingTools.ConvertVerticalFovToHorizontalFov(0.8, 16.0 / 9), 16.0 / 9);
        Assert.Equal(0.8, v, 12);
        // These two have no tolerance: the helper has to give exactly the float that this factor
        // and one multiplication give.
        Assert.Equal(0.017453292f * 30, FaceTrackingTools.ConvertToRadian(30f));
        Assert.Equal(57.295776f * 2, FaceTrackingTools.ConvertToDegree(2f));
    }

    [Theory]
    // fitting, screen, expected from the rule with F = 50, r_v = 16/9, r_s = 9/16, r_p = 16/9
    [InlineData(VideoPlaneFittingMode.FitScreenHorizontally, ScreenOrientation.Portrait, 0)]
    [InlineData(VideoPlaneFittingMode.FitScreenVertically, ScreenOrientation.Portrait, 1)]
    [InlineData(VideoPlaneFittingMode.FitScreenHorizontally, ScreenOrientation.LandscapeLeft, 2)]
    [InlineData(VideoPlaneFittingMode.FitScreenVertically, ScreenOrientation.LandscapeLeft, 3)]
    public void Camera_field_of_view_rule(VideoPlaneFittingMode fitting, ScreenOrientation screen, int row)
    {
        Screen.FixedOrientation = screen;
        var p = new CaptureParameters { videoPlaneFittingMode = fitting };
        const double rv = 16.0 / 9, rs = 540.0 / 960;
        // Both rv and 1/rs are 16/9 (960/540), so row 2 applies the same ratio twice and does not
        // come back to 50. The last row expects the 50 unchanged. Row 1 goes through the float
        // overload, which is one reason to compare to three decimals.
        var expected = row switch
        {
            0 => FaceTrackingTools.ConvertFov(50.0, rv),
            1 => FaceTrackingTools.ConvertFov(50f, (float)rv, (float)rs),
            2 => FaceTrackingTools.ConvertFov(FaceTrackingTools.ConvertFov(50.0, rv), 1 / rs),
            _ => 50,
        };
        Assert.Equal(expected, FaceTrackingTools.CameraVerticalFieldOfView(p, (float)rv), 3);
    }

    [Theory]
    // mirror, frontal, expected position x, expected scale x
    [InlineData(false, false, 1f, -1f)]
    [InlineData(true, true, -1f, 1f)]
    public void Objects_are_placed_on_the_face_turned_by_the_screen_roll(bool mirror, bool frontal, float px, float sx)
    {
        var target = new SceneObject(_engine.Runtime, "FaceLayer");

        // Empty tracking data still writes the whole transform: no offset, x scale −1 and the −90°
        // roll that goes with a 540 × 960 screen.
        FaceTrackingTools.UpdateObjectPosition(default, target, 1f, false, false);
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
        Assert.Equal(new Vector3(-1, 1, 1), target.Transform.LocalScale);
        AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), target.Transform.LocalRotation);

        // Position (1, 2, 40) cm with a 30° turn about y: y is flipped up, then rolled −90°.
        var data = new NonRigidFaceData { m_position = new Vector3(1, 2, 40), m_euler = new Vector3(0, 30, 0) };
        FaceTrackingTools.UpdateObjectPosition(data, target, 2f, mirror, frontal);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        // The roll takes (x, y) to (y, −x), so (1, −2, 40) ends at (−2, −1, 40), and the mirrored
        // (−1, −2, 40) at (−2, 1, 40). The scale of 2 does not stretch the position.
        var expected = Vector3.Transform(new Vector3(px, -2, 40), roll);
        Assert.True(Vector3.Distance(expected, target.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(new Vector3(2 * sx, 2, 2), target.Transform.LocalScale);
        var turn = MathUtil.FromEulerDegrees(new Vector3(0, 30, 0));
        if (mirror)
        {
            // Mirroring along x keeps the quaternion's x and w and negates y and z, so the 30°
            // turn about y becomes −30°.
            turn = new Quaternion(turn.X, -turn.Y, -turn.Z, turn.W);
        }
        AssertRotation(roll * turn, target.Transform.LocalRotation);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The 0.9999
    /// limit lets about 1.6° of difference pass.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{expected} vs {actual}");

    [Fact]
    public void LoadPNG_reads_pictures_and_refuses_missing_or_broken_files()
    {
        var texture = FaceTrackingTools.LoadPNG(Fixtures.Image("box.png"));
        Assert.NotNull(texture);
        Assert.Equal((324, 223), (texture.Width, texture.Height));

        Assert.Null(FaceTrackingTools.LoadPNG(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".png")));
        var broken = Path.GetTempFileName();
        try
        {
            // The file starts like a PNG and ends after seven bytes, so it exists and can be read
            // but holds no picture.
            File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
            Assert.Null(FaceTrackingTools.LoadPNG(broken));
        }
        finally
        {
            File.Delete(broken);
        }
    }
}
