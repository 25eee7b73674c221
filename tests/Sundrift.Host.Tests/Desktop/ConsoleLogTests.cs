using Sundrift.Host.Desktop;
using Sundrift.Platform.Engine;

namespace Sundrift.Host.Tests.Desktop;

public class ConsoleLogTests
{
    [Fact]
    public void AFaultsTraceGoesToTheLogFileOnlyAndAnExpectedFailureIsOneLine()
    {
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
        var shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("WWW Error") || l.Contains("frame step")).ToArray();
        Assert.Equal(["[error] WWW Error: Cannot connect to destination host", "[error] Probe on thing: frame step failed: InvalidOperationException: broken"], shown);
        Assert.DoesNotContain(nameof(AFaultsTraceGoesToTheLogFileOnlyAndAnExpectedFailureIsOneLine), console.ToString());
        var kept = File.ReadAllLines(file);
        var fault = Array.FindIndex(kept, l => l.EndsWith("frame step failed: InvalidOperationException: broken", StringComparison.Ordinal));
        Assert.StartsWith("       at ", kept[fault + 1]);
        Assert.Contains(nameof(AFaultsTraceGoesToTheLogFileOnlyAndAnExpectedFailureIsOneLine), kept[fault + 1]);
        Directory.Delete(Path.GetDirectoryName(file)!, true);
    }
}
