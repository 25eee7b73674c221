/*
 * Rates each picture through TargetRater, which is also given the path for its heat map, and
 * prints one line per picture. A failed picture goes to the error writer and only affects the exit
 * code.
 */
using System.CommandLine;
using System.Globalization;
using Sundrift.Platform.ImageTargets;

namespace Sundrift.Host.Commands;

/// <summary>`sundrift target-rate IMAGE...`: how well each picture will work as a marker, with a heat map of its features.</summary>
public static class TargetRateCommand
{
    public static Command Create()
    {
        var images = new Argument<string[]>("images") { Arity = ArgumentArity.OneOrMore, Description = "marker pictures to rate" };
        var folder = new Option<string?>("--heat-maps") { Description = "folder for the heat-map PNGs (default: next to each picture)" };
        var command = new Command("target-rate", "Rate pictures as image targets (0–100) and write heat maps of their features");
        command.Arguments.Add(images);
        command.Options.Add(folder);
        command.SetAction(result => Run(result.GetValue(images) ?? [], result.GetValue(folder), Console.Out, Console.Error));
        return command;
    }

    /// <summary>Rates each picture; 1 when any could not be rated, after rating the rest.</summary>
    internal static int Run(IReadOnlyList<string> images, string? heatMapFolder, TextWriter output, TextWriter error)
    {
        var failed = false;
        foreach (var image in images)
        {
            var heatMap = HeatMapPath(image, heatMapFolder);
            try
            {
                var r = TargetRater.Rate(image, heatMap);
                // The invariant culture keeps the line the same in every locale, so scripts can
                // parse it.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{image}: {r.Score} (features {r.Features} → {Percent(r.FeatureScore)}, coverage {Percent(r.Coverage)}, contrast {Percent(r.Contrast)}, self-similarity {Percent(r.SelfSimilarity)}) heat map {heatMap}"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCvSharp.OpenCVException)
            {
                // File and OpenCV errors are tied to one picture, so the loop goes on; other
                // exceptions end the command.
                error.WriteLine($"{image}: {e.Message}");
                failed = true;
            }
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// "pics/logo.jpg" becomes "pics/logo.heat.png", or "logo.heat.png" inside the given folder.
    /// The full path is taken first because a bare file name has no directory part.
    /// </summary>
    internal static string HeatMapPath(string image, string? folder)
    {
        var name = Path.GetFileNameWithoutExtension(image) + ".heat.png";
        return Path.Combine(folder ?? Path.GetDirectoryName(Path.GetFullPath(image))!, name);
    }

    /// <summary>
    /// Turns a share into a whole percentage; halves go to the even number, so 0.125 gives 12.
    /// </summary>
    private static int Percent(double share) => (int)Math.Round(100 * share);
}
