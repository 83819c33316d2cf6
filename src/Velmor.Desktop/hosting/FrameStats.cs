using System.Globalization;

namespace Velmor.Desktop;

/// <summary>Frame times of a measured run and their percentiles, for the benchmark report.</summary>
public sealed class FrameStats
{
    readonly List<double> milliseconds = new();

    public string name { get; }
    public int count => milliseconds.Count;

    public FrameStats(string name) => this.name = name;

    public void Add(double ms) => milliseconds.Add(ms);

    /// <summary>The value below which the given fraction of frames fall (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (milliseconds.Count == 0) return 0;
        var sorted = milliseconds.OrderBy(x => x).ToList();
        int rank = (int)Math.Ceiling(fraction * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    public double mean => milliseconds.Count == 0 ? 0 : milliseconds.Average();
    public double framesPerSecond => mean <= 0 ? 0 : 1000.0 / mean;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{name}: {count} frames, mean {mean:0.000} ms ({framesPerSecond:0} fps), p50 {Percentile(0.5):0.000} ms, p90 {Percentile(0.9):0.000} ms, p99 {Percentile(0.99):0.000} ms, max {Percentile(1):0.000} ms");
}
