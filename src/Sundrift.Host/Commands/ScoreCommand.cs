/*
 * Sends one score record through the player's own Config and UserProfileDataFetcher components,
 * without a window, and reports the answer. Create gathers the given identity options into a
 * dictionary, Run stores them as preferences on a fresh runtime and may start the sample server,
 * and Post boots a small scene and steps frames until the outcome is known. The scene's callbacks
 * and the frame loop share a few captured locals, so the loop learns from them when to stop.
 * Preferences have to be in place before the scene boots.
 */
using System.CommandLine;
using Sundrift.Host.Desktop;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Net;
using Sundrift.Platform.Rendering;
using Sundrift.Player;
using SundriftProgram;

namespace Sundrift.Host.Commands;

/// <summary>
/// `sundrift score --input TEXT`: posts one signed score record exactly as the hunt does – the
/// same preferences, bytes and address, by the same component – and prints the service's answer.
/// </summary>
public static class ScoreCommand
{
    public static Command Create()
    {
        var input = new Option<string>("--input") { Required = true, Description = "the score's input text, for example \"checkpoints=4;seconds=90\"" };
        var config = new Option<string?>("--config") { Description = "nexa_config: address of the configuration document" };
        var user = new Option<string?>("--user") { Description = "username" };
        var email = new Option<string?>("--email") { Description = "user_email" };
        var first = new Option<string?>("--first-name") { Description = "firstName" };
        var last = new Option<string?>("--last-name") { Description = "lastName" };
        var orvo = new Option<string?>("--orvo-id") { Description = "orvo_id" };
        var sample = new Option<bool>("--sample") { Description = "serve the built-in sample content on loopback and use its configuration" };
        var home = new Option<string?>("--home") { Description = "keep preferences, data and logs under this folder instead of the user's" };
        var cmd = new Command("score", "Post one signed score record to the configured score service and print its answer");
        foreach (var o in new Option[] { input, config, user, email, first, last, orvo, sample, home })
        {
            cmd.Add(o);
        }
        cmd.SetAction(r =>
        {
            var prefs = new Dictionary<string, string>();
            // Only given options are passed on; for the others the preferences already stored are
            // used.
            void Str(string key, Option<string?> o)
            {
                if (r.GetValue(o) is { } v)
                {
                    prefs[key] = v;
                }
            }
            Str(LaunchPrefs.NexaConfig, config);
            Str(LaunchPrefs.Username, user);
            Str(LaunchPrefs.UserEmail, email);
            Str(LaunchPrefs.FirstName, first);
            Str(LaunchPrefs.LastName, last);
            Str(LaunchPrefs.OrvoId, orvo);
            return Run(r.GetValue(input)!, prefs, r.GetValue(sample), r.GetValue(home), Console.Out, Console.Error);
        });
        return cmd;
    }

    public static int Run(string input, IReadOnlyDictionary<string, string> strings, bool sample, string? home, TextWriter output, TextWriter error)
    {
        var folders = home is { } h ? AppFolders.Under(Path.GetFullPath(h)) : AppFolders.ForUser();
        using var logs = ConsoleLog.Attach(Path.Combine(folders.PersistentDataPath, "logs", "score.log"));
        ContentServer? server = null;
        try
        {
            // Created inside the try so that it is disposed before the finally block stops the
            // sample server.
            using var runtime = new EngineRuntime(folders, new ScreenInfo(540, 960));
            var prefs = runtime.Preferences;
            foreach (var (k, v) in strings)
            {
                prefs.SetString(k, v);
            }
            if (sample)
            {
                server = ContentServer.StartAsync(SampleContent.Folder()).GetAwaiter().GetResult();
                // An explicit --config wins over the sample's address, even though the sample
                // server is running.
                if (!strings.ContainsKey(LaunchPrefs.NexaConfig))
                {
                    prefs.SetString(LaunchPrefs.NexaConfig, server.Origin + SampleContent.ConfigPath);
                }
            }
            return Post(runtime, input, output, error);
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Runs a scene of the configuration and the profile fetcher until the score post has an answer.</summary>
    internal static int Post(EngineRuntime runtime, string input, TextWriter output, TextWriter error)
    {
        // Set by the ScorePosted callback and polled by the loop below; null means no answer yet.
        WebRequest? answer = null;
        var configured = false;
        var sent = false;
        var scoreSent = false;
        runtime.Boot([new SceneDefinition("Score", rt =>
        {
            var services = new SceneObject(rt, "Services");
            var config = services.AddComponent(new Config());
            var fetcher = services.AddComponent(new UserProfileDataFetcher());
            config.ConfigReady += () =>
            {
                configured = true;
                // Guards against a second post should ConfigReady be raised more than once.
                if (!sent)
                {
                    sent = true;
                    // Subscribed before posting, so an answer cannot arrive unheard.
                    fetcher.ScorePosted += r => answer = r;
                    // False means no record went out, which lets the loop stop without waiting for
                    // an answer.
                    scoreSent = fetcher.PostDataToServer(input);
                }
            };
        })]);
        var renderer = new NullRenderer(runtime.Screen.Width, runtime.Screen.Height);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Limits the wait to 60 seconds of real time, however many frames that takes.
        while (answer == null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (runtime.Http.InFlight > 0)
            {
                // Waits up to 50 ms for network work so the loop does not spin at full speed; the
                // frames themselves have a fixed step of 1/60 s and are not tied to real time.
                runtime.Http.WaitForCompletion(TimeSpan.FromMilliseconds(50));
            }
            runtime.Frame(1f / 60f, renderer);
            // Nothing more will come: the record lacked an identity, or the configuration failed.
            // The profile fetcher may keep asking for a profile meanwhile; that is no reason to wait.
            if (answer == null && (configured ? !scoreSent : runtime.Http.InFlight == 0 && runtime.Tasks.Count == 0))
            {
                // Once a record is on its way the condition stays false, even with no request in
                // flight, so only its answer or the time limit ends the loop.
                break;
            }
        }
        if (answer == null)
        {
            error.WriteLine(configured
                ? "sundrift score: nothing was sent (the identity is incomplete: --user, --email and --orvo-id are needed)"
                : "sundrift score: the configuration could not be read (see the log above)");
            return 1;
        }
        // Status 0 is taken as a request that got no HTTP response, so the error text is printed
        // in place of an answer.
        if (answer.StatusCode == 0)
        {
            error.WriteLine("sundrift score: " + answer.Error);
            return 1;
        }
        output.WriteLine(answer.StatusCode + " " + answer.Text);
        // The answer is printed whatever its status, and the exit code tells them apart: 204 gives
        // 0, 404 gives 1.
        return answer.StatusCode is >= 200 and < 300 ? 0 : 1;
    }
}
