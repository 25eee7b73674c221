/*
 * Runs the face tracker over head movements synthesised from one portrait and prints a table row
 * for each movement and look. Landmarks predicted once on the still picture serve both to place
 * the glasses and as the truth that HeadMotionTrial gets for each case.
 */
using OpenCvSharp;
using Sundrift.Platform.FaceSdk;

namespace Sundrift.Bench;

/// <summary>
/// `face motion`: smoothing through head turns made from a still portrait: tilts at 5, 10 and
/// 20°/s, a pan and a nod, each with and without glasses drawn on, then a stop.
/// </summary>
internal static class FaceMotionBench
{
    /// <summary>
    /// Speed is in degrees per second, so 5 for 2 s comes to 10° and 20 for 0.75 s to 15°.
    /// </summary>
    public static IReadOnlyList<(string Name, HeadMotion Motion, double Speed, double Seconds)> Cases { get; } =
    [
        ("tilt 5°/s", HeadMotion.Tilt, 5, 2),
        ("tilt 10°/s", HeadMotion.Tilt, 10, 1.5),
        ("tilt 20°/s", HeadMotion.Tilt, 20, 1),
        ("pan 20°/s", HeadMotion.Pan, 20, 1),
        ("nod 20°/s", HeadMotion.Nod, 20, 0.75),
    ];

    public static void Run(ShapeModel model, string images)
    {
        using var portrait = Cv2.ImRead(Path.Combine(images, "grace_hopper.jpg"));
        var grey = new GreyImage(portrait.Width, portrait.Height);
        var bytes = new byte[portrait.Width * portrait.Height * 3];
        // Copies the pixels as one block, which relies on three bytes a pixel and no padding
        // between rows.
        System.Runtime.InteropServices.Marshal.Copy(portrait.Data, bytes, 0, bytes.Length);
        grey.SetFrom(bytes, portrait.Width, portrait.Height, 3);
        var truth = new float[136];
        new LandmarkPredictor(model).Predict(grey, FaceBox.FromRectangle(161, 137, 376, 352), truth);
        using var glasses = HeadMotionSequence.WithGlasses(portrait, truth);
        Console.WriteLine("goals: worst roll ≤ 1° while moving, settled ≤ 100 ms, error smoothed ≤ raw");
        foreach (var (name, motion, speed, seconds) in Cases)
        {
            foreach (var (look, still) in new[] { ("", portrait), (", glasses", glasses) })
            {
                // Sequence and tracker are made anew for each row, so no smoothing state carries
                // over from the case before.
                using var sequence = new HeadMotionSequence(still, 268, 245, 640, 360) { Motion = motion, DegreesPerSecond = speed, MovingSeconds = seconds };
                using var tracker = new FaceTracker(new FaceTrackerSettings { CacheDirectory = null, ProcessingWidth = 640, ProcessingHeight = 360 }, model);
                Console.WriteLine($"| {name}{look} | {HeadMotionTrial.Run(tracker, sequence, truth)} |");
            }
        }
    }
}
