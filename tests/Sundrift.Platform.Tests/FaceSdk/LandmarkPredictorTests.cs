/*
 * Checks the landmark predictor against stored reference points, and the binary model cache
 * against the parsed model. The golden test predicts 68 points for a picture and a box and
 * compares them as whole pixels. The cache test writes the shared model, reads it back, expects
 * exactly equal predictions, and then sees the cache refused for a wrong stamp and for a short
 * file.
 */
using System.Text.Json;
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.FaceSdk;

public class LandmarkPredictorTests
{
    public static TheoryData<string, long[], int[][]> Golden()
    {
        // Produced once by the reference predictor on the same decoded pixels; boxes include
        // one that leaves the picture, where pixels outside read as black.
        var path = System.IO.Path.Combine(AppContext.BaseDirectory, "FaceSdk", "landmarks-golden.json");
        var data = new TheoryData<string, long[], int[][]>();
        foreach (var e in JsonDocument.Parse(File.ReadAllText(path)).RootElement.EnumerateArray())
        {
            data.Add(
                e.GetProperty("image").GetString()!,
                e.GetProperty("box").EnumerateArray().Select(v => v.GetInt64()).ToArray(),
                e.GetProperty("points").EnumerateArray().Select(p => p.EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToArray());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Golden))]
    public void Whole_pixel_landmarks_equal_the_reference(string image, long[] box, int[][] expected)
    {
        var grey = TestModel.LoadGrey(Fixtures.Image(image));
        var predictor = new LandmarkPredictor(TestModel.Model);
        // Holds 68 points as x, y pairs, with point i at 2 * i and 2 * i + 1.
        var landmarks = new float[136];

        predictor.Predict(grey, FaceBox.FromRectangle(box[0], box[1], box[2], box[3]), landmarks);

        // Rounds halves upwards: 10.5 becomes 11 and -10.5 becomes -10. Math.Round would turn 10.5
        // into 10, and a plain cast would cut towards zero, which matters for points left of or
        // above the picture.
        var actual = Enumerable.Range(0, 68)
            .Select(i => new[] { (int)Math.Floor(landmarks[2 * i] + 0.5), (int)Math.Floor(landmarks[2 * i + 1] + 0.5) })
            .ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Cached_model_predicts_the_same_and_goes_stale_with_its_source()
    {
        var dir = Directory.CreateTempSubdirectory("sundrift-model-");
        try
        {
            var path = System.IO.Path.Combine(dir.FullName, "m.bin");
            ShapeModelCache.Write(TestModel.Model, path, 10, 20);
            // The using is scoped to the try block, so the cached model is released before the
            // finally block deletes the directory.
            using var cached = ShapeModelCache.TryRead(path, 10, 20);
            Assert.NotNull(cached);
            // The two numbers are stored as a stamp of the source, and a difference of one in
            // either must make the cache stale; here the second one differs.
            Assert.Null(ShapeModelCache.TryRead(path, 10, 21));

            var grey = TestModel.LoadGrey(Fixtures.Image("grace_hopper.jpg"));
            var box = FaceBox.FromRectangle(161, 137, 376, 352);
            var a = new float[136];
            var b = new float[136];
            new LandmarkPredictor(TestModel.Model).Predict(grey, box, a);
            new LandmarkPredictor(cached).Predict(grey, box, b);
            // Compares floats exactly, because the cache has to restore the model without any
            // loss.
            Assert.Equal(a, b);

            // A cache cut short is ignored rather than trusted.
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            // The stamp still matches, so the missing half is the sole reason for the refusal.
            Assert.Null(ShapeModelCache.TryRead(path, 10, 20));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
