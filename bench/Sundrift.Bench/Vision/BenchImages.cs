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

    /// <summary>Pictures shown in the false-find run; never loaded as targets.</summary>
    public static readonly string[] Others =
    [
        "left01.jpg", "left05.jpg", "right03.jpg", "aero3.jpg", "blox.jpg", "chessboard.png", "sudoku.png", "notes.png", "pic1.png", "pic3.png",
        "Blender_Suzanne1.jpg", "text_defocus.jpg", "licenseplate_motion.jpg", "ela_original.jpg", "rubberwhale1.png", "basketball1.png",
    ];

    /// <summary>
    /// The twenty <see cref="Targets"/>, then other pictures of the fixtures (the documentation's
    /// photographs and figures, in path order) up to <paramref name="count"/>: a crowd of loaded
    /// targets that the one in view must stand out from.
    /// </summary>
    public static string[] ManyTargets(int count)
    {
        var chosen = Targets.Select(Path).ToList();
        var names = new HashSet<string>(Targets.Concat(Others).Concat(["graf3.png", "box_in_scene.png"]));
        var docs = System.IO.Path.Combine(Root, "root/usr/share/doc");
        foreach (var file in Directory.EnumerateFiles(docs, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (chosen.Count >= count)
            {
                break;
            }
            var name = System.IO.Path.GetFileName(file);
            var ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
            // Big enough to be a marker, and each picture once.
            if ((ext == ".jpg" || ext == ".png") && new FileInfo(file).Length > 40_000 && names.Add(name))
            {
                chosen.Add(file);
            }
        }
        return chosen.Take(count).ToArray();
    }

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
