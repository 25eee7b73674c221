/*
 * Checks that a face mesh, placed in the scene by the tracked pose, projects onto the same pixels
 * as the 2D landmarks found in the same photo. The tracker is set up through its native-style
 * entry points, fed one still picture and read back into pinned arrays. FaceTrackingTools then
 * positions a layer from that data, and the test projects chosen mesh vertices by hand with a
 * pinhole camera. Running it for front and back covers both signs of the x axis.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Sundrift.Platform.Engine;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Tests.FaceSdk;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Player.Tests.facepaint;

public sealed class MaskPlacementTests : IDisposable
{
    private readonly TestEngine _engine = new(540, 960, camera: Fixtures.Image("grace_hopper.jpg"));

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mesh_placed_by_the_pose_lands_on_the_landmarks_as_shown(bool front)
    {
        // A landscape screen (no roll): the front camera's picture is shown mirrored, the back's
        // as it is, with the object's x scale negated; the back camera's mesh must not come out
        // mirrored about the face's own axis.
        FaceTrackerBridge.CreateCamera(new NativeCaptureOptions { m_resolutionMode = 1, m_frontal = front ? 1 : 0 });
        _engine.Runtime.FaceSdk.SharedModel = TestModel.Model;
        var (rgba, w, h) = TestModel.LoadRgba(Fixtures.Image("grace_hopper.jpg"));
        // The structs carry raw addresses, so the arrays must stay put for as long as the tracker
        // may read or write them. Each handle is kept here and freed in the finally block, even
        // when an assertion fails.
        var pins = new List<GCHandle>();
        IntPtr Pin(Array a)
        {
            var handle = GCHandle.Alloc(a, GCHandleType.Pinned);
            pins.Add(handle);
            return handle.AddrOfPinnedObject();
        }
        try
        {
            var init = new TrackerInitParams
            {
                m_processingWidth = w, m_processingHeight = h, m_nbFacialFeatures = 68, m_nbMaxFaceObjects = 1, m_fovVerticalDegree = 50,
                m_faceClassifier = Pin(SdkSettingsText.Encode([new("model", TestModel.Path)])),
            };
            Assert.Equal(1, FaceTrackerBridge.InitializeTracker(ref init));
            var image = new TrackerImage { m_width = w, m_height = h, m_imageData = Pin(rgba), m_colorType = 4 };
            FaceTrackerBridge.TrackFaces(ref image, 0);
            var landmarks = new float[200];
            var mesh = new float[2400];
            var data = new NonRigidFaceData { m_landmarks = Pin(landmarks), m_landmarks3D = Pin(mesh) };
            FaceTrackerBridge.GetFaceData(0, ref data);
            Assert.Equal(1, data.m_faceDetected);

            // Sized like the picture, so projected positions and landmarks compare in the same
            // pixels without scaling.
            using var engine = new TestEngine(w, h);
            engine.Runtime.Screen.FixedOrientation = ScreenOrientation.LandscapeLeft;
            var layer = new SceneObject(engine.Runtime, "FaceLayer");
            FaceTrackingTools.UpdateObjectPosition(data, layer, 1f, mirror: front, frontal: front);
            var toWorld = layer.Transform.LocalToWorld;
            // Half the height over the tangent of half the 50 degree vertical view given to the
            // tracker; a height of 1000 gives about 1072 pixels. Changing one angle without the
            // other breaks the match.
            var focal = h / 2.0 / Math.Tan(25 * Math.PI / 180);
            foreach (var k in new[] { 0, 8, 16, 30, 36, 45, 48, 54 })
            {
                // The scene's vertex: x negated for the mirror, y turned up.
                var vertex = new Vector3(front ? -mesh[3 * k] : mesh[3 * k], -mesh[3 * k + 1], mesh[3 * k + 2]);
                var world = Vector3.Transform(vertex, toWorld);
                var u = w / 2.0 + focal * world.X / world.Z;
                var v = h / 2.0 - focal * world.Y / world.Z;
                // Mirroring moves a landmark at x = 100 in a 600 wide picture to 500.
                var shownX = front ? w - landmarks[2 * k] : landmarks[2 * k];
                Assert.True(Math.Abs(u - shownX) < 3 && Math.Abs(v - landmarks[2 * k + 1]) < 3,
                    $"landmark {k}: drawn at ({u:F1}, {v:F1}), the picture as shown has it at ({shownX:F1}, {landmarks[2 * k + 1]:F1})");
            }
        }
        finally
        {
            foreach (var p in pins)
            {
                p.Free();
            }
        }
    }
}
