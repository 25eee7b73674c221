using System.Text;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Media.Video;
using Sundrift.Platform.Tests.Support;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Player.Tests.marker_ar;

/// <summary>
/// Odd and hostile documents served to the whole AR scene: each ends in a logged error or in
/// sane behaviour, never in a failed step, and the player runs on.
/// </summary>
public class HostileDocumentTests : IDisposable
{
    private const string GoodConfig = """{"global":{"crc":"t","useCache":false},"endpoints":{"markerServer":"${S}/markers.json","onboardingServer":"${S}/onboarding.json"}}""";
    private const string GoodOnboarding = """{"data":[{"splash_image_url":"${S}/img.png","instructions_image_url":"${S}/img.png","ghost_image_url":"${S}/img.png"}]}""";
    private const string GoodMarkers = """{"data":[{"marker_name":"a","marker_url":"${S}/m.png","trackable_type":"IMAGE","ar_image_url":"${S}/img.png"}]}""";

    private readonly LoopbackServer _server = new();

    public HostileDocumentTests()
    {
        ImageDownloader.UltimateHeadshotLookup.Clear();
        ImageDownloader.ModelAssetLookup.Clear();
        _server.Bytes("/m.png", File.ReadAllBytes(Fixtures.Image("box.png")), contentType: "image/png");
        _server.Bytes("/img.png", Sundrift.Platform.Rendering.Texture2D.Solid(8, 8, Sundrift.Platform.Rendering.Color.White).EncodeToPng(), contentType: "image/png");
    }

    public sealed record Case(string Config = GoodConfig, string Onboarding = GoodOnboarding, string Markers = GoodMarkers)
    {
        /// <summary>Bytes put before the configuration document.</summary>
        public byte[] ConfigPrefix { get; init; } = [];

        /// <summary>A preferences file written by the host before the start; "${CONFIG}" is the configuration's address.</summary>
        public string? PrefsFile { get; init; }

        /// <summary>Markers whose image target gets loaded.</summary>
        public int Loaded { get; init; } = 1;

        /// <summary>Whether the onboarding list arrives, so the overlay leaves its loading state.</summary>
        public bool LeavesLoading { get; init; } = true;

        /// <summary>A log line (prefix) the case must leave.</summary>
        public string Logged { get; init; } = "";

        public override string ToString() => "";
    }

    public static TheoryData<string, Case> Cases => new()
    {
        { "marker list data null", new Case(Markers: """{"data":null}""") { Loaded = 0 } },
        {
            "null marker and null marker fields",
            new Case(Markers: """{"data":[null,{"id":null,"marker_name":"a","marker_url":"${S}/m.png","trackable_type":"IMAGE","ar_image_url":null,"ar_video_url":null,"ar_model_url":null,"cta_website_url":null,"is_ar":null}]}""")
        },
        { "onboarding data null", new Case(Onboarding: """{"data":null}""") { Logged = "The onboarding list is empty" } },
        { "onboarding addresses null", new Case(Onboarding: """{"data":[null,{"splash_image_url":null,"instructions_image_url":null,"ghost_image_url":null,"ghost_active":null}]}""") },
        // No endpoints: the lists are asked of an empty address, which fails, and nothing else does.
        { "configuration endpoints null", new Case(Config: """{"global":{"crc":"t"},"endpoints":null}""") { Loaded = 0, LeavesLoading = false, Logged = "WWW Error: " } },
        { "configuration global and greenScreen null", new Case(Config: GoodConfig.Replace("""{"global":{"crc":"t","useCache":false},""", """{"global":null,"greenScreen":null,""")) },
        { "configuration with a byte-order mark", new Case { ConfigPrefix = [0xEF, 0xBB, 0xBF] } },
        { "preference key written twice", new Case { PrefsFile = """{"nexa_config":"http://127.0.0.1:9/none","nexa_config":"${CONFIG}"}""" } },
        // 50 MB of list: over the parse cap, refused with one line; logged once, cut.
        { "a 50 MB list", new Case(Markers: GoodMarkers.TrimEnd('}') + ",\"padding\":\"" + new string('x', 50 * 1024 * 1024) + "\"}") { Loaded = 0, Logged = "JSON parse error: the document of 52428" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachDocumentEndsInALoggedErrorOrSaneBehaviour(string name, Case c)
    {
        _ = name;
        string Fill(string doc) => doc.Replace("${S}", _server.BaseUrl, StringComparison.Ordinal);
        _server.Bytes("/config.json", [.. c.ConfigPrefix, .. Encoding.UTF8.GetBytes(Fill(c.Config))], contentType: "application/json");
        _server.Text("/onboarding.json", Fill(c.Onboarding));
        _server.Text("/markers.json", Fill(c.Markers));
        using var e = new TestEngine(540, 960, camera: "desk");
        if (c.PrefsFile != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(e.Prefs.FilePath)!);
            File.WriteAllText(e.Prefs.FilePath, c.PrefsFile.Replace("${CONFIG}", _server.Url("/config.json"), StringComparison.Ordinal));
        }
        else
        {
            e.Prefs.SetString("nexa_config", _server.Url("/config.json"));
        }
        e.Load(MarkerArScene.Definition);
        var m = e.Runtime.Scenes.FindComponent<Mediator>()!;

        Assert.True(e.RunUntil(() => m.arSession!.Engine.IsSessionRunning && e.Runtime.Http.InFlight == 0 && m.imageTargets.Take(c.Loaded).All(t => t.Controller.IsLoaded), 30));
        // Past the overlay's two 2-second delays.
        e.RunFor(4.5);

        Assert.Equal(c.Loaded, m.imageTargets.Count(t => t.Controller.IsLoaded));
        Assert.Equal(c.LeavesLoading ? 0f : 1f, m.onboarding!.loadingCg!.Alpha);
        if (c.Logged.Length > 0)
        {
            Assert.True(e.Log.HasPrefix(c.Logged), "missing log line " + c.Logged);
        }
        Assert.DoesNotContain(e.Log.Entries, l => l.Message.Contains("step failed", StringComparison.Ordinal) || (l.Message.StartsWith("JSON parse error", StringComparison.Ordinal) && !c.Logged.StartsWith("JSON parse error", StringComparison.Ordinal)));
        Assert.True(e.Log.Entries.Count(l => l.Message.StartsWith("JSON parse error", StringComparison.Ordinal)) <= 1);
        // No document, however large, grows the log by more than a few cut copies.
        Assert.InRange(e.Log.Entries.Sum(l => (long)l.Message.Length), 0, 64 * 1024);
        Assert.False(e.Runtime.QuitRequested);
        e.Step(3);
    }

    public void Dispose() => _server.Dispose();
}
