using System.Globalization;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;
using Sundrift.Platform.Engine;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Built targets kept on disk, so that a target costs its full build once per picture and
/// settings rather than once per process. An entry is named by the hash of the image file's
/// bytes and of every setting that shapes the model; it holds the working picture, the
/// tracking corners, the sharpness tables, the keypoints and descriptors, behind a checksum.
/// Entries are written to a temporary file and renamed into place, so a reader (another
/// process too) sees a whole entry or none; one that fails its checks is built and written anew.
/// </summary>
public static class TargetCache
{
    private static readonly byte[] _magic = "SDTC"u8.ToArray();
    private const int _formatVersion = 1;
    private const int _headerBytes = 4 + 4 + 8 + 8;

    /// <summary>The targets' folder inside the user's cache folder.</summary>
    public static string DefaultDirectory() => Path.Combine(FaceSdk.FaceTrackerSettings.DefaultCacheDirectory(), "targets");

    /// <summary>
    /// The target of the image file at <paramref name="path"/>: from the cache in
    /// <paramref name="directory"/> when it holds a sound entry for these bytes and settings,
    /// else built and stored. Without a directory, or when the cache cannot be written, the
    /// target is only built. Throws <see cref="IOException"/> as <see cref="TargetModel.FromFile"/> does.
    /// </summary>
    public static TargetModel Load(string name, string path, FeatureSettings? settings, string? directory)
    {
        settings ??= new FeatureSettings();
        if (string.IsNullOrEmpty(directory))
        {
            return TargetModel.FromFile(name, path, settings);
        }
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("target image not found: " + path, path);
        }
        var bytes = Rendering.ImageGate.ReadFile(path, out var error) ?? throw new IOException("not a readable image: " + error);
        return FromBytes(name, bytes, settings, directory, path);
    }

    /// <summary>As <see cref="Load"/>, for a picture already in memory (its encoded bytes).</summary>
    public static TargetModel FromBytes(string name, byte[] encoded, FeatureSettings? settings, string? directory) => FromBytes(name, encoded, settings, directory, null);

    private static TargetModel FromBytes(string name, byte[] encoded, FeatureSettings? settings, string? directory, string? path)
    {
        settings ??= new FeatureSettings();
        if (string.IsNullOrEmpty(directory))
        {
            return TargetModel.FromBytes(name, encoded, settings);
        }
        var entry = EntryPath(directory, encoded, settings);
        var cached = TryRead(entry, name);
        if (cached != null)
        {
            return cached;
        }
        using var gray = Rendering.ImageGate.DecodeMat(encoded, Rendering.ImageColor.Gray, out var error)
            ?? throw new IOException("not a readable image: " + (path == null ? "" : path + ": ") + error);
        var model = TargetModel.FromGray(name, gray, settings);
        try
        {
            Write(model, entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("target cache not written: " + e.Message);
        }
        return model;
    }

    /// <summary>
    /// Several targets at once, in their order, built side by side; throws the first file's
    /// <see cref="IOException"/> after disposing of the targets already made.
    /// </summary>
    public static TargetModel[] LoadAll(IReadOnlyList<(string Name, string Path)> targets, FeatureSettings? settings, string? directory)
    {
        var models = new TargetModel?[targets.Count];
        var failures = new Exception?[targets.Count];
        // Each build spreads its own work over a few threads already; a few builds at once fill the rest.
        Parallel.For(0, targets.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            try
            {
                models[i] = Load(targets[i].Name, targets[i].Path, settings, directory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failures[i] = e;
            }
        });
        if (failures.FirstOrDefault(f => f != null) is { } failure)
        {
            foreach (var m in models)
            {
                m?.Dispose();
            }
            throw failure is IOException io ? io : new IOException(failure.Message, failure);
        }
        return models!;
    }

    /// <summary>Where the entry for these image bytes and settings lies.</summary>
    internal static string EntryPath(string directory, byte[] imageBytes, FeatureSettings settings)
    {
        var image = Convert.ToHexString(SHA256.HashData(imageBytes), 0, 16).ToLowerInvariant();
        var shape = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Fingerprint(settings))), 0, 8).ToLowerInvariant();
        return Path.Combine(directory, $"{image}-{shape}.target");
    }

    /// <summary>
    /// Every setting the built model depends on, and the OpenCV version whose ORB built it;
    /// picture-side settings (frame features, workers, index) are left out, so tuning them
    /// keeps the entries.
    /// </summary>
    internal static string Fingerprint(FeatureSettings s) => string.Create(CultureInfo.InvariantCulture,
        $"v{_formatVersion};cv {Cv2.GetVersionString()};side {s.TargetMaxSide};features {s.TargetFeatures};exp {s.TargetLevelExponent:R};levels {s.TargetLevels};"
        + $"tilts {string.Join(',', s.ViewTilts.Select(t => t.ToString("R", CultureInfo.InvariantCulture)))};view {s.ViewFeatures};scale {s.ScaleFactor:R};fast {s.FastThreshold};patch {s.PatchSize};"
        + $"blur {string.Join(',', TemplateAligner.BlurSteps.Select(b => b.ToString("R", CultureInfo.InvariantCulture)))}");

    internal static void Write(TargetModel model, string path)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(model.ImageWidth);
            w.Write(model.ImageHeight);
            var working = model.Working;
            w.Write(working.Cols);
            w.Write(working.Rows);
            WriteRows(w, working);
            w.Write(model.TrackPoints.Length);
            for (var l = 0; l < model.TrackPoints.Length; l++)
            {
                w.Write(model.TrackPoints[l].Length);
                w.Write(MemoryMarshal.AsBytes(model.TrackPoints[l].AsSpan()));
                w.Write(model.Sharpness[l].Length);
                w.Write(MemoryMarshal.AsBytes(model.Sharpness[l].AsSpan()));
            }
            w.Write(model.Keypoints.Length);
            foreach (var k in model.Keypoints)
            {
                w.Write(k.Pt.X);
                w.Write(k.Pt.Y);
                w.Write(k.Size);
                w.Write(k.Angle);
                w.Write(k.Response);
                w.Write(k.Octave);
                w.Write(k.ClassId);
            }
            w.Write(model.Descriptors.Cols);
            WriteRows(w, model.Descriptors);
            w.Write(model.ContentKey);
        }
        var payload = body.GetBuffer().AsSpan(0, (int)body.Length);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Unique per writer, so two processes building the same target never share a temporary file.
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(fs))
            {
                w.Write(_magic);
                w.Write(_formatVersion);
                w.Write((long)payload.Length);
                w.Write(XxHash64.HashToUInt64(payload));
                w.Write(payload);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>The stored model, or null when the entry is missing, of another format, or damaged.</summary>
    public static TargetModel? TryRead(string path, string name)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (file.Length < _headerBytes || !file.AsSpan(0, 4).SequenceEqual(_magic)
            || BitConverter.ToInt32(file, 4) != _formatVersion || BitConverter.ToInt64(file, 8) != file.Length - _headerBytes
            || BitConverter.ToUInt64(file, 16) != XxHash64.HashToUInt64(file.AsSpan(_headerBytes)))
        {
            return null;
        }
        Mat? working = null;
        Mat? descriptors = null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, _headerBytes, file.Length - _headerBytes, writable: false));
            int imageWidth = r.ReadInt32(), imageHeight = r.ReadInt32();
            working = ReadRows(r, r.ReadInt32(), r.ReadInt32());
            var levels = Count(r, 64);
            var trackPoints = new Point2f[levels][];
            var sharpness = new double[levels][];
            for (var l = 0; l < levels; l++)
            {
                trackPoints[l] = ReadArray<Point2f>(r, Count(r, 1 << 16));
                sharpness[l] = ReadArray<double>(r, Count(r, 64));
            }
            var keypoints = new KeyPoint[Count(r, 1 << 20)];
            for (var k = 0; k < keypoints.Length; k++)
            {
                keypoints[k] = new KeyPoint(new Point2f(r.ReadSingle(), r.ReadSingle()), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadInt32(), r.ReadInt32());
            }
            descriptors = ReadRows(r, Count(r, 1024), keypoints.Length);
            var contentKey = r.ReadString();
            var model = TargetModel.FromParts(name, imageWidth, imageHeight, working, trackPoints, sharpness, keypoints, descriptors, contentKey);
            working = descriptors = null;
            return model;
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ArgumentException or FormatException or OpenCVException)
        {
            working?.Dispose();
            descriptors?.Dispose();
            return null;
        }
    }

    private static void WriteRows(BinaryWriter w, Mat bytes)
    {
        if (bytes.IsContinuous())
        {
            w.Write(bytes.AsSpan<byte>());
            return;
        }
        using var copy = bytes.Clone();
        w.Write(copy.AsSpan<byte>());
    }

    private static Mat ReadRows(BinaryReader r, int cols, int rows)
    {
        if (cols <= 0 || rows < 0 || cols > 1 << 14 || rows > 1 << 20)
        {
            throw new FormatException("bad picture size");
        }
        var mat = new Mat(rows, cols, MatType.CV_8UC1);
        if (rows > 0)
        {
            r.BaseStream.ReadExactly(mat.AsSpan<byte>());
        }
        return mat;
    }

    private static int Count(BinaryReader r, int most)
    {
        var n = r.ReadInt32();
        return n < 0 || n > most ? throw new FormatException("bad count") : n;
    }

    private static T[] ReadArray<T>(BinaryReader r, int count) where T : unmanaged
    {
        var a = new T[count];
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(a.AsSpan()));
        return a;
    }
}
