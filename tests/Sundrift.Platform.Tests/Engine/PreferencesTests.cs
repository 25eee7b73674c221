/*
 * Checks a key-value store kept in a JSON file: defaults and types, damaged or repeated content,
 * several writers, file permissions and a full disk. Tests often open a second Preferences on the
 * same path, which can know a value only if the first one really wrote it. All but the full-disk
 * test work in a temporary folder that Dispose removes.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Engine;

public class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case its own
    /// empty folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sundrift-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the static class is spelled
    /// out in full elsewhere.
    /// </summary>
    private string File => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void AbsentKeysReadAsTheirDefaultsAndTypesDoNotMix()
    {
        var p = new Preferences(File);
        Assert.Equal(-1, p.GetInt("scene_id", -1));
        Assert.Equal("en-EN", p.GetString("feature_locale", "en-EN"));
        p.SetInt("scene_id", 1);
        p.SetString("app_id", "X");
        var again = new Preferences(File);
        Assert.Equal(1, again.GetInt("scene_id", -1));
        Assert.Equal("X", again.GetString("app_id"));
        // A string entry is not an integer one, and the other way round.
        Assert.Equal(7, again.GetInt("app_id", 7));
        Assert.Equal("d", again.GetString("scene_id", "d"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void ACorruptFileMeansDefaultsOneWarningAndIsKeptAside(string content)
    {
        // The damaged file is written before any Preferences exists, so the test has to make the
        // folder itself.
        Directory.CreateDirectory(_dir);
        System.IO.File.WriteAllText(File, content);
        using var log = new LogCapture();
        var p = new Preferences(File);
        Assert.Equal(-1, p.GetInt("scene_id", -1));
        // Opening and reading together may warn only once.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".corrupt"));
        p.SetInt("scene_id", 0);
        Assert.Equal(0, new Preferences(File).GetInt("scene_id", -1));
    }

    [Fact]
    public void ARepeatedKeyKeepsItsLastValueAndTheFileStaysUsable()
    {
        Directory.CreateDirectory(_dir);
        // Keys repeat both at the top level and inside a nested object. The later "username" wins,
        // so "b" is read and not "a".
        System.IO.File.WriteAllText(File, """{"username":"a","scene_id":1,"username":"b","nested":{"k":1,"k":2}}""");
        using var log = new LogCapture();
        var p = new Preferences(File);
        Assert.Equal("b", p.GetString("username"));
        Assert.Equal(1, p.GetInt("scene_id", -1));
        // Repeated keys do not count as corruption: nothing is logged and no copy is set aside.
        Assert.Empty(log.Entries);
        Assert.False(System.IO.File.Exists(File + ".corrupt"));
        // A write keeps every key once, and a reset clears them all.
        p.SetString("app_id", "X");
        Assert.Equal(("b", "X"), (new Preferences(File).GetString("username"), new Preferences(File).GetString("app_id")));
        p.DeleteAll();
        Assert.False(new Preferences(File).HasKey("username"));
    }

    [Fact]
    public void TwoWritersNeverLoseEachOthersKeys()
    {
        var host = new Preferences(File);
        var player = new Preferences(File);
        Parallel.For(0, 2, w =>
        {
            // The two workers use separate instances and share only the file. Their keys differ by
            // prefix, so a missing one means that a writer saved over the other's work from an
            // outdated copy.
            var prefs = w == 0 ? host : new Preferences(File);
            for (var i = 0; i < 50; i++)
            {
                prefs.SetInt($"w{w}_{i}", i);
            }
        });
        var check = new Preferences(File);
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(i, check.GetInt($"w0_{i}", -1));
            Assert.Equal(i, check.GetInt($"w1_{i}", -1));
        }
        // A reader sees another writer's later change.
        host.SetInt("scene_id", 1);
        // This instance was opened before anything was written, so it has to notice the change in
        // the file.
        Assert.Equal(1, player.GetInt("scene_id", -1));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Only_the_user_can_read_the_file_and_its_folder()
    {
        Directory.CreateDirectory(_dir);
        // The folder starts as 755, readable by everyone, so the write has to tighten an existing
        // folder to 700 and not just create a new one that way.
        System.IO.File.SetUnixFileMode(_dir, (UnixFileMode)0b111_101_101);
        new Preferences(File).SetString("sso_ticket", "t");
        Assert.Equal((UnixFileMode)0b110_000_000, System.IO.File.GetUnixFileMode(File));
        Assert.Equal((UnixFileMode)0b111_000_000, System.IO.File.GetUnixFileMode(_dir));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_full_disk_keeps_the_last_complete_file_and_the_values_in_memory()
    {
        using var disk = new SmallDisk();
        var path = Path.Combine(disk.Root, "config", "prefs.json");
        var prefs = new Preferences(path);
        // This save happens while there is still room and gives the complete file that must
        // survive the failed one.
        prefs.SetString("app_id", "club");
        var saved = System.IO.File.ReadAllText(path);
        disk.Fill();
        using var log = new LogCapture();

        // The value alone takes 64 KiB, which the filled disk cannot hold. The setter must not
        // throw, since the checks below still have to run.
        prefs.SetString("username", new string('u', 64 * 1024));

        Assert.Equal(new string('u', 64 * 1024), prefs.GetString("username"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Preferences could not be saved", StringComparison.Ordinal));
        Assert.Equal(saved, System.IO.File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
        disk.Free();
        Assert.Equal("club", new Preferences(path).GetString("app_id"));
    }

    public void Dispose()
    {
        // The full-disk test never creates this folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }
}
