/*
 * Drives the track command over a still, a video and the virtual desk, and reads its output as one
 * JSON object per picture with a frame number, a time and the targets found. Most tests call
 * TrackCommand.Run in-process with string writers. The cache test instead starts real processes
 * that share one cache folder, using StartTrack and Finish, to see that loading the same targets
 * at once does no harm.
 */
using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;
using Sundrift.Host.Commands;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;
using Sundrift.Platform.Tests.ImageTargets;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Commands;

public sealed class TrackCommandTests
{
    [Fact]
    public void AStillGivesOneLineWithTheTargetsCornersInOrder()
    {
        var output = new StringWriter();

        // Without a frame count a still yields a single picture. box.png is offered as a second
        // target but must not be reported, as the checks below allow only graf1.
        var code = TrackCommand.Run(Fixtures.Image("graf3.png"), [Fixtures.Image("graf1.png"), Fixtures.Image("box.png")], null, output, TextWriter.Null);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.Equal(0, line.GetProperty("frame").GetInt32());
        Assert.True(line.GetProperty("ms").GetDouble() > 0);
        var target = Assert.Single(line.GetProperty("targets").EnumerateArray());
        Assert.Equal("graf1", target.GetProperty("name").GetString());
        var corners = target.GetProperty("corners").EnumerateArray().Select(c => new Point2d(c[0].GetDouble(), c[1].GetDouble())).ToArray();
        // The expected corners are those of an 800 by 640 picture mapped through the known
        // geometry between the two views; each found corner may be off by less than 1.5 pixels.
        var truth = Graf.OneToThree().MapCorners(800, 640);
        var errors = Graf.CornerErrors(corners, truth);
        Assert.All(errors, e => Assert.True(e < 1.5, $"corner off by {e:F2} px: {string.Join(" ", errors.Select(x => x.ToString("F2")))}"));
    }

    [Fact]
    public void AStillWithFramesGivesThatManyPicturesAndKeepsItsTarget()
    {
        var output = new StringWriter();

        Assert.Equal(0, TrackCommand.Run(Fixtures.Image("graf3.png"), [Fixtures.Image("graf1.png")], 3, output, TextWriter.Null));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Frames are numbered from 0, and the repeated still must give the target in each of them.
        Assert.Equal([0, 1, 2], lines.Select(l => l.GetProperty("frame").GetInt32()));
        Assert.All(lines, l => Assert.Equal("graf1", Assert.Single(l.GetProperty("targets").EnumerateArray()).GetProperty("name").GetString()));
    }

    [Fact]
    public void AVideoGivesALinePerPictureAndDropsTheTargetWhenItLeaves()
    {
        var video = Path.Combine(Path.GetTempPath(), $"sundrift-track-{Guid.NewGuid():N}.avi");
        try
        {
            // Ten pictures of graf1 sliding right, then five without it.
            using (var desk = new VirtualDeskSource(640, 360) { Effects = DeskEffects.None })
            using (var writer = new VideoWriter(video, FourCC.MJPG, 30, new Size(640, 360)))
            {
                desk.AddMarker("graf1", Fixtures.Image("graf1.png"));
                // The horizontal position goes from 0.40 in picture 0 to 0.49 in picture 9. A null
                // pose leaves the marker out of pictures 10 to 14.
                desk.Script = Enumerable.Range(0, 15).Select(i => (IReadOnlyList<DeskPose?>)[i < 10 ? new DeskPose(0.4 + 0.01 * i, 0.5, 0.9, 20) : null]).ToArray();
                desk.Start();
                for (var i = 0; i < 15; i++)
                {
                    writer.Write(desk.Render());
                }
            }
            // The writer is disposed by now, which completes the AVI file before the command opens
            // it.
            var output = new StringWriter();

            Assert.Equal(0, TrackCommand.Run(video, [Fixtures.Image("graf1.png")], null, output, TextWriter.Null));

            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            // Pictures without a target still get a line, with an empty targets array.
            Assert.Equal(Enumerable.Range(0, 15), lines.Select(l => l.GetProperty("frame").GetInt32()));
            var seen = lines.Select(l => l.GetProperty("targets").GetArrayLength()).ToArray();
            // The target has to vanish in picture 10, the first one without it, with no held-over
            // result.
            Assert.Equal(Enumerable.Repeat(1, 10).Concat(Enumerable.Repeat(0, 5)), seen);
        }
        finally
        {
            File.Delete(video);
        }
    }

