namespace Busline.Bench;

/// <summary>Order statistics of a sample of frame times in milliseconds.</summary>
readonly record struct Stats(double Median, double P99, double Worst, double Mean)
{
    public static Stats Of(List<double> samples)
    {
        if (samples.Count == 0) return default;
        var s = samples.ToArray();
        Array.Sort(s);
        double At(double q) => s[Math.Min(s.Length - 1, (int)Math.Floor(q * (s.Length - 1) + 0.5))];
        return new Stats(At(0.5), At(0.99), s[^1], s.Average());
    }
}
