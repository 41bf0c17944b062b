namespace Tidewater.Desktop.Diagnostics;

/// <summary>Frame times in milliseconds, for the printed measurement.</summary>
internal sealed class FrameTimer
{
    private readonly List<double> _samples = new();

    public int Count => _samples.Count;

    public void Add(double milliseconds) => _samples.Add(milliseconds);

    /// <summary>The median after dropping the first <paramref name="skip"/> frames (start-up, uploads).</summary>
    public double Median(int skip = 0) => Percentile(0.5, skip);

    public double Percentile(double p, int skip = 0)
    {
        var kept = _samples.Skip(Math.Min(skip, Math.Max(0, _samples.Count - 1))).Order().ToArray();
        if (kept.Length == 0)
        {
            return double.NaN;
        }

        double rank = Math.Clamp(p, 0, 1) * (kept.Length - 1);
        int lo = (int)Math.Floor(rank);
        int hi = Math.Min(lo + 1, kept.Length - 1);
        return kept[lo] + ((kept[hi] - kept[lo]) * (rank - lo));
    }
}

/// <summary>Mean wall time per frame spent in each part of the loop, in milliseconds. The GPU's work
/// is counted wherever the driver makes the loop wait for it (with a software renderer, often the scene).</summary>
internal sealed class PhaseTimes
{
    private double _advance;
    private double _scene;
    private double _widgets;
    private double _present;
    private int _count;

    public void Add(double advance, double scene, double widgets, double present)
    {
        _advance += advance;
        _scene += scene;
        _widgets += widgets;
        _present += present;
        _count++;
    }

    public string Summary()
    {
        double n = Math.Max(1, _count);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"mean ms per frame by part: game {_advance / n:F2}, scene {_scene / n:F2}, widgets {_widgets / n:F2}, present {_present / n:F2}");
    }
}
