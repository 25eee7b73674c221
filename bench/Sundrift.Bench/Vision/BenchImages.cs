namespace Sundrift.Bench.Vision;

/// <summary>Test pictures unpacked by scripts/fixtures.sh, found from the repository root.</summary>
internal static class BenchImages
{
    /// <summary>Twenty distinct marker candidates, the first being graf1.</summary>
    public static readonly string[] Targets =
    [
        "graf1.png", "box.png", "baboon.jpg", "fruits.jpg", "building.jpg", "home.jpg", "butterfly.jpg",
        "starry_night.jpg", "messi5.jpg", "HappyFish.jpg", "aero1.jpg", "board.jpg", "squirrel_cls.jpg",
        "smarties.png", "stuff.jpg", "leuvenA.jpg", "orange.jpg", "astronaut.png", "grace_hopper.jpg", "cards.png",
    ];

    public static string Root { get; } = FindRoot();

    public static string Path(string name)
    {
        var img = System.IO.Path.Combine(Root, "img", name);
        if (File.Exists(img))
        {
            return img;
        }
        var data = System.IO.Path.Combine(Root, "root/usr/share/doc/opencv-doc/examples/data", name);
        if (File.Exists(data))
        {
            return data;
        }
        throw new FileNotFoundException("bench image missing; run scripts/fixtures.sh", name);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Sundrift.sln")))
            {
                return System.IO.Path.Combine(dir.FullName, ".fixtures");
            }
        }
        throw new DirectoryNotFoundException("repository root not found");
    }
}
