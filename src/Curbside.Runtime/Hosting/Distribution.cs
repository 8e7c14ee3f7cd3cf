namespace Curbside.Runtime.Hosting;

/// <summary>
/// Quantiles of a stream of non-negative values in fixed memory: the first values are kept as they are,
/// so short runs report exact figures; beyond that a log-scale histogram with bins 0.5 % wide answers,
/// so a run of ten hours costs what a run of ten seconds does. Adding never allocates.
/// </summary>
public sealed class Distribution
{
    public const int ExactCapacity = 8192;
    private const double Ratio = 1.005;
    private static readonly double LogRatio = Math.Log(Ratio);

    private readonly double _smallest;
    private readonly double[] _exact = new double[ExactCapacity];
    private readonly long[] _bins;
    private double[]? _sorted;
    private long _zeros;

    /// <param name="smallest">Values below this count as zero; the bins run from it to largest.</param>
    public Distribution(double smallest, double largest)
    {
        _smallest = smallest;
        _bins = new long[(int)Math.Ceiling(Math.Log(largest / smallest) / LogRatio) + 1];
        Min = double.PositiveInfinity;
        Max = double.NegativeInfinity;
    }

    public long Count { get; private set; }
    public double Min { get; private set; }
    public double Max { get; private set; }

    public void Add(double v)
    {
        if (double.IsNaN(v)) return;
        if (v < 0) v = 0;
        if (Count < ExactCapacity) _exact[Count] = v;
        Count++;
        if (v < Min) Min = v;
        if (v > Max) Max = v;
        if (v < _smallest) _zeros++;
        else _bins[Math.Min(_bins.Length - 1, (int)(Math.Log(v / _smallest) / LogRatio))]++;
    }

    /// <summary>The value at rank floor(Count * q) of the sorted values (the median is q = 0.5).</summary>
    public double Quantile(double q)
    {
        if (Count == 0) return 0;
        var rank = Math.Min(Count - 1, (long)(Count * q));
        if (Count <= ExactCapacity)
        {
            // sorted once per report, in a buffer made once
            _sorted ??= new double[ExactCapacity];
            Array.Copy(_exact, _sorted, Count);
            Array.Sort(_sorted, 0, (int)Count);
            return _sorted[rank];
        }
        if (rank < _zeros) return Math.Max(Min, 0);
        var seen = _zeros;
        for (var i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen > rank)
            {
                // the bin's geometric middle, never outside what was seen
                var mid = _smallest * Math.Pow(Ratio, i + 0.5);
                return Math.Clamp(mid, Min, Max);
            }
        }
        return Max;
    }
}
