/*
 * Checks the text that logging produces: number format, the length limit on bodies, and how a
 * failing component step is reported. The tests read entries through a LogCapture or the engine's
 * own log and filter them by their text, so that other lines do not disturb the result.
 */
using System.Globalization;
using System.Text;
using Sundrift.Platform.Engine;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.Engine;

public class LogTests
{
    [Fact]
    public void NumbersInLogLinesDoNotFollowTheUsersCulture()
    {
        var before = CultureInfo.CurrentCulture;
        // French writes a decimal comma, so a line formatted by the current culture would read
        // "0,5625" and fail.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            using var log = new LogCapture();
            var ratio = 9f / 16f;
            // Other tests log at the same time: only this test's lines count.
            Log.Info($"culture check: ratio {ratio} after {1234.5:0.0} s, {-2.25}");
            Assert.Equal(["culture check: ratio 0.5625 after 1234.5 s, -2.25"], log.Lines.Where(l => l.StartsWith("culture check", StringComparison.Ordinal)));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ABodyIsCutAtFourKilobytesOnACharacterWithItsFullLengthNoted()
    {
        Assert.Equal("{\"data\":[]}", Log.Body("{\"data\":[]}"u8));
        // 4095 ASCII bytes then "é" (two bytes) across the limit: the cut goes before the "é".
        var body = Encoding.UTF8.GetBytes(new string('a', Log.BodyLimit - 1) + "é" + new string('b', 50_000));
        var shown = Log.Body(body);
        // Both figures count bytes, not characters: 4095 + 2 + 50,000 gives "cut at 4095 of 54097
        // bytes".
        Assert.Equal(new string('a', Log.BodyLimit - 1) + $"… (cut at {Log.BodyLimit - 1} of {body.Length} bytes)", shown);
    }

    [Fact]
    public void AFailingStepIsOneLineAndKeepsItsTraceAsDetail()
    {
        using var e = new TestEngine();
        var journal = new List<string>();
        e.Load(rt => new SceneObject(rt, "thrower").AddComponent(new Probe("p", journal) { OnFrameAction = _ => throw new InvalidOperationException("broken") }));
        e.Step();
        var entry = Assert.Single(e.Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("thrower", StringComparison.Ordinal));
        Assert.Equal("Probe on thrower: frame step failed: InvalidOperationException: broken", entry.Message);
        // The throwing lambda is declared in this test, so its stack frame carries the test's
        // name.
        Assert.Contains(nameof(AFailingStepIsOneLineAndKeepsItsTraceAsDetail), entry.Detail);
    }
}
