/*
 * Covers the disk cache that keeps built target models between loads. Load builds a model and
 * writes an entry on a miss, and serves the entry on later calls; the tests see which happened
 * from the entry count, its write time and TryRead. AssertSame then compares the models piece by
 * piece, and Corners checks that a cached model leads the pipeline to the same place as a built
 * one. Damage to an entry or an unusable folder may cost a rebuild, but must not change the model
 * or fail the load.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class TargetCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and can
    /// count the files in it. The tests never create the folder; Load has to.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"sundrift-targets-{Guid.NewGuid():N}");
    private readonly FeatureSettings _settings = new();

    public void Dispose()
    {
        // Some tests never get a folder made, and Directory.Delete throws when the path does not
        // exist.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Fails unless there is exactly one file, so a temporary file left beside the entry would be
    /// caught as well.
    /// </summary>
    private string Entry() => Assert.Single(Directory.GetFiles(_dir));

    [Fact]
    public void ASecondLoadIsServedFromTheEntryAndFindsTheTargetExactlyAsTheBuiltOne()
    {
        var path = Fixtures.Image("graf1.png");
        using var built = TargetCache.Load("graf1", path, _settings, _dir);
        var entry = Entry();
        var written = File.GetLastWriteTimeUtc(entry);

        using var cached = TargetCache.Load("graf1", path, _settings, _dir);

        // An unchanged write time shows that the second Load did not write the entry again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(entry));
        AssertSame(built, cached);
        // Has to come last: Corners gives each model to a pipeline that disposes of it. The using
        // declarations dispose of both once more at the end of the test, so a second Dispose must
        // be harmless.
        Assert.Equal(Corners(built), Corners(cached));
    }

    [Fact]
    public void SettingsThatShapeTheModelGetTheirOwnEntryAndOthersShareOne()
    {
        var path = Fixtures.Image("box.png");
        using var first = TargetCache.Load("box", path, _settings, _dir);
        // Picture-side settings leave the model as it is.
        using var same = TargetCache.Load("box", path, _settings with { FrameFeatures = 900, Workers = 1 }, _dir);
        Assert.Single(Directory.GetFiles(_dir));

        using var fewer = TargetCache.Load("box", path, _settings with { TargetFeatures = 300, ViewTilts = [] }, _dir);

        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        Assert.True(fewer.FeatureCount <= 300, $"{fewer.FeatureCount} features from a stale entry");
        // Gives the bound above its meaning: the first model has more than 300 features, so
        // serving its entry for the reduced settings would have failed.
        Assert.True(first.FeatureCount > 300);
        AssertSame(first, same);
    }

    public static TheoryData<string> Damages => ["truncated", "flipped byte", "empty", "other file"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedEntryIsBuiltAgainAndWrittenSound(string damage)
    {
        var path = Fixtures.Image("box.png");
        using var built = TargetCache.Load("box", path, _settings, _dir);
        var entry = Entry();
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(entry, bytes[..(bytes.Length / 2)]); break;
            // Flips a single bit two thirds of the way in. The length stays right, so only a check
            // of the content can notice.
            case "flipped byte": bytes[bytes.Length * 2 / 3] ^= 0x10; File.WriteAllBytes(entry, bytes); break;
            case "empty": File.WriteAllBytes(entry, []); break;
            case "other file": File.Copy(Fixtures.Image("box.png"), entry, overwrite: true); break;
        }
        // Must run before the next Load, which replaces the entry. Damage has to come back as
        // null, not as an exception.
        Assert.Null(TargetCache.TryRead(entry, "box"));

        using var again = TargetCache.Load("box", path, _settings, _dir);

        AssertSame(built, again);
        // Reads the file directly, which shows that Load put a good entry back at the same path
        // and did not just return a rebuilt model.
        using var reread = TargetCache.TryRead(entry, "box");
        Assert.NotNull(reread);
        AssertSame(built, reread);
    }

    [Fact]
    public void ACacheThatCannotBeWrittenOnlyCostsTheBuild()
    {
        // A file where the folder should be.
        File.WriteAllText(_dir + ".blocker", "");
        try
        {
            // No folder can be made beneath a plain file, even by an administrator, whereas a
            // permission bit might not stop one. The failed write has to stay inside Load.
            using var model = TargetCache.Load("box", Fixtures.Image("box.png"), _settings, Path.Combine(_dir + ".blocker", "targets"));
            Assert.True(model.FeatureCount > 0);
        }
        finally
        {
            File.Delete(_dir + ".blocker");
        }
    }

    [Fact]
    public void AMissingOrUnreadablePictureFailsAsWithoutTheCache()
    {
        Assert.Throws<FileNotFoundException>(() => TargetCache.Load("x", "/nonexistent/marker.png", _settings, _dir));
        var notAPicture = Path.Combine(Path.GetTempPath(), $"sundrift-{Guid.NewGuid():N}.png");
        File.WriteAllText(notAPicture, "not a picture");
        try
        {
            // Assert.Throws wants the exact type, so neither a FileNotFoundException, which
            // derives from IOException, nor an AggregateException around it would pass. One bad
            // picture fails the whole call, though the other one is good.
            Assert.Throws<IOException>(() => TargetCache.LoadAll([("box", Fixtures.Image("box.png")), ("x", notAPicture)], _settings, _dir));
        }
        finally
        {
            File.Delete(notAPicture);
        }
    }

    /// <summary>Where the pipeline finds the model in graf3; the pipeline takes the model and disposes of it.</summary>
    private static Point2d[] Corners(TargetModel model)
    {
        using var pipeline = new VisionPipeline(new PipelineSettings { Smoothing = false, TargetCacheDirectory = null });
        pipeline.Add(model);
        using var scene = Graf.Gray("graf3.png");
        var seen = pipeline.Process(scene, 0).Single();
        Assert.True(seen.Tracked);
        return seen.RawCorners;
    }

    private static void AssertSame(TargetModel expected, TargetModel actual)
    {
        Assert.Equal((expected.ImageWidth, expected.ImageHeight, expected.ContentKey), (actual.ImageWidth, actual.ImageHeight, actual.ContentKey));
        // Compared before the loop, because extra levels in the actual pyramid would otherwise go
        // unnoticed.
        Assert.Equal(expected.Pyramid.Length, actual.Pyramid.Length);
        for (var l = 0; l < expected.Pyramid.Length; l++)
        {
            Assert.True(expected.Pyramid[l].AsSpan<byte>().SequenceEqual(actual.Pyramid[l].AsSpan<byte>()), $"level {l} differs");
        }
        Assert.Equal(expected.TrackPoints, actual.TrackPoints);
        Assert.Equal(expected.Sharpness, actual.Sharpness);
        // Keypoints are compared by these five fields, so a difference in ClassId alone does not
        // count.
        Assert.Equal(expected.Keypoints.Select(k => (k.Pt, k.Size, k.Angle, k.Response, k.Octave)), actual.Keypoints.Select(k => (k.Pt, k.Size, k.Angle, k.Response, k.Octave)));
        Assert.True(expected.Descriptors.AsSpan<byte>().SequenceEqual(actual.Descriptors.AsSpan<byte>()));
    }
}
