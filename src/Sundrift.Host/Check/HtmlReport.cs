/*
 * Builds the check's page in one StringBuilder and returns it as a string, with the styles and
 * pictures embedded. Render goes through the report in page order (totals, confusion grids,
 * markers, videos, the rest) and passes the builder to Grid and List, which append in place, so
 * the order of calls is the order on the page. Text taken from the report goes through the Text
 * helper before it enters the markup. Problems are tied to markers by Item and to videos by the
 * wording of the message; those whose Item is no marker's go to the last section.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Sundrift.Host.Check;

/// <summary>
/// One self-contained page (pictures inline): each marker with its thumbnail, rating and heat
/// map, the confusion grid of each group as a coloured table, each video's first frame, and
/// every problem beside the item it concerns.
/// </summary>
public static class HtmlReport
{
    /// <summary>Grid colours: a marker found in all its own views, in some, in none, or views found as another marker.</summary>
    public const string Found = "#2e7d32";
    /// <summary>
    /// Used on the diagonal only, when some but not all views were found. Grid compares against
    /// this value to choose the ink, so it must differ from the dark colours.
    /// </summary>
    public const string Partly = "#f9a825";
    /// <summary>
    /// Covers two cases: a diagonal cell with no finds and an off-diagonal cell with at least one.
    /// </summary>
    public const string Confused = "#c62828";
    /// <summary>
    /// Off the diagonal, no finds is the wanted result, so the cell stays pale.
    /// </summary>
    public const string Nothing = "#f2f2f2";

    public static string Render(CheckReport report)
    {
        var problems = report.Problems;
        var html = new StringBuilder();
        // The li classes must match the lower-cased Severity names that List writes, or the
        // problems lose their colours.
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Content check</title><style>")
            .Append("body{font-family:sans-serif;margin:16px;color:#222}h2{margin-top:28px}")
            .Append(".card{display:inline-block;vertical-align:top;border:1px solid #ccc;border-radius:6px;padding:8px;margin:6px;width:360px}")
            .Append(".card img{max-width:160px;margin-right:4px}.score{font-size:28px;font-weight:bold}")
            .Append("table.grid{border-collapse:collapse}table.grid td,table.grid th{border:1px solid #999;padding:6px 10px;text-align:center;min-width:48px}")
            .Append("li.error{color:#b00020}li.warning{color:#a05a00}li.note{color:#555}.place{font-size:11px;color:#777;word-break:break-all}")
            .Append("</style></head><body>");
        html.Append("<h1>Content check</h1><p>").Append(Text(report.ConfigUrl)).Append("<br>")
            .Append(TextReport.Count(report.Errors, "error")).Append(", ").Append(TextReport.Count(report.Warnings, "warning"))
            .Append(string.Create(CultureInfo.InvariantCulture, $"; checked in {report.Elapsed.TotalSeconds:0.0} s</p>"));

        html.Append("<h2>Confusion between markers</h2>");
        foreach (var g in report.Grids)
        {
            Grid(html, g);
        }

        var markers = report.Markers;
        html.Append("<h2>Markers</h2>");
        foreach (var m in markers)
        {
            // Matching is by Item alone, so two markers sharing an Item would both show the same
            // problems.
            var mine = problems.Where(p => p.Item == m.Item).ToList();
            // The P0 format multiplies by 100, so a coverage of 0.42 is shown as 42 percent.
            html.Append("<div class=\"card\"><b>").Append(Text(m.Item)).Append("</b><br><span class=\"score\">").Append(m.Rating.Score)
                .Append("</span> / 100 <span class=\"place\">").Append(Text(m.Url)).Append("</span><br>")
                .Append(Image(m.Thumbnail, "marker " + m.Name)).Append(Image(m.HeatMap, "features of " + m.Name))
                .Append(string.Create(CultureInfo.InvariantCulture, $"<br>{m.Rating.Features} features, coverage {m.Rating.Coverage:P0}, contrast {m.Rating.Contrast:P0}, self-similarity {m.Rating.SelfSimilarity:P0}"));
            List(html, mine);
            html.Append("</div>");
        }

        html.Append("<h2>Videos</h2>");
        foreach (var v in report.Videos)
        {
            // HasSound has three states, so it is compared with true and with false, which leaves
            // null for "sound unknown".
            html.Append("<div class=\"card\"><b>").Append(Text(v.Url)).Append("</b><br>").Append(Image(v.FirstFrame, "first frame"))
                .Append(string.Create(CultureInfo.InvariantCulture, $"<br>{v.Width} × {v.Height}, {v.Seconds:0.0} s, "))
                .Append(v.HasSound == true ? "sound track" : v.HasSound == false ? "no sound track" : "sound unknown");
            // A video's problems are recognised only by how their message begins, so changing that
            // wording where problems are made would silently empty this list. The colon ends the
            // address, which keeps a.mp4 from also matching a.mp4x. The same problems appear again
            // under their Item, on a marker's card or in the last section.
            List(html, problems.Where(p => p.Message.StartsWith("video " + v.Url + ":", StringComparison.Ordinal)).ToList());
            html.Append("</div>");
        }

        var shown = markers.Select(m => m.Item).ToHashSet(StringComparer.Ordinal);
        html.Append("<h2>Everything else</h2>");
        var rest = problems.Where(p => !shown.Contains(p.Item)).GroupBy(p => p.Item).ToList();
        if (rest.Count == 0)
        {
            html.Append("<p>No problems in the configuration, the lists, the hunt or the face-paint bundle.</p>");
        }
        foreach (var group in rest)
        {
            html.Append("<h3>").Append(Text(group.Key)).Append("</h3>");
            List(html, group.ToList());
        }
        html.Append("</body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Finds[i, j] counts the views of marker i that were found as marker j, so right answers lie
    /// on the diagonal. Both dimensions must cover Names, or the indexing throws.
    /// </summary>
    private static void Grid(StringBuilder html, ConfusionGrid g)
    {
        html.Append("<h3>").Append(Text(g.Group)).Append(string.Create(CultureInfo.InvariantCulture, $"</h3><p>Row: the marker filmed in {g.Views} views; column: the target those views were found as.</p>"));
        html.Append("<table class=\"grid\"><tr><th></th>");
        foreach (var name in g.Names)
        {
            html.Append("<th>").Append(Text(name)).Append("</th>");
        }
        html.Append("</tr>");
        for (var i = 0; i < g.Names.Length; i++)
        {
            html.Append("<tr><th>").Append(Text(g.Names[i])).Append("</th>");
            for (var j = 0; j < g.Names.Length; j++)
            {
                var n = g.Finds[i, j];
                // With 12 views, a diagonal count of 12 gives Found, 5 gives Partly and 0 gives
                // Confused; elsewhere 1 is already Confused and 0 is Nothing.
                var colour = i == j ? (n == g.Views ? Found : n > 0 ? Partly : Confused) : n > 0 ? Confused : Nothing;
                var ink = colour == Nothing || colour == Partly ? "#000" : "#fff";
                html.Append("<td style=\"background:").Append(colour).Append(";color:").Append(ink).Append("\">")
                    .Append(string.Create(CultureInfo.InvariantCulture, $"{n}/{g.Views}")).Append("</td>");
            }
            html.Append("</tr>");
        }
        html.Append("</table>");
    }

    /// <summary>
    /// An empty list writes nothing, so callers need no check of their own.
    /// </summary>
    private static void List(StringBuilder html, List<CheckProblem> problems)
    {
        if (problems.Count == 0)
        {
            return;
        }
        html.Append("<ul>");
        foreach (var p in problems)
        {
            var kind = p.Severity.ToString().ToLowerInvariant();
            html.Append("<li class=\"").Append(kind).Append("\">").Append(kind).Append(": ").Append(Text(p.Message))
                .Append("<br><span class=\"place\">").Append(Text(p.Place)).Append("</span></li>");
        }
        html.Append("</ul>");
    }

    /// <summary>
    /// An empty array stands for no picture and gives an empty string, which avoids a broken image.
    /// The data must be PNG, since the type is fixed here; Base64 makes it about a third larger.
    /// </summary>
    private static string Image(byte[] png, string alt) =>
        png.Length == 0 ? "" : $"<img alt=\"{Text(alt)}\" src=\"data:image/png;base64,{Convert.ToBase64String(png)}\">";

    /// <summary>
    /// Quotes are encoded as well, so the result fits both element text and the quoted alt
    /// attribute.
    /// </summary>
    private static string Text(string s) => WebUtility.HtmlEncode(s);
}
