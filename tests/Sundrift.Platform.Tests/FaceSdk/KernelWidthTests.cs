/*
 * Compares the vector kernels with the one-lane kernels, for the detector alone and for the whole
 * tracker. Each test runs the same work twice, once with one lane and once with the width under
 * test, through a local function that collects the results. Floats are collected as their integer
 * bits, so no difference is too small to count. Detection runs without parallelism in both, which
 * leaves the kernel width as the one thing that varies.
 */
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.FaceSdk.Hog;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.FaceSdk;

/// <summary>
/// Every vector width against one lane, bit for bit. test.sh runs these once more with the
/// runtime's AVX2 and AVX-512 switches off, where the wider widths fall back to narrower ones.
/// </summary>
[Trait("Category", "Kernels")]
public class KernelWidthTests
{
    public static TheoryData<KernelWidth> Widths() => [KernelWidth.Bits128, KernelWidth.Bits256, KernelWidth.Bits512];

    [Theory]
    [MemberData(nameof(Widths))]
    public void Detector_kernels_agree_with_one_lane(KernelWidth width)
    {
        // Every pyramid level of a colour and a grey picture, a steep shrink (past the resize's
        // permutes), the features and the scores far below threshold.
        using var bgr = Cv2.ImRead(Fixtures.Image("astronaut.png"), ImreadModes.Color);
        var colour = new HogImage();
        colour.SetColour(HogFaceDetectorTests.Bytes(bgr), bgr.Width, bgr.Height, 3, bgr: true);
        var grey = TestModel.LoadGrey(Fixtures.Image("astronaut.png"));
        foreach (var picture in new[] { colour, HogImage.Grey(grey.Pixels, grey.Width, grey.Height) })
        {
            var oneLane = Run(picture, KernelWidth.OneLane);
            var vector = Run(picture, width);
            // The stages are compared in the order they depend on each other, so a fault in the
            // resize is reported before the features computed from it.
            Assert.Equal(oneLane.Pixels, vector.Pixels);
            Assert.Equal(oneLane.Features, vector.Features);
            // Two empty lists would be equal as well, so the comparison below needs at least one
            // detection to mean anything.
            Assert.NotEmpty(oneLane.Found);
            Assert.Equal(oneLane.Found, vector.Found);
        }

        static (byte[] Pixels, int[] Features, List<HogDetection> Found) Run(HogImage picture, KernelWidth width)
        {
            var model = HogFaceDetectorTests.Model;
            var pixels = new List<byte>();
            var features = new List<int>();
            var level = picture;
            var planes = new HogPlanes();
            // Every level is resized from the one before, so a single differing pixel carries on
            // into all later levels.
            for (var l = 0; l < 8; l++)
            {
                HogFeatures.Extract(level, model.CellSize, model.FilterHeight, model.FilterWidth, planes, width);
                // The planes object is reused from level to level, so its buffer can be longer
                // than the current level needs; Take cuts it to the part in use. Integer bits also
                // tell 0 from -0, which a float comparison would not.
                features.AddRange(planes.Data.Take(planes.PlaneSize * HogFaceModel.Planes).Select(BitConverter.SingleToInt32Bits));
                // The current level is still the source of the resize, so the target must be a
                // separate image.
                var next = new HogImage();
                var (w, h) = HogFeatures.DownSize(level.Width, level.Height);
                HogFeatures.Resize(level, next, w, h, width);
                pixels.AddRange(next.Planes.SelectMany(p => p.Take(w * h)));
                level = next;
            }
            var steep = new HogImage();
            // Resizes the full picture, not the last small level, straight to 97 by 61, so the
            // shrink is far steeper than between neighbouring levels.
            HogFeatures.Resize(picture, steep, 97, 61, width);
            pixels.AddRange(steep.Planes.SelectMany(p => p.Take(97 * 61)));
            var found = new HogScanner(model) { Parallel = false, Kernels = width }.Detect(picture, adjust: -1.5);
            return (pixels.ToArray(), features.ToArray(), found);
        }
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void Following_a_moving_face_agrees_with_one_lane(KernelWidth width)
    {
        // Start-up detection, the landmarks' regression and the still-a-face check each frame.
        using var still = Cv2.ImRead(Fixtures.Image("grace_hopper.jpg"));
        using var sequence = new SyntheticFaceSequence(still, 268, 245, 640, 360, 120) { BaseScale = 0.5, MaxRollDegrees = 20 };
        var oneLane = Track(KernelWidth.OneLane);
        // An untracked frame is stored as an empty array, so this check proves the face was
        // followed in all 12 frames. Without it, two runs that both lost the face would agree.
        Assert.All(oneLane, f => Assert.NotEmpty(f));
        Assert.Equal(oneLane, Track(width));

        List<int[]> Track(KernelWidth kernels)
        {
            // Each run gets a tracker of its own, since tracking carries state from frame to frame
            // and the second run must start from detection too.
            using var tracker = new FaceTracker(new FaceTrackerSettings { CacheDirectory = null, Kernels = kernels, ParallelDetection = false }, TestModel.Model);
            using var frame = new Mat();
            var frames = new List<int[]>();
            for (var i = 0; i < 12; i++)
            {
                // Takes steps 0, 3, 6 up to 33, so the face moves further between frames than it
                // would at consecutive steps.
                sequence.Render(3 * i, frame);
                tracker.Track(HogFaceDetectorTests.Bytes(frame), 640, 360, 3, 0);
                frames.Add(tracker.Faces[0].IsTracked ? tracker.Faces[0].RawLandmarks.Select(BitConverter.SingleToInt32Bits).ToArray() : []);
            }
            return frames;
        }
    }
}
