using System.Runtime.Intrinsics.X86;
using Sundrift.Platform.ImageTargets;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class HammingMatcherTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(61)]
    public void VectorSearchAgreesWithThePlainOneWhateverTheRowCount(int rows)
    {
        if (!Avx512BW.IsSupported)
        {
            return;
        }
        var random = new Random(rows);
        var train = new ulong[rows * HammingMatcher.Words];
        for (var i = 0; i < train.Length; i++)
        {
            train[i] = (ulong)random.NextInt64();
        }
        var blocks = new DescriptorBlocks(train);
        for (var k = 0; k < 40; k++)
        {
            // Half the queries are a row with a few bits flipped, so near matches and ties occur.
            var q = new ulong[HammingMatcher.Words];
            for (var w = 0; w < q.Length; w++)
            {
                q[w] = k % 2 == 0 ? train[random.Next(rows) * HammingMatcher.Words + w] ^ (1UL << random.Next(64)) : (ulong)random.NextInt64();
            }
            Assert.Equal(HammingMatcher.NearestTwo(q, blocks, vector: false), HammingMatcher.NearestTwo(q, blocks, vector: true));
        }
    }
}
