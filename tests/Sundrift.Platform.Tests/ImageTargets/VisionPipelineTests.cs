/*
 * Runs the whole VisionPipeline on single still pictures. Two tests find a target in a scene and
 * measure its corners against known positions, and the last feeds scenes that do not hold the
 * targets and expects no match. Each pipeline is new and processes one picture, so results rest on
 * recognition and refinement, with no earlier tracking to help.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Xunit.Abstractions;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class VisionPipelineTests(ITestOutputHelper output)
{
    [Fact]
    public void Graf1IsFoundInGraf3WithinAPixelAndAHalfOfTheTruth()
    {
        using var pipeline = new VisionPipeline();
        using var target = Graf.Gray("graf1.png");
        pipeline.Add(TargetModel.FromGray("graf1", target));
        using var scene = Graf.Gray("graf3.png");

        var seen = pipeline.Process(scene, 0).Single();

        Assert.True(seen.Tracked);
        var truth = Graf.OneToThree().MapCorners(target.Cols, target.Rows);
        // Raw corners are the measured ones, before smoothing, so the limit applies to the find
        // itself. The truth is the target's own corners mapped through the known homography
        // between the two pictures.
        var errors = Graf.CornerErrors(seen.RawCorners, truth);
        output.WriteLine(string.Join(" ", errors.Select(e => e.ToString("F3"))));
        Assert.All(errors, e => Assert.True(e <= 1.5, $"corner error {e:F2} px"));
    }

    [Fact]
    public void BoxIsFoundInItsSceneWithItsCornersOnTheBox()
    {
        using var pipeline = new VisionPipeline();
        using var target = Graf.Gray("box.png");
        pipeline.Add(TargetModel.FromGray("box", target));
        using var scene = Graf.Gray("box_in_scene.png");

        var seen = pipeline.Process(scene, 0).Single();

        Assert.True(seen.Tracked);
        // The box front's corners in the scene, checked by drawing them on the picture (±4 px).
        Point2d[] box = [new(118, 161), new(285, 176), new(268, 298), new(90, 272)];
        Assert.All(Graf.CornerErrors(seen.RawCorners, box), e => Assert.True(e < 4, $"corner off by {e:F1} px"));
    }

    [Theory]
    [InlineData("messi5.jpg")]
    [InlineData("astronaut.png")]
    [InlineData("grace_hopper.jpg")]
    [InlineData("box_in_scene.png")]
    public void NothingIsFoundInPicturesWithoutTheTarget(string picture)
    {
        using var pipeline = new VisionPipeline();
        using var graf = Graf.Gray("graf1.png");
        pipeline.Add(TargetModel.FromGray("graf1", graf));
        // The second target must not be the scene itself: messi5.jpg is used unless it is the
        // scene, and then astronaut.png takes its place.
        using var messi = Graf.Gray(picture == "messi5.jpg" ? "astronaut.png" : "messi5.jpg");
        pipeline.Add(TargetModel.FromGray("other", messi));
        using var scene = Graf.Gray(picture);

        // A target that is not found still gets a result, with Tracked false; its name is the
        // failure message, to show which of the two matched wrongly.
        Assert.All(pipeline.Process(scene, 0), seen => Assert.False(seen.Tracked, seen.Name));
    }
}
