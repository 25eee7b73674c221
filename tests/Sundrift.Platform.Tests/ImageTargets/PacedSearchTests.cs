/*
 * Runs the pipeline on a virtual desk where one marker stays tracked while another enters or
 * leaves, and checks how soon the change is noticed and which kind of search each picture gets. A
 * target has the same index in _targets, in the desk's markers and in the observations, and index
 * 0 is the one that stays. Poses must be set before a step, and LastSearch read before the next
 * one overwrites it.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;
using Xunit.Abstractions;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class PacedSearchTests(ITestOutputHelper output)
{
    // Loaded, shown only when their turn comes: the tracked one, the one that enters, and two never shown.
    private static readonly string[] _targets = ["graf1.png", "box.png", "baboon.jpg", "fruits.jpg", "starry_night.jpg"];

    public static TheoryData<int, DeskPose, int> Entries => new()
    {
        // Marker that enters, where it shows, and the picture it first shows in (each phase of the pacing).
        { 1, new DeskPose(0.75, 0.5, 0.45, 20), 12 },
        { 1, new DeskPose(0.75, 0.5, 0.45, 20), 13 },
        { 2, new DeskPose(0.74, 0.45, 0.35, 45, 30), 14 },
        { 3, new DeskPose(0.72, 0.55, 0.4, 30, -20, 90), 12 },
        { 1, new DeskPose(0.74, 0.5, 0.4, 25, 10), 15 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void AMarkerEnteringWhileAnotherIsTrackedIsFoundWithin200Ms(int entering, DeskPose pose, int enterAt)
    {
        using var probe = new DeskProbe(null, _targets);
        probe.Desk.Effects = DeskEffects.Camera;
        var kinds = new List<SearchKind>();
        int? foundAt = null;
        // Stops at the first find, or after ten pictures with the marker in view, so a marker that
        // is not found ends in the null check below rather than an endless loop.
        for (var i = 0; i < enterAt + 10 && foundAt == null; i++)
        {
            for (var m = 0; m < _targets.Length; m++)
            {
                // The tracked marker sways between 0.29 and 0.31 of the width, so tracking has
                // motion to follow; a null pose keeps a marker off the desk.
                probe.Desk.Markers[m].Pose = m == 0 ? new DeskPose(0.3 + 0.01 * Math.Sin(i * 0.2), 0.5, 0.5, 15, 5)
                    : m == entering && i >= enterAt ? pose : null;
            }
            var seen = probe.Step();
            Assert.True(seen[0].Tracked, $"the tracked marker was lost at picture {i}");
            kinds.Add(probe.Pipeline.LastSearch);
            if (seen[entering].Tracked)
            {
                foundAt = i;
            }
            Assert.False(seen.Where((s, k) => k != 0 && k != entering).Any(s => s.Tracked), $"a target not in view was found at picture {i}");
        }
        output.WriteLine($"searches {string.Join(" ", kinds.Select(k => k.ToString()[0]))}, found at {foundAt}");

        Assert.NotNull(foundAt);
        Assert.True((foundAt - enterAt) / VirtualDeskSource.FramesPerSecond <= 0.2, $"found {foundAt - enterAt} pictures after entering");
        // Searched in full until the first find, then lightly once per interval.
        var every = probe.Pipeline.Settings.PacedSearchInterval;
        Assert.Equal(SearchKind.Full, kinds[0]);
        // The pictures after the first and before the entry are cut into chunks of one interval,
        // and an incomplete last chunk is dropped. Distinct merges equal chunks, so Single passes
        // only if they all show the same pattern. Were the interval 4, an entry at 12 would leave
        // eleven pictures: two whole chunks of None, None, None, Light and three pictures dropped.
        Assert.Equal([.. Enumerable.Repeat(SearchKind.None, every - 1), SearchKind.Light], kinds.Skip(1).Take(enterAt - 1).Chunk(every).Where(c => c.Length == every).Distinct(new ChunkEquality()).Single());
    }

    [Fact]
    public void AMarkerLostWhileAnotherIsTrackedIsSearchedInFullAtOnce()
    {
        using var probe = new DeskProbe(null, _targets[..2]);
        probe.Desk.Effects = DeskEffects.Camera;
        probe.Desk.Markers[0].Pose = new DeskPose(0.3, 0.5, 0.5, 15);
        probe.Desk.Markers[1].Pose = new DeskPose(0.75, 0.5, 0.45, 20);
        // Both must be tracked first, or the absence checked below would not be a loss.
        Assert.All(probe.Step(), s => Assert.True(s.Tracked, s.Name));
        probe.Step();

        probe.Desk.Markers[1].Pose = null;
        var seen = probe.Step();

        Assert.False(seen[1].Tracked);
        Assert.Equal(SearchKind.Full, probe.Pipeline.LastSearch);
    }

    [Theory]
    [InlineData(0.8)] // searched on a smaller copy
    [InlineData(1.0)] // searched at full size, where the picture itself could have been painted
    public void TheLightSearchFindsAnEnteringMarkerWithoutPaintingThePictureItIsGiven(double scale)
    {
        using var probe = new DeskProbe(new PipelineSettings { Features = new FeatureSettings { WatchScale = scale } }, _targets[..2]);
        probe.Desk.Effects = DeskEffects.Camera;
        probe.Desk.Markers[0].Pose = new DeskPose(0.3, 0.5, 0.5, 15);
        Assert.True(probe.Step()[0].Tracked);
        probe.Desk.Markers[1].Pose = new DeskPose(0.75, 0.5, 0.45, 20);
        using var gray = new Mat();
        Cv2.CvtColor(probe.Desk.Render(), gray, ColorConversionCodes.BGR2GRAY);
        // Copied before the pipeline runs, since the comparison at the end needs the pixels as
        // they were handed over.
        using var given = gray.Clone();

        // Called directly instead of through Step, to force a light search and keep hold of the
        // picture. The time is that of the second picture, as Step would give it: (2 - 1) /
        // FramesPerSecond.
        var seen = probe.Pipeline.Process(gray, 1 / VirtualDeskSource.FramesPerSecond, SearchKind.Light);

        Assert.True(seen[0].Tracked);
        // The entering marker need only be recognised here; tracking is not asked of it.
        Assert.True(seen[1].Recognised);
        using var difference = new Mat();
        Cv2.Absdiff(gray, given, difference);
        Assert.Equal(0, Cv2.CountNonZero(difference));
    }

    /// <summary>
    /// Arrays compare by reference by default, so without this Distinct would keep every chunk and
    /// Single would throw as soon as there were two.
    /// </summary>
    private sealed class ChunkEquality : IEqualityComparer<SearchKind[]>
    {
        public bool Equals(SearchKind[]? a, SearchKind[]? b) => a!.SequenceEqual(b!);

        /// <summary>
        /// Distinct compares hashes before contents, so chunks with equal contents must hash alike;
        /// folding in the elements in order ensures that.
        /// </summary>
        public int GetHashCode(SearchKind[] c) => c.Aggregate(17, (h, k) => h * 31 + (int)k);
    }
}
