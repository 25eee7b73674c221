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
        var errors = Graf.CornerErrors(seen.RawCorners, truth);
        output.WriteLine(string.Join(" ", errors.Select(e => e.ToString("F3"))) + $" t={pipeline.LastTimings}");
        Assert.All(errors, e => Assert.True(e <= 1.5, $"corner error {e:F2} px"));
    }
}
