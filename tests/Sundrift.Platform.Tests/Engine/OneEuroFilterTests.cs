using Sundrift.Platform.Engine;

namespace Sundrift.Platform.Tests.Engine;

public class OneEuroFilterTests
{
    [Fact]
    public void Frame_steps_and_timestamps_filter_alike_and_a_time_that_does_not_advance_holds_the_values()
    {
        var stepped = new OneEuroFilter(2, 1.0, 0.5);
        var stamped = new OneEuroFilter(2, 1.0, 0.5);
        var random = new Random(3);
        double restError = 0;
        Span<double> b = stackalloc double[2];
        for (var frame = 0; frame < 120; frame++)
        {
            // At rest with noise for a second, then a fast move.
            var truth = frame < 60 ? 10.0 : 10.0 + (frame - 60) * 2.0;
            var noisy = truth + (random.NextDouble() - 0.5);
            Span<float> a = [(float)noisy, (float)-noisy];
            b[0] = noisy;
            b[1] = -noisy;
            stepped.Apply(a, 1 / 60.0);
            stamped.Apply(b, frame / 60.0);
            Assert.Equal(b[0], a[0], 3);
            Assert.Equal(-b[0], b[1], 9);
            if (frame is > 30 and < 60)
            {
                restError = Math.Max(restError, Math.Abs(b[0] - truth));
            }
            if (frame == 119)
            {
                // Moving fast, it lags the truth by little.
                Assert.InRange(truth - b[0], -1, 4);
            }
        }
        // At rest the noise of ±0.5 is smoothed well below itself.
        Assert.InRange(restError, 0, 0.2);

        Span<double> again = [500, 500];
        stamped.Apply(again, 119 / 60.0);
        Assert.Equal(b[0], again[0]);
        // After a reset the first values pass as they are.
        again.Fill(500);
        stamped.Reset();
        stamped.Apply(again, 0);
        Assert.Equal(500, again[0]);
    }
}
