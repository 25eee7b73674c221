/*
 * Exercises the static FaceTrackerBridge calls against the face SDK of a live engine, from the
 * memory layout of their records to whole tracking and camera sessions. The calls take no runtime
 * argument, so the TestEngine field has to exist before a test makes one. Records carry buffers as
 * bare addresses; Pin supplies these and Dispose releases them. The tracking tests keep a fixed
 * order: shared model, tracker, networks, TrackFaces, and only then the calls that read results. A
 * result of 1 means done, 0 means nothing was tracked or read, and -1 means the input was refused.
 */
using System.Runtime.InteropServices;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Tests.FaceSdk;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Player.Tests.facepaint.tracker;

public sealed class FaceTrackerBridgeTests : IDisposable
{
    /// <summary>
    /// Handles of the arrays whose addresses sit in the records. The garbage collector does not see
    /// those raw addresses, so the handles are what keeps the arrays alive and in place.
    /// </summary>
    private readonly List<GCHandle> _pins = new();

    // The flat calls reach the current runtime's tracker.
    private readonly TestEngine _engine = new(540, 960);

    public void Dispose()
    {
        // The engine goes first, while the buffers are still pinned; once a handle is freed the
        // collector may move its array and an address kept by the tracker would be stale.
        _engine.Dispose();
        foreach (var p in _pins)
        {
            p.Free();
        }
    }

