/*
 * Runs a loopback web server over one folder. A request goes first to SampleHuntServices, then to
 * the step that fills in text files, then to the static file middleware, each passing on what it
 * does not answer. StartPreferringAsync only settles the port; StartAsync builds this chain,
 * starts it and then learns the origin that the text step inserts. The caller disposes the
 * returned server to stop it.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Sundrift.Host.Desktop;

/// <summary>
/// Serves a content folder on 127.0.0.1. Text files (.json, .txt, .html) have every
/// "${SERVER}" replaced by the server's origin, so content names the server it is on.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, string origin)
    {
        _app = app;
        Origin = origin;
    }

    public string Origin { get; }

    /// <summary>
    /// Serves on <paramref name="port"/> when it is free and on any free port otherwise, so a
    /// busy port never stops the player; the caller sees which in <see cref="Origin"/>.
    /// </summary>
    public static async Task<ContentServer> StartPreferringAsync(string folder, int port)
    {
        // Port 0 already means any free port, so there is nothing to fall back to.
        if (port == 0)
        {
            return await StartAsync(folder, 0);
        }
        try
        {
            return await StartAsync(folder, port);
        }
        catch (IOException e)
        {
            // A missing folder also lands here, as DirectoryNotFoundException is an IOException;
            // this second start then throws it again to the caller.
            var server = await StartAsync(folder, 0);
            Sundrift.Platform.Engine.Log.Warning($"Port {port} is not free ({e.InnerException?.Message ?? e.Message}); serving on {server.Origin} instead");
            return server;
        }
    }

    public static async Task<ContentServer> StartAsync(string folder, int port = 0)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("content folder not found: " + root);
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var files = new PhysicalFileProvider(root);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".gltf"] = "model/gltf+json";
        types.Mappings[".obj"] = "text/plain";
        // The lambda below captures the variable, not its value, so it sees the origin assigned
        // after the start.
        string origin = "";
        // Must precede the file steps: the profile and leaderboard paths end in .json and would
        // otherwise be looked up in the folder.
        app.Use(new SampleHuntServices(root).Handle);
        app.Use(async (ctx, next) =>
        {
            var path = ctx.Request.Path.Value ?? "/";
            var ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext is ".json" or ".txt" or ".html")
            {
                // The provider refuses paths that leave the root.
                var info = files.GetFileInfo(path);
                if (info.Exists && !info.IsDirectory)
                {
                    await using var s = info.CreateReadStream();
                    using var reader = new StreamReader(s, Encoding.UTF8);
                    var text = (await reader.ReadToEndAsync()).Replace("${SERVER}", origin, StringComparison.Ordinal);
                    types.TryGetContentType(path, out var type);
                    ctx.Response.ContentType = (type ?? "text/plain") + "; charset=utf-8";
                    await ctx.Response.WriteAsync(text);
                    return;
                }
            }
            await next();
        });
        // Without ServeUnknownFileTypes, a file whose extension has no mapping would be answered
        // with 404.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = files, ContentTypeProvider = types, ServeUnknownFileTypes = true, DefaultContentType = "application/octet-stream" });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            // A failed start leaves no caller to dispose the app; the rethrow lets
            // StartPreferringAsync try another port.
            await app.DisposeAsync();
            throw;
        }
        // With port 0 the real port is known only once the server listens, so the address is read
        // back after the start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        origin = address.Replace("[::1]", "127.0.0.1").TrimEnd('/');
        return new ContentServer(app, origin);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
