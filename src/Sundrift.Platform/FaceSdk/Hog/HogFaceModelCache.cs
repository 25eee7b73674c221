/*
 * Keeps decoded detector models on disk so that a header is decoded again only when its bytes
 * change. Load hashes the header, asks TryRead for the file named after that hash, and otherwise
 * decodes with HogFaceModel.FromHeaderText and hands the result to Write. A file holds magic,
 * version, 16-byte key, settings and filters, then an 8-byte XxHash64 of everything before it.
 * Write and TryRead mirror each other field by field, so a change to one needs the same change in
 * the other and a new format version.
 */
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;

namespace Sundrift.Platform.FaceSdk.Hog;

/// <summary>
/// The decoded detector data in our own binary form, named and checked by the hash of the
/// header it came from: decoding the header takes over half a second, reading this a few
/// milliseconds. A cache that is missing, stale or damaged is rebuilt; one that cannot be
/// written is only skipped.
/// </summary>
public static class HogFaceModelCache
{
    /// <summary>
    /// TryRead reads exactly four bytes for this, so its length is part of the layout.
    /// </summary>
    private static readonly byte[] _magic = "SDHG"u8.ToArray();
    /// <summary>
    /// Raise this when the layout changes: the file name depends on the header's hash alone, so an
    /// old file is still found, fails this check and is overwritten.
    /// </summary>
    private const int _formatVersion = 1;

    /// <summary>Largest header accepted; the real one is about 220 KB.</summary>
    internal const int MaxHeaderBytes = 16 << 20;

