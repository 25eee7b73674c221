using Sundrift.Platform.Engine;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class OrphanedWritesTests : IDisposable
{
    private readonly string _root = ContentScene.NewRoot();

    [Fact]
    public void LeftOverWritesGoAtStartAndLiveOnesStay()
    {
        var folders = AppFolders.Under(_root);
        var outside = Path.Combine(_root, "outside");
        var old = DateTime.UtcNow.AddHours(-2);
        // path under the root, whether it goes, its write time
        var files = new (string Path, bool Removed, DateTime? Written)[]
        {
            // Its writer's process is gone.
            ("data/headshots/0a1b.png.99999999.3f2e1d0c.partial", true, null),
            ("data/crc.99999999.00aa11bb.partial", true, null),
            // No process id, but older than any write takes.
            ("data/sub/b.jpg.tmp", true, old),
            ("data/models/c.glb.tmp", false, null),
            // This process may be writing it now.
            ($"config/prefs.json.{Environment.ProcessId}.1.tmp", false, null),
            ("data/headshots/0a1b.png", false, old),
            ("outside/x.jpg.tmp", false, old),
            // A bundle being stored when its player was killed, and one being stored now.
            (Sundrift.Platform.Bundles.DownloadCache.TemporaryFor("data/bundles/9c1d5e0f2a3b4c6d/d41d8cd98f00b204e9800998ecf8427e.bundle", 99999999), true, null),
            (Sundrift.Platform.Bundles.DownloadCache.TemporaryFor("data/bundles/9c1d5e0f2a3b4c6d/a3f5e0c2b1d4968700ffeeddccbbaa99.bundle", Environment.ProcessId), false, null),
        };
        foreach (var (path, _, written) in files)
        {
            var full = Path.Combine(_root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "x");
            if (written is { } w)
            {
                File.SetLastWriteTimeUtc(full, w);
            }
        }
        // A link out of the data folder is not followed.
        Directory.CreateSymbolicLink(Path.Combine(folders.PersistentDataPath, "link"), outside);

        Assert.Equal(4, OrphanedWrites.Clear(folders));
        Assert.All(files, f => Assert.Equal(!f.Removed, File.Exists(Path.Combine(_root, f.Path))));
    }

    [Fact]
    public void The_bundle_cache_clears_temporaries_of_the_naming_that_carried_no_writer()
    {
        var bundles = Path.Combine(_root, "data", "bundles");
        var left = Path.Combine(bundles, "00ff", "0123.bundle.tmp-3f2e1d0c");
        var kept = Path.Combine(bundles, "00ff", "0123.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(left)!);
        File.WriteAllText(left, "x");
        File.WriteAllText(kept, "x");
        using var http = new Sundrift.Platform.Net.WebClient();
        _ = new Sundrift.Platform.Bundles.DownloadCache(bundles, http);
        Assert.False(File.Exists(left));
        Assert.True(File.Exists(kept));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
