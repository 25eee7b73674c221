/*
 * Checks that a ParallelRange calls its body exactly once per index, even with no helpers or with
 * more helpers than indices, and that an exception from the body comes out of Run. Each test keeps
 * one instance across its runs, so anything a run leaves behind spoils the next one's counts.
 */
using Sundrift.Platform.ImageTargets;

namespace Sundrift.Platform.Tests.ImageTargets;

public sealed class ParallelRangeTests
{
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 50)]
    public void EveryIndexRunsOnceInEveryRun(int helpers, int count)
    {
        var range = new ParallelRange(helpers);
        var hits = new int[count];
        // Runs back to back: a helper of one run that starts late must not touch the next.
        for (var run = 0; run < 200; run++)
        {
            range.Run(count, i =>
            {
                Interlocked.Increment(ref hits[i]);
                Thread.SpinWait(50);
            });
            // hits is not cleared between runs: each slot must read 1 after run 0 and 200 after
            // run 199, so a skipped or repeated index fails in the run where it happens.
            Assert.All(hits, h => Assert.Equal(run + 1, h));
        }
    }

    [Fact]
    public void AFailureReachesTheCallerAndTheNextRunWorks()
    {
        var range = new ParallelRange(3);
        var failure = Assert.Throws<InvalidOperationException>(() => range.Run(40, i =>
        {
            if (i == 17)
            {
                throw new InvalidOperationException("index 17");
            }
        }));
        Assert.Equal("index 17", failure.Message);
        var ran = 0;
        range.Run(40, _ => Interlocked.Increment(ref ran));
        Assert.Equal(40, ran);
    }
}
