/*
 * Rates three pictures in one run, the middle one missing, and checks that the gap is reported and
 * gives exit code 1 while the other two still get a score line and a heat map.
 */
using Sundrift.Host.Commands;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Commands;

public sealed class TargetRateCommandTests
{
    [Fact]
    public void EachPictureGetsAScoreWithItsPartsAndAHeatMap()
    {
        var folder = Directory.CreateTempSubdirectory("sundrift-rate-").FullName;
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            var code = TargetRateCommand.Run([Fixtures.Image("box.png"), "/nonexistent/logo.png", Fixtures.Image("graf1.png")], folder, output, error);

            Assert.Equal(1, code);
            Assert.Contains("/nonexistent/logo.png", error.ToString());
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The missing picture gets no line, so lines[1] belongs to graf1, the third argument.
            Assert.Equal(2, lines.Length);
            Assert.StartsWith(Fixtures.Image("box.png") + ": ", lines[0]);
            Assert.Matches(@": \d+ \(features \d+ → \d+, coverage \d+, contrast \d+, self-similarity \d+\) heat map ", lines[1]);
            // Heat maps take the picture's base name, so box.png gives box.heat.png.
            Assert.True(File.Exists(Path.Combine(folder, "box.heat.png")));
            Assert.True(File.Exists(Path.Combine(folder, "graf1.heat.png")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
