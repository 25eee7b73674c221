using System.CommandLine;
using Sundrift.Platform.Bundles;

namespace Sundrift.Host.Commands;

/// <summary>
/// `sundrift pack SOURCE_DIR --out OUT_DIR [--platform NAME]`: builds the face-paint bundle
/// and its manifest from files at their bundle paths, and checks the content. Writes
/// OUT_DIR/NAME/facepaintbundle and OUT_DIR/NAME/NAME; exit code 0 when the bundle is
/// complete, 1 when it has problems (each printed with its path), 2 for bad arguments.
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
        var cmd = new Command("pack", "Build the face-paint content bundle and its manifest") { source, output, platform };
        cmd.SetAction(r => Run(r.GetValue(source)!, r.GetValue(output)!, r.GetValue(platform)!, Console.Out, Console.Error));
        return cmd;
    }

    public static int Run(string sourceDir, string outDir, string platform, TextWriter stdout, TextWriter stderr)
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
        Directory.CreateDirectory(folder);
        WriteAtomically(Path.Combine(folder, FacepaintBundleContent.BundleName), bytes);
        WriteAtomically(Path.Combine(folder, platform), manifest.ToBytes());
        foreach (var p in problems)
        {
            stderr.WriteLine(p);
        }
        stdout.WriteLine($"{Path.Combine(folder, FacepaintBundleContent.BundleName)}: {files.Count} assets, {bytes.Length} bytes, hash {hash}");
        if (problems.Count > 0)
        {
            stderr.WriteLine($"sundrift pack: the bundle is incomplete ({problems.Count} problem{(problems.Count == 1 ? "" : "s")})");
            return 1;
        }
        return 0;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
