/*
 * Locates the test image folder and copies folder trees. The root is worked out once, when the
 * class is initialised, and the other paths derive from it, so changing the environment variable
 * later has no effect.
 */
namespace Sundrift.Platform.Tests.Support;

/// <summary>
/// Finds the test images that scripts/fixtures.sh unpacks from Debian packages into .fixtures/.
/// </summary>
public static class Fixtures
{
    public static string Root { get; } = FindRoot();

    /// <summary>The repository's top folder.</summary>
    public static string RepoRoot => Path.GetDirectoryName(Root)!;

    public static string Image(string name)
    {
        var path = Path.Combine(Root, "img", name);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"test image {name} is missing; run scripts/fixtures.sh", path);
        }
        return path;
    }

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>.</summary>
    public static void CopyTree(string from, string to)
    {
        // Walks files, so empty folders are not recreated. Existing targets are overwritten.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// The environment variable wins and is returned unchecked; otherwise the search climbs from
    /// the test binaries to the folder holding Sundrift.sln. The .fixtures folder need not exist
    /// yet: Image reports a missing picture when asked for one.
    /// </summary>
    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("SUNDRIFT_FIXTURES");
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sundrift.sln")))
            {
                return Path.Combine(dir.FullName, ".fixtures");
            }
        }
        throw new DirectoryNotFoundException("cannot find the repository root above " + AppContext.BaseDirectory);
    }
}
