/*
 * Runs one reused extractor over a series of pictures and checks after each that its points and
 * descriptors equal those of an extractor made new for that picture. The reused one lives outside
 * the loop, so the order of the pictures matters: each later case meets what the one before it
 * left.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class FeatureExtractorTests
{
    [Fact]
    public void AFramesFeaturesInKeptBuffersAreThoseOfAFreshExtraction()
    {
        var settings = new FeatureSettings();
        using var kept = new FeatureExtractor(settings.FrameFeatures, settings.FrameLevels, settings);
        // A big picture, a smaller one with fewer features, then the fine level alone: the
        // kept buffers must never show what an earlier picture left in them.
        foreach (var (name, fine) in new[] { ("graf3.png", 0), ("box_in_scene.png", 0), ("graf1.png", 0), ("box_in_scene.png", settings.FineFeatures) })
        {
            using var picture = Graf.Gray(name);
            var frame = kept.ExtractFrame(picture, fineBudget: fine, coarse: fine == 0);
            using var fresh = new FeatureExtractor(settings.FrameFeatures, settings.FrameLevels, settings);
            var (points, descriptors) = fresh.Extract(picture, fineBudget: fine, coarse: fine == 0);
            using var _ = descriptors;

            // Without this, two empty results would agree and prove nothing.
            Assert.True(points.Length > 50, $"{name}: {points.Length} features");
            Assert.Equal(points.Length, frame.Count);
            // Only the first Count entries belong to this picture, so whatever follows them is cut
            // off before comparing.
            Assert.Equal(points, frame.Points.Take(frame.Count));
            Assert.Equal(frame.Count, frame.Descriptors.Rows);
            Assert.True(descriptors.AsSpan<byte>().SequenceEqual(frame.Descriptors.AsSpan<byte>()), $"{name}: descriptors differ");
        }
    }
}
