/*
 * Turns the `play` arguments into launch preferences and one run of the player, ending in an exit
 * code. The handler set in Create fills a PlayOptions, and Run takes it from there: it checks
 * arguments, picks folders, attaches the log, may start a sample server, stores the preferences
 * and only then builds and starts the player. Frames are driven by RunHeadless or by a WindowHost.
 * Both paths rejoin for the exit code: a signal's own code, 1 when the awaited log line never
 * came, otherwise 0. Refused arguments give 2.
 */
using System.CommandLine;
using Sundrift.Host.Desktop;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Window;
using Sundrift.Player;

namespace Sundrift.Host.Commands;

/// <summary>`sundrift play`: writes the launch preferences it is given and runs the player in-process.</summary>
public static class PlayCommand
{
    public static Command Create()
    {
        var build = new Option<string>("--build") { Description = "markers or facepaint", DefaultValueFactory = _ => "markers" };
        build.AcceptOnlyFromAmong("markers", "facepaint");
        // Nullable, so that leaving the option out differs from 0, which is a valid scene.
        var scene = new Option<int?>("--scene") { Description = "scene_id: 0 opens build position 1, 1 opens build position 2" };
        var appId = new Option<string?>("--app-id") { Description = "app_id" };
        var config = new Option<string?>("--config") { Description = "nexa_config: address of the configuration document" };
        var locale = new Option<string?>("--locale") { Description = "feature_locale, for example fr-CA" };
        var user = new Option<string?>("--user") { Description = "username" };
        var email = new Option<string?>("--email") { Description = "user_email" };
        var first = new Option<string?>("--first-name") { Description = "firstName" };
        var last = new Option<string?>("--last-name") { Description = "lastName" };
        var orvo = new Option<string?>("--orvo-id") { Description = "orvo_id" };
        var ticket = new Option<string?>("--sso-ticket") { Description = "sso_ticket (shown to every user in the process list: prefer --sso-ticket-file or SUNDRIFT_SSO_TICKET)" };
        var ticketFile = new Option<string?>("--sso-ticket-file") { Description = "read sso_ticket from this file" };
        var debug = new Option<string?>("--analytics-debug") { Description = "analyticsDebug" };
        var facepaint = new Option<string?>("--facepaint-url") { Description = "facepaint_url" };
        var reset = new Option<bool>("--reset") { Description = "remove every launch preference first" };
        var sample = new Option<bool>("--sample") { Description = "serve the built-in sample content on loopback and use its configuration" };
        var samplePort = new Option<int>("--sample-port") { Description = "port for --sample on 127.0.0.1 (another is taken when it is busy; 0 takes any)", DefaultValueFactory = _ => SampleContent.DefaultPort };
        var screen = new Option<string?>("--screen") { Description = "screen size WxH every screen-size rule sees (default 540x960)" };
        var headless = new Option<bool>("--headless") { Description = "run without a window, in real time" };
        var seconds = new Option<double>("--seconds") { Description = "end the player after this many seconds" };
        var until = new Option<string?>("--until") { Description = "TEXT: end the player once a log line starting with TEXT is written; --seconds is then the limit" };
        var shots = new Option<string[]>("--screenshot") { Description = "PATH@SECONDS: save the drawn screen then (window only)", AllowMultipleArgumentsPerToken = false };
        var camera = new Option<string?>("--camera") { Description = "a video or image file to use as the camera picture" };
        var home = new Option<string?>("--home") { Description = "keep preferences, data and logs under this folder instead of the user's" };
        var record = new Option<string?>("--record") { Description = "START:SECONDS: press the record control START seconds after the face-paint scene opens, and again SECONDS later" };
        var microphone = new Option<string?>("--microphone") { Description = "a WAV file that stands for the microphone" };

        var cmd = new Command("play", "Run the player as the host app would launch it");
        // An option declared above is only parsed once it is in this array, so a new one has to be
        // added here as well as read in the handler below.
        foreach (var o in new Option[] { build, scene, appId, config, locale, user, email, first, last, orvo, ticket, ticketFile, debug, facepaint, reset, sample, samplePort, screen, headless, seconds, until, shots, camera, home, record, microphone })
        {
            cmd.Add(o);
        }
        cmd.SetAction(r =>
        {
            var options = new PlayOptions
            {
                Build = r.GetValue(build)!,
                Reset = r.GetValue(reset),
                Sample = r.GetValue(sample),
                SamplePort = r.GetValue(samplePort),
                Headless = r.GetValue(headless),
                Seconds = r.GetValue(seconds),
                Until = r.GetValue(until),
                Screen = r.GetValue(screen),
                Camera = r.GetValue(camera),
                Home = r.GetValue(home),
                Screenshots = r.GetValue(shots) ?? [],
                Record = r.GetValue(record),
                Microphone = r.GetValue(microphone),
                SsoTicketFile = r.GetValue(ticketFile),
                SsoTicketFromCommandLine = r.GetValue(ticket) != null,
            };
            // Records a key only when its option was given. An omitted option leaves the stored
            // preference of an earlier run alone, while an empty string is not null and does
            // overwrite it.
            void Str(string key, Option<string?> o)
            {
                if (r.GetValue(o) is { } v)
                {
                    options.Strings[key] = v;
                }
            }
            if (r.GetValue(scene) is { } s)
            {
                options.Ints[LaunchPrefs.SceneId] = s;
            }
            Str(LaunchPrefs.AppId, appId);
            Str(LaunchPrefs.NexaConfig, config);
            Str(LaunchPrefs.FeatureLocale, locale);
            Str(LaunchPrefs.Username, user);
            Str(LaunchPrefs.UserEmail, email);
            Str(LaunchPrefs.FirstName, first);
            Str(LaunchPrefs.LastName, last);
            Str(LaunchPrefs.OrvoId, orvo);
            Str(LaunchPrefs.SsoTicket, ticket);
            Str(LaunchPrefs.AnalyticsDebug, debug);
            Str(LaunchPrefs.FacepaintUrl, facepaint);
            return Run(options);
        });
        return cmd;
    }

