/*
 * Compares the quantiles of Distribution with those of a fully sorted copy, and checks that
 * FrameFigures takes in frames without allocating. Sample and Exact provide repeatable input and
 * the reference answer for the first test. Feed produces a fixed pattern for the second, so its
 * medians and maxima can be worked out by hand.
 */
using Curbside.Runtime.Hosting;

namespace Curbside.Tests.Runtime;

[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class DistributionTests
{
    /// <summary>
    /// Picks the element at floor(length * q) of a sorted copy: seven values at q 0.95 give 6.65,
    /// so index 6. The cap keeps q = 1 inside the array.
    /// </summary>
    private static double Exact(double[] values, double q)
    {
        var a = (double[])values.Clone();
        Array.Sort(a);
        return a[Math.Min(a.Length - 1, (int)(a.Length * q))];
    }

    /// <summary>Frame-time-like values: mostly near a typical cost, a tail of slow frames, some zeros.</summary>
    private static double[] Sample(int count, int seed)
    {
        var r = new Random(seed);
        var v = new double[count];
        for (var i = 0; i < count; i++)
            v[i] = r.Next(50) == 0 ? 0 : 0.08 * Math.Exp(r.NextDouble() * 2) * (r.Next(20) == 0 ? 30 : 1);
        return v;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(Distribution.ExactCapacity)]
    [InlineData(Distribution.ExactCapacity + 1)]
    [InlineData(1_000_000)]
    public void Median_and_p95_match_a_full_sort(int count)
    {
        // The count doubles as the seed, so every case has its own repeatable data.
        var values = Sample(count, count);
        var d = new Distribution(1e-4, 1e5);
        foreach (var v in values) d.Add(v);
        foreach (var q in new[] { 0.5, 0.95 })
        {
            var exact = Exact(values, q);
            // Up to ExactCapacity the answer must equal the sorted one; from one value more, an
            // error of 0.5 percent is accepted.
            if (count <= Distribution.ExactCapacity) Assert.Equal(exact, d.Quantile(q));
            else Assert.True(Math.Abs(d.Quantile(q) - exact) <= exact * 0.005, $"q {q}: {d.Quantile(q)} against {exact}");
        }
        Assert.Equal(values.Max(), d.Max);
    }

    [Fact]
    public void Adding_a_million_frames_allocates_nothing()
    {
        var figures = new FrameFigures();
        // the first round warms the code up (the runtime may recompile a hot loop, and that allocates)
        Feed(figures, 0, 100_000);
        var fed = 100_000;
        Assert.Equal(0, Curbside.Tests.Support.Steady.Bytes(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Feed(figures, fed, fed + 300_000);
            // Moving fed on makes a repeated measurement continue the pattern instead of replaying
            // the same frames.
            fed += 300_000;
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }));
        // One frame in a thousand reports 4096 bytes, so the median stays 0 while the maximum is
        // 4096. The simulated cost runs through 0.050 to 0.146 in 97 even steps, whose middle is
        // 0.098.
        Assert.Equal(0, figures.AllocMedian);
        Assert.Equal(4096, figures.AllocMax);
        Assert.InRange(figures.Sim.Median, 0.098 * 0.995, 0.098 * 1.005);
        Assert.InRange(figures.DrawStats!.Value.P95, 1.5 * 0.995, 1.5 * 1.005);
    }

    // compiled optimised at once: no recompiling of the hot loop in the middle of the count
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Feed(FrameFigures figures, int from, int to)
    {
        for (var i = from; i < to; i++) figures.Add(0.05 + (i % 97) * 0.001, 1.5, i % 1000 == 0 ? 4096 : 0);
    }
}
