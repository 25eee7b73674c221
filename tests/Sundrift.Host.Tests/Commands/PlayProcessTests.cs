/*
 * Starts sundrift.dll through "dotnet exec" as a child process, because display variables, signals
 * and exit codes can only be tried on a real process. Play prepares the start info, a test adjusts
 * its environment or command line, starts it, and then checks the exit code, the output and the
 * files under a fresh home folder. Redirected output is read in the background before waiting for
 * the exit, since a child blocked on a full pipe would never end.
 */
using System.Diagnostics;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Commands;

/// <summary>`sundrift play` as its own process: what the machine around it does to it.</summary>
public class PlayProcessTests
{
    /// <summary>
    /// Returns the start info unstarted, so callers can still change the environment and arguments.
    /// The program is taken from the test's own output folder.
    /// </summary>
    private static ProcessStartInfo Play(string home, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet", ["exec", Path.Combine(AppContext.BaseDirectory, "sundrift.dll"), "play", "--home", home, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        return info;
    }

    /// <summary>
    /// Gives only a name; a player that stops early may never create the folder, so some tests
    /// check for it before deleting.
    /// </summary>
    private static string NewHome() => Path.Combine(Path.GetTempPath(), "sundrift-proc-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null stands for no DISPLAY at all, ":97" for one that is set but expected to have no server
    /// behind it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public void Without_a_display_play_says_how_to_get_one_and_exits_1(string? display)
    {
        var home = NewHome();
        var info = Play(home, "--seconds", "1");
        // Removed in both cases, or a desktop session on the test machine would still offer the
        // player a display.
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
        {
            info.Environment.Remove("DISPLAY");
        }
        else
        {
            info.Environment["DISPLAY"] = display;
        }
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // WaitForExit returns false on a timeout, so a hanging player fails here instead of
        // stalling the test run.
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("xvfb-run", errors.Result);
        Assert.Contains("no display", errors.Result);
        if (Directory.Exists(home))
        {
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void On_a_display_without_OpenGL_play_says_so_and_exits_1_instead_of_crashing()
    {
        // A server of our own, which picks a free number and prints it.
        using var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "640x480x24"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        _ = server.StandardError.ReadToEndAsync();
        try
        {
            // With -displayfd 1 the server prints its number once it accepts connections, so this
            // read also waits for it to be ready.
            var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
            var home = NewHome();
            var info = Play(home, "--seconds", "1");
            info.Environment.Remove("WAYLAND_DISPLAY");
            info.Environment["DISPLAY"] = ":" + number;
            using var p = Process.Start(info)!;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(1, p.ExitCode);
            // The message may arrive on either stream, so both are searched.
            Assert.Contains("offers no OpenGL", output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
            if (Directory.Exists(home))
            {
                Directory.Delete(home, true);
            }
        }
        finally
        {
            // Disposing a Process only releases the handle; the server would keep running without
            // this.
            server.Kill();
        }
    }

    /// <summary>
    /// By shell convention the code is 128 plus the signal number: 128 + 15 = 143 for TERM and 128
    /// + 2 = 130 for INT.
    /// </summary>
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    public void A_signal_during_a_recording_ends_the_player_in_order_with_the_video_in_the_gallery(string signal, int code)
    {
        var home = NewHome();
        var wav = RecordedFile.ToneWav(440, 2);
        // A recording of 50 s in a run of 60 s is still going when the signal arrives about a
        // second in.
        var info = Play(home, "--build", "facepaint", "--scene", "1", "--headless", "--seconds", "60", "--record", "0.2:50", "--microphone", wav);
        // A script's background jobs start with SIGINT ignored and the player keeps what it is
        // given; at a terminal, where a person presses Ctrl-C, it has its default.
        info.ArgumentList.Insert(0, info.FileName);
        // Each insert goes to the front, so the command reads env --default-signal=INT dotnet exec
        // and so on. env replaces itself with dotnet, so p.Id is still the player's own process.
        info.ArgumentList.Insert(0, "--default-signal=INT");
        info.FileName = "env";
        using var p = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        var started = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            // Data is null when the stream ends, hence the null-conditional call.
            if (e.Data?.Contains("Recording started", StringComparison.Ordinal) == true)
            {
                started.Set();
            }
        };
        p.BeginOutputReadLine();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the recording starts: " + output);
            // Gives the recording some length to save before the signal.
            Thread.Sleep(1000);
            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            {
                kill.WaitForExit();
            }
            Assert.True(p.WaitForExit(30_000), "the player ends");
            Assert.Equal(code, p.ExitCode);
            var video = Assert.Single(Directory.GetFiles(Path.Combine(home, "Videos", "Sundrift"), "*.mp4"));
            var file = RecordedFile.Read(video);
            // At least 0.5 s shows that pictures were kept, and at most 5 s that the signal cut
            // the planned 50 s short.
            Assert.InRange(RecordedFile.Number(file.Stream("video")!.Value, "duration"), 0.5, 5);
            var log = File.ReadAllText(Path.Combine(home, "data", "logs", "player.log"));
            Assert.Contains($"SIG{signal} received: ending the player", log);
            Assert.Contains("Player ended", log);
        }
        finally
        {
            // After a failed assertion the player may still be running and writing into the home
            // folder that is about to be deleted.
            if (!p.HasExited)
            {
                p.Kill();
            }
            Directory.Delete(home, true);
        }
    }
}
