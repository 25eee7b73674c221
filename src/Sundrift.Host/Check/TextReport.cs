/*
 * Prints the check's problems grouped by severity, skipping empty groups, and ends with one
 * summary line that appears even when there are no problems.
 */
using System.Globalization;

namespace Sundrift.Host.Check;

/// <summary>The terminal's list: errors, then warnings, then notes, each with where it is.</summary>
public static class TextReport
{
    public static void Write(CheckReport report, TextWriter output)
    {
        var problems = report.Problems;
        // This array sets both the order and the selection: a Severity member not listed here
        // would not be printed.
        foreach (var (severity, title) in new[] { (Severity.Error, "Errors"), (Severity.Warning, "Warnings"), (Severity.Note, "Notes") })
        {
            var these = problems.Where(p => p.Severity == severity).ToList();
            if (these.Count == 0)
            {
                continue;
            }
            output.WriteLine($"{title} ({these.Count}):");
            foreach (var p in these)
            {
                output.WriteLine($"  {p.Item}: {p.Message}");
                if (p.Place.Length > 0)
                {
                    output.WriteLine($"      at {p.Place}");
                }
            }
        }
        var markers = report.Markers.Count;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.ConfigUrl}: {Count(report.Errors, "error")}, {Count(report.Warnings, "warning")}; {Count(markers, "marker")}, {Count(report.Videos.Count, "video")} checked in {report.Elapsed.TotalSeconds:0.0} s"));
    }

    /// <summary>
    /// Only 1 is singular: "0 errors", "1 error", "2 errors". The word must form its plural with a
    /// plain s. HtmlReport uses this too.
    /// </summary>
    public static string Count(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";
}
