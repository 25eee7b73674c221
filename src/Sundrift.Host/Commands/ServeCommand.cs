/*
 * Packs the folder's face-paint content, then serves the folder on loopback until the command is
 * cancelled.
 */
using System.CommandLine;
using Sundrift.Host.Desktop;

namespace Sundrift.Host.Commands;

/// <summary>`sundrift serve DIR`: a content folder over HTTP on 127.0.0.1.</summary>
public static class ServeCommand
{
    public static Command Create()
    {
        var dir = new Argument<string>("DIR") { Description = "content folder to serve" };
        var port = new Option<int>("--port") { Description = "port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 8765 };
        var cmd = new Command("serve", "Serve a content folder over HTTP on loopback") { dir, port };
        cmd.SetAction(async (r, ct) =>
        {
            // Runs before the server starts, so the first request already finds the result. Its
            // return value is not used: the folder is served either way.
            SampleContent.PackFacepaint(r.GetValue(dir)!, Console.Error);
            await using var server = await ContentServer.StartAsync(r.GetValue(dir)!, r.GetValue(port));
            Console.WriteLine($"Serving {Path.GetFullPath(r.GetValue(dir)!)} at {server.Origin} (Ctrl+C stops)");
            try
            {
                // Never completes by itself; cancellation ends it, which is the normal stop and so
                // returns 0 after the server is disposed.
                await Task.Delay(Timeout.Infinite, ct);
            }
            catch (OperationCanceledException)
            {
            }
            return 0;
        });
        return cmd;
    }
}
