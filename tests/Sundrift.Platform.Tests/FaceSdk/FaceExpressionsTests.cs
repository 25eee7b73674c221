/*
 * Runs the face tracker on real photographs and checks that the action units it measures lead to
 * the right emotion. Each case also checks the units themselves, so a correct label cannot come
 * from wrong measurements alone.
 */
using Sundrift.Platform.FaceSdk;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.FaceSdk;

public class FaceExpressionsTests
{
    [Theory]
    // The astronaut smiles widely; the admiral's face is at rest.
    [InlineData("astronaut.png", "happy", FaceExpressions.LipCornerPull)]
    [InlineData("grace_hopper.jpg", "neutral", -1)]
    public void Real_faces_score_their_expression(string image, string emotion, int strongUnit)
    {
        var (rgba, w, h) = TestModel.LoadRgba(Fixtures.Image(image));
        // Processing at the picture's own size avoids any scaling of the input.
        using var tracker = new FaceTracker(new FaceTrackerSettings { ProcessingWidth = w, ProcessingHeight = h, CacheDirectory = null }, TestModel.Model);
        tracker.Track(rgba, w, h, 4, 0);
        var face = tracker.Faces[0];
        Assert.True(face.IsTracked);
        var scores = new float[FaceExpressions.EmotionCount];

        FaceExpressions.Emotions(face.ActionUnits, scores);

        // The position of the highest score is also the index of its name.
        var top = Array.IndexOf(scores, scores.Max());
        Assert.Equal(emotion, FaceExpressions.EmotionNames[top]);
        // A negative number stands for a face at rest: no unit has to be strong, and the jaw and
        // lip-corner units must both stay below 0.1.
        if (strongUnit >= 0)
        {
            Assert.True(face.ActionUnits[strongUnit] > 0.7f);
        }
        else
        {
            Assert.True(face.ActionUnits[FaceExpressions.JawDrop] < 0.1f && face.ActionUnits[FaceExpressions.LipCornerPull] < 0.1f);
        }
    }
}
