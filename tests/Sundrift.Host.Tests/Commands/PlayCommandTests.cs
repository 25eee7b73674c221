/*
 * Checks how the play command parses its options, then runs the player headless inside the test
 * process through SundriftCommand.Run. Each running test makes a unique home folder, passes it
 * with --home, reads back the preferences, logs, caches or videos left there, and deletes it in a
 * finally block. Runs that wait for something name a log text with --until and bound the wait with
 * --seconds, and LogCapture lets the test inspect what was logged. Exit code 0 stands for a normal
 * run and 2 for a refused option.
 */
using Sundrift.Host.Commands;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Commands;

public class PlayCommandTests
{
    /// <summary>
    /// No text at all is valid and gives 540 by 960. The separator may be x or X; a zero side, a
    /// missing separator and a third part are refused.
    /// </summary>
    [Theory]
    [InlineData(null, true, 540, 960)]
    [InlineData("1080x1920", true, 1080, 1920)]
    [InlineData("1920X1080", true, 1920, 1080)]
    [InlineData("0x5", false, 0, 0)]
    [InlineData("wide", false, 0, 0)]
    [InlineData("1x2x3", false, 0, 0)]
    public void ScreenSizesParse(string? text, bool ok, int w, int h)
    {
        Assert.Equal(ok, PlayCommand.TryParseScreen(text, out var width, out var height));
        // The sizes are compared only after a successful parse, so their values after a failure
        // are left open.
        if (ok)
        {
            Assert.Equal((w, h), (width, height));
        }
    }

    /// <summary>
    /// The form is start:seconds, so "2:3" means start at 2 and record for 3. Fractions use a
    /// point, the length must be above zero and the start must not be negative.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0, 0)]
    [InlineData("2:3", true, 2, 3)]
    [InlineData("0.5:1.25", true, 0.5, 1.25)]
    [InlineData("3", false, 0, 0)]
    [InlineData("1:0", false, 0, 0)]
    [InlineData("-1:2", false, 0, 0)]
    [InlineData("a:b", false, 0, 0)]
    public void RecordPlansParse(string? text, bool ok, double start, double seconds)
    {
        Assert.Equal(ok, PlayCommand.TryParseRecord(text, out var plan));
        // The plan is null both when the option is absent and when the text is bad; only the
        // returned bool tells the two apart.
        Assert.Equal(ok && text != null ? (start, seconds) : null, plan);
    }

