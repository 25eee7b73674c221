/*
 * Holds the fast paths of descriptor matching to slower ones that must give the same answer: the
 * vector search to the plain one, keys made in bulk to keys made singly, and votes by sweep to
 * votes by query. Descriptors lie in flat arrays, HammingMatcher.Words to a row, so row r starts
 * at r * Words. The random seeds come from the test parameters, so a failing case can be run again
 * unchanged.
 */
using Sundrift.Platform.ImageTargets;
using Sundrift.Platform.Tests.Support;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class HammingMatcherTests
{
    [CpuTheory(Cpu.Avx512BW)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(61)]
    public void VectorSearchAgreesWithThePlainOneWhateverTheRowCount(int rows)
    {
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
                // On even k each word draws its own row and has one bit flipped, so with several
                // rows a query may mix words of different rows; with one row it differs from that
                // row by exactly one bit per word. On odd k the words are random.
                q[w] = k % 2 == 0 ? train[random.Next(rows) * HammingMatcher.Words + w] ^ (1UL << random.Next(64)) : (ulong)random.NextInt64();
            }
            Assert.Equal(HammingMatcher.NearestTwo(q, blocks, vector: false), HammingMatcher.NearestTwo(q, blocks, vector: true));
        }
    }
}

public sealed class CandidateIndexTests
{
    [CpuTheory(Cpu.Bmi2X64)]
    [InlineData(12)]
    [InlineData(16)]
    public void KeysOfAllTablesAtOnceAgreeWithOneTableAtATime(int keyBits)
    {
        var index = new CandidateIndex(8, keyBits, probe: false);
        var random = new Random(keyBits);
        const int queries = 50;
        var query = new ulong[queries * HammingMatcher.Words];
        for (var i = 0; i < query.Length; i++)
        {
            // NextInt64 never sets the top bit; the shift keeps only the lowest bit of the second
            // draw and puts it there, so keys that read bit 63 see both values.
            query[i] = (ulong)random.NextInt64() ^ ((ulong)random.Next() << 63);
        }
        var keys = new int[queries * 8];
        index.Keys(query, queries, keys);
        for (var q = 0; q < queries; q++)
        {
            for (var t = 0; t < 8; t++)
            {
                // Bulk keys are laid out query by query, eight tables each: table 3 of query 2 is
                // at 2 * 8 + 3 = 19.
                Assert.Equal(index.Key(t, query.AsSpan(q * HammingMatcher.Words, HammingMatcher.Words)), keys[q * 8 + t]);
            }
        }
    }
}

public sealed class CandidateIndexVoteTests
{
    [Theory]
    [InlineData(8, false)]
    [InlineData(8, true)]
    [InlineData(11, false)]
    public void BucketOrderAndVectorScansGiveTheVotesOfTheQueryByQueryScan(int keyBits, bool probe)
    {
        var random = new Random(keyBits + (probe ? 1 : 0));
        // The shift binds before the XOR, so each round flips one bit. Two rounds may hit the same
        // bit and undo each other, so bits is an upper limit; zero returns the word unchanged.
        ulong Flip(ulong word, int bits) => Enumerable.Range(0, bits).Aggregate(word, (w, _) => w ^ 1UL << random.Next(64));
        // Several targets whose rows crowd the buckets (8-bit keys put twenty in each), half of
        // them near rows of a shared pool, so that a query's nearest of one target has rivals
        // of others close by and the ratio decides.
        var pool = Enumerable.Range(0, 100 * HammingMatcher.Words).Select(_ => (ulong)random.NextInt64()).ToArray();
        // Even rows take each word from a randomly drawn pool row, at the same word position, with
        // up to five flips; odd rows are pure noise.
        var targets = Enumerable.Range(0, 6).Select(_ => new DescriptorBlocks(Enumerable.Range(0, 800 * HammingMatcher.Words)
            .Select(i => i / HammingMatcher.Words % 2 == 0 ? Flip(pool[random.Next(100) * HammingMatcher.Words + i % HammingMatcher.Words], random.Next(6)) : (ulong)random.NextInt64()).ToArray())).ToArray();
        var index = new CandidateIndex(8, keyBits, probe);
        index.Build(targets);
        const int queries = 600;
        var query = new ulong[queries * HammingMatcher.Words];
        for (var q = 0; q < queries; q++)
        {
            var near = targets[random.Next(targets.Length)].Rows;
            var row = random.Next(near.Length / HammingMatcher.Words);
            for (var w = 0; w < HammingMatcher.Words; w++)
            {
                // Most queries are a target row with up to 40 bits flipped; the rest are noise.
                query[q * HammingMatcher.Words + w] = q % 4 == 3 ? (ulong)random.NextInt64() : Flip(near[row * HammingMatcher.Words + w], random.Next(11));
            }
        }
        var byQuery = new int[targets.Length];
        index.VoteByQuery(query, queries, 64, byQuery);
        // Two empty tallies would agree as well, so more than 150 votes must have been cast before
        // the comparison counts.
        Assert.True(byQuery.Sum() > queries / 4, "the case should cast votes");
        foreach (var vector in new[] { false, true })
        {
            // A new tally for each pass keeps the plain sweep's votes out of the vector one's.
            var bySweep = new int[targets.Length];
            index.VoteBySweep(query, queries, 64, bySweep, vector);
            Assert.Equal(byQuery, bySweep);
        }
    }
}
