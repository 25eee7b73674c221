/*
 * Measures what one payload costs a running player in memory and frame time. Run starts the
 * program again for each row of Payloads and prints the last line each child writes. The child
 * goes through One, which makes the bytes, boots the marker scene or the face-paint scenes against
 * its own server and hands the runtime to Measure. Measure steps frames until a log line shows
 * that the payload was dealt with, then prints the figures. The verdict rests on log text, so each
 * Done text has to match what the player says. The remaining methods build the payloads.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using OpenCvSharp;
using Sundrift.Bench.Content;
using Sundrift.Platform.Bundles;
using Sundrift.Platform.Engine;
using Sundrift.Platform.ImageTargets.Scene;
using Sundrift.Player;
using Sundrift.Player.Scenes;
using SundriftProgram;

namespace Sundrift.Bench;

internal static partial class BenchCatalog
{
    /// <summary>
    /// The name registered here is also the first argument Run gives its children, so the two must
    /// change together.
    /// </summary>
    private static void RegisterHostile() => Program.Register("hostile", HostileBench.Run);
}

/// <summary>
/// The worst payload of each kind served to the marker scene (headless, the virtual desk on
/// its own thread as in play, real time at 60 frames a second), or, for bundles, to the
/// face-paint loader and scene: each runs in a process of its own, which reports its peak
/// resident memory and its longest main-thread frame. Goals: under 300 MB, no frame over
/// 50 ms; for the list and bundle rows under 600 MB, no frame over 100 ms. `hostile` runs
/// them all; `hostile one NAME` runs one. SUNDRIFT_BENCH_SLOW=1 prints each slow frame and the log
/// lines with their times, to see what a slow frame did.
/// </summary>
internal static class HostileBench
{
    /// <summary>
    /// Used both as the time step given to the host and as the real time between frame starts.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>Name, where the payload goes, its bytes, the log text that says it was dealt with ("{bad}" is its address).</summary>
    private sealed record Payload(string Name, string Slot, string Ext, Func<byte[]> Bytes, string Done);

    /// <summary>
    /// Rows run in this order. Name is also the key a child looks its row up by, so it must be
    /// unique. Bytes is a function so that a large payload is built only in the child that serves
    /// it, not in the process that lists them.
    /// </summary>
    private static readonly Payload[] Payloads =
    [
        new("none (good marker only)", "none", "", () => [], "Saved Data to:"),
        new("model: 50,000,000 vertices over 36 bytes", "model", ".glb", () => TriangleGlb(50_000_000), "Model not loaded"),
        new("model: 20000² texture", "model", ".glb", () => TriangleGlb(3, PngHeader(20000, 20000)), "Model not loaded"),
        new("model: at the caps (1,000,000 vertices)", "model", ".glb", () => GridGlb(1_000_000), "Model ready"),
        new("image: WebP 16000² in 9.8 KB", "image", ".webp", () => WebPHeader(16000, 16000), "over the limit"),
        new("image: JPEG 16000², junk before SOF", "image", ".jpg", () => JpegBomb(16000, 16000), "over the limit"),
        new("image: JPEG at the budget (4096 × 4096)", "image", ".jpg", () => Photo(4096, 4096), "Downloading Image{bad}"),
        new("image: progressive JPEG at the budget", "image", ".jpg", () => Photo(4096, 4096, progressive: true), "Downloading Image{bad}"),
        new("marker: PNG 20000²", "marker", ".png", () => PngHeader(20000, 20000), "Marker image refused"),
        new("marker: JPEG at the budget (4096 × 4096)", "marker", ".jpg", () => Photo(4096, 4096), "Saved Data to:"),
        new("address: ftp model", "ftp", ".glb", () => [], "Address refused"),
        new("list: 60 MB of empty JSON objects", "list", ".json", () => EmptyObjects(60 * 1024 * 1024), "JSON parse error"),
        new("bundle: the sample, as served", "bundle", "", () => FacepaintBundle(null), "maskName :"),
        new("bundle: 4096² masks and helmet art", "bundle", "", () => FacepaintBundle(masksOnly: true), "maskName :"),
        new("bundle: every picture 4096²", "bundle", "", () => FacepaintBundle(masksOnly: false), "over the budget"),
    ];

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "one")
        {
            // First throws when no row has this exact name.
            return One(Payloads.First(p => p.Name == args[1]));
        }
        Console.WriteLine($"hostile payloads, each in its own process; load: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"{"payload",-46} {"peak MB",8} {"worst frame ms",15} {"frames > 50 ms",15} {"GC pause ms",12} {"done",5}");
        var dll = typeof(HostileBench).Assembly.Location;
        foreach (var p in Payloads)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
            // Under the dotnet host the process path is dotnet itself, which needs the assembly as
            // its first argument; a program with its own executable takes the arguments directly.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            {
                psi.ArgumentList.Add(dll);
            }
            psi.ArgumentList.Add("hostile");
            psi.ArgumentList.Add("one");
            psi.ArgumentList.Add(p.Name);
            using var child = Process.Start(psi)!;
            // Read to the end before waiting, since a child blocked on a full pipe would never
            // exit. Measure prints its row last, so earlier output is dropped.
            var line = child.StandardOutput.ReadToEnd().Trim().Split('\n').LastOrDefault() ?? "";
            child.WaitForExit();
            Console.WriteLine($"{p.Name,-46} {line}");
        }
        return 0;
    }

    private static int One(Payload p)
    {
        // Built in the process being measured, so making and holding the payload counts towards
        // the peak.
        var bytes = p.Bytes();
        using var server = new BenchImageServer();
        var root = Path.Combine(Path.GetTempPath(), "sundrift-bench-hostile-" + Guid.NewGuid().ToString("N"));
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var started = Stopwatch.StartNew();
        // Added before the boot so that lines said during it are seen by the done test. Declared
        // before the runtime, it is also disposed after it.
        using var sink = Log.AddSink(e =>
        {
            lines.Enqueue(e.Message);
            if (Environment.GetEnvironmentVariable("SUNDRIFT_BENCH_SLOW") != null)
            {
                Console.Error.WriteLine($"{started.Elapsed.TotalSeconds:0.00} {e.Message}");
            }
        });
        using var runtime = p.Slot == "bundle" ? BootFacepaint(server, bytes, root) : BootMarkers(server, p, bytes, root);
        if (Environment.GetEnvironmentVariable("SUNDRIFT_BENCH_SLOW") != null)
        {
            runtime.Scenes.SceneLoaded += i => Console.Error.WriteLine($"{started.Elapsed.TotalSeconds:0.00} scene {i} loaded");
        }
        var bad = server.Url("/bad" + p.Ext);
        // The good marker says "Saved Data to:" as well, so when the payload is itself a marker
        // picture that should be saved, one such line proves nothing and two are needed.
        var doneCount = p.Done == "Saved Data to:" ? (p.Slot == "marker" ? 2 : 1) : 1;
        // With the payload's address filled in, a line about the good marker's image doesn't
        // match.
        var done = p.Done.Replace("{bad}", bad, StringComparison.Ordinal);
        // Enumerating a ConcurrentQueue works on a snapshot, so the lines can be counted while
        // other threads log.
        var code = Measure(runtime, () => lines.Count(l => l.Contains(done, StringComparison.Ordinal)) >= doneCount);
        if (code != 0)
        {
            // What the player said last tells why the payload was not dealt with.
            Console.Error.WriteLine(string.Join("\n", lines.TakeLast(8)));
        }
        // The runtime is still alive here and may hold or write files in the folder, so a failed
        // delete is ignored and the result stands.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
        return code;
    }

    /// <summary>
    /// Serves a marker list with one good marker and, depending on the slot, a second that carries
    /// the payload. "none" and "list" match no case: the first leaves the good marker alone, the
    /// second serves the payload in place of the whole list.
    /// </summary>
    private static EngineRuntime BootMarkers(BenchImageServer server, Payload p, byte[] bytes, string root)
    {
        // The bytes are JPEG despite the address, since Photo encodes nothing else; the content
        // type says so.
        server.Add("/m.png", Photo(640, 480), "image/jpeg");
        server.Add("/img.png", Photo(64, 64), "image/jpeg");
        server.Add("/bad" + p.Ext, bytes, "application/octet-stream");
        var bad = server.Url("/bad" + p.Ext);
        var markers = new List<object> { Marker("ok", server.Url("/m.png"), "IMAGE", server.Url("/img.png"), "") };
        switch (p.Slot)
        {
            case "model":
                // The marker picture is the good one, so the model is all that differs from a
                // working marker.
                markers.Add(Marker("bad", server.Url("/m.png"), "MODEL", "", bad));
                break;
            case "ftp":
                markers.Add(Marker("bad", server.Url("/m.png"), "MODEL", "", "ftp://127.0.0.1/bad.glb"));
                break;
            case "image":
                markers.Add(Marker("bad", server.Url("/m.png"), "IMAGE", bad, ""));
                break;
            case "marker":
                markers.Add(Marker("bad", bad, "IMAGE", "", ""));
                break;
        }
        // The serializer writes the member names of these anonymous objects as they stand, so
        // renaming one changes the JSON key the player reads.
        server.Add("/markers.json", p.Slot == "list" ? bytes : JsonSerializer.SerializeToUtf8Bytes(new { data = markers }), "application/json");
        server.Add("/onboarding.json", "{\"data\":[]}"u8.ToArray(), "application/json");
        server.Add("/config.json", JsonSerializer.SerializeToUtf8Bytes(new
        {
            global = new { crc = "bench", useCache = true },
            endpoints = new { markerServer = server.Url("/markers.json"), onboardingServer = server.Url("/onboarding.json") },
        }), "application/json");
        server.Start();

        var runtime = new EngineRuntime(AppFolders.Under(root), new ScreenInfo(540, 960));
        // Set before Boot, so the scene finds the address when it starts.
        runtime.Preferences.SetString("nexa_config", server.Url("/config.json"));
        // Measured as a person runs it: the desk draws on its own thread, the recogniser on its worker.
        runtime.Settings.DeterministicWorkers = false;
        runtime.Media.Cameras.File = "desk";
        runtime.Boot([MarkerArScene.Definition]);
        return runtime;
    }

    /// <summary>The face-paint build from its loader, with <paramref name="bundle"/> as the served bundle.</summary>
    private static EngineRuntime BootFacepaint(BenchImageServer server, byte[] bundle, string root)
    {
        // Hash and length come from the very bytes served, so the bundle agrees with its manifest
        // and the row tests its contents, not a mismatch.
        var manifest = new BundleManifest();
        manifest.Add("facepaintbundle", BundleHash.Of(bundle), bundle.Length);
        // The manifest is named after its platform folder, inside it.
        server.Add($"/fp/{AssetBundleLoader.PlatformFolder}/{AssetBundleLoader.PlatformFolder}", manifest.ToBytes(), "application/json");
        server.Add("/fp/" + AssetBundleLoader.PlatformFolder + "/facepaintbundle", bundle, "application/octet-stream");
        server.Start();
        Sundrift.Platform.FaceSdk.FaceSdkResources.Register();
        var runtime = new EngineRuntime(AppFolders.Under(root), new ScreenInfo(540, 960));
        runtime.Preferences.SetString("facepaint_url", server.Url("/fp/"));
        runtime.Settings.DeterministicWorkers = false;
        runtime.Boot([new SceneDefinition("Boot", _ => { }), FacepaintLoaderScene.Definition, FacepaintScene.Definition], 1);
        return runtime;
    }

    /// <summary>
    /// Steps the runtime in real time until 1.5 s after isDone first holds, or 40 s at most, and
    /// prints one row of figures. Returns 0 if isDone held, 1 if time ran out.
    /// </summary>
    private static int Measure(EngineRuntime runtime, Func<bool> isDone)
    {
        using var host = new HeadlessHost(runtime, (float)FrameSeconds);
        // Measured as a person runs it, not on the test's deterministic workers.
        runtime.Settings.DeterministicWorkers = false;
        // Clears the garbage left from making the payload, which would otherwise be collected
        // during the measured frames. The pause total is read afterwards, so this collection isn't
        // in it.
        GC.Collect();

        var pausedBefore = GC.GetTotalPauseDuration();
        var wall = Stopwatch.StartNew();
        var worst = 0.0;
        var over = 0;
        double? doneAt = null;
        // The extra 1.5 s catches slow frames that follow the log line: done at 6.0 s, the loop
        // ends at about 7.5 s.
        while (wall.Elapsed.TotalSeconds < 40 && (doneAt == null || wall.Elapsed.TotalSeconds < doneAt + 1.5))
        {
            var start = wall.Elapsed.TotalSeconds;
            host.Step();
            var ms = (wall.Elapsed.TotalSeconds - start) * 1000;
            // The first frames start the scene (engine, JIT): they are not the payload's.
            if (start > 0.5)
            {
                worst = Math.Max(worst, ms);
                // The limit is 50 ms for every row, also for the list and bundle rows, whose goal
                // is 100 ms; judge those by the worst frame.
                over += ms > 50 ? 1 : 0;
                if (ms > 50 && Environment.GetEnvironmentVariable("SUNDRIFT_BENCH_SLOW") != null)
                {
                    Console.Error.WriteLine($"slow frame {ms:0} ms at {start:0.00} s");
                }
            }
            if (doneAt == null && isDone())
            {
                doneAt = wall.Elapsed.TotalSeconds;
            }
            var next = start + FrameSeconds;
            var wait = next - wall.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        // Lets pending disk work finish first, so that its memory is in the peak and the folder is
        // no longer written to. Does nothing when the scene has no ImageDownloader.
        runtime.Scenes.FindComponent<ImageDownloader>()?.DiskWorkDone().Wait();
        var peak = PeakResidentMb();
        // The invariant culture keeps a decimal point whatever the machine's locale.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{peak,8:0} {worst,15:0.0} {over,15} {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds,12:0.0} {(doneAt != null ? "yes" : "NO"),5}"));
        return doneAt != null ? 0 : 1;
    }

    /// <summary>A list document of about <paramref name="bytes"/> bytes holding nothing but empty objects.</summary>
    private static byte[] EmptyObjects(int bytes)
    {
        // The result can run up to 2 bytes past the size asked for, and the spare 8 leave room for
        // that tail.
        var body = new byte[bytes + 8];
        "{\"data\":["u8.CopyTo(body);
        var i = 9;
        // Starts at 9, the length of the opening text. For 20 bytes it writes objects at 9, 12 and
        // 15 and stops at 18, where the last object and the closing brackets go without a comma:
        // 22 bytes, four objects.
        for (; i + 4 < bytes; i += 3)
        {
            (body[i], body[i + 1], body[i + 2]) = ((byte)'{', (byte)'}', (byte)',');
        }
        (body[i], body[i + 1], body[i + 2]) = ((byte)'{', (byte)'}', (byte)']');
        body[i + 3] = (byte)'}';
        return body[..(i + 4)];
    }

    /// <summary>
    /// The sample face-paint bundle with its mask textures and helmet art at 4096² (and, when
    /// <paramref name="masksOnly"/> is false, every other picture too; when null, none):
    /// smooth pictures that pack small.
    /// </summary>
    private static byte[] FacepaintBundle(bool? masksOnly)
    {
        var src = Path.Combine(Sundrift.Host.Desktop.SampleContent.Folder(), "facepaint", "src");
        // Four bytes a pixel, so each copy takes 64 MB once decoded.
        using var big = new Mat(4096, 4096, MatType.CV_8UC4);
        for (var y = 0; y < 4096; y += 64)
        {
            // Flat bands, 64 in all, with blue rising from 0 to 252 and red falling from 255 to 3.
            // Flat colour is what lets so large a picture pack small.
            Cv2.Rectangle(big, new Rect(0, y, 4096, 64), new Scalar(y / 16.0, 128, 255 - (y / 16.0), 255), -1);
        }
        Cv2.ImEncode(".png", big, out var png, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
        var files = new Dictionary<string, byte[]>();
        foreach (var file in Directory.GetFiles(src, "*", SearchOption.AllDirectories))
        {
            // Forward slashes on every system, as the prefixes below and the bundle's names
            // expect.
            var path = Path.GetRelativePath(src, file).Replace('\\', '/');
            // && binds before ||, so this takes PNGs under assets/resources and whatever lies
            // under assets/textures.
            var isArt = path.StartsWith("assets/resources/", StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal) || path.StartsWith("assets/textures/", StringComparison.Ordinal);
            var replaced = masksOnly switch
            {
                null => false,
                true => isArt,
                false => path.EndsWith(".png", StringComparison.Ordinal),
            };
            // The replacement keeps the path, so the bundle has the same names as the sample. All
            // replaced entries share one array, encoded once.
            files[path] = replaced ? png : File.ReadAllBytes(file);
        }
        return BundleBuilder.Build(files);
    }

    /// <summary>
    /// Addresses that don't apply are passed as empty strings, so every key is present in the list.
    /// </summary>
    private static object Marker(string name, string markerUrl, string type, string image, string model) =>
        new { marker_name = name, marker_url = markerUrl, trackable_type = type, ar_image_url = image, ar_video_url = "", ar_model_url = model, cta_website_url = "" };

    /// <summary>
    /// Reads the kernel's high-water mark, which covers the process from its start and never falls;
    /// hence one process per payload. A line "VmHWM: 123456 kB" gives 123456 / 1024, about 120.6
    /// MB. NaN when there is no such line.
    /// </summary>
    private static double PeakResidentMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
            }
        }
        return double.NaN;
    }

    // A photo-like picture: gradients with grain, so it compresses as photos do.
    private static byte[] Photo(int width, int height, bool progressive = false)
    {
        using var m = new Mat(height, width, MatType.CV_8UC3);
        using var grain = new Mat(height, width, MatType.CV_8UC3);
        // Noise of 0 to 39 in each channel; without it the flat bands would compress far better
        // than a photo.
        Cv2.Randu(grain, Scalar.All(0), Scalar.All(40));
        for (var y = 0; y < height; y += 16)
        {
            Cv2.Rectangle(m, new Rect(0, y, width, 16), new Scalar(y * 255.0 / height, 128, 255 - (y * 255.0 / height)), -1);
        }
        // Adding 8-bit pictures saturates at 255 instead of wrapping, so grain never turns a
        // bright band dark.
        Cv2.Add(m, grain, m);
        for (var i = 0; i < 40; i++)
        {
            // Large multipliers taken modulo the size scatter the centres, the same way on each
            // call. At 640 × 480 the radii run from 20 to under 100. The shorter side must be at
            // least 6, or the radius would divide by zero.
            Cv2.Circle(m, new Point((i * 7919) % width, (i * 104729) % height), 20 + (i * 37 % (Math.Min(width, height) / 6)), new Scalar((i * 50) % 255, (i * 90) % 255, (i * 130) % 255), -1);
        }
        Cv2.ImEncode(".jpg", m, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90), new ImageEncodingParam(ImwriteFlags.JpegProgressive, progressive ? 1 : 0));
        return bytes;
    }

    /// <summary>
    /// A PNG that is only a claim: signature, header chunk and end chunk, 45 bytes with no pixel
    /// data and the checksums left at zero. At 20000 × 20000 in four channels a decoder that
    /// believed it would need 1.6 GB.
    /// </summary>
    private static byte[] PngHeader(int width, int height)
    {
        var b = new byte[8 + 25 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8;
        b[25] = 6;
        "IEND"u8.CopyTo(b.AsSpan(37));
        return b;
    }

    private static byte[] WebPHeader(int width, int height)
    {
        var b = new byte[9800];
        "RIFF"u8.CopyTo(b);
        // Both lengths count what follows them: 9792 after the first 8 bytes, 9780 after the first
        // 20.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WEBPVP8L"u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), b.Length - 20);
        b[20] = 0x2F;
        // Each side is stored less one in 14 bits, the height above the width, so 16384 is the
        // largest that fits; 16000 is stored as 15999. The rest of the bytes stay zero.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(21), (uint)(width - 1) | ((uint)(height - 1) << 14));
        return b;
    }

    /// <summary>
    /// Takes a real 64 × 48 JPEG, puts two stray bytes before its frame header and overwrites the
    /// size there. A reader has to get past the junk to learn the claimed size, while the picture
    /// data is still that of the small image.
    /// </summary>
    private static byte[] JpegBomb(int width, int height)
    {
        var real = Photo(64, 48);
        var sof = 2;
        // Looks for the baseline frame marker, which Photo writes by default. A progressive file
        // uses another marker, and the search would run off the end.
        while (!(real[sof] == 0xFF && real[sof + 1] == 0xC0))
        {
            sof++;
        }
        var b = real.Take(sof).Concat(new byte[] { 0x20, 0x20 }).Concat(real.Skip(sof)).ToArray();
        // The 2 allows for the junk just inserted; height and width lie 5 and 7 bytes after the
        // start of the marker, as 16-bit values, so a side can't exceed 65535.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(sof + 2 + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(sof + 2 + 7), (ushort)width);
        return b;
    }

    // One triangle whose position accessor claims `count` vertices; with a texture when given.
    private static byte[] TriangleGlb(int count, byte[]? texture = null)
    {
        // Nine floats, 36 bytes, whatever count says. A claim of 50,000,000 vertices at 12 bytes
        // each would need 600 MB.
        var bin = new List<byte>();
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 })
        {
            bin.AddRange(BitConverter.GetBytes(f));
        }
        var json = new Dictionary<string, object>
        {
            ["asset"] = new { version = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new[] { new { nodes = new[] { 0 } } },
            ["nodes"] = new[] { new { mesh = 0 } },
            ["accessors"] = new object[] { new { bufferView = 0, componentType = 5126, count, type = "VEC3", min = new[] { 0f, 0, 0 }, max = new[] { 1f, 1, 0 } } },
        };
        var views = new List<object> { new { buffer = 0, byteOffset = 0, byteLength = 36 } };
        if (texture != null)
        {
            // The texture follows the positions directly, at offset 36, and becomes view 1, which
            // the image entry refers to.
            views.Add(new { buffer = 0, byteOffset = 36, byteLength = texture.Length });
            bin.AddRange(texture);
            json["meshes"] = new[] { new { primitives = new[] { new { attributes = new { POSITION = 0 }, material = 0 } } } };
            json["materials"] = new[] { new { pbrMetallicRoughness = new { baseColorTexture = new { index = 0 } } } };
            json["textures"] = new[] { new { source = 0 } };
            json["images"] = new[] { new { bufferView = 1, mimeType = "image/png" } };
        }
        else
        {
            json["meshes"] = new[] { new { primitives = new[] { new { attributes = new { POSITION = 0 } } } } };
        }
        // Set last, because the texture adds a view and lengthens the buffer.
        json["bufferViews"] = views;
        json["buffers"] = new[] { new { byteLength = bin.Count } };
        return Glb(JsonSerializer.SerializeToUtf8Bytes(json), bin.ToArray());
    }

    // A strip of triangles with `vertices` vertices and as many indices as the caps allow.
    private static byte[] GridGlb(int vertices)
    {
        // A strip of n vertices has n - 2 triangles: 999,998 for 1,000,000 vertices. Needs at
        // least 3 vertices to give one.
        var triangles = Math.Min(1_000_000, vertices - 2);
        // Three 4-byte floats a vertex, then three 4-byte indices a triangle, in one buffer:
        // 23,999,976 bytes for 1,000,000 vertices.
        var bin = new byte[(vertices * 12) + (triangles * 12)];
        // A view over the buffer, not a copy, so writing floats fills the bytes in place.
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bin.AsSpan(0, vertices * 12));
        for (var i = 0; i < vertices; i++)
        {
            floats[i * 3] = (i % 1000) / 1000f;
            // The first division is of integers and picks the row: vertex 12,345 gets x 0.345, y
            // 0.012 and z 0.04.
            floats[(i * 3) + 1] = (i / 1000) / 1000f;
            floats[(i * 3) + 2] = ((i * 7) % 13) / 100f;
        }
        var indices = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bin.AsSpan(vertices * 12));
        // Each triangle shares two vertices with the one before. The highest index is triangles +
        // 1, which is never past the last vertex.
        for (var t = 0; t < triangles; t++)
        {
            indices[t * 3] = (uint)t;
            indices[(t * 3) + 1] = (uint)(t + 1);
            indices[(t * 3) + 2] = (uint)(t + 2);
        }
        // The min and max given for the positions follow from the formulas above and must change
        // with them.
        var json = new
        {
            asset = new { version = "2.0" },
            scene = 0,
            scenes = new[] { new { nodes = new[] { 0 } } },
            nodes = new[] { new { mesh = 0 } },
            meshes = new[] { new { primitives = new[] { new { attributes = new { POSITION = 0 }, indices = 1 } } } },
            accessors = new object[]
            {
                new { bufferView = 0, componentType = 5126, count = vertices, type = "VEC3", min = new[] { 0f, 0, 0 }, max = new[] { 0.999f, (vertices - 1) / 1000 / 1000f, 0.12f } },
                new { bufferView = 1, componentType = 5125, count = triangles * 3, type = "SCALAR" },
            },
            bufferViews = new object[] { new { buffer = 0, byteOffset = 0, byteLength = vertices * 12 }, new { buffer = 0, byteOffset = vertices * 12, byteLength = triangles * 12 } },
            buffers = new[] { new { byteLength = bin.Length } },
        };
        return Glb(JsonSerializer.SerializeToUtf8Bytes(json), bin);
    }

    /// <summary>
    /// Wraps the JSON and the binary data as the two chunks of a GLB file, each padded to a
    /// multiple of 4 as the format requires.
    /// </summary>
    private static byte[] Glb(byte[] json, byte[] bin)
    {
        // Padded with spaces, so it is still valid JSON; the binary chunk gets zeros. The outer %
        // 4 turns a pad of 4 into 0 when the length already fits, while 81 bytes get 3.
        var text = json.Concat(Enumerable.Repeat((byte)' ', (4 - (json.Length % 4)) % 4)).ToArray();
        var body = bin.Concat(new byte[(4 - (bin.Length % 4)) % 4]).ToArray();
        // A 12-byte file header, then 8 bytes of length and type before each chunk.
        var total = 12 + 8 + text.Length + 8 + body.Length;
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)text.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        text.CopyTo(glb, 20);
        // The second chunk's header starts right after the padded JSON, at 20 plus its length, and
        // its data 8 bytes later. Chunk lengths include the padding.
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(20 + text.Length), (uint)body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(24 + text.Length), 0x004E4942);
        body.CopyTo(glb, 28 + text.Length);
        return glb;
    }
}