    [Fact]
    public void TheDeskShowsTheTargetsAndTheyAreFollowed()
    {
        var output = new StringWriter();

        // The word desk in place of a file path selects the virtual desk, which shows the given
        // targets.
        Assert.Equal(0, TrackCommand.Run("desk", [Fixtures.Image("box.png"), Fixtures.Image("graf1.png")], 3, output, TextWriter.Null));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        // Names are sorted first, so the order in which targets are reported does not matter here.
        Assert.All(lines, l => Assert.Equal(["box", "graf1"], l.GetProperty("targets").EnumerateArray().Select(t => t.GetProperty("name").GetString()!).Order()));
    }

    [Fact]
    public void TwoProcessesLoadingTheSameTargetsAtOnceBothTrackAndLeaveSoundEntries()
    {
        // A fresh folder means that both processes start with a cold cache and have to build the
        // same entries.
        var cache = Path.Combine(Path.GetTempPath(), $"sundrift-cache-{Guid.NewGuid():N}");
        string[] args = ["track", "--camera", Fixtures.Image("graf3.png"), "--target", Fixtures.Image("graf1.png"), Fixtures.Image("box.png")];
        try
        {
            // ToArray starts both processes before either is waited for; a lazy sequence would
            // start and finish them one after the other.
            var runs = Enumerable.Range(0, 2).Select(_ => StartTrack(cache, args)).ToArray();
            var lines = runs.Select(Finish).ToArray();
            // A third, warm run is served from what they left.
            var warm = Finish(StartTrack(cache, args));

            var entries = Directory.GetFiles(Path.Combine(cache, "sundrift", "targets"));
            // Two targets give two entries, however many processes wrote them, and the extension
            // check shows that no other files were left behind.
            Assert.Equal(2, entries.Length);
            Assert.All(entries, e => Assert.EndsWith(".target", e));
            Assert.All(entries, e =>
            {
                // A null model would mean an entry that cannot be read back.
                using var model = TargetCache.TryRead(e, "t");
                Assert.NotNull(model);
            });
            Assert.Equal(Corners(lines[0]), Corners(lines[1]));
            Assert.Equal(Corners(lines[0]), Corners(warm));
            Assert.Equal("graf1", JsonDocument.Parse(warm).RootElement.GetProperty("targets")[0].GetProperty("name").GetString());
        }
        finally
        {
            if (Directory.Exists(cache))
            {
                Directory.Delete(cache, recursive: true);
            }
        }
    }

    /// <summary>
    /// Takes the raw JSON text of the targets, so results must agree to the last digit. The ms
    /// value is left out because it varies between runs.
    /// </summary>
    private static string Corners(string line) => JsonDocument.Parse(line).RootElement.GetProperty("targets").GetRawText();

    private static Process StartTrack(string cacheHome, string[] args)
    {
        var info = new ProcessStartInfo("dotnet", ["exec", Path.Combine(AppContext.BaseDirectory, "sundrift.dll"), .. args])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Moves the cache for the child process only; its entries end up in sundrift/targets below
        // this folder.
        info.Environment["XDG_CACHE_HOME"] = cacheHome;
        return Process.Start(info)!;
    }

    /// <summary>
    /// Waits for a run, requires exit code 0 and returns its only output line. It also disposes the
    /// process, so a run can be finished just once.
    /// </summary>
    private static string Finish(Process run)
    {
        using (run)
        {
            // Both streams are read while the process runs, because a full pipe would block it and
            // the wait would time out.
            var output = run.StandardOutput.ReadToEndAsync();
            var error = run.StandardError.ReadToEndAsync();
            Assert.True(run.WaitForExit(TimeSpan.FromMinutes(2)), "sundrift track did not end");
            Assert.True(run.ExitCode == 0, error.Result);
            return Assert.Single(output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    [Fact]
    public void AMissingTargetIsReportedAndFails()
    {
        var error = new StringWriter();

        // The only target is missing, so the run fails with 1 and the error names its path.
        var code = TrackCommand.Run(Fixtures.Image("graf3.png"), ["/nonexistent/marker.png"], null, TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains("/nonexistent/marker.png", error.ToString());
    }

    [Fact]
    public void TheCommandLineTakesSeveralTargetsAfterOneOption()
    {
        // Only parses, without running anything: --target takes both names and the next option
        // ends its list.
        var result = TrackCommand.Create().Parse(["--camera", "desk", "--target", "a.png", "b.png", "--frames", "3"]);

        Assert.Empty(result.Errors);
        Assert.Equal(["a.png", "b.png"], result.GetValue<string[]>("--target")!);
    }
}
