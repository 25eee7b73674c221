/*
 * Runs the check command on the sample content, on copies of it with one fault each, and on
 * targets it cannot start from, and compares exit code, JSON report and printed text with what
 * each case must give. A broken copy starts as CopyOfSample in the test's work folder, is damaged
 * by an entry of BrokenCopies, and goes through Check, whose report Problems flattens into tuples
 * to search. The exit codes expected are 0 for a pass, 1 when errors or warnings are found and 2
 * when the check cannot begin. The last test renders the HTML report in a browser and counts
 * coloured pixels.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using OpenCvSharp;
using Sundrift.Host.Commands;
using Sundrift.Host.Desktop;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Check;

public sealed class CheckCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each theory row gets an empty folder of
    /// its own and the fixed names used in it do not collide.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("sundrift-check-test-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private static string Sample => Path.Combine(Fixtures.RepoRoot, "content", "sample");

    /// <summary>A copy of the sample content without its packed bundle, to break one thing in.</summary>
    private string CopyOfSample()
    {
        var dir = Path.Combine(_work, "content");
        foreach (var file in Directory.EnumerateFiles(Sample, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Sample, file);
            // Relative paths carry the platform's separator, so the prefix is built with
            // Path.Combine: what lies under facepaint/bundles is left out, while facepaint/src is
            // copied.
            if (relative.StartsWith(Path.Combine("facepaint", "bundles"), StringComparison.Ordinal))
            {
                continue;
            }
            var target = Path.Combine(dir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dir;
    }

    /// <summary>
    /// Replaces the caller's Json path with one in the work folder and reads the report back from
    /// there. Without a report file the element is default, on which Problems throws, so tests that
    /// read the report assert the exit code first, with the output as the message.
    /// </summary>
    private (int Rc, JsonElement Report, string Out) Check(CheckCommand.Arguments arguments)
    {
        var json = Path.Combine(_work, "report.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var rc = CheckCommand.Run(arguments with { Json = json }, stdout, stderr);
        var report = File.Exists(json) ? JsonDocument.Parse(File.ReadAllBytes(json)).RootElement.Clone() : default;
        return (rc, report, stdout + stderr.ToString());
    }

    private static IEnumerable<(string Severity, string Item, string Path, string Message)> Problems(JsonElement report) =>
        report.GetProperty("problems").EnumerateArray().Select(p => (
            p.GetProperty("severity").GetString()!, p.GetProperty("item").GetString()!, p.GetProperty("path").GetString()!, p.GetProperty("message").GetString()!));

    [Fact]
    public void The_sample_checks_clean_from_its_loopback_server()
    {
        var (rc, report, output) = Check(new CheckCommand.Arguments { Sample = true });

        Assert.True(rc == 0, output);
        Assert.DoesNotContain(Problems(report), p => p.Severity != "note");
        // Everything was met: every marker of both experiences, the video, and the grids.
        Assert.Equal(8, report.GetProperty("markers").GetArrayLength());
        Assert.Equal(["hunt", "markers"], report.GetProperty("confusion").EnumerateArray().Select(g => g.GetProperty("group").GetString()));
        var video = Assert.Single(report.GetProperty("videos").EnumerateArray());
        Assert.True(video.GetProperty("sound").GetBoolean());
        Assert.Contains(Problems(report), p => p.Severity == "note" && p.Message.Contains("with a sound track", StringComparison.Ordinal));
        Assert.Contains("0 errors, 0 warnings", output, StringComparison.Ordinal);
        // The progress ends with every item it counted done.
        var last = System.Text.RegularExpressions.Regex.Matches(output, @"\[progress\] checked (\d+)/(\d+)").Last();
        // Compares the two captured numbers as text, so a final 41/42 fails; Last throws when no
        // progress line was printed at all.
        Assert.Equal(last.Groups[2].Value, last.Groups[1].Value);
    }

    /// <summary>
    /// The edit must change the parsed tree in place: the same root node is then written back over
    /// the file, and a new node assigned to the parameter would be lost.
    /// </summary>
    private static void EditJson(string dir, string file, Action<JsonNode> edit)
    {
        var path = Path.Combine(dir, file);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    private const string Config = "lga/shared/lga_tq/Nexa/tomlen/config.json";

    /// <summary>
    /// Passes only the fault names to the theory, which looks the rest up by key. As a property it
    /// is evaluated on access, after the static field below has been filled.
    /// </summary>
    public static TheoryData<string> Faults => [.. BrokenCopies.Keys];

    /// <summary>One fault each, and the problem it must give: severity, item, JSON path (or asset path), words of the message.</summary>
    private static readonly Dictionary<string, (Action<string> Break, string Severity, string Item, string Path, string Message)> BrokenCopies = new()
    {
        ["missing picture"] = (d => File.Delete(Path.Combine(d, "images/onboarding/ghost.png")),
            "error", "onboarding", "$.data[0].ghost_image_url", "404"),
        ["a picture over the size limit"] = (d => File.WriteAllBytes(Path.Combine(d, "images/en/btnCamera.png"), new Mat(1, 9000, MatType.CV_8UC3, Scalar.All(90)).ImEncode(".png")),
            "error", "configuration", "$.greenScreen.assets.en.btnCamera", "is over the limit of 8192 pixels on a side"),
        ["a GIF picture"] = (d => File.WriteAllBytes(Path.Combine(d, "images/icons/locked.png"), "GIF89a\x01\x00\x01\x00\x00\x00\x00;"u8.ToArray()),
            "error", "hunt", "$.hunt.lockedIcon", "Image format GIF is not accepted"),
        ["a required member missing"] = (d => EditJson(d, "api/markers.json", j => j["data"]![1]!.AsObject().Remove("marker_url")),
            "error", "markers", "$.data[1].marker_url", "required member \"marker_url\" is missing"),
        ["missing French key"] = (d => EditJson(d, Config, j => j["greenScreen"]!["assets"]!["fr"]!.AsObject().Remove("watermark")),
            "error", "configuration", "$.greenScreen.assets.fr.watermark", "\"watermark\" is missing in fr (given in en)"),
        ["two identical markers"] = (d => File.Copy(Path.Combine(d, "images/markers/crest.png"), Path.Combine(d, "images/markers/stand.png"), overwrite: true),
            "error", "marker \"crest\"", "$.data[0].marker_url", "are found as marker \"stand\" ($.data[1].marker_url): the two markers are confused"),
        ["blank marker"] = (d => File.WriteAllBytes(Path.Combine(d, "images/markers/jersey.png"), new Mat(400, 400, MatType.CV_8UC3, Scalar.All(128)).ImEncode(".png")),
            "error", "marker \"jersey\"", "$.data[2].marker_url", "rated 0 by target-rate"),
        ["truncated video"] = (d => Truncate(Path.Combine(d, "videos/crest.mp4")),
            "error", "marker \"crest\"", "$.data[0].ar_video_url", "frames decode: the file is cut off or damaged"),
        ["repeated checkpoint"] = (d => EditJson(d, "api/checkpoints.json", j => j["data"]![3]!["name"] = "Gate"),
            "error", "checkpoint \"Gate\"", "$.data[3].name", "the name is also that of $.data[0]"),
        ["broken bundle hash"] = (BreakBundle,
            "error", "face-paint bundle", "", "is not the manifest's"),
        ["model over the caps"] = (d => File.WriteAllText(Path.Combine(d, "models/trophy.gltf"),
                new JsonObject { ["asset"] = new JsonObject { ["version"] = "2.0" }, ["nodes"] = new JsonArray([.. Enumerable.Range(0, 5000).Select(_ => (JsonNode)new JsonObject())]) }.ToJsonString()),
            "error", "marker \"trophy\"", "$.data[3].ar_model_url", "model has 5000 nodes, over the limit of 4096"),
        ["an ftp address"] = (d => EditJson(d, "api/markers.json", j => j["data"]![2]!["cta_website_url"] = "ftp://example.com/tomlen/shop"),
            "error", "markers", "$.data[2].cta_website_url", "address refused: only http and https addresses are fetched, not ftp"),
        ["an unknown member"] = (d => EditJson(d, "api/markers.json", j => j["data"]![1]!["colour"] = "red"),
            "warning", "markers", "$.data[1].colour", "unknown member \"colour\""),
        ["a null"] = (d => EditJson(d, "api/onboarding.json", j => j["data"]![0]!["uuid"] = null),
            "warning", "onboarding", "$.data[0].uuid", "null: the player reads it as absent"),
        ["a clue in one language"] = (d => EditJson(d, "api/checkpoints.json", j => j["data"]![1]!["clue_text"] = "The players walk out through me."),
            "error", "checkpoint \"Tunnel\"", "$.data[1].clue_text", "the clue has 1 line but the configuration declares 2 languages (en, fr)"),
    };

    /// <summary>
    /// Keeps the first half of the file, rounded down: 1001 bytes become 500.
    /// </summary>
    private static void Truncate(string file)
    {
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
    }

    // The published bundle no longer matches its manifest: the sources are packed, then taken
    // away so the check serves the damaged copy instead of packing afresh.
    private static void BreakBundle(string dir)
    {
        // CopyOfSample leaves the bundles out, so one has to be packed here before there is
        // anything to damage.
        Assert.True(SampleContent.PackFacepaint(dir, TextWriter.Null));
        Directory.Delete(Path.Combine(dir, "facepaint", "src"), recursive: true);
        var bundle = Path.Combine(dir, "facepaint", "bundles", Sundrift.Platform.Bundles.AssetBundleLoader.PlatformFolder, "facepaintbundle");
        var bytes = File.ReadAllBytes(bundle);
        // Inverting all eight bits is sure to change the byte (0x5A becomes 0xA5) while the file
        // keeps its length, so the damage shows in the content alone.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(bundle, bytes);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_copy_of_the_sample_gives_its_problem_with_its_place(string fault)
    {
        // Take "a required member missing": it removes marker_url from the second marker, so the
        // problem must stand at $.data[1].marker_url, counting from zero. Where a picture, video
        // or model is damaged instead, the path is that of the JSON member that refers to it.
        var (breakIt, severity, item, path, message) = BrokenCopies[fault];
        var dir = CopyOfSample();
        breakIt(dir);

        var (rc, report, output) = Check(new CheckCommand.Arguments { Target = dir });

        // The code is 1 for the rows of severity warning too, such as "a null", not just for
        // errors.
        Assert.True(rc == 1, output);
        // Severity, item and path must match exactly and the message by a part of it; further
        // problems caused by the same fault are allowed.
        Assert.Contains(Problems(report), p => p.Severity == severity && p.Item == item && p.Path == path && p.Message.Contains(message, StringComparison.Ordinal));
        // The terminal list names it too, under its severity.
        Assert.Contains(severity == "error" ? "Errors (" : "Warnings (", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Marker_ratings_are_judged_by_the_given_thresholds()
    {
        // The sample's markers rate from 91 (stand) to 97; gate 93, pitch 92.
        var (rc, report, output) = Check(new CheckCommand.Arguments { Sample = true, Options = new() { WarnBelow = 94, FailBelow = 93 } });

        Assert.True(rc == 1, output);
        var ratings = Problems(report).Where(p => p.Message.StartsWith("rated ", StringComparison.Ordinal)).Select(p => (p.Severity, p.Item)).Order().ToList();
        // Both limits are exclusive: stand (91) and Pitch (92) lie below 93 and fail, Gate (93)
        // does not but lies below 94 and warns, and ratings from 94 up give no entry.
        Assert.Equal([("error", "checkpoint \"Pitch\""), ("error", "marker \"stand\""), ("warning", "checkpoint \"Gate\"")], ratings);
    }

    /// <summary>
    /// Each row is the argument list and words the output must hold: no target at all, a scheme
    /// that is refused, a folder that does not exist, and an address where the test counts on
    /// nothing answering.
    /// </summary>
    public static TheoryData<string[], string> BadStarts => new()
    {
        { [], "give a configuration address, a content folder, or --sample" },
        { ["ftp://127.0.0.1/config.json"], "only http and https" },
        { ["/no/such/folder"], "is neither an http(s) address nor a content folder" },
        { ["http://127.0.0.1:9/config.json"], "cannot fetch the configuration" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void Bad_arguments_and_an_unreachable_configuration_exit_2(string[] args, string said)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        // An empty argument list becomes a null Target through FirstOrDefault.
        var rc = CheckCommand.Run(new CheckCommand.Arguments { Target = args.FirstOrDefault() }, stdout, stderr);

        Assert.Equal(2, rc);
        Assert.Contains(said, stdout + stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_html_report_shows_the_confusion_grid_in_a_real_browser()
    {
        var browser = HeadlessBrowser.Find();
        Assert.True(browser != null, "chromium is needed (scripts/setup.sh --test installs it; SUNDRIFT_CHROMIUM names another)");
        var dir = CopyOfSample();
        File.Copy(Path.Combine(dir, "images/markers/crest.png"), Path.Combine(dir, "images/markers/stand.png"), overwrite: true);
        var page = Path.Combine(_work, "report.html");
        // The exit code is not looked at: the copy is broken on purpose and the page is what is
        // tested.
        Check(new CheckCommand.Arguments { Target = dir, Html = page });
        var shot = Path.Combine(_work, "shot.png");

        HeadlessBrowser.Screenshot(browser, page, shot, 1000, 900);

        using var screen = Cv2.ImRead(shot);
        // Gives pixels, not cells. The limits below count 1500 pixels for a cell: 4 green cells of
        // the hunt and 2 of the markers make 6, so more than 9000 pixels must be green; two red
        // cells need more than 3000, sixteen empty ones more than 24000.
        int Cells(string hex) => CountNear(screen, hex);
        // Two grids of four: the hunt's all found (4 green cells), the markers' with crest and
        // stand found as each other (red) beside the two that are fine.
        Assert.True(Cells(Sundrift.Host.Check.HtmlReport.Found) > 6 * 1500, $"green cells: {Cells(Sundrift.Host.Check.HtmlReport.Found)} pixels");
        Assert.True(Cells(Sundrift.Host.Check.HtmlReport.Confused) > 2 * 1500, $"red cells: {Cells(Sundrift.Host.Check.HtmlReport.Confused)} pixels");
        Assert.True(Cells(Sundrift.Host.Check.HtmlReport.Nothing) > 16 * 1500, $"empty cells: {Cells(Sundrift.Host.Check.HtmlReport.Nothing)} pixels");
    }

    /// <summary>
    /// Counts the pixels within 6 of the colour in all three channels, which lets slight rendering
    /// differences through. The text is #RRGGBB, so the digits start at index 1: "#2080C0" gives r
    /// 32, g 128, b 192, and blue may run from 186 to 198.
    /// </summary>
    private static int CountNear(Mat bgr, string hex)
    {
        var r = Convert.ToInt32(hex[1..3], 16);
        var g = Convert.ToInt32(hex[3..5], 16);
        var b = Convert.ToInt32(hex[5..7], 16);
        using var mask = new Mat();
        // ImRead delivers channels in the order blue, green, red, so the bounds are given in that
        // order; swapped, red cells would be sought as blue.
        Cv2.InRange(bgr, new Scalar(b - 6, g - 6, r - 6), new Scalar(b + 6, g + 6, r + 6), mask);
        return Cv2.CountNonZero(mask);
    }
}
