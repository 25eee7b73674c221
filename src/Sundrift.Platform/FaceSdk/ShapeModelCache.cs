using System.Runtime.InteropServices;
using System.Text;

namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Our compact binary form of a parsed shape model: a header naming the source file's size
/// and time stamp, then the flat arrays as they lie in memory. Parsing the original takes
/// most of a second; this loads in a few tens of milliseconds.
/// </summary>
public static class ShapeModelCache
{
    private static readonly byte[] _magic = "SDSM"u8.ToArray();
    private const int _formatVersion = 1;

    /// <summary>
    /// The model at <paramref name="modelPath"/>, from the cache in <paramref name="cacheDir"/> when
    /// it matches the file, else parsed and cached. A cache that cannot be written is only skipped.
    /// </summary>
    public static ShapeModel Load(string modelPath, string? cacheDir)
    {
        var info = new FileInfo(modelPath);
        if (!info.Exists)
        {
            throw new FileNotFoundException("shape model not found: " + modelPath, modelPath);
        }
        string? cachePath = null;
        if (!string.IsNullOrEmpty(cacheDir))
        {
            cachePath = Path.Combine(cacheDir, $"shape-model-{Fnv(info.FullName):x16}.bin");
            var cached = TryRead(cachePath, info.Length, info.LastWriteTimeUtc.Ticks);
            if (cached != null)
            {
                return cached;
            }
        }
        var model = ShapeModel.Parse(File.ReadAllBytes(modelPath));
        if (cachePath != null)
        {
            try
            {
                Write(model, cachePath, info.Length, info.LastWriteTimeUtc.Ticks);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return model;
    }

    public static void Write(ShapeModel model, string path, long sourceLength, long sourceTicks)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
        using (var w = new BinaryWriter(fs, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(_magic);
            w.Write(_formatVersion);
            w.Write(sourceLength);
            w.Write(sourceTicks);
            w.Write(model.CascadeCount);
            w.Write(model.TreesPerCascade);
            w.Write(model.TreeDepth);
            w.Write(model.LandmarkCount);
            w.Write(model.FeaturesPerCascade);
            w.Flush();
            fs.Write(MemoryMarshal.AsBytes(model.InitialShape.AsSpan()));
            fs.Write(MemoryMarshal.AsBytes(model.SplitFirst.AsSpan()));
            fs.Write(MemoryMarshal.AsBytes(model.SplitSecond.AsSpan()));
            fs.Write(MemoryMarshal.AsBytes(model.SplitThreshold.AsSpan()));
            fs.Write(MemoryMarshal.AsBytes(model.Anchors.AsSpan()));
            fs.Write(MemoryMarshal.AsBytes(model.Deltas.AsSpan()));
            for (long at = 0; at < model.Leaves.Length; at += 1 << 20)
            {
                fs.Write(MemoryMarshal.AsBytes(model.Leaves.AsSpan(at, (int)Math.Min(1 << 20, model.Leaves.Length - at))));
            }
            w.Write(_magic);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Null when the cache is missing, stale or damaged.</summary>
    public static ShapeModel? TryRead(string path, long sourceLength, long sourceTicks)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20);
            using var r = new BinaryReader(fs);
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(_magic) || r.ReadInt32() != _formatVersion
                || r.ReadInt64() != sourceLength || r.ReadInt64() != sourceTicks)
            {
                return null;
            }
            int cascades = r.ReadInt32(), trees = r.ReadInt32(), depth = r.ReadInt32(), landmarks = r.ReadInt32(), features = r.ReadInt32();
            if (cascades <= 0 || trees <= 0 || depth <= 0 || depth > 12 || landmarks <= 0 || features <= 0)
            {
                return null;
            }
            long splitCount = (long)cascades * trees * ((1 << depth) - 1);
            long leafCount = (long)cascades * trees * (1 << depth) * landmarks * 2;
            long expected = fs.Position + landmarks * 8L + splitCount * 8 + cascades * (long)features * 10 + leafCount * 4 + 4;
            if (expected != fs.Length)
            {
                return null;
            }
            var initial = ReadArray<float>(fs, landmarks * 2);
            var first = ReadArray<ushort>(fs, (int)splitCount);
            var second = ReadArray<ushort>(fs, (int)splitCount);
            var thresholds = ReadArray<float>(fs, (int)splitCount);
            var anchors = ReadArray<ushort>(fs, cascades * features);
            var deltas = ReadArray<float>(fs, cascades * features * 2);
            var leaves = new HugePageBuffer(leafCount);
            for (long at = 0; at < leafCount; at += 1 << 20)
            {
                fs.ReadExactly(MemoryMarshal.AsBytes(leaves.AsSpan(at, (int)Math.Min(1 << 20, leafCount - at))));
            }
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(_magic))
            {
                leaves.Dispose();
                return null;
            }
            return new ShapeModel(cascades, trees, depth, initial, first, second, thresholds, leaves, anchors, deltas);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ShapeModelFormatException)
        {
            return null;
        }
    }

    private static T[] ReadArray<T>(Stream s, int count) where T : unmanaged
    {
        var a = new T[count];
        s.ReadExactly(MemoryMarshal.AsBytes(a.AsSpan()));
        return a;
    }

    private static ulong Fnv(string text)
    {
        var h = 14695981039346656037UL;
        foreach (var ch in text)
        {
            h = (h ^ ch) * 1099511628211UL;
        }
        return h;
    }
}