    [Fact]
    public void AHeadlessFacepaintRunRecordsWithAFileAsMicrophoneAndNamesTheSavedVideo()
    {
        var home = Path.Combine(Path.GetTempPath(), "sundrift-play-" + Guid.NewGuid().ToString("N"));
        using var log = new LogCapture();
        try
        {
            var wav = RecordedFile.ToneWav(440, 2);
            // The recording starts 0.2 s in and runs for 1.5 s, and the run ends once the saved
            // video is logged, well inside the 30 s limit.
            var rc = SundriftCommand.Run(["play", "--build", "facepaint", "--scene", "1", "--headless", "--until", "Video saved: ", "--seconds", "30", "--record", "0.2:1.5", "--microphone", wav, "--home", home]);
            Assert.Equal(0, rc);
            var videos = Directory.GetFiles(Path.Combine(home, "Videos", "Sundrift"), "*.mp4");
            var video = Assert.Single(videos);
            // The log has to name the very file found on disk, not just announce that something
            // was saved.
            Assert.True(log.Has("Video saved: " + video));
            var file = RecordedFile.Read(video);
            Assert.NotNull(file.Stream("audio"));
            // The second press lands on the first frame after 1.5 s of real time: on a busy
            // machine that frame can come late (half a second was seen at load 47), never early.
            Assert.InRange(RecordedFile.Number(file.Stream("video")!.Value, "duration"), 1.4, 2.5);

            // Neither of these calls has --headless or a time limit, so both rely on the bad
            // option being refused before the player starts.
            Assert.Equal(2, SundriftCommand.Run(["play", "--record", "soon", "--home", home]));
            Assert.Equal(2, SundriftCommand.Run(["play", "--microphone", Path.Combine(home, "missing.wav"), "--home", home]));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void HeadlessSampleRunWritesTheLaunchDataAndReachesTheConfiguration()
    {
        var home = Path.Combine(Path.GetTempPath(), "sundrift-play-" + Guid.NewGuid().ToString("N"));
        using var log = new LogCapture();
        try
        {
            // A preference stored before the run shows that the launch data is added to the file
            // rather than replacing it.
            var existing = new Preferences(AppFolders.Under(home).PreferencesFile);
            existing.SetString("username", "kept");
            // Port 0 lets the system choose a free port. The HOSTAPP given here is deliberately
            // not the application id expected in the preferences below.
            var rc = SundriftCommand.Run(["play", "--sample", "--sample-port", "0", "--headless", "--until", "Setting Config model", "--seconds", "30", "--scene", "0", "--app-id", "HOSTAPP", "--locale", "fr-CA", "--home", home]);
            Assert.Equal(0, rc);
            // The file is opened again after the run, so these values come from what the player
            // stored.
            var prefs = new Preferences(AppFolders.Under(home).PreferencesFile);
            // The default of -1 tells a stored scene 0 from a missing key.
            Assert.Equal(0, prefs.GetInt("scene_id", -1));
            Assert.Equal("fr-CA", prefs.GetString("feature_locale"));
            Assert.Equal("kept", prefs.GetString("username"));
            // The AR scene pins the application id.
            Assert.Equal("LGA_TQ", prefs.GetString("app_id"));
            Assert.Contains(log.Lines, l => l.StartsWith("Loading after...", StringComparison.Ordinal));
            Assert.True(log.Has("Setting Config model"));
            Assert.True(File.Exists(Path.Combine(home, "data", "logs", "player.log")));

            // After a reset the username reads as the empty string, so "kept" is gone.
            Assert.Equal(0, SundriftCommand.Run(["play", "--reset", "--headless", "--seconds", "0.1", "--home", home]));
            Assert.Equal("", new Preferences(AppFolders.Under(home).PreferencesFile).GetString("username"));

            // A key the host wrote twice neither stops the player nor --reset.
            File.WriteAllText(AppFolders.Under(home).PreferencesFile, """{"username":"a","username":"b"}""");
            Assert.Equal(0, SundriftCommand.Run(["play", "--headless", "--seconds", "0.1", "--home", home]));
            // Of two entries with the same key the later one wins, here "b" over "a".
            Assert.Equal("b", new Preferences(AppFolders.Under(home).PreferencesFile).GetString("username"));
            Assert.Equal(0, SundriftCommand.Run(["play", "--reset", "--headless", "--seconds", "0.1", "--home", home]));
            // HasKey shows that the reset removed the key itself; an empty value would not be
            // enough.
            Assert.False(new Preferences(AppFolders.Under(home).PreferencesFile).HasKey("username"));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void TwoSampleStartsKeepTheirAddressesSoTheSecondDownloadsNoImage()
    {
        var home = Path.Combine(Path.GetTempPath(), "sundrift-play-" + Guid.NewGuid().ToString("N"));
        // A fixed port of the test's own, free now, for both starts.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Binding to port 0 makes the system pick a free port. The listener is stopped before the
        // runs so that the sample server can bind the same number.
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var headshots = Path.Combine(home, "data", "headshots");
        try
        {
            // Results are collected per start because each pass has its own log capture, which
            // keeps the download counts of the two runs apart.
            var runs = new List<IReadOnlyList<string>>();
            var folders = new List<string[]>();
            for (var start = 0; start < 2; start++)
            {
                using var log = new LogCapture();
                Assert.Equal(0, SundriftCommand.Run(["play", "--sample", "--sample-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--headless", "--until", "Downloaded All Images", "--seconds", "30", "--scene", "0", "--home", home]));
                Assert.True(log.Has($"Sample content served at http://127.0.0.1:{port}"));
                Assert.True(log.Has("Downloaded All Images"));
                runs.Add(log.Lines);
                // Path and length, sorted, make the two listings comparable: a file added, removed
                // or resized by the second start would show.
                folders.Add(Directory.GetFiles(headshots).Select(f => f + ":" + new FileInfo(f).Length).Order().ToArray());
            }
            // Image downloads log "Downloading Image" and the address; marker images are not cached.
            static int Downloads(IReadOnlyList<string> lines) => lines.Count(l => l.StartsWith("Downloading Imagehttp", StringComparison.Ordinal));
            // The first start must download something, or zero downloads in the second would prove
            // nothing.
            Assert.True(Downloads(runs[0]) > 0);
            Assert.Equal(0, Downloads(runs[1]));
            // A cache message rules out that the second start simply skipped its images.
            Assert.Contains(runs[1], l => l.StartsWith("Image from cache: ", StringComparison.Ordinal));
            Assert.Equal(folders[0], folders[1]);
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
    [Fact]
    public void SampleFacepaintRunsTwiceAndAGivenAddressWins()
    {
        var home = Path.Combine(Path.GetTempPath(), "sundrift-play-" + Guid.NewGuid().ToString("N"));
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        probe.Stop();
        // One capture spans all three runs, so the counts below add up from run to run.
        using var log = new LogCapture();
        try
        {
            // The extra arguments go last, after the options common to the three runs.
            string[] Args(string until, params string[] more) => ["play", "--build", "facepaint", "--headless", "--until", until, "--seconds", "30", "--scene", "0", "--sample-port", port, "--home", home, .. more];
            const string icons = "str name is : assets/images/mask_icons/";
            Assert.Equal(0, SundriftCommand.Run(Args(icons, "--sample")));
            // The first start leaves exactly one cached bundle, the baseline for the second.
            Assert.Single(Directory.GetFiles(Path.Combine(home, "data", "bundles"), "*.bundle", SearchOption.AllDirectories));
            Assert.Equal(1, log.Count("Loading Next Scene"));
            Assert.True(log.HasPrefix(icons));

            // The second start serves on the same port: the same address and hash, so the cached copy.
            Assert.Equal(0, SundriftCommand.Run(Args(icons, "--sample")));
            Assert.Equal(2, log.Count("Loading Next Scene"));
            // Still one file: a changed address or hash could have added a second entry.
            Assert.Single(Directory.GetFiles(Path.Combine(home, "data", "bundles"), "*.bundle", SearchOption.AllDirectories));

            // The sample server would supply a manifest, so a manifest error while --sample is
            // also given shows that the explicit address was used.
            Assert.Equal(0, SundriftCommand.Run(Args("Manifest Error", "--sample", "--facepaint-url", "http://127.0.0.1:9/nothing/")));
            Assert.True(log.Has("Manifest Error"));
            // The count stays at 2 because the failed run never gets to the next scene.
            Assert.Equal(2, log.Count("Loading Next Scene"));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    /// <summary>
    /// The platform attribute informs the analyzer, which otherwise objects to the Unix file mode
    /// calls; it does not make xunit skip the test.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_ticket_comes_from_a_file_and_lands_in_preferences_only_the_user_reads()
    {
        var home = Path.Combine(Path.GetTempPath(), "sundrift-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            var ticketFile = Path.Combine(home, "ticket");
            // The file ends with a newline, as text files usually do, and the stored ticket must
            // come out without it.
            File.WriteAllText(ticketFile, "T-123\n");
            Assert.Equal(0, SundriftCommand.Run(["play", "--headless", "--seconds", "0.1", "--sso-ticket-file", ticketFile, "--home", home]));
            var prefsFile = AppFolders.Under(home).PreferencesFile;
            Assert.Equal("T-123", new Preferences(prefsFile).GetString("sso_ticket"));
            // Mode 600 on the file and 700 on its folder; a folder also needs the execute bit for
            // its owner to enter it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(prefsFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(AppFolders.Under(home).PersistentDataPath));
            // A ticket file that does not exist is refused with 2 instead of starting the player
            // without a ticket.
            Assert.Equal(2, SundriftCommand.Run(["play", "--headless", "--sso-ticket-file", Path.Combine(home, "missing"), "--home", home]));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
