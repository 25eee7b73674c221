using System.Text.Json;
using Sundrift.Host.Commands;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Host.Tests.Commands;

public class FaceCommandTests
{
    [Fact]
    public void Given_box_gives_the_reference_landmarks_and_an_overlay_picture()
    {
        var overlay = Path.Combine(Path.GetTempPath(), "sundrift-face-" + Guid.NewGuid().ToString("N") + ".png");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            var rc = FaceCommand.Run(Fixtures.Image("astronaut.png"), overlay, "179,83,266,170", null, null, stdout, stderr);

            Assert.Equal(0, rc);
            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var frame = Assert.Single(lines);
            var face = Assert.Single(JsonDocument.Parse(frame).RootElement.GetProperty("faces").EnumerateArray());
            var points = face.GetProperty("landmarks").EnumerateArray().Select(p => p.EnumerateArray().Select(v => v.GetDouble()).ToArray()).ToArray();
            Assert.Equal(68, points.Length);
            // Reference points 0, 30 and 45 for this box.
            Assert.Equal([179, 104], points[0].Select(v => Math.Floor(v + 0.5)));
            Assert.Equal([225, 127], points[30].Select(v => Math.Floor(v + 0.5)));
            Assert.Equal([255, 104], points[45].Select(v => Math.Floor(v + 0.5)));
            Assert.True(face.GetProperty("action_units").TryGetProperty("jaw_drop", out _));
            Assert.Equal(3, face.GetProperty("pose").GetProperty("position_cm").GetArrayLength());
            Assert.True(new FileInfo(overlay).Length > 1000);
        }
        finally
        {
            File.Delete(overlay);
        }
    }

    [Theory]
    [InlineData("10,10,5,40")]
    [InlineData("1,2,3")]
    [InlineData("a,b,c,d")]
    public void Bad_boxes_are_refused(string box)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, FaceCommand.Run(Fixtures.Image("astronaut.png"), null, box, null, null, new StringWriter(), stderr));
        Assert.Contains("--box", stderr.ToString());
    }
}
