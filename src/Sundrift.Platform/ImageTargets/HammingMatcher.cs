using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Sundrift.Platform.ImageTargets;

/// <summary>
/// Two nearest neighbours by Hamming distance for 256-bit descriptors, by brute force over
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

    /// <summary>For each query row: best index, best distance, second-best distance (int.MaxValue when none).</summary>
    public static (int Best, int BestDistance, int SecondDistance)[] Match(ulong[] query, ulong[] train)
    {
        var queries = query.Length / Words;
        var trains = train.Length / Words;
        var result = new (int, int, int)[queries];
        const int chunk = 16;
        Parallel.For(0, (queries + chunk - 1) / chunk, c =>
        {
            var end = Math.Min(queries, (c + 1) * chunk);
            var q = c * chunk;
            // Four queries per pass over the train set: each train row is loaded once for four.
            for (; q + 4 <= end; q += 4)
            {
                MatchFour(query, q, train, trains, result);
            }
            for (; q < end; q++)
            {
                result[q] = MatchOne(query, q, train, trains);
            }
        });
        return result;
    }

    private static unsafe (int, int, int) MatchOne(ulong[] query, int q, ulong[] train, int trains)
    {
        fixed (ulong* qp = &query[q * 4])
        fixed (ulong* tp0 = train)
        {
            int best = int.MaxValue, second = int.MaxValue, index = -1;
            var tp = tp0;
            for (var t = 0; t < trains; t++, tp += 4)
            {
                var d = BitOperations.PopCount(qp[0] ^ tp[0]) + BitOperations.PopCount(qp[1] ^ tp[1])
                    + BitOperations.PopCount(qp[2] ^ tp[2]) + BitOperations.PopCount(qp[3] ^ tp[3]);
                Keep(d, t, ref best, ref second, ref index);
            }
            return (index, best, second);
        }
    }

    private static unsafe void MatchFour(ulong[] query, int q, ulong[] train, int trains, (int, int, int)[] result)
    {
        if (trains == 0)
        {
            for (var i = 0; i < 4; i++)
            {
                result[q + i] = (-1, int.MaxValue, int.MaxValue);
            }
            return;
        }
        fixed (ulong* qp = &query[q * 4])
        fixed (ulong* tp0 = train)
        {
            int b0 = int.MaxValue, s0 = int.MaxValue, i0 = -1;
            int b1 = int.MaxValue, s1 = int.MaxValue, i1 = -1;
            int b2 = int.MaxValue, s2 = int.MaxValue, i2 = -1;
            int b3 = int.MaxValue, s3 = int.MaxValue, i3 = -1;
            var tp = tp0;
            for (var t = 0; t < trains; t++, tp += 4)
            {
                ulong w0 = tp[0], w1 = tp[1], w2 = tp[2], w3 = tp[3];
                Keep(BitOperations.PopCount(qp[0] ^ w0) + BitOperations.PopCount(qp[1] ^ w1) + BitOperations.PopCount(qp[2] ^ w2) + BitOperations.PopCount(qp[3] ^ w3), t, ref b0, ref s0, ref i0);
                Keep(BitOperations.PopCount(qp[4] ^ w0) + BitOperations.PopCount(qp[5] ^ w1) + BitOperations.PopCount(qp[6] ^ w2) + BitOperations.PopCount(qp[7] ^ w3), t, ref b1, ref s1, ref i1);
                Keep(BitOperations.PopCount(qp[8] ^ w0) + BitOperations.PopCount(qp[9] ^ w1) + BitOperations.PopCount(qp[10] ^ w2) + BitOperations.PopCount(qp[11] ^ w3), t, ref b2, ref s2, ref i2);
                Keep(BitOperations.PopCount(qp[12] ^ w0) + BitOperations.PopCount(qp[13] ^ w1) + BitOperations.PopCount(qp[14] ^ w2) + BitOperations.PopCount(qp[15] ^ w3), t, ref b3, ref s3, ref i3);
            }
            result[q] = (i0, b0, s0);
            result[q + 1] = (i1, b1, s1);
            result[q + 2] = (i2, b2, s2);
            result[q + 3] = (i3, b3, s3);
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