    /// <summary>The detector data in <paramref name="headerPath"/>, from the cache in <paramref name="cacheDir"/> when it holds this header's.</summary>
    public static HogFaceModel Load(string headerPath, string? cacheDir)
    {
        var info = new FileInfo(headerPath);
        if (!info.Exists)
        {
            throw new FileNotFoundException("face detector data not found: " + headerPath, headerPath);
        }
        // Checked before reading, so an oversized file never reaches memory.
        if (info.Length > MaxHeaderBytes)
        {
            throw new InvalidDataException("face detector header is too large: " + headerPath);
        }
        var bytes = File.ReadAllBytes(headerPath);
        var key = XxHash128.Hash(bytes);
        string? cachePath = null;
        if (!string.IsNullOrEmpty(cacheDir))
        {
            cachePath = PathFor(cacheDir, key);
            if (TryRead(cachePath, key) is { } cached)
            {
                return cached;
            }
        }
        // Decodes the very bytes that were hashed rather than reading the file again, so model and
        // key belong together even if the header is replaced meanwhile.
        var model = HogFaceModel.FromHeaderText(Encoding.UTF8.GetString(bytes), headerPath);
        if (cachePath != null)
        {
            try
            {
                Write(model, cachePath, key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return model;
    }

    /// <summary>Where the cache of the header with hash <paramref name="key"/> lives.</summary>
    public static string PathFor(string cacheDir, ReadOnlySpan<byte> key) =>
        Path.Combine(cacheDir, $"face-detector-{Convert.ToHexStringLower(key)}.bin");

    /// <summary>The hash a header's bytes are cached under.</summary>
    public static byte[] KeyOf(string headerPath) => XxHash128.Hash(File.ReadAllBytes(headerPath));

    /// <summary>Written beside its place and renamed into it, so a reader sees all of it or none.</summary>
    public static void Write(HogFaceModel model, string path, ReadOnlySpan<byte> key)
    {
        // Built in memory first because the checksum covers the whole body.
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(_magic);
            w.Write(_formatVersion);
            w.Write(key);
            w.Write(model.CellSize);
            w.Write(model.Padding);
            w.Write(model.WindowWidth);
            w.Write(model.WindowHeight);
            w.Write(model.MaxPyramidLevels);
            w.Write(model.MinLayerWidth);
            w.Write(model.MinLayerHeight);
            w.Write(model.IouThreshold);
            w.Write(model.CoveredThreshold);
            w.Write(model.FilterWidth);
            w.Write(model.FilterHeight);
            w.Write(model.Filters.Count);
            foreach (var f in model.Filters)
            {
                // Array lengths are not stored: a column has FilterHeight values and a row
                // FilterWidth, which the reader already knows by then.
                w.Write(f.Threshold);
                foreach (var plane in f.Separable)
                {
                    w.Write(plane.Length);
                    foreach (var (col, row) in plane)
                    {
                        w.Write(MemoryMarshal.AsBytes(col.AsSpan()));
                        w.Write(MemoryMarshal.AsBytes(row.AsSpan()));
                    }
                }
            }
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the slice.
        var sum = BitConverter.GetBytes(XxHash64.HashToUInt64(body.GetBuffer().AsSpan(0, (int)body.Length)));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Process id and GUID keep concurrent writers apart, and staying in the target's folder
        // keeps the move a rename.
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(body.GetBuffer(), 0, (int)body.Length);
                fs.Write(sum);
                // On disk before the rename, so the final name does not come to point at unwritten
                // data.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // Does nothing after a successful move; after a failure it removes the partial file.
            File.Delete(temp);
        }
    }

    /// <summary>Null when the cache is missing, made from other data, or damaged.</summary>
    public static HogFaceModel? TryRead(string path, ReadOnlySpan<byte> key)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxHeaderBytes)
            {
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The length test comes first, since the slice and the checksum read need those last 8
        // bytes.
        if (bytes.Length < 8 + 8 || XxHash64.HashToUInt64(bytes.AsSpan(0, bytes.Length - 8)) != BitConverter.ToUInt64(bytes, bytes.Length - 8))
        {
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 8));
            // ReadBytes returns a shorter array at the end of the data, which simply compares
            // unequal.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(_magic) || r.ReadInt32() != _formatVersion || !r.ReadBytes(16).AsSpan().SequenceEqual(key))
            {
                return null;
            }
            int cell = r.ReadInt32(), padding = r.ReadInt32(), ww = r.ReadInt32(), wh = r.ReadInt32(), maxLevels = r.ReadInt32();
            int minW = r.ReadInt32(), minH = r.ReadInt32();
            double iou = r.ReadDouble(), covered = r.ReadDouble();
            int fw = r.ReadInt32(), fh = r.ReadInt32(), count = r.ReadInt32();
            // These limits also bound the allocations below.
            if (cell < 1 || ww < 1 || wh < 1 || maxLevels < 1 || fw < 1 || fh < 1 || fw > 4096 || fh > 4096 || count < 0 || count > 64)
            {
                return null;
            }
            var filters = new List<HogFilter>(count);
            for (var i = 0; i < count; i++)
            {
                var threshold = r.ReadDouble();
                var planes = new (float[], float[])[HogFaceModel.Planes][];
                for (var p = 0; p < planes.Length; p++)
                {
                    var pairs = r.ReadInt32();
                    // A matrix of fh × fw has at most min(fw, fh) singular values, so
                    // HogFilter.Build cannot yield more pairs.
                    if (pairs < 0 || pairs > Math.Min(fw, fh))
                    {
                        return null;
                    }
                    planes[p] = new (float[], float[])[pairs];
                    for (var k = 0; k < pairs; k++)
                    {
                        // Tuple elements are evaluated left to right, so the column is read first,
                        // as it was written.
                        planes[p][k] = (Floats(r, fh), Floats(r, fw));
                    }
                }
                filters.Add(new HogFilter { Separable = planes, Threshold = threshold });
            }
            if (r.BaseStream.Position != r.BaseStream.Length)
            {
                return null;
            }
            return HogFaceModel.FromParts(cell, padding, ww, wh, maxLevels, minW, minH, iou, covered, fw, fh, filters);
        }
        catch (EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>
    /// Fills the array's own memory; too few bytes raise EndOfStreamException, which TryRead turns
    /// into null.
    /// </summary>
    private static float[] Floats(BinaryReader r, int n)
    {
        var a = new float[n];
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(a.AsSpan()));
        return a;
    }
}