    /// <summary>
    /// Returns 2 for a refused argument, 1 for a run that could not open a window or missed its
    /// --until line, and 0 for a normal end. The checks up to the display test come before the log,
    /// server and preferences, so a run refused there has changed no stored state.
    /// </summary>
    public static int Run(PlayOptions o)
    {
        if (!TryParseScreen(o.Screen, out var width, out var height))
        {
            Console.Error.WriteLine($"sundrift play: --screen takes WxH, for example 1080x1920 (got '{o.Screen}')");
            return 2;
        }
        if (!TryParseRecord(o.Record, out var recordPlan))
        {
            Console.Error.WriteLine($"sundrift play: --record takes START:SECONDS, for example 2:3 (got '{o.Record}')");
            return 2;
        }
        if (o.Microphone != null && !File.Exists(o.Microphone))
        {
            Console.Error.WriteLine($"sundrift play: --microphone: no file {o.Microphone}");
            return 2;
        }
        // May put the ticket into o.Strings, so it has to come before the loop that copies Strings
        // into the preferences.
        if (!TryReadTicket(o, out var ticketError))
        {
            Console.Error.WriteLine("sundrift play: " + ticketError);
            return 2;
        }
        if (!o.Headless && !HasDisplay())
        {
            Console.Error.WriteLine(NoDisplay);
            return 1;
        }
        // A relative --home is resolved against the current directory.
        var folders = o.Home is { } h ? AppFolders.Under(Path.GetFullPath(h)) : AppFolders.ForUser();
        // The built-in streaming assets ship with the program, wherever the data is kept.
        folders = new AppFolders(folders.PersistentDataPath, folders.ConfigPath, AppFolders.ForUser().StreamingAssetsPath) { GalleryHome = folders.GalleryHome };
        // Attached before the server and player so that their start-up lines are logged, and,
        // being declared first, disposed after both of them.
        using var logs = ConsoleLog.Attach(Path.Combine(folders.PersistentDataPath, "logs", "player.log"));

        // Declared outside the try so that the finally block can reach it; it stays null without
        // --sample.
        ContentServer? server = null;
        if (o.Sample)
        {
            var sampleFolder = SampleContent.Folder();
            var facepaint = SampleContent.PackFacepaint(sampleFolder, Console.Error);
            // Run is synchronous, so it blocks here until the server listens. The port may differ
            // from the one asked for, which is why the addresses below are built from
            // server.Origin.
            server = ContentServer.StartPreferringAsync(sampleFolder, o.SamplePort).GetAwaiter().GetResult();
            Log.Info($"Sample content served at {server.Origin}");
            // TryAdd lets an explicit --config win over the sample's own address; --facepaint-url
            // wins in the same way below.
            o.Strings.TryAdd(LaunchPrefs.NexaConfig, server.Origin + SampleContent.ConfigPath);
            // When packing reports false, no face-paint address is added, and the preference keeps
            // whatever it held.
            if (facepaint)
            {
                o.Strings.TryAdd(LaunchPrefs.FacepaintUrl, server.Origin + SampleContent.FacepaintPath);
            }
        }
        try
        {
            var prefs = new Preferences(folders.PreferencesFile);
            // Clearing comes before the writes; the other way round it would erase the values
            // given for this run.
            if (o.Reset)
            {
                prefs.DeleteAll();
            }
            foreach (var (k, v) in o.Ints)
            {
                prefs.SetInt(k, v);
            }
            foreach (var (k, v) in o.Strings)
            {
                prefs.SetString(k, v);
            }
            // The player receives the folders and not the Preferences object above, so the launch
            // values have to be written before it is built.
            using var player = new SundriftPlayer(folders, new ScreenInfo(width, height), o.Build);
            // Declared after the player and therefore disposed before it, so the signal handling
            // does not outlive the runtime it was given.
            using var signals = new ShutdownSignals(player.Runtime);
            player.Runtime.Media.Cameras.File = o.Camera;
            player.Runtime.Settings.Record = recordPlan;
            DesktopHost.Attach(player.Runtime);
            if (o.Microphone != null)
            {
                // Set after DesktopHost.Attach, so the file replaces whatever microphone the
                // runtime holds by then, and before Start, so the player begins with it.
                player.Runtime.Media.Microphone = new Sundrift.Platform.Media.Microphone.FileMicrophone(o.Microphone);
            }
            var reached = false;
            // Registered before Start, so lines logged during start-up count too. The sink is null
            // when no text was given, and the exit code test below relies on that.
            using var untilSink = string.IsNullOrEmpty(o.Until) ? null : Log.AddFlowSink(e =>
            {
                // The match is ordinal and case-sensitive, and only at the start of the message.
                // The flag keeps later matching lines from asking to quit again.
                if (!reached && e.Message.StartsWith(o.Until, StringComparison.Ordinal))
                {
                    reached = true;
                    // Posted to the runtime instead of called here, because this code runs in the
                    // middle of writing a log line.
                    player.Runtime.Post(player.Runtime.Quit);
                }
            });
            player.Start();
            var progress = new ProgressReporter();
            if (o.Headless)
            {
                RunHeadless(player.Runtime, o.Seconds, progress);
            }
            else
            {
                using var window = new WindowHost(player.Runtime, "Sundrift – " + o.Build) { Seconds = o.Seconds };
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // Progress follows its own wall-clock stopwatch; the value passed to AfterFrame is
                // ignored.
                window.AfterFrame = _ => progress.Tick(clock.Elapsed.TotalSeconds);
                foreach (var spec in o.Screenshots)
                {
                    var at = spec.LastIndexOf('@');
                    if (at <= 0 || !double.TryParse(spec[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var t))
                    {
                        Console.Error.WriteLine($"sundrift play: --screenshot takes PATH@SECONDS (got '{spec}')");
                        return 2;
                    }
                    window.ScreenshotAt(t, spec[..at]);
                }
                try
                {
                    // HasDisplay only saw that a variable was set, so opening can still fail here.
                    // It ends with the same message and code as the early check.
                    window.Open();
                }
                catch (WindowUnavailableException e)
                {
                    Log.Error(e.Message);
                    Console.Error.WriteLine(NoDisplay);
                    return 1;
                }
                window.Run();
            }
            Log.Info("Player ended");
            // Tested before the --until result, so an interrupted run reports its signal and not a
            // missing log line.
            if (signals.ExitCode is { } signalled)
            {
                return signalled;
            }
            // A non-null sink means --until was in use. Ending by time limit or by closing early
            // without the line counts as a failure, which lets a script test for it.
            if (untilSink != null && !reached)
            {
                Console.Error.WriteLine($"sundrift play: no log line started with '{o.Until}' within {o.Seconds} s");
                return 1;
            }
            return 0;
        }
        finally
        {
            // The using locals inside the try are disposed before this block runs, so the player
            // is gone before the server it may be fetching from stops. Early returns take the same
            // path.
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    public const string NoDisplay = "sundrift play: no display to open the player's window on. Run it in a desktop session, or on a virtual display: xvfb-run -a ./run.sh (Debian's xvfb package); --headless runs without a window.";

    /// <summary>
    /// Either variable, X11's or Wayland's, is enough. This is a cheap early test and does not
    /// contact the display.
    /// </summary>
    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// The ticket need not be on the command line, where every user of the machine sees it:
    /// --sso-ticket-file names a file that holds it, SUNDRIFT_SSO_TICKET carries it in the
    /// environment. The command line's own value still wins, with a warning.
    /// </summary>
    private static bool TryReadTicket(PlayOptions o, out string error)
    {
        error = "";
        // The option's value is already in o.Strings, put there by Create's handler, so the file
        // and the environment are not consulted.
        if (o.SsoTicketFromCommandLine)
        {
            Console.Error.WriteLine("sundrift play: warning: --sso-ticket is visible to every user in the process list; use --sso-ticket-file FILE or SUNDRIFT_SSO_TICKET");
            return true;
        }
        if (o.SsoTicketFile is { } file)
        {
            try
            {
                // Trimming drops the line break that text editors leave at the end of a file.
                o.Strings[LaunchPrefs.SsoTicket] = File.ReadAllText(file).Trim();
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"--sso-ticket-file: {file} cannot be read ({e.Message})";
                // An unreadable file stops the run; it does not fall back to the environment
                // variable, so a mistyped path is noticed.
                return false;
            }
        }
        // Unset and empty are treated alike: nothing is recorded, and a ticket already in the
        // preferences stays.
        if (Environment.GetEnvironmentVariable("SUNDRIFT_SSO_TICKET") is { Length: > 0 } fromEnvironment)
        {
            o.Strings[LaunchPrefs.SsoTicket] = fromEnvironment.Trim();
        }
        return true;
    }

    /// <summary>The engine clock follows the wall clock, as in the window.</summary>
    private static void RunHeadless(EngineRuntime runtime, double seconds, ProgressReporter progress)
    {
        var renderer = new Sundrift.Platform.Rendering.NullRenderer(runtime.Screen.Width, runtime.Screen.Height);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        // Zero or negative seconds mean no limit. The limit is measured on the engine's clock, not
        // on the stopwatch.
        while (!runtime.QuitRequested && (seconds <= 0 || runtime.Clock.Time < seconds))
        {
            // Read anew for each frame, so a changed target rate takes effect at once; without a
            // positive rate, 60 is used.
            var fps = runtime.TargetFrameRate > 0 ? runtime.TargetFrameRate : 60;
            var now = watch.Elapsed.TotalSeconds;
            // Caps a step at 0.1 s: after a 2 s stall the engine gets 0.1 s instead of one huge
            // jump, so a time limit can then take longer in real time.
            var dt = (float)Math.Min(now - last, 0.1);
            last = now;
            runtime.Frame(dt, renderer);
            progress.Tick(now);
            // What is left of the frame's time: at 60 frames a second the budget is about 16.7 ms,
            // so a frame that took 5 ms sleeps about 11.7 ms. A late frame gives a negative value,
            // which Thread.Sleep must not be handed.
            var spare = (1.0 / fps) - (watch.Elapsed.TotalSeconds - now);
            if (spare > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }
    }

    /// <summary>
    /// No text is a success with a null plan; false is kept for text that does not fit. "2:3" gives
    /// (2, 3), while "2", "-1:3" and "2:0" are refused.
    /// </summary>
    public static bool TryParseRecord(string? text, out (double Start, double Seconds)? plan)
    {
        plan = null;
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }
        var parts = text.Split(':');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The finite checks are needed because TryParse accepts "NaN", and NaN would pass both
        // comparisons, which are false for it.
        if (parts.Length != 2 || !double.TryParse(parts[0], System.Globalization.NumberStyles.Float, inv, out var start) || !double.TryParse(parts[1], System.Globalization.NumberStyles.Float, inv, out var seconds)
            || !double.IsFinite(start) || !double.IsFinite(seconds) || start < 0 || seconds <= 0)
        {
            return false;
        }
        plan = (start, seconds);
        return true;
    }

    /// <summary>
    /// No text gives 540x960. On false the out values may be half filled, as with "800x" (800 and
    /// 0), so use them only on true.
    /// </summary>
    public static bool TryParseScreen(string? text, out int width, out int height)
    {
        width = 540;
        height = 960;
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }
        var parts = text.ToLowerInvariant().Split('x');
        // Lower-casing lets "1080X1920" through as well. Exactly two parts are needed, each from 1
        // to 16384.
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }
}
