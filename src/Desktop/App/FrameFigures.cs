using System.Globalization;

namespace Tideworks.Desktop.App;

/// <summary>
/// The frame figures of a screenshot run: the wall time of each drawn frame (stepping, gathering,
/// drawing and presenting it) and the world renderer's draw calls and instances in it. The first
/// frames fill caches and GPU buffers, so the figures leave them out (<see cref="WarmFrames"/>).
/// </summary>
internal sealed class FrameFigures
{
    private readonly double[] _ms;
    private readonly int[] _calls;
    private readonly int[] _instances;
    private int _count;

    /// <param name="frames">Frames the run draws.</param>
    public FrameFigures(int frames)
    {
        Frames = Math.Max(frames, 1);
        _ms = new double[Frames];
        _calls = new int[Frames];
        _instances = new int[Frames];
        WarmFrames = Frames > 2 * DefaultWarmFrames ? DefaultWarmFrames : Frames / 4;
    }

    public const int DefaultWarmFrames = 30;
    public int Frames { get; }
    /// <summary>Leading frames left out of the figures: 30, or a quarter of a short run.</summary>
    public int WarmFrames { get; }
    public int Count => _count;

    /// <summary>One drawn frame: its wall milliseconds, and the world's draw calls and instances in it.</summary>
    public void Add(double ms, int drawCalls, int instances)
    {
        if (_count == Frames) return;
        _ms[_count] = ms;
        _calls[_count] = drawCalls;
        _instances[_count] = instances;
        _count++;
    }

    public readonly record struct Summary(int Measured, double MeanMs, double P95Ms, double MaxMs, int MinCalls, int MaxCalls, double MeanCalls, double MeanInstances);

    /// <summary>Figures over the frames after the warm ones; null before any such frame.</summary>
    public Summary? Measure()
    {
        int n = _count - WarmFrames;
        if (n <= 0) return null;
        var sorted = new double[n];
        Array.Copy(_ms, WarmFrames, sorted, 0, n);
        Array.Sort(sorted);
        double sum = 0, calls = 0, inst = 0;
        int minCalls = int.MaxValue, maxCalls = 0;
        for (int i = WarmFrames; i < _count; i++)
        {
            sum += _ms[i];
            calls += _calls[i];
            inst += _instances[i];
            minCalls = Math.Min(minCalls, _calls[i]);
            maxCalls = Math.Max(maxCalls, _calls[i]);
        }
        int p95 = Math.Min(n - 1, (int)Math.Ceiling(n * 0.95) - 1);
        return new Summary(n, sum / n, sorted[p95], sorted[n - 1], minCalls, maxCalls, calls / n, inst / n);
    }

    /// <summary>
    /// The summary line: frames, window size, the game time skipped unseen, frame times, draw calls,
    /// and what the scene held at the last frame (its pieces, objects and awake bodies).
    /// </summary>
    public string Line(int width, int height, float skipped, int pieces, int objects, int awakeBodies)
    {
        var inv = CultureInfo.InvariantCulture;
        string after = skipped > 0 ? string.Create(inv, $" after {skipped:0.#} s of game time unseen") : "";
        string scene = string.Create(inv, $"{pieces:N0} pieces, {objects:N0} live objects, {awakeBodies:N0} awake bodies at the last frame");
        if (Measure() is not { } m)
            return string.Create(inv, $"frames: {_count} drawn at {width}x{height}{after}, too few to measure past the first {WarmFrames}; {scene}");
        return string.Create(inv,
            $"frames: {_count} drawn at {width}x{height}{after}; over the last {m.Measured}: frame time mean {m.MeanMs:0.00} ms, p95 {m.P95Ms:0.00} ms, max {m.MaxMs:0.00} ms; world draw calls per frame {m.MinCalls} to {m.MaxCalls} (mean {m.MeanCalls:0.0}), {m.MeanInstances:N0} instances drawn; {scene}");
    }
}