    /// <summary>
    /// Fields are compared by position, not by name, so the two sides may name them differently. A
    /// field added, removed or resized on one side alone shifts the offsets after it and fails the
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(typeof(TrackerImage), typeof(SdkImage))]
    [InlineData(typeof(TrackerInitParams), typeof(SdkTrackerInit))]
    [InlineData(typeof(NetworkInitParams), typeof(SdkNetworkInit))]
    [InlineData(typeof(NativeCaptureOptions), typeof(SdkCaptureOptions))]
    [InlineData(typeof(NonRigidFaceData), typeof(SdkFaceData))]
    public void Records_lie_in_memory_as_the_tracker_reads_them(Type record, Type sdk)
    {
        // The total is checked apart from the fields because padding after the last field shows in
        // no offset.
        Assert.Equal(Marshal.SizeOf(sdk), Marshal.SizeOf(record));
        var a = record.GetFields().Select(f => ((int)Marshal.OffsetOf(record, f.Name), Marshal.SizeOf(Sized(f.FieldType)))).ToArray();
        var b = sdk.GetFields().Select(f => ((int)Marshal.OffsetOf(sdk, f.Name), Marshal.SizeOf(Sized(f.FieldType)))).ToArray();
        Assert.Equal(b, a);

        // A bool in a struct is marshalled as four bytes by default, so it is measured as an int
        // and may face an int on the other side.
        static Type Sized(Type t) => t == typeof(bool) ? typeof(int) : t;
    }

    [Fact]
    public void A_missing_entry_point_is_named_in_the_error()
    {
        // Only TrackFaces resolves to 0; other names still go to the real export table, so the
        // failure below can be put down to that one name.
        FaceTrackerBridge.Resolver = name => name == "TrackFaces" ? 0 : (FaceSdkExports.TryGetEntryPoint(name, out var a) ? a : 0);
        var image = new TrackerImage();
        var e = Assert.Throws<NotSupportedException>(() => FaceTrackerBridge.TrackFaces(ref image, 1));
        Assert.Contains("TrackFaces", e.Message);
        // PauseTracker returns 1, which makes the difference 0: one missing entry point does not
        // stop the others from resolving.
        Assert.Equal(0, FaceTrackerBridge.PauseTracker(0) - 1);
    }

    [Fact]
    public void Flat_calls_in_order_track_a_real_face()
    {
        _engine.Runtime.FaceSdk.SharedModel = TestModel.Model;
        var (rgba, w, h) = TestModel.LoadRgba(Fixtures.Image("grace_hopper.jpg"));
        // The classifier field takes the address of encoded key and value settings, here the path
        // of the model, rather than the model's own bytes.
        var modelText = Pin(SdkSettingsText.Encode([new("model", TestModel.Path)]));
        // Two face slots are asked for, which is why slot 1 can be read below though it is empty,
        // while slot 5 is refused.
        var init = new TrackerInitParams
        {
            m_3DFacialFeatures = 1, m_processingWidth = w, m_processingHeight = h, m_nbFacialFeatures = 68,
            m_nbMaxFaceObjects = 2, m_fovVerticalDegree = 50, m_faceClassifier = modelText,
        };
        Assert.Equal(1, FaceTrackerBridge.InitializeTracker(ref init));
        var seg = new NetworkInitParams { m_inWidth = 128, m_inHeight = 176, m_in_channels = 4, m_cnnWeights = Pin(SdkSettingsText.Encode([new("segment", "body")])) };
        Assert.Equal(1, FaceTrackerBridge.InitializeSegmentation(ref seg));
        var emo = new NetworkInitParams { m_inWidth = 48, m_inHeight = 48, m_in_channels = 1, m_cnnWeights = Pin(SdkSettingsText.Encode([new("emotions", "action-units")])) };
        Assert.Equal(1, FaceTrackerBridge.InitializeEmotions(ref emo));

        var image = new TrackerImage { m_width = w, m_height = h, m_imageData = Pin(rgba), m_colorType = 4 };
        Assert.Equal(1, FaceTrackerBridge.TrackFaces(ref image, 1));

        // The record passes addresses without lengths, so each array must be large enough
        // beforehand. For example, 68 landmarks of two floats use 136 of 200, and the 166
        // triangles allowed below use 498 of 500 indices.
        var landmarks = new float[200];
        var landmarks3D = new float[2400];
        var triangles = new int[500];
        var key = new float[300];
        var data = new NonRigidFaceData
        {
            m_landmarks = Pin(landmarks), m_landmarks3D = Pin(landmarks3D), m_triangles = Pin(triangles), m_keyLandmarks3D = Pin(key),
        };
        Assert.Equal(1, FaceTrackerBridge.GetFaceData(0, ref data));
        Assert.Equal(1, data.m_faceDetected);
        Assert.Equal(1, data.m_facePoseComputed);
        Assert.Equal((68, 730), (data.m_nbLandmarks, data.m_nbLandmarks3D));
        // The reference puts the nose tip at (266, 238); a face some 40 cm in front.
        Assert.InRange(landmarks[60], 262, 270);
        // Landmark 30 has its x at index 60 and its y at 61; four pixels of error are allowed, so
        // 238 gives 234 to 242.
        Assert.InRange(landmarks[61], 234, 242);
        Assert.InRange(data.m_position.Z, 25, 70);
        Assert.True(data.m_nbTriangles is >= 90 and <= 166, $"{data.m_nbTriangles} triangles");
        // Three indices make a triangle, each pointing into the 68 landmarks, hence 0 to 67.
        // Entries past the reported count are not looked at.
        Assert.All(triangles.Take(data.m_nbTriangles * 3), i => Assert.InRange(i, 0, 67));
        // The factor of 100 with the limit of 250 lets the two values differ by at most 2.5.
        Assert.True(Math.Abs((landmarks3D[703] - landmarks3D[701]) * 100) <= 250, "a closed mouth reads as open");
        // The left eye must lie at least 40 pixels further along x than the right one and still
        // inside the picture, so swapped eyes fail.
        Assert.InRange(data.m_eyesPosition2D.xLeft, data.m_eyesPosition2D.xRight + 40, w);

        // This record has no buffers at all: an empty slot is still a successful call, and
        // m_faceDetected alone says that there is no face.
        var slot1 = new NonRigidFaceData();
        Assert.Equal(1, FaceTrackerBridge.GetFaceData(1, ref slot1));
        Assert.Equal(0, slot1.m_faceDetected);

        var n = FaceTrackerBridge.GetActionUnitCount();
        Assert.True(n >= 7);
        // Sized from the reported count, since GetActionUnits gets an address and no length.
        var units = new float[n];
        Assert.Equal(1, FaceTrackerBridge.GetActionUnits(0, Pin(units)));
        Assert.All(units, u => Assert.InRange(u, 0f, 1f));

        Assert.Equal(1, FaceTrackerBridge.ProcessEmotions(0, 0.5f));
        // The record is filled by the call, so it has to be read again to show the scores after
        // ProcessEmotions.
        FaceTrackerBridge.GetFaceData(0, ref data);
        Assert.InRange(data.m_emotions.neutral, 0f, 1f);

        // One byte per pixel at the size given to the segmentation network: 128 × 176 = 22528
        // bytes.
        var mask = new byte[128 * 176];
        var maskImage = new TrackerImage { m_width = 128, m_height = 176, m_imageData = Pin(mask), m_colorType = 0, m_flippedHorizontaly = 1 };
        Assert.Equal(1, FaceTrackerBridge.ProcessSegmentation(ref image, 0));
        Assert.Equal(1, FaceTrackerBridge.GetSegmentationImage(ref maskImage));
        Assert.Contains(mask, b => b == 255);

        // Paused, nothing is tracked; out-of-range slots and bad pictures are refused, not crashed on.
        Assert.Equal(1, FaceTrackerBridge.PauseTracker(1));
        Assert.Equal(0, FaceTrackerBridge.TrackFaces(ref image, 1));
        // Tracking is resumed first, so that the refusals below come from the slot and the picture
        // and not from the pause.
        FaceTrackerBridge.PauseTracker(0);
        Assert.Equal(-1, FaceTrackerBridge.GetFaceData(5, ref data));
        var bad = new TrackerImage { m_width = w, m_height = h, m_imageData = IntPtr.Zero, m_colorType = 4 };
        Assert.Equal(-1, FaceTrackerBridge.TrackFaces(ref bad, 1));
        Assert.Equal(1, FaceTrackerBridge.ReleaseTracker());
        // After the release a good picture gives 0, as when paused, and no exception.
        Assert.Equal(0, FaceTrackerBridge.TrackFaces(ref image, 1));
    }

    [Fact]
    public void The_face_data_carries_the_emotions_of_the_picture_just_tracked()
    {
        _engine.Runtime.FaceSdk.SharedModel = TestModel.Model;
        var (rgba, w, h) = TestModel.LoadRgba(Fixtures.Image("grace_hopper.jpg"));
        var init = new TrackerInitParams
        {
            m_3DFacialFeatures = 1, m_processingWidth = w, m_processingHeight = h, m_nbFacialFeatures = 68,
            m_nbMaxFaceObjects = 1, m_fovVerticalDegree = 50, m_faceClassifier = Pin(SdkSettingsText.Encode([new("model", TestModel.Path)])),
        };
        FaceTrackerBridge.InitializeTracker(ref init);
        var emo = new NetworkInitParams { m_inWidth = 48, m_inHeight = 48, m_in_channels = 1, m_cnnWeights = Pin(SdkSettingsText.Encode([new("emotions", "action-units")])) };
        FaceTrackerBridge.InitializeEmotions(ref emo);
        var image = new TrackerImage { m_width = w, m_height = h, m_imageData = Pin(rgba), m_colorType = 4 };
        var data = new NonRigidFaceData { m_landmarks3D = Pin(new float[2400]) };
        // Room for eight scores, in the order that Scores lists them: neutral, then e1 to e7.
        var expected = new float[8];

        // The first picture's scores are in the record before any ProcessEmotions call.
        FaceTrackerBridge.TrackFaces(ref image, 0);
        FaceTrackerBridge.GetFaceData(0, ref data);
        // The expected scores are worked out from the tracker's own action units. The comparison
        // is exact, so a first picture already blended with zeros would fail.
        FaceExpressions.Emotions(_engine.Runtime.FaceSdk.Tracker!.Faces[0].ActionUnits, expected);
        Assert.True(expected.Sum() > 0);
        Assert.Equal(expected, Scores(data.m_emotions));

        // Later pictures blend by the filter given, and the record has them in the same frame.
        Assert.Equal(1, FaceTrackerBridge.ProcessEmotions(0, 0.5f));
        // No new picture was tracked in between, so setting the filter leaves the scores as they
        // were.
        Assert.Equal(expected, Scores(data.m_emotions));
        // Overwrites the first third of the pixel bytes in place. The image record points at this
        // same pinned array, so the next TrackFaces reads the changed picture.
        Array.Fill(rgba, (byte)90, 0, rgba.Length / 3);
        FaceTrackerBridge.TrackFaces(ref image, 0);
        FaceTrackerBridge.GetFaceData(0, ref data);
        var fresh = new float[8];
        FaceExpressions.Emotions(_engine.Runtime.FaceSdk.Tracker!.Faces[0].ActionUnits, fresh);
        // With a filter of 0.5 old and new weigh the same: 0.8 followed by 0.4 gives 0.6. The
        // comparison allows for float rounding.
        var blended = expected.Zip(fresh, (a, b) => (0.5f * a) + (0.5f * b)).ToArray();
        Assert.Equal(blended, Scores(data.m_emotions), (a, b) => Math.Abs(a - b) < 1e-5f);
    }

    /// <summary>
    /// The order must stay that in which FaceExpressions.Emotions fills its array, because the
    /// tests compare the two by index.
    /// </summary>
    private static float[] Scores(EmotionScores e) => [e.neutral, e.e1, e.e2, e.e3, e.e4, e.e5, e.e6, e.e7];

    [Fact]
    public void The_camera_object_opens_a_file_at_the_mode_size_and_closes()
    {
        _engine.Runtime.Media.Cameras.File = Fixtures.Image("astronaut.png");
        var options = new NativeCaptureOptions { m_resolutionMode = 1, m_frontal = 1, m_focusMode = 2, m_exposureMode = -1, m_whileBalanceMode = 2 };
        Assert.Equal(1, FaceTrackerBridge.CreateCamera(options));
        Assert.Equal((640, 480), (FaceTrackerBridge.GetCaptureWidth(), FaceTrackerBridge.GetCaptureHeight()));
        // Four bytes for each pixel of the 640 × 480 mode; GetCameraImage is told only where the
        // buffer starts, not how long it is.
        var buffer = new byte[640 * 480 * 4];
        var address = Pin(buffer);
        Assert.Equal(1, FaceTrackerBridge.GetCameraImage(address));
        // The 512 × 512 picture scaled to 640 × 480: opaque everywhere.
        Assert.Equal(255, buffer[^1]);
        Assert.Equal(1, FaceTrackerBridge.DeleteCamera());
        // The buffer is still pinned and valid, so the 0 comes from the deleted camera.
        Assert.Equal(0, FaceTrackerBridge.GetCameraImage(address));
    }

    [Fact]
    public void A_broken_model_fails_initialisation_without_taking_the_player_down()
    {
        var cut = Path.GetTempFileName();
        try
        {
            // The first 4096 bytes are those of a real model, so the file starts correctly and
            // then ends too soon.
            File.WriteAllBytes(cut, File.ReadAllBytes(TestModel.Path)[..4096]);
            // Opened before the initialisation, because the reason for the failure goes to the log
            // while the caller sees only -1.
            using var log = new LogCapture();
            var init = new TrackerInitParams
            {
                m_processingWidth = 640, m_processingHeight = 360, m_nbFacialFeatures = 68, m_nbMaxFaceObjects = 1, m_fovVerticalDegree = 50,
                m_faceClassifier = Pin(SdkSettingsText.Encode([new("model", cut), new("cache", "")])),
            };
            Assert.Equal(-1, FaceTrackerBridge.InitializeTracker(ref init));
            Assert.Contains(log.Entries, e => e.Message.Contains("truncated"));
        }
        finally
        {
            File.Delete(cut);
        }
    }

    /// <summary>
    /// Returns the address of the first element, valid until Dispose. The handle is stored before
    /// the address is handed out, so it is always freed. The element type must be blittable, such
    /// as byte, int or float, or the allocation throws.
    /// </summary>
    private IntPtr Pin(Array buffer)
    {
        var h = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        _pins.Add(h);
        return h.AddrOfPinnedObject();
    }
}
