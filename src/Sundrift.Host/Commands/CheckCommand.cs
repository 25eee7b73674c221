/*
 * Defines the check command and carries it from arguments to exit code. Create maps the command
 * line to an Arguments record, and Run waits on RunAsync, which does the work. Bad input is
 * refused before a checker exists; a folder or the sample is then served by a ContentServer, so
 * ContentChecker always receives an address and fetches local content as it would remote content.
 * The text report goes to stdout, refusals and progress go to stderr, and the optional JSON and
 * HTML files come last. A started server is disposed even when the check throws.
 */
using System.CommandLine;
using Sundrift.Host.Check;
using Sundrift.Host.Desktop;
using Sundrift.Platform.Files;
using Sundrift.Platform.Net;

namespace Sundrift.Host.Commands;

/// <summary>
/// `sundrift check CONFIG_URL | DIR | --sample`: a club's whole content, fetched as the player
/// fetches it and met with the player's own readers, every problem listed with its place.
/// Exit code 0 when clean, 1 when there are errors or warnings, 2 for bad arguments or a
/// configuration that cannot be fetched.
/// </summary>
public static class CheckCommand
{
    /// <summary>
    /// The input of one run, free of command-line types. Exactly one of Target and Sample must be
    /// set, which RunAsync enforces; Config matters only when content is served from a folder.
    /// </summary>
    public sealed record Arguments
    {
        public string? Target { get; init; }
        public bool Sample { get; init; }
        public string? Json { get; init; }
        public string? Html { get; init; }
        public string? Config { get; init; }
        public CheckOptions Options { get; init; } = new();
        /// <summary>
        /// Create derives this from stderr, not stdout, because progress is written there; sending
        /// only the report to a file leaves it true.
        /// </summary>
        public bool Terminal { get; init; }
    }

    public static Command Create()
    {
        // Optional to the parser because --sample can take its place; RunAsync checks that one of
        // the two is given.
        var target = new Argument<string?>("TARGET") { Arity = ArgumentArity.ZeroOrOne, Description = "the configuration's address, or a content folder to serve on loopback" };
        var sample = new Option<bool>("--sample") { Description = "check the built-in sample content" };
        var json = new Option<string?>("--json") { Description = "also write the report as JSON to this file" };
        var html = new Option<string?>("--html") { Description = "also write the report as one self-contained HTML page to this file" };
        var config = new Option<string?>("--config") { Description = "for a folder: the configuration's path inside it (default: the sample's path, or the folder's one config.json)" };
        var appId = new Option<string>("--app-id") { Description = "app_id the lists are asked for", DefaultValueFactory = _ => "" };
        var facepaint = new Option<string?>("--facepaint-url") { Description = "facepaint_url: the face-paint base address (a folder's own packed bundle by default)" };
        var warn = new Option<int>("--warn-below") { Description = "warn about markers rated under this", DefaultValueFactory = _ => 60 };
        var fail = new Option<int>("--fail-below") { Description = "markers rated under this are errors", DefaultValueFactory = _ => 40 };
        var cmd = new Command("check", "Check a club's content as the player will meet it, and report every problem with its place")
        {
            target, sample, json, html, config, appId, facepaint, warn, fail,
        };
        cmd.SetAction(r => Run(new Arguments
        {
            Target = r.GetValue(target),
            Sample = r.GetValue(sample),
            Json = r.GetValue(json),
            Html = r.GetValue(html),
            Config = r.GetValue(config),
            Options = new CheckOptions
            {
                AppId = r.GetValue(appId)!,
                FacepaintUrl = r.GetValue(facepaint),
                WarnBelow = r.GetValue(warn),
                FailBelow = r.GetValue(fail),
            },
            Terminal = !Console.IsErrorRedirected,
        }, Console.Out, Console.Error));
        return cmd;
    }

