using System.CommandLine;
using Sundrift.Platform.Bundles;

namespace Sundrift.Host.Commands;

/// <summary>
/// `sundrift pack SOURCE_DIR --out OUT_DIR [--platform NAME]`: builds the face-paint bundle
/// and its manifest from files at their bundle paths, and checks the content. Writes
/// OUT_DIR/NAME/facepaintbundle and OUT_DIR/NAME/NAME; exit code 0 when the bundle is
/// complete, 1 when it has problems (each printed with its path), 2 for bad arguments.
/// A source with problems writes nothing, so the last good bundle stays served; --force
/// writes it all the same.
/// </summary>
public static class PackCommand
{
    public static readonly string[] Platforms = ["Android", "iOS", "OSX", "Windows", "WebGL", "Linux"];

    public static Command Create()
    {
        var source = new Argument<string>("SOURCE_DIR") { Description = "folder holding the files at their bundle paths (SOURCE_DIR/assets/...)" };
        var output = new Option<string>("--out") { Description = "folder to write PLATFORM/facepaintbundle and the manifest PLATFORM/PLATFORM into", Required = true };
        var platform = new Option<string>("--platform") { Description = "platform folder", DefaultValueFactory = _ => AssetBundleLoader.PlatformFolder };
        platform.AcceptOnlyFromAmong(Platforms);
        var force = new Option<bool>("--force") { Description = "write the bundle even when its content has problems" };
        var cmd = new Command("pack", "Build the face-paint content bundle and its manifest") { source, output, platform, force };
        cmd.SetAction(r => Run(r.GetValue(source)!, r.GetValue(output)!, r.GetValue(platform)!, Console.Out, Console.Error, r.GetValue(force)));
        return cmd;
    }

    public static int Run(string sourceDir, string outDir, string platform, TextWriter stdout, TextWriter stderr, bool force = false)
    {
        if (!Platforms.Contains(platform, StringComparer.Ordinal))
        {
            stderr.WriteLine($"sundrift pack: unknown platform '{platform}': one of {string.Join(", ", Platforms)}");
            return 2;
        }
        if (!Directory.Exists(sourceDir))
        {
            stderr.WriteLine($"sundrift pack: source folder not found: {sourceDir}");
            return 2;
        }
        var files = BundleBuilder.ReadFolder(sourceDir).ToList();
        var problems = FacepaintBundleContent.Check(files);
        var bytes = BundleBuilder.Build(files);
        var hash = BundleHash.Of(bytes);
        var manifest = new BundleManifest();
        manifest.Add(FacepaintBundleContent.BundleName, hash, bytes.Length);
        var folder = Path.Combine(outDir, platform);
        var bundlePath = Path.Combine(folder, FacepaintBundleContent.BundleName);
        foreach (var p in problems)
        {
            stderr.WriteLine(p);
        }
        var count = $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")}";
        if (problems.Count > 0 && !force)
        {
            stderr.WriteLine($"sundrift pack: the bundle is incomplete ({count}); nothing was written to {outDir} (--force writes it anyway)");
            return 1;
        }
        try
        {
            Publish(folder, platform, bytes, manifest.ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sundrift pack: cannot write {folder}: {e.Message}");
            return 1;
        }
        stdout.WriteLine($"{bundlePath}: {files.Count} assets, {bytes.Length} bytes, hash {hash}");
        if (problems.Count > 0)
        {
            stderr.WriteLine($"sundrift pack: the bundle is incomplete ({count}); written anyway (--force)");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Both files are written in full beside their places first, then renamed over the old
    /// ones, bundle before manifest: a reader never finds a manifest naming a bundle not yet there.
    /// </summary>
    private static void Publish(string folder, string platform, byte[] bundle, byte[] manifest)
    {
        Directory.CreateDirectory(folder);
        var staging = Directory.CreateDirectory(Path.Combine(folder, ".pack-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var stagedBundle = Path.Combine(staging, FacepaintBundleContent.BundleName);
            var stagedManifest = Path.Combine(staging, platform);
            WriteFlushed(stagedBundle, bundle);
            WriteFlushed(stagedManifest, manifest);
            File.Move(stagedBundle, Path.Combine(folder, FacepaintBundleContent.BundleName), overwrite: true);
            File.Move(stagedManifest, Path.Combine(folder, platform), overwrite: true);
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    private static void WriteFlushed(string path, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        f.Write(bytes);
        f.Flush(flushToDisk: true);
    }
}
