/*
 * Starts real ContentServer instances and reads from them over HTTP. One test serves a temporary
 * folder to check placeholder replacement, untouched binary files and the folder's boundary; the
 * other occupies the preferred port and expects the server on a different one.
 */
using Sundrift.Host.Desktop;

namespace Sundrift.Host.Tests.Desktop;

public class ContentServerTests
{
    [Fact]
    public async Task TextFilesNameTheServerAndNothingOutsideTheFolderIsServed()
    {
        var root = Path.Combine(Path.GetTempPath(), "sundrift-serve-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "site"));
        File.WriteAllText(Path.Combine(root, "site", "c.json"), "{\"a\":\"${SERVER}/x\"}");
        File.WriteAllBytes(Path.Combine(root, "site", "m.glb"), [1, 2, 3]);
        // Placed one level above the served folder, where the request with the encoded dots
        // points, so a refusal cannot be put down to an absent file.
        File.WriteAllText(Path.Combine(root, "secret.json"), "secret");
        try
        {
            await using var server = await ContentServer.StartAsync(Path.Combine(root, "site"));
            using var http = new HttpClient();
            // The placeholder becomes the origin, port included, and the query string does not
            // stop the file from being found.
            Assert.Equal("{\"a\":\"" + server.Origin + "/x\"}", await http.GetStringAsync(server.Origin + "/c.json?app_id=1"));
            Assert.Equal(new byte[] { 1, 2, 3 }, await http.GetByteArrayAsync(server.Origin + "/m.glb"));
            var escape = await http.GetAsync(server.Origin + "/%2E%2E/secret.json");
            Assert.False(escape.IsSuccessStatusCode);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public async Task ABusyPreferredPortGivesAnotherOne()
    {
        // Port 0 lets the system pick a free port. The listener holds it until the finally block,
        // so the server finds its preferred port occupied.
        var held = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        held.Start();
        try
        {
            var port = ((System.Net.IPEndPoint)held.LocalEndpoint).Port;
            using var log = new Sundrift.Platform.Tests.Support.LogCapture();
            await using var server = await ContentServer.StartPreferringAsync(SampleContent.Folder(), port);
            Assert.NotEqual(port, new Uri(server.Origin).Port);
            Assert.Contains(log.Lines, l => l.StartsWith($"Port {port} is not free", StringComparison.Ordinal) && l.EndsWith("serving on " + server.Origin + " instead", StringComparison.Ordinal));
            using var http = new HttpClient();
            Assert.Contains("markerServer", await http.GetStringAsync(server.Origin + SampleContent.ConfigPath), StringComparison.Ordinal);
        }
        finally
        {
            held.Stop();
        }
    }
}
