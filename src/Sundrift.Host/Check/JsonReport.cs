/*
 * Turns a check report into indented UTF-8 JSON, writing each section straight to a memory buffer
 * and returning the bytes for the caller to store. The property names are literals in this code
 * and are what scripts depend on, so renaming one breaks its readers. Lists keep the report's
 * order, and measured values are rounded on the way out.
 */
using System.Text.Json;

namespace Sundrift.Host.Check;

/// <summary>The report for scripts: every problem with its place, the markers' ratings, the confusion grids and the videos.</summary>
public static class JsonReport
{
    public static byte[] ToBytes(CheckReport report)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes what it still holds; calling
        // ToArray before that could return cut-off JSON.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("config", report.ConfigUrl);
            json.WriteBoolean("clean", report.Clean);
            json.WriteNumber("errors", report.Errors);
            json.WriteNumber("warnings", report.Warnings);
            json.WriteNumber("seconds", Math.Round(report.Elapsed.TotalSeconds, 2));
            json.WriteStartArray("problems");
            foreach (var p in report.Problems)
            {
                json.WriteStartObject();
                // The text comes from the enum member's name, so renaming a Severity member
                // changes the output.
                json.WriteString("severity", p.Severity.ToString().ToLowerInvariant());
                json.WriteString("item", p.Item);
                json.WriteString("document", p.Document);
                json.WriteString("path", p.Path);
                json.WriteString("message", p.Message);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("markers");
            foreach (var m in report.Markers)
            {
                json.WriteStartObject();
                json.WriteString("item", m.Item);
                json.WriteString("url", m.Url);
                json.WriteNumber("score", m.Rating.Score);
                json.WriteNumber("features", m.Rating.Features);
                // The writer throws on NaN and infinity, so the ratings must be finite.
                json.WriteNumber("coverage", Math.Round(m.Rating.Coverage, 3));
                json.WriteNumber("contrast", Math.Round(m.Rating.Contrast, 3));
                json.WriteNumber("selfSimilarity", Math.Round(m.Rating.SelfSimilarity, 3));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("confusion");
            foreach (var g in report.Grids)
            {
                json.WriteStartObject();
                json.WriteString("group", g.Group);
                json.WriteNumber("views", g.Views);
                json.WriteNumber("seconds", Math.Round(g.Seconds, 2));
                json.WriteStartArray("markers");
                // These label the rows and columns of "finds", whose loops run over Names; Items
                // must match Names in length and order.
                foreach (var item in g.Items)
                {
                    json.WriteStringValue(item);
                }
                json.WriteEndArray();
                json.WriteStartArray("finds");
                // One inner array per filmed marker. With two markers and 12 views, the rows [12,
                // 0] and [3, 9] say that the second marker was taken for the first in 3 views.
                for (var i = 0; i < g.Names.Length; i++)
                {
                    json.WriteStartArray();
                    for (var j = 0; j < g.Names.Length; j++)
                    {
                        json.WriteNumberValue(g.Finds[i, j]);
                    }
                    json.WriteEndArray();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("videos");
            foreach (var v in report.Videos)
            {
                json.WriteStartObject();
                json.WriteString("url", v.Url);
                json.WriteNumber("width", v.Width);
                json.WriteNumber("height", v.Height);
                json.WriteNumber("seconds", Math.Round(v.Seconds, 3));
                // Left out when unknown, so a reader must tell a missing "sound" from false, which
                // means no sound track.
                if (v.HasSound is { } sound)
                {
                    json.WriteBoolean("sound", sound);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
