using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Nearest neighbours by Hamming distance for 256-bit descriptors, by brute force over
/// all cores. A 256-bit distance is four XORs and four POPCNTs here, several times faster
/// than OpenCV's brute-force matcher on this kind of CPU, and exact, unlike LSH.
/// </summary>
internal static class HammingMatcher
{
    public const int Words = 4;

    public static ulong[] Pack(Mat descriptors)
    {
        if (descriptors.Rows == 0)
        {
            return [];
        }
        if (descriptors.Cols != 32 || descriptors.Type() != MatType.CV_8UC1 || !descriptors.IsContinuous())
        {
            throw new ArgumentException("expected continuous 32-byte binary descriptors", nameof(descriptors));
        }
        return MemoryMarshal.Cast<byte, ulong>(descriptors.AsSpan<byte>()).ToArray();
    }

    /// <summary>
    /// Matches each query row against each segment of the train rows (one segment per
    /// target) and keeps, per segment, the nearest row when it passes Lowe's ratio test
    /// against the second nearest of the same segment. Testing within a target rather than
    /// across all keeps a true match from being voided by a chance look-alike in another of
    /// many loaded targets.
    /// </summary>
    public static List<(int Query, int Train)> MatchPerSegment(ulong[] query, ulong[] train, int[] segmentStarts, float ratio, int maxDistance)
    {
        var queries = query.Length / Words;
        var trains = train.Length / Words;
        // Rows go four at a time; a padded copy gives the last group its missing rows.
        if (queries % 4 != 0)
        {
            Array.Resize(ref query, (queries + 3) / 4 * 4 * Words);
        }
        const int chunk = 16;
        var chunks = (queries + chunk - 1) / chunk;
        var found = new List<(int, int)>[chunks];
        Parallel.For(0, chunks, c =>
        {
            var list = new List<(int, int)>();
            var end = Math.Min(queries, (c + 1) * chunk);
            for (var q = c * chunk; q < end; q += 4)
            {
                MatchFour(query, q, train, trains, segmentStarts, ratio, maxDistance, list);
            }
            found[c] = list.Where(m => m.Item1 < queries).ToList();
        });
        return found.SelectMany(f => f).ToList();
    }

    private static void Emit(int q, int best, int second, int index, float ratio, int maxDistance, List<(int, int)> list)
    {
        if (index >= 0 && best <= maxDistance && best < ratio * second)
        {
            list.Add((q, index));
        }
    }

    private static unsafe void MatchFour(ulong[] query, int q, ulong[] train, int trains, int[] segments, float ratio, int maxDistance, List<(int, int)> list)
    {
        fixed (ulong* qp = &query[q * 4])
        fixed (ulong* tp0 = train)
        {
            for (var s = 0; s < segments.Length; s++)
            {
                var from = segments[s];
                var to = s + 1 < segments.Length ? segments[s + 1] : trains;
                int b0 = int.MaxValue, s0 = int.MaxValue, i0 = -1;
                int b1 = int.MaxValue, s1 = int.MaxValue, i1 = -1;
                int b2 = int.MaxValue, s2 = int.MaxValue, i2 = -1;
                int b3 = int.MaxValue, s3 = int.MaxValue, i3 = -1;
                var tp = tp0 + from * 4;
                for (var t = from; t < to; t++, tp += 4)
                {
                    ulong w0 = tp[0], w1 = tp[1], w2 = tp[2], w3 = tp[3];
                    Keep(BitOperations.PopCount(qp[0] ^ w0) + BitOperations.PopCount(qp[1] ^ w1) + BitOperations.PopCount(qp[2] ^ w2) + BitOperations.PopCount(qp[3] ^ w3), t, ref b0, ref s0, ref i0);
                    Keep(BitOperations.PopCount(qp[4] ^ w0) + BitOperations.PopCount(qp[5] ^ w1) + BitOperations.PopCount(qp[6] ^ w2) + BitOperations.PopCount(qp[7] ^ w3), t, ref b1, ref s1, ref i1);
                    Keep(BitOperations.PopCount(qp[8] ^ w0) + BitOperations.PopCount(qp[9] ^ w1) + BitOperations.PopCount(qp[10] ^ w2) + BitOperations.PopCount(qp[11] ^ w3), t, ref b2, ref s2, ref i2);
                    Keep(BitOperations.PopCount(qp[12] ^ w0) + BitOperations.PopCount(qp[13] ^ w1) + BitOperations.PopCount(qp[14] ^ w2) + BitOperations.PopCount(qp[15] ^ w3), t, ref b3, ref s3, ref i3);
                }
                Emit(q, b0, s0, i0, ratio, maxDistance, list);
                Emit(q + 1, b1, s1, i1, ratio, maxDistance, list);
                Emit(q + 2, b2, s2, i2, ratio, maxDistance, list);
                Emit(q + 3, b3, s3, i3, ratio, maxDistance, list);
            }
        }
    }

    private static void Keep(int d, int t, ref int best, ref int second, ref int index)
    {
        if (d < second)
        {
            if (d < best)
            {
                second = best;
                best = d;
                index = t;
            }
            else
            {
                second = d;
            }
        }
    }
}
