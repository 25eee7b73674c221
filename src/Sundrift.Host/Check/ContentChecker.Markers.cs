/*
 * Checks the marker list and the hunt list down to the content they point at. CheckMarkerList and
 * CheckHunt fetch a list, report on its entries and start one picture task per usable marker
 * address through Marker; CheckGroup then awaits those tasks and looks for confusions among the
 * pictures that could be read. Marker and Video keep their tasks by address, so entries and lists
 * that share an address share the work. Video and model checks are handed to Track and not awaited
 * here, so their findings can reach Report after the list method has moved on.
 */
using OpenCvSharp;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Json;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using Sundrift.Player;
using SundriftProgram;

namespace Sundrift.Host.Check;

public sealed partial class ContentChecker
{
    /// <summary>A marker of a group: where it is named, and its grey picture once fetched.</summary>
    private sealed record GroupMarker(string Item, string Name, string Url, string Document, string Path, Task<Mat?> Gray);

    private async Task CheckMarkerList(ConfigModel config, string configUrl)
    {
        const string list = "markers";
        var fetched = await FetchList(config.endpoints.markerServer, list, configUrl, "$.endpoints.markerServer");
        if (fetched == null || ReadList<MarkerDataModel>(fetched, list) is not { } model)
        {
            return;
        }
        var group = new List<GroupMarker>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < model.data.Count; i++)
        {
            var m = model.data[i];
            var item = $"marker \"{m.marker_name}\"";
            var path = $"$.data[{i}]";
            // TryAdd keeps the first index, so with one name at 0, 2 and 5, both later entries are
            // reported against $.data[0]. It is a warning here but an error in the hunt, where the
            // name identifies a checkpoint.
            if (m.marker_name.Length > 0 && !names.TryAdd(m.marker_name, i))
            {
                Report.Add(Severity.Warning, item, fetched.Url, path + ".marker_name", $"the name is also that of $.data[{names[m.marker_name]}]");
            }
            // An empty or refused address never becomes a task and so stays out of the confusion
            // check.
            if (m.marker_url.Length > 0 && WebAddress.IsAllowed(m.marker_url))
            {
                // Marker returns a running task, so the pictures are fetched and rated side by
                // side while this loop goes on; CheckGroup waits for them.
                group.Add(new GroupMarker(item, m.marker_name, m.marker_url, fetched.Url, path + ".marker_url", Marker(m.marker_url, item, fetched.Url, path + ".marker_url")));
            }
            CheckReaction(m, item, fetched.Url, path);
        }
        await CheckGroup("markers", group);
    }

    /// <summary>What a found marker does needs its own address, and that address must work.</summary>
    private void CheckReaction(db_marker m, string item, string document, string path)
    {
        (string Field, string Value)? needed = m.trackable_type switch
        {
            "VIDEO" => ("ar_video_url", m.ar_video_url),
            "IMAGE" => ("ar_image_url", m.ar_image_url),
            "MODEL" => ("ar_model_url", m.ar_model_url),
            "CTA_WEBSITE" => ("cta_website_url", m.cta_website_url),
            _ => null,
        };
        // Reached for an empty type as well as an unknown one, but only the unknown one is
        // reported here.
        if (needed is not { } n)
        {
            if (m.trackable_type.Length > 0)
            {
                Report.Add(Severity.Error, item, document, path + ".trackable_type", $"\"{m.trackable_type}\" is none of VIDEO, IMAGE, MODEL, CTA_WEBSITE: a find does nothing");
            }
            return;
        }
        var at = $"{path}.{n.Field}";
        if (n.Value.Length == 0)
        {
            Report.Add(Severity.Error, item, document, at, $"a {m.trackable_type} marker needs {n.Field}");
            return;
        }
        // Refused addresses were reported with the document's shape; a web page is only opened, never fetched.
        if (!WebAddress.IsAllowed(n.Value) || m.trackable_type == "CTA_WEBSITE")
        {
            return;
        }
        switch (m.trackable_type)
        {
            case "VIDEO":
                Video(n.Value, item, document, at);
                break;
            case "IMAGE":
                Picture(n.Value, item, document, at);
                break;
            case "MODEL":
                // Not awaited, so a slow model does not hold up the rest of the list.
                Track(() => CheckModel(n.Value, item, document, at));
                break;
        }
    }

    private async Task CheckHunt(ConfigModel config, string configUrl)
    {
        const string list = "hunt";
        var fetched = await FetchList(config.endpoints.checkpointsServer, list, configUrl, "$.endpoints.checkpointsServer");
        // `model` keeps the order of the document, because Normalise below works on a second parse
        // of the same bytes. The $.data[i] paths reported further down depend on that.
        if (fetched == null || ReadList<CheckpointsDataModel>(fetched, list) is not { } model)
        {
            return;
        }
        // The player's own mending of the order, reported as the warnings it would log.
        foreach (var warning in CheckpointList.Normalise(JsonRecordReader.Parse<CheckpointsDataModel>(fetched.Bytes).data))
        {
            // A warning about a list with no checkpoints is raised to an error, since there is
            // then no hunt to play.
            Report.Add(model.data.Count == 0 ? Severity.Error : Severity.Warning, list, fetched.Url, "$.data", warning);
        }
        // The locked icon is asked for only when there are checkpoints whose slots could show it.
        if (model.data.Count > 0)
        {
            if (config.hunt.lockedIcon.Length == 0)
            {
                Report.Add(Severity.Error, list, configUrl, "$.hunt.lockedIcon", "no locked icon: the progress screen's empty slots have no picture");
            }
            else
            {
                Picture(config.hunt.lockedIcon, list, configUrl, "$.hunt.lockedIcon");
            }
        }
        var group = new List<GroupMarker>();
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < model.data.Count; i++)
        {
            var c = model.data[i];
            var item = $"checkpoint \"{c.name}\"";
            var path = $"$.data[{i}]";
            if (c.name.Length > 0 && !names.TryAdd(c.name, i))
            {
                Report.Add(Severity.Error, item, fetched.Url, path + ".name", $"the name is also that of $.data[{names[c.name]}]: a found checkpoint is known by its name, so one of the two can never count");
            }
            if (c.marker_url.Length > 0 && WebAddress.IsAllowed(c.marker_url))
            {
                group.Add(new GroupMarker(item, c.name, c.marker_url, fetched.Url, path + ".marker_url", Marker(c.marker_url, item, fetched.Url, path + ".marker_url")));
            }
            Picture(c.icon, item, fetched.Url, path + ".icon");
            if (c.clue_video.Length > 0 && WebAddress.IsAllowed(c.clue_video))
            {
                Video(c.clue_video, item, fetched.Url, path + ".clue_video");
            }
            // Blank lines do not count: a clue of two texts with an empty line between them has 2
            // lines, which is an error with three languages declared. Extra lines pass, and an
            // empty clue is not checked at all.
            var lines = c.clue_text.Split('\n').Count(l => l.Trim().Length > 0);
            if (c.clue_text.Length > 0 && lines < _languages.Length)
            {
                Report.Add(Severity.Error, item, fetched.Url, path + ".clue_text",
                    $"the clue has {lines} line{(lines == 1 ? "" : "s")} but the configuration declares {_languages.Length} languages ({string.Join(", ", _languages)}): one line each, in that order");
            }
        }
        await CheckGroup("hunt", group);
    }

    /// <summary>A marker picture: through the gate, rated, drawn for the report; the grey picture is kept for the confusion check.</summary>
    private Task<Mat?> Marker(string url, string item, string document, string path) =>
        _markers.GetOrAdd(url, _ => Task.Run(async () =>
        {
            // Findings in this task carry the item and path of the call that started it; a later
            // entry with the same address gets the finished or running task back.
            using var _ = _progress.Begin(url);
            var fetched = await _fetch.Get(url);
            var error = fetched.Error;
            // A failed fetch leaves `error` as the fetch gave it; otherwise the decoder overwrites
            // it. Either way `colour` is null and one message serves both.
            using var colour = fetched.Ok ? ImageGate.DecodeMat(fetched.Bytes, ImageColor.Bgr, out error) : null;
            if (colour == null)
            {
                Report.Add(Severity.Error, item, document, path, $"marker picture {url}: {error}");
                return null;
            }
            // Not disposed here: WorkingSize takes it over, and the result lives on in the task
            // for the confusion check.
            var gray = new Mat();
            Cv2.CvtColor(colour, gray, ColorConversionCodes.BGR2GRAY);
            // Marker tasks run at the same time in one scratch folder, so each needs a file name
            // of its own. The file only carries the heat map from the rater to the report and is
            // deleted once read.
            var heatMap = Path.Combine(_scratch, Guid.NewGuid().ToString("N") + ".png");
            var rating = TargetRater.Rate(gray, heatMap);
            var heat = Shrunk(Cv2.ImRead(heatMap), HeatMapSide);
            File.Delete(heatMap);
            // Shrunk disposes the picture it is given, so it gets a clone and `colour` stays with
            // its own `using`.
            Report.Add(new MarkerResult(item, Path.GetFileNameWithoutExtension(new Uri(url).AbsolutePath), url, rating, Shrunk(colour.Clone(), ThumbnailSide), heat));
            var why = $"rated {rating.Score} by target-rate (features {rating.Features}, coverage {Percent(rating.Coverage)} %, contrast {Percent(rating.Contrast)} %, self-similarity {Percent(rating.SelfSimilarity)} %)";
            // The lower limit is tested first, so a marker gets one finding at most. With the
            // default limits 39 is an error, 40 to 59 a warning, and 60 passes.
            if (rating.Score < _options.FailBelow)
            {
                Report.Add(Severity.Error, item, document, path, $"{why}: under {_options.FailBelow}, it will hardly be found");
            }
            else if (rating.Score < _options.WarnBelow)
            {
                Report.Add(Severity.Warning, item, document, path, $"{why}: under {_options.WarnBelow}, it may be found late or lost");
            }
            return WorkingSize(gray);
        }));

    /// <summary>
    /// The picture at the size a target model keeps of it, made the way the model makes it, so
    /// the confusion check loads the same targets while many markers are held at once.
    /// </summary>
    private static Mat WorkingSize(Mat gray)
    {
        // The factor is capped at 1, so a small picture is never enlarged. If the limit were 500,
        // a 2000x1000 picture would get 0.25 and become 500x250.
        var k = Math.Min(1.0, new FeatureSettings().TargetMaxSide / (double)Math.Max(gray.Cols, gray.Rows));
        if (k >= 1.0)
        {
            return gray;
        }
        var working = new Mat();
        // Max keeps the short side of a very narrow picture from rounding to zero, a size Resize
        // does not accept.
        Cv2.Resize(gray, working, new Size(Math.Max(1, (int)Math.Round(gray.Cols * k)), Math.Max(1, (int)Math.Round(gray.Rows * k))), 0, 0, InterpolationFlags.Area);
        // The caller gives `gray` up: it is either returned as it is or disposed in favour of the
        // smaller copy, so only the returned picture may be used afterwards.
        gray.Dispose();
        return working;
    }

    /// <summary>
    /// Turns a share into whole percent for the messages, 0.834 into 83.
    /// </summary>
    private static int Percent(double share) => (int)Math.Round(100 * share);

    /// <summary>
    /// Takes ownership of `picture` and disposes it, even when the resize throws. The result is PNG
    /// bytes, so the report holds no native memory.
    /// </summary>
    private static byte[] Shrunk(Mat picture, int side)
    {
        using (picture)
        {
            // Scales the longer side down to `side` and leaves smaller pictures at their size.
            var k = Math.Min(1.0, side / (double)Math.Max(picture.Width, picture.Height));
            using var small = new Mat();
            // With an empty size, OpenCV works out the target size from the two factors.
            Cv2.Resize(picture, small, new Size(), k, k, InterpolationFlags.Area);
            return small.ImEncode(".png");
        }
    }

    /// <summary>
    /// The markers one experience loads together, each filmed in a few views and looked for
    /// among all of them: a view found as another marker names the pair.
    /// </summary>
    private async Task CheckGroup(string name, List<GroupMarker> group)
    {
        // The index in this list is also the row and column in `finds` and the row in `ownViews`,
        // so it must not change after the run.
        var loaded = new List<GroupMarker>();
        foreach (var m in group)
        {
            // Twins are taken out before the run: two targets of one picture would be found for
            // each other and add confusion errors to what is already reported.
            var twin = loaded.FirstOrDefault(l => l.Url == m.Url);
            if (twin != null)
            {
                Report.Add(Severity.Error, m.Item, m.Document, m.Path, $"the same picture as {twin.Item} ({twin.Path}): the two can never be told apart");
                continue;
            }
            // Null means the picture could not be read, which Marker has reported; the rest of the
            // group is still checked.
            if (await m.Gray != null)
            {
                loaded.Add(m);
            }
        }
        if (loaded.Count == 0)
        {
            return;
        }
        var views = ConfusionCheck.Views.Length;
        // One step per view, so 3 markers with 5 views count as 15. Run calls Advance after each
        // view.
        var steps = _progress.Expect(loaded.Count * views, $"camera views of the {name} markers");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Run blocks until its parallel loop ends, so it is moved off the calling thread. Result
        // does not wait, because each task here was awaited in the loop above.
        var (finds, ownViews) = await Task.Run(() => ConfusionCheck.Run(loaded.Select(m => (m.Item, m.Gray.Result!)).ToList(), _options.Workers, steps.Advance));
        Report.Add(new ConfusionGrid(name, [.. loaded.Select(m => m.Name)], [.. loaded.Select(m => m.Item)], views, finds, clock.Elapsed.TotalSeconds));
        for (var i = 0; i < loaded.Count; i++)
        {
            var m = loaded[i];
            // The diagonal holds how many of a marker's own views found it. With 5 views, 0 is an
            // error, 1 to 4 a warning that names the views missed, and 5 is silent.
            var own = finds[i, i];
            if (own == 0)
            {
                Report.Add(Severity.Error, m.Item, m.Document, m.Path, $"none of its own {views} camera views finds it");
            }
            else if (own < views)
            {
                var missed = Enumerable.Range(0, views).Where(v => !ownViews[i, v]).Select(v => ConfusionCheck.ViewNames[v]);
                Report.Add(Severity.Warning, m.Item, m.Document, m.Path, $"only {own} of its own {views} camera views find it; not found {string.Join(", ", missed)}");
            }
            for (var j = 0; j < loaded.Count; j++)
            {
                // Row i is about the views of marker i only. If two markers are each found in the
                // other's views, both rows report it, each at its own marker. A single view can
                // find several markers, so a marker may be found in all its views and still be
                // confused.
                if (j != i && finds[i, j] > 0)
                {
                    Report.Add(Severity.Error, m.Item, m.Document, m.Path,
                        $"{finds[i, j]} of its {views} camera views are found as {loaded[j].Item} ({loaded[j].Path}): the two markers are confused");
                }
            }
        }
    }

    private void Video(string url, string item, string document, string path)
    {
        // The shared task returns its findings instead of reporting them, so each entry that uses
        // the video gets them under its own item and path.
        var check = _videos.GetOrAdd(url, _ => Task.Run(async () =>
        {
            using var _ = _progress.Begin(url);
            var fetched = await _fetch.Get(url);
            if (!fetched.Ok)
            {
                return new List<(Severity, string)> { (Severity.Error, fetched.Error) };
            }
            var (findings, result) = VideoCheck.Run(item, url, fetched.Bytes, _scratch);
            if (result != null)
            {
                // Added inside the shared task, so entries that share this task do not repeat the
                // result.
                Report.Add(result);
            }
            return findings;
        }));
        Track(async () =>
        {
            foreach (var (severity, message) in await check)
            {
                Report.Add(severity, item, document, path, $"video {url}: {message}");
            }
        });
    }

    private async Task CheckModel(string url, string item, string document, string path)
    {
        using var step = _progress.Begin(url);
        var fetched = await _fetch.Get(url);
        if (!fetched.Ok)
        {
            Report.Add(Severity.Error, item, document, path, $"model {url}: {fetched.Error}");
            return;
        }
        var siblings = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // A GLB needs no sibling list, so only other models are asked for one. If the list cannot
        // be read, `siblings` stays empty and Read below has the last word on the model.
        if (!GltfReader.IsGlb(fetched.Bytes) && GltfReader.TryListSiblings(fetched.Bytes, out var names, out _))
        {
            foreach (var name in names)
            {
                // Names are resolved against the model's own address: "tex.png" beside
                // "models/a.gltf" becomes "models/tex.png".
                var part = await _fetch.Get(new Uri(new Uri(url), name).ToString());
                if (!part.Ok)
                {
                    Report.Add(Severity.Error, item, document, path, $"model {url}: its file {name}: {part.Error}");
                    // One missing file ends the check, since reading the model without it would
                    // only report the same lack again.
                    return;
                }
                // Kept under the name as the model writes it, not the resolved address.
                siblings[name] = part.Bytes;
            }
        }
        var model = new ModelLoader().Read(fetched.Bytes, url, siblings, out var error);
        if (model == null)
        {
            Report.Add(Severity.Error, item, document, path, $"model {url}: {error}");
        }
    }
}
