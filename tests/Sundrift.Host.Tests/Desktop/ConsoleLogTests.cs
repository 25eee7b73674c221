/*
 * Checks what ConsoleLog.Attach does with the lines of the static Log class while the object it
 * returns is in use. The first test swaps Console.Out for a writer and compares what reached the
 * console with what reached the file. The second passes its own writers and fills a small disk
 * under the file. Both read the log file after the using block has ended and closed the sink.
 */
using Sundrift.Host.Desktop;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Desktop;

public class ConsoleLogTests
{
    [Fact]
    public void AFaultsTraceGoesToTheLogFileOnlyAndAnExpectedFailureIsOneLine()
    {
        // The folder does not exist yet, so the read further down also shows that Attach creates
        // it. The Guid keeps parallel runs apart.
        var file = Path.Combine(Path.GetTempPath(), "sundrift-log-" + Guid.NewGuid().ToString("N"), "player.log");
        var console = new StringWriter();
        var before = Console.Out;
        Console.SetOut(console);
        try
        {
            using (ConsoleLog.Attach(file))
            {
                Log.Error("WWW Error: Cannot connect to destination host");
                try
                {
                    // Thrown and caught, not just constructed: an exception has no stack trace
                    // until it is thrown, and the file must hold one that names this method.
                    throw new InvalidOperationException("broken");
                }
                catch (InvalidOperationException e)
                {
                    Log.Fault("Probe on thing: frame step failed: InvalidOperationException: broken", e);
                }
            }
        }
        finally
        {
            Console.SetOut(before);
        }
        // Keeps this test's two lines, as other tests may log through the same sink meanwhile.
        var shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("WWW Error") || l.Contains("frame step")).ToArray();
        Assert.Equal(["[error] WWW Error: Cannot connect to destination host", "[error] Probe on thing: frame step failed: InvalidOperationException: broken"], shown);
        Assert.DoesNotContain(nameof(AFaultsTraceGoesToTheLogFileOnlyAndAnExpectedFailureIsOneLine), console.ToString());
        var kept = File.ReadAllLines(file);
        var fault = Array.FindIndex(kept, l => l.EndsWith("frame step failed: InvalidOperationException: broken", StringComparison.Ordinal));
        Assert.StartsWith("       at ", kept[fault + 1]);
        Assert.Contains(nameof(AFaultsTraceGoesToTheLogFileOnlyAndAnExpectedFailureIsOneLine), kept[fault + 1]);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_log_file_on_a_full_disk_drops_lines_says_so_once_and_writes_again_when_there_is_room()
    {
        using var disk = new SmallDisk();
        var file = Path.Combine(disk.Root, "logs", "player.log");
        var errors = new StringWriter();
        using (ConsoleLog.Attach(file, TextWriter.Null, errors, TimeSpan.FromMilliseconds(100)))
        {
            Log.Info("before the disk filled");
            disk.Fill();
            for (var i = 0; i < 500; i++)
            {
                Log.Info("lost line " + i);
            }
            disk.Free();
            // Waits longer than the 100 ms span given to Attach, so the next line comes after that
            // span has passed.
            Thread.Sleep(150);
            Log.Info("after room was made");
        }
        // The sink is the process's: lines of tests running beside this one pass through it too.
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("cannot be written", StringComparison.Ordinal));
        var kept = File.ReadAllText(file);
        Assert.Contains("before the disk filled", kept);
        Assert.DoesNotContain("lost line 499", kept);
        Assert.Contains("log lines were dropped", kept);
        // The line break in the expected text shows that the last line was written whole.
        Assert.Contains("after room was made\n", kept);
    }
}
