/*
 * Measures and prints what image-target recognition finds in a stream of pictures. Create defines
 * the options and passes the parsed values to Run, which adds the target models to a pipeline,
 * builds its index, opens the picture source and then loops: read, convert to gray, process,
 * print. The models go in before PrepareIndex, and both come before the first Process call. Line
 * turns the observations of one picture into one line of JSON.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Media;

namespace Sundrift.Host.Commands;

/// <summary>
/// `sundrift track --camera FILE --target IMAGE...`: recognition and tracking alone on a
/// still, a video or the virtual desk ("desk"), one JSON line per picture.
/// </summary>
public static class TrackCommand
{
    public static Command Create()
    {
        var camera = new Option<string>("--camera") { Required = true, Description = "a video or picture file, or \"desk\" for the virtual desk" };
        var targets = new Option<string[]>("--target") { Required = true, Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = true, Description = "target pictures" };
        var frames = new Option<int?>("--frames") { Description = "stop after this many pictures (the desk runs 300 by default, a still gives one)" };
        var command = new Command("track", "Run image-target recognition and tracking on a camera file and print one JSON line per picture");
        command.Options.Add(camera);
        command.Options.Add(targets);
        command.Options.Add(frames);
        // The parser reports a missing required option before this action runs, hence the `!`. An
        // absent --frames stays null, which lets Run choose the limit by the kind of source.
        command.SetAction(result => Run(result.GetValue(camera)!, result.GetValue(targets) ?? [], result.GetValue(frames), Console.Out, Console.Error));
        return command;
    }

    /// <summary>
    /// Returns 1, with the message on the error writer, when loading the targets or opening the
    /// source throws an IOException, and 0 once the loop ends, whether by the limit or because the
    /// source ran out.
    /// </summary>
    internal static int Run(string camera, IReadOnlyList<string> targets, int? frames, TextWriter output, TextWriter error)
    {
        ICameraSource source;
        var pipeline = new VisionPipeline();
        try
        {
            // A target is named by its file name without extension, so "pics/cat.png" is loaded as
            // "cat".
            foreach (var model in TargetCache.LoadAll(targets.Select(t => (Path.GetFileNameWithoutExtension(t), t)).ToArray(), pipeline.Settings.Features, pipeline.Settings.TargetCacheDirectory))
            {
                pipeline.Add(model);
            }
            pipeline.PrepareIndex();
            source = camera == "desk" ? CameraSources.Desk(targets) : new FileCameraSource(camera);
        }
        catch (IOException e)
        {
            error.WriteLine(e.Message);
            // The using statements below are not reached on this path, so the pipeline is released
            // here.
            pipeline.Dispose();
            return 1;
        }
        // A still is a camera that never ends: it gives as many pictures as asked, one by default.
        var limit = frames ?? source switch
        {
            VirtualDeskSource => 300,
            FileCameraSource { IsStill: true } => 1,
            _ => int.MaxValue,
        };
        using (pipeline)
        using (source)
        using (var gray = new Mat())
        {
            var frame = new CameraFrame(1, 1);
            source.Start();
            // The limit is tested before reading, so no picture is taken from the source beyond
            // it; with --frames 0 nothing is printed and the result is still 0.
            for (var n = 0; n < limit && source.TryReadFrame(frame); n++)
            {
                // The time covers gray conversion and recognition, not reading the picture or
                // writing the line.
                var clock = Stopwatch.StartNew();
                FramePixels.ToGray(frame, gray);
                var seen = pipeline.Process(gray, frame.Timestamp);
                output.WriteLine(Line(n, clock.Elapsed.TotalMilliseconds, seen));
            }
        }
        return 0;
    }

    /// <summary>
    /// Untracked targets are left out, but the picture still gets its line: frame 0 at 12.346 ms
    /// with none tracked gives {"frame":0,"ms":12.35,"targets":[]}.
    /// </summary>
    internal static string Line(int frame, double ms, IReadOnlyList<TargetObservation> seen)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer at the end of this block flushes it; reading the buffer earlier
        // could give cut-off JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            json.WriteNumber("ms", Math.Round(ms, 2));
            json.WriteStartArray("targets");
            foreach (var s in seen.Where(s => s.Tracked))
            {
                json.WriteStartObject();
                json.WriteString("name", s.Name);
                json.WriteStartArray("corners");
                foreach (var c in s.Corners)
                {
                    json.WriteStartArray();
                    json.WriteNumberValue(Math.Round(c.X, 3));
                    json.WriteNumberValue(Math.Round(c.Y, 3));
                    json.WriteEndArray();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