    /// <summary>
    /// GetResult rethrows the original exception, where Wait would wrap it in an
    /// AggregateException.
    /// </summary>
    public static int Run(Arguments a, TextWriter stdout, TextWriter stderr) => RunAsync(a, stdout, stderr).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(Arguments a, TextWriter stdout, TextWriter stderr)
    {
        // One comparison catches both mistakes: neither given (false equals false) and both given
        // (true equals true).
        if (a.Sample == (a.Target != null))
        {
            stderr.WriteLine("sundrift check: give a configuration address, a content folder, or --sample");
            return 2;
        }
        // Equal limits are accepted; they leave no band of ratings that only warns.
        if (a.Options.FailBelow > a.Options.WarnBelow)
        {
            stderr.WriteLine("sundrift check: --fail-below must not be above --warn-below");
            return 2;
        }
        var folder = a.Sample ? SampleContent.Folder() : a.Target!;
        ContentServer? server = null;
        string configUrl;
        var options = a.Options;
        // Whatever looks like an address is settled here: a refused one ends the run and is not
        // tried as a folder name.
        if (!a.Sample && WebAddress.LooksLikeAddress(folder))
        {
            if (!WebAddress.IsAllowed(folder, out var refusal))
            {
                stderr.WriteLine("sundrift check: " + refusal);
                return 2;
            }
            configUrl = folder;
        }
        else
        {
            if (!Directory.Exists(folder))
            {
                stderr.WriteLine($"sundrift check: {folder} is neither an http(s) address nor a content folder");
                return 2;
            }
            // A path given with --config wins, and if it is wrong there is no fallback to the
            // search. The leading slash is trimmed because Path.Combine drops the folder when the
            // second part is rooted.
            var configPath = a.Config ?? FindConfig(folder);
            if (configPath == null || !File.Exists(Path.Combine(folder, configPath.TrimStart('/'))))
            {
                stderr.WriteLine($"sundrift check: no configuration in {folder} (give its path with --config)");
                return 2;
            }
            // As `sundrift serve` does: the folder's face-paint sources are packed where the server finds them.
            var packed = SampleContent.PackFacepaint(folder, TextWriter.Null) || Directory.Exists(Path.Combine(folder, "facepaint", "bundles"));
            // Started only once the configuration is known to exist, so the refusals above have no
            // server to dispose.
            server = await ContentServer.StartAsync(folder, 0);
            // Makes a URL path with exactly one slash after the origin; a Windows path such as
            // club\config.json becomes club/config.json.
            configUrl = server.Origin + "/" + configPath.TrimStart('/').Replace('\\', '/');
            // An explicit --facepaint-url is kept. The with expression makes a copy, so the
            // caller's Options stay unchanged.
            if (options.FacepaintUrl == null && packed)
            {
                options = options with { FacepaintUrl = server.Origin + SampleContent.FacepaintPath };
            }
        }
        try
        {
            using var fetch = new ContentFetcher();
            var progress = new CheckProgress(stderr, a.Terminal);
            using var checker = new ContentChecker(options, fetch, progress);
            var fetched = await checker.RunAsync(configUrl);
            progress.Finish();
            TextReport.Write(checker.Report, stdout);
            if (a.Json != null)
            {
                WriteAtomically(a.Json, JsonReport.ToBytes(checker.Report));
            }
            if (a.Html != null)
            {
                WriteAtomically(a.Html, System.Text.Encoding.UTF8.GetBytes(HtmlReport.Render(checker.Report)));
            }
            // A failed fetch is tested first, so it gives 2 whatever the report holds. The reports
            // have been written by then, in that case too.
            return !fetched ? 2 : checker.Report.Clean ? 0 : 1;
        }
        finally
        {
            if (server != null)
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>The sample's configuration path when the folder has it, else its one config.json.</summary>
    private static string? FindConfig(string folder)
    {
        if (File.Exists(Path.Combine(folder, SampleContent.ConfigPath.TrimStart('/'))))
        {
            return SampleContent.ConfigPath;
        }
        // Taking two is enough to tell one match from several and ends the search early. None or
        // several give null, and the caller then asks for --config.
        var found = Directory.EnumerateFiles(folder, "config.json", SearchOption.AllDirectories).Take(2).ToList();
        return found.Count == 1 ? Path.GetRelativePath(folder, found[0]) : null;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        // Made absolute first, so that a bare name like report.json gets the current directory as
        // its folder instead of an empty string.
        var full = Path.GetFullPath(path);
        new FileStore(Path.GetDirectoryName(full)!).SaveBytes(Path.GetFileName(full), bytes);
    }
}
