/*
 * Checks that the image cache survives its process being killed in the middle of a write. Each
 * round starts a child process that downloads images into one shared root folder, kills it after a
 * random number of new files, and compares whatever carries a finished name with the image served.
 * After the last round a fresh scene over the same folder loads all the addresses and must report
 * no broken file. The child's side is StartupHook, which reads its orders from an environment
 * variable.
 */
using System.Diagnostics;
using System.Reflection;
using Sundrift.Platform.Files;
using Sundrift.Platform.Rendering;
using Sundrift.Platform.Tests.Support;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class CacheKillTests
{
    private const int Images = 4;
    private const int Rounds = 10;

    /// <summary>
    /// Random pixels hardly compress, so the files are large and their writes last long enough for
    /// a kill to land in one. The seed fixes each image.
    /// </summary>
    private static byte[] Noise(int side, int seed)
    {
        var t = new Texture2D(side, side);
        new Random(seed).NextBytes(t.Pixels);
        return t.EncodeToPng();
    }

    [Fact]
    public void A_player_killed_while_writing_images_never_leaves_one_that_a_later_start_serves()
    {
        var root = ContentScene.NewRoot();
        using var server = new LoopbackServer();
        var bodies = Enumerable.Range(0, Images).Select(i => Noise(1400, i)).ToArray();
        for (var i = 0; i < Images; i++)
        {
            server.Bytes($"/big/{i}.png", bodies[i], contentType: "image/png");
        }
        var expected = new Dictionary<string, byte[]>();
        var headshots = Path.Combine(root, "data", "headshots");
        // A fixed seed repeats the same kill counts on each run, though the exact moment still
        // depends on timing.
        var random = new Random(7);
        var tornWrites = 0;
        var pixelFiles = 0;
        var tornPixelWrites = 0;
        var cache = new ImageCache(Path.Combine(root, "data"));
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                // The round in the query makes four new addresses with the same bodies, so each
                // child has to write its files anew and is not served from the earlier rounds.
                var urls = Enumerable.Range(0, Images).Select(i => server.Url($"/big/{i}.png?round={round}")).ToArray();
                for (var i = 0; i < Images; i++)
                {
                    expected[urls[i]] = bodies[i];
                }
                // Names left by earlier rounds are taken out of the count, so only this child's
                // files bring on the kill.
                var before = Names(headshots);
                using var child = StartWriter(root, urls);
                // Each image leaves two names, its file and its pixel file, besides the writes in progress.
                var killAfter = random.Next(1, (2 * Images) + 1);
                var watch = Stopwatch.StartNew();
                // The target is 1 to 8 new names, as the upper bound of Next is exclusive. The
                // loop also ends if the child finishes first or 60 s go by, and it yields without
                // sleeping to stay close to the moment of the write.
                while (!child.HasExited && Names(headshots).Except(before).Count() < killAfter && watch.Elapsed < TimeSpan.FromSeconds(60))
                {
                    Thread.Yield();
                }
                if (!child.HasExited)
                {
                    child.Kill();
                }
                // The files are read only once the process is gone, so nothing can change under
                // the checks.
                child.WaitForExit();
                // Adds at most one per round: a temporary name still there after the kill means a
                // write was cut off before it got its final name.
                tornWrites += Names(headshots).Count(n => n.EndsWith(FileStore.TempSuffix, StringComparison.Ordinal)) > 0 ? 1 : 0;
                tornPixelWrites += Names(headshots).Any(n => n.Contains(ImageCache.PixelsExtension + ".", StringComparison.Ordinal) && n.EndsWith(FileStore.TempSuffix, StringComparison.Ordinal)) ? 1 : 0;

                // Whatever carries a cache name holds the whole image as downloaded, or all of its pixels.
                foreach (var (url, body) in expected)
                {
                    var file = Path.Combine(root, "data", ImageCache.PathFor(url));
                    // A missing file is allowed, as the kill may have come before it. Only a
                    // partial one under its final name is an error.
                    if (File.Exists(file))
                    {
                        Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(body), "torn cache file for " + url);
                    }
                    if (File.Exists(Path.Combine(root, "data", ImageCache.PixelsPathFor(url))))
                    {
                        pixelFiles++;
                        var pixels = cache.LoadPixels(url, out var problem);
                        Assert.True(problem == "" && pixels != null, "torn pixel file for " + url + ": " + problem);
                        Assert.True(Texture2D.FromEncoded(body)!.Pixels.AsSpan().SequenceEqual(pixels.Pixels), "wrong pixel file for " + url);
                    }
                }
            }
            // Without these two checks the test would also pass if all the kills had missed the
            // writes.
            Assert.True(tornWrites > 0, "no kill landed during a write");
            Assert.True(tornPixelWrites > 0 && pixelFiles > 0, $"pixel files: {tornPixelWrites} rounds with a killed write, {pixelFiles} whole");

            using var later = new ContentScene(server, root);
            ImageRequester? requester = null;
            // Expects all 40 addresses, four images over ten rounds, whether or not their files
            // reached the cache.
            later.Load(rt => requester = new Sundrift.Platform.Engine.SceneObject(rt, "Requester").AddComponent<ImageRequester>(), expected.Count, withConfig: false);
            later.Engine.Step();
            requester!.Request(expected.Keys.ToArray());
            later.Settle();

            Assert.False(later.Engine.Log.HasPrefix("Cached image of "), "a later start found a broken cache file");
            Assert.False(later.Engine.Log.HasPrefix("Decoded copy of "), "a later start found a broken pixel file");
            Assert.Equal(1, requester.AllDone);
            for (var i = 0; i < Images; i++)
            {
                var want = Texture2D.FromEncoded(bodies[i])!;
                // The same image was served under one address per round, so ten entries are
                // compared with it.
                foreach (var url in expected.Keys.Where(u => u.Contains($"/big/{i}.png")))
                {
                    Assert.True(want.Pixels.AsSpan().SequenceEqual(ImageDownloader.UltimateHeadshotLookup[url].Pixels), "wrong pixels for " + url);
                }
            }
        }
        finally
        {
            // The later scene belongs to the try block and is disposed before its folder is
            // deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The folder does not exist until a writer has made it, so a missing one counts as empty.
    /// </summary>
    private static string[] Names(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToArray() : [];

    private static Process StartWriter(string root, string[] urls)
    {
        var self = Assembly.GetExecutingAssembly().Location;
        var info = new ProcessStartInfo("dotnet", ["exec", self])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["DOTNET_STARTUP_HOOKS"] = self;
        // The root comes first, then one address per line. StartupHook splits the text in the same
        // order.
        info.Environment[StartupHook.Variable] = root + "\n" + string.Join("\n", urls);
        var process = Process.Start(info)!;
        // Both redirected streams must be drained, or the child would block once a pipe was full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
