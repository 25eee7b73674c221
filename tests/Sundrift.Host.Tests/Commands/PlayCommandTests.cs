using Sundrift.Host.Commands;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Commands;

public class PlayCommandTests
{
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
        if (ok)
        {
            Assert.Equal((w, h), (width, height));
        }
    }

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
            var rc = SundriftCommand.Run(["play", "--build", "facepaint", "--scene", "1", "--headless", "--seconds", "7", "--record", "0.2:1.5", "--microphone", wav, "--home", home]);
            Assert.Equal(0, rc);
            var videos = Directory.GetFiles(Path.Combine(home, "Videos", "Sundrift"), "*.mp4");
            var video = Assert.Single(videos);
            Assert.True(log.Has("Video saved: " + video));
            var file = RecordedFile.Read(video);
            Assert.NotNull(file.Stream("audio"));
            Assert.InRange(RecordedFile.Number(file.Stream("video")!.Value, "duration"), 1.4, 1.6);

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
            var existing = new Preferences(AppFolders.Under(home).PreferencesFile);
            existing.SetString("username", "kept");
            var rc = SundriftCommand.Run(["play", "--sample", "--headless", "--seconds", "4.5", "--scene", "0", "--app-id", "HOSTAPP", "--locale", "fr-CA", "--home", home]);
            Assert.Equal(0, rc);
            var prefs = new Preferences(AppFolders.Under(home).PreferencesFile);
            Assert.Equal(0, prefs.GetInt("scene_id", -1));
            Assert.Equal("fr-CA", prefs.GetString("feature_locale"));
            Assert.Equal("kept", prefs.GetString("username"));
            // The AR scene pins the application id.
            Assert.Equal("LGA_TQ", prefs.GetString("app_id"));
            Assert.Contains(log.Lines, l => l.StartsWith("Loading after...", StringComparison.Ordinal));
            Assert.True(log.Has("Setting Config model"));
            Assert.True(File.Exists(Path.Combine(home, "data", "logs", "player.log")));

            Assert.Equal(0, SundriftCommand.Run(["play", "--reset", "--headless", "--seconds", "0.1", "--home", home]));
            Assert.Equal("", new Preferences(AppFolders.Under(home).PreferencesFile).GetString("username"));
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }
}
