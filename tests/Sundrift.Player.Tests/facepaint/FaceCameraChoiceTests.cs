/*
 * Runs the face-paint rig on the real tracker with a webcam that reports itself present but throws
 * when opened. The camera source is set up before the scene loads, then ten frames run, and the
 * test checks both which file the cameras ended up with and that a face was found in it.
 */
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.FaceSdk;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;

namespace Sundrift.Player.Tests.facepaint;

/// <summary>Where the face-paint scene's picture comes from, on the real tracker.</summary>
public sealed class FaceCameraChoiceTests
{
    public FaceCameraChoiceTests()
    {
        FaceSdkResources.Register();
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("astronaut.png", false)]
    public void A_webcam_that_will_not_open_gives_way_to_the_face_video_unless_a_file_was_chosen(string? chosen, bool faceVideo)
    {
        // Without this, a missing face video would make the comparison below null against null,
        // and the first row would pass without any fallback.
        Assert.NotNull(FaceVideo.Find());
        using var engine = new TestEngine(540, 960, camera: chosen == null ? null : Fixtures.Image(chosen));
        var cameras = engine.Runtime.Media.Cameras;
        engine.Runtime.FaceSdk.SharedModel = TestModel.Model;
        // A webcam device that does not open.
        cameras.HasWebcam = () => true;
        cameras.FaceWebcam = () => throw new IOException("no webcam here");
        FaceTrackingTools.UseUprightCamera(engine.Runtime.Screen);
        FaceTracker3D tracker = null!;
        engine.Load(rt => tracker = FacepaintTrackingRig.Add(rt).FaceTracker.GetComponent<FaceTracker3D>()!);
        engine.Host.Step(10);
        // With no chosen file the cameras must have switched to the face video; with astronaut.png
        // they must not.
        Assert.Equal(faceVideo, cameras.FaceFile == FaceVideo.Find());
        Assert.Equal(1, tracker.m_nonRigidData[0].m_faceData.m_faceDetected);
        // A positive Z puts the face in front of the camera, so a detected flag without a usable
        // pose does not pass.
        Assert.True(tracker.m_nonRigidData[0].m_faceData.m_position.Z > 0);
    }
}
