/*
 * Reads the configuration with the player's reader, then again as raw JSON to compare its shape
 * and languages, and collects findings in Report. RunAsync does this in order, then starts the
 * marker, hunt, onboarding, service and bundle checks through Track. Tracked work may track more,
 * such as a task per picture, and AllWork waits until no new task has appeared. Results that
 * several documents may need are kept as tasks keyed by address. Construct, await RunAsync, read
 * Report and Languages, then dispose.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using OpenCvSharp;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Json;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using SundriftProgram;

namespace Sundrift.Host.Check;

/// <summary>
/// Fetches what the player would fetch from one configuration address and meets every
/// document, picture, marker, video, model and bundle with the player's own readers and
/// gates. Independent items run side by side; what depends on a list waits for that list.
/// </summary>
public sealed partial class ContentChecker : IDisposable
{
    private const int ThumbnailSide = 160;
    private const int HeatMapSide = 320;

    private readonly CheckOptions _options;
    private readonly ContentFetcher _fetch;
    private readonly CheckProgress _progress;
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "sundrift-check-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the error text per picture address, empty when the picture decodes. Storing the task
    /// lets a second caller await a decode still in progress.
    /// </summary>
    private readonly ConcurrentDictionary<string, Task<string>> _pictures = new(StringComparer.Ordinal);
    /// <summary>
    /// The Mats hold native memory and belong to this class until Dispose frees them, so users of a
    /// result must not dispose it.
    /// </summary>
    private readonly ConcurrentDictionary<string, Task<Mat?>> _markers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task<List<(Severity, string)>>> _videos = new(StringComparer.Ordinal);
    /// <summary>
    /// Guarded by a lock on the list itself, because running tasks add to it. Entries are not
    /// removed, which lets AllWork compare counts.
    /// </summary>
    private readonly List<Task> _work = [];
    /// <summary>
    /// Replaced whole by CheckLanguages before RunAsync tracks its first task, so the tasks see the
    /// final array without a lock.
    /// </summary>
    private string[] _languages = [];

    public ContentChecker(CheckOptions options, ContentFetcher fetch, CheckProgress progress)
    {
        _options = options;
        _fetch = fetch;
        _progress = progress;
        // The folder exists from here on, so an instance needs disposing even if RunAsync is not
        // called.
        Directory.CreateDirectory(_scratch);
    }

    public CheckReport Report { get; } = new();

    /// <summary>The languages the configuration declares, from its localised sections.</summary>
    public IReadOnlyList<string> Languages => _languages;

    /// <summary>Checks everything; false when the configuration itself could not be fetched.</summary>
    public async Task<bool> RunAsync(string configUrl)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Report.ConfigUrl = configUrl;
        const string item = "configuration";
        Fetched fetched;
        using (_progress.Begin(item))
        {
            fetched = await _fetch.Get(configUrl);
        }
        if (!fetched.Ok)
        {
            Report.Add(Severity.Error, item, configUrl, "", "cannot fetch the configuration: " + fetched.Error);
            return false;
        }
        // The address did answer, so an unreadable configuration still gives true; the later
        // checks need the parsed model and are skipped.
        if (!JsonRecordReader.TryParse<ConfigModel>(fetched.Bytes, out var config, out var error))
        {
            Report.Add(Severity.Error, item, configUrl, "$", "the player cannot read the configuration: " + error);
            return true;
        }
        // Both checks must finish inside this block, because their elements point into the
        // document that is disposed at its end.
        using (var json = JsonDocument.Parse(fetched.Bytes.AsMemory(StartOfJson(fetched.Bytes))))
        {
            CheckShape(json.RootElement, typeof(ConfigModel), item, configUrl);
            CheckLanguages(json.RootElement.TryGetProperty("greenScreen", out var screen) ? screen : default, configUrl);
        }
        CheckConfigPictures(config!, configUrl);
        // These calls return at once; an exception thrown inside one surfaces from AllWork.
        Track(() => CheckMarkerList(config!, configUrl));
        Track(() => CheckHunt(config!, configUrl));
        Track(() => CheckOnboarding(config!, configUrl));
        Track(() => CheckServices(config!, configUrl));
        Track(CheckBundle);
        await AllWork();
        Report.Elapsed = clock.Elapsed;
        return true;
    }

    /// <summary>Runs <paramref name="work"/> as one of the check's tasks, so <see cref="AllWork"/> waits for it.</summary>
    private void Track(Func<Task> work)
    {
        // Task.Run keeps the synchronous part of the work off the caller. A tracked task may call
        // Track itself, provided it does so before it ends.
        var task = Task.Run(work);
        lock (_work)
        {
            _work.Add(task);
        }
    }

    /// <summary>
    /// Waits for a snapshot, then compares counts. If 5 tasks add 3 during the wait, the list holds
    /// 8 and the loop waits again; when those finish without adding any, the counts match and no
    /// running task is left to add more.
    /// </summary>
    private async Task AllWork()
    {
        while (true)
        {
            Task[] now;
            lock (_work)
            {
                now = [.. _work];
            }
            await Task.WhenAll(now);
            lock (_work)
            {
                if (_work.Count == now.Length)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Gives the offset just past a UTF-8 byte order mark: 3 with the mark, otherwise 0.
    /// JsonDocument.Parse rejects the mark when given bytes, so callers slice it off first.
    /// </summary>
    private static int StartOfJson(byte[] bytes) => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;

    private void CheckShape(JsonElement root, Type record, string item, string document) =>
        DocumentRules.Check(root, record, "$", (severity, path, message) => Report.Add(severity, item, document, path, message));

    /// <summary>Parses a fetched list with the player's reader and explains its shape; null when it does not parse.</summary>
    private T? ReadList<T>(Fetched list, string item)
        where T : class, new()
    {
        if (!JsonRecordReader.TryParse<T>(list.Bytes, out var model, out var error))
        {
            Report.Add(Severity.Error, item, list.Url, "$", "the player cannot read the list: " + error);
            return null;
        }
        using var json = JsonDocument.Parse(list.Bytes.AsMemory(StartOfJson(list.Bytes)));
        CheckShape(json.RootElement, typeof(T), item, list.Url);
        return model;
    }

    /// <summary>Fetches a list at its endpoint with the player's query; null (with the problem reported) when it fails.</summary>
    private async Task<Fetched?> FetchList(string endpoint, string item, string configUrl, string path)
    {
        // No message here: a refused address, or a required one left empty, has already been
        // reported by the shape check of the configuration.
        if (endpoint.Length == 0 || !WebAddress.IsAllowed(endpoint))
        {
            return null;
        }
        var url = endpoint + "?app_id=" + _options.AppId;
        Fetched list;
        using (_progress.Begin(item))
        {
            list = await _fetch.Get(url);
        }
        if (!list.Ok)
        {
            Report.Add(Severity.Error, item, configUrl, path, $"cannot fetch {url}: {list.Error}");
            return null;
        }
        return list;
    }

    /// <summary>A picture through the player's decode gate; every place that names a broken one gets the problem.</summary>
    private void Picture(string url, string item, string document, string path)
    {
        // An empty or refused address is left to DocumentRules, which avoids a second message for
        // it.
        if (url.Length == 0 || !WebAddress.IsAllowed(url))
        {
            return;
        }
        Track(async () =>
        {
            // Documents naming the same address share the cached result, yet each goes on to
            // report it under its own path.
            var error = await _pictures.GetOrAdd(url, PictureError);
            if (error.Length > 0)
            {
                Report.Add(Severity.Error, item, document, path, $"picture {url}: {error}");
            }
        });
    }

    /// <summary>
    /// Returns the problem as text instead of throwing, so the cached task can serve all places
    /// that name the address. A failed fetch gives the fetch error, a rejected picture the gate's.
    /// </summary>
    private async Task<string> PictureError(string url)
    {
        using var _ = _progress.Begin(url);
        var fetched = await _fetch.Get(url);
        if (!fetched.Ok)
        {
            return fetched.Error;
        }
        using var picture = ImageGate.DecodeMat(fetched.Bytes, ImageColor.Gray, out var error);
        return picture == null ? error : "";
    }

    private void CheckConfigPictures(ConfigModel config, string configUrl)
    {
        const string item = "configuration";
        Picture(config.greenScreen.banner, item, configUrl, "$.greenScreen.banner");
        foreach (var (language, textures) in new[] { ("en", config.greenScreen.assets.en), ("fr", config.greenScreen.assets.fr) })
        {
            // Reflection picks up a new public field of Textures without a change here; the cast
            // requires that field to be a string.
            foreach (var field in typeof(Textures).GetFields())
            {
                Picture((string)field.GetValue(textures)!, item, configUrl, $"$.greenScreen.assets.{language}.{field.Name}");
            }
        }
    }

    /// <summary>
    /// The languages are the keys of the localised sections together; each section must hold
    /// every language with every key any language has, not empty.
    /// </summary>
    private void CheckLanguages(JsonElement screen, string configUrl)
    {
        const string item = "configuration";
        string[] sections = ["assets", "strings", "players"];
        if (screen.ValueKind != JsonValueKind.Object)
        {
            _languages = ["en", "fr"];
            return;
        }
        // The ordinal sort fixes the order of languages and messages. For example, assets with en
        // and fr and strings with en give en, fr, and strings is then reported for lacking fr.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var name in sections)
        {
            if (screen.TryGetProperty(name, out var section) && section.ValueKind == JsonValueKind.Object)
            {
                foreach (var language in section.EnumerateObject())
                {
                    found.Add(language.Name);
                }
            }
        }
        _languages = [.. found];
        foreach (var name in sections)
        {
            // A section absent as a whole is passed over here; DocumentRules reports assets and
            // strings when they are missing.
            if (!screen.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
            {
                continue;
            }
            // The union of keys is the yardstick: with a and b in en but a alone in fr, fr is
            // reported for lacking b. Languages whose value is not an object add no keys.
            var keys = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var language in section.EnumerateObject().Where(l => l.Value.ValueKind == JsonValueKind.Object))
            {
                foreach (var key in language.Value.EnumerateObject())
                {
                    keys.Add(key.Name);
                }
            }
            foreach (var language in _languages)
            {
                var path = $"$.greenScreen.{name}.{language}";
                if (!section.TryGetProperty(language, out var entries) || entries.ValueKind == JsonValueKind.Null)
                {
                    Report.Add(Severity.Error, item, configUrl, path, $"no {name} in {language}, which the configuration declares");
                    continue;
                }
                // An array has no keys to compare, so its length is what is tested; a filled one
                // passes.
                if (entries.ValueKind == JsonValueKind.Array && entries.GetArrayLength() == 0)
                {
                    Report.Add(Severity.Error, item, configUrl, path, $"no {name} in {language}");
                }
                if (entries.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                foreach (var key in keys)
                {
                    // Absent, null and empty text count alike as missing; a number, object or
                    // array counts as given, whatever it holds.
                    if (!entries.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null
                        || (value.ValueKind == JsonValueKind.String && value.GetString()!.Length == 0))
                    {
                        var others = _languages.Where(l => l != language && section.TryGetProperty(l, out var o) && o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out _));
                        Report.Add(Severity.Error, item, configUrl, $"{path}.{key}", $"\"{key}\" is missing in {language} (given in {string.Join(", ", others)})");
                    }
                }
            }
        }
    }

    private async Task CheckServices(ConfigModel config, string configUrl)
    {
        const string item = "configuration";
        // The profile and score services want a ticket or a signed body: that a server answers is what can be checked.
        foreach (var (address, path) in new[] { (config.endpoints.ssoProfile, "$.endpoints.ssoProfile"), (config.endpoints.score, "$.endpoints.score") })
        {
            if (address.Length == 0 || !WebAddress.IsAllowed(address))
            {
                continue;
            }
            using var _ = _progress.Begin(address);
            var answer = await _fetch.Get(address);
            if (!answer.Reachable)
            {
                Report.Add(Severity.Error, item, configUrl, path, $"{address} is not reachable: {answer.Error}");
            }
        }
        var leaderboard = config.hunt.leaderboard;
        if (leaderboard.Length > 0 && WebAddress.IsAllowed(leaderboard))
        {
            Fetched board;
            using (_progress.Begin(leaderboard))
            {
                board = await _fetch.Get(leaderboard);
            }
            // Unlike the two services above, the leaderboard's content is read, so a mere answer
            // is not enough and Ok is required.
            if (!board.Ok)
            {
                Report.Add(Severity.Error, item, configUrl, "$.hunt.leaderboard", $"cannot fetch {leaderboard}: {board.Error}");
            }
            else
            {
                ReadList<LeaderboardDataModel>(board, "leaderboard");
            }
        }
    }

    private async Task CheckOnboarding(ConfigModel config, string configUrl)
    {
        const string item = "onboarding";
        var fetched = await FetchList(config.endpoints.onboardingServer, item, configUrl, "$.endpoints.onboardingServer");
        if (fetched == null || ReadList<OnboardingDataModel>(fetched, item) is not { } list)
        {
            return;
        }
        // An empty array satisfies the required-member rule of the shape check, so it needs its
        // own error; the loop below then does nothing.
        if (list.data.Count == 0)
        {
            Report.Add(Severity.Error, item, fetched.Url, "$.data", "the onboarding list is empty: the overlay has no pictures");
        }
        for (var i = 0; i < list.data.Count; i++)
        {
            var o = list.data[i];
            Picture(o.splash_image_url, item, fetched.Url, $"$.data[{i}].splash_image_url");
            Picture(o.instructions_image_url, item, fetched.Url, $"$.data[{i}].instructions_image_url");
            Picture(o.ghost_image_url, item, fetched.Url, $"$.data[{i}].ghost_image_url");
        }
    }

    public void Dispose()
    {
        // Call this after RunAsync has ended, when no task still uses a marker or the folder. The
        // filter matters: Result would block on a running task and throw on a failed one. A
        // successful task may hold null.
        foreach (var marker in _markers.Values.Where(t => t.IsCompletedSuccessfully))
        {
            marker.Result?.Dispose();
        }
        // A file still held open can make the delete throw an IOException; Dispose then returns
        // normally and the folder stays behind.
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
