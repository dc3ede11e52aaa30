using Tideworks.Desktop.App;

namespace Tideworks.Desktop.Tests;

/// <summary>The frame figures a screenshot run prints: the warm frames left out, the mean, p95 and max, the draw calls' range.</summary>
public class FrameFiguresTests
{
    [Fact]
    public void The_figures_leave_out_the_warm_frames_and_sum_up_the_rest()
    {
        var f = new FrameFigures(130);
        Assert.Equal(30, f.WarmFrames);
        // Warm frames: slow, with many draw calls; they must not show.
        for (int i = 0; i < 30; i++) f.Add(500, 900, 9000);
        // 100 measured frames: 1..100 ms, draw calls 10 or 12.
        for (int i = 1; i <= 100; i++) f.Add(i, i % 2 == 0 ? 12 : 10, 300);
        f.Add(1e6, 1, 1); // beyond the frames asked for: dropped
        var m = f.Measure()!.Value;
        Assert.Equal(100, m.Measured);
        Assert.Equal(50.5, m.MeanMs, 6);
        Assert.Equal(95, m.P95Ms);
        Assert.Equal(100, m.MaxMs);
        Assert.Equal((10, 12, 11.0, 300.0), (m.MinCalls, m.MaxCalls, m.MeanCalls, m.MeanInstances));

        string line = f.Line(1280, 720, 620f, 1234, 5678, 21);
        Assert.Equal("frames: 130 drawn at 1280x720 after 620 s of game time unseen; over the last 100: frame time mean 50.50 ms, p95 95.00 ms, "
            + "max 100.00 ms; world draw calls per frame 10 to 12 (mean 11.0), 300 instances drawn; 1,234 pieces, 5,678 live objects, 21 awake bodies at the last frame", line);
    }

    [Theory]
    [InlineData(8, 2)]
    [InlineData(60, 15)]
    [InlineData(61, 30)]
    public void A_short_run_leaves_out_a_quarter_of_its_frames(int frames, int warm)
    {
        var f = new FrameFigures(frames);
        Assert.Equal(warm, f.WarmFrames);
        for (int i = 0; i < warm; i++) f.Add(1, 1, 1);
        Assert.Null(f.Measure());
        Assert.StartsWith($"frames: {warm} drawn at 800x600, too few to measure past the first {warm}; 3 pieces", f.Line(800, 600, 0f, 3, 4, 0));
        f.Add(7, 5, 2);
        Assert.Equal((1, 7.0, 7.0), (f.Measure()!.Value.Measured, f.Measure()!.Value.MeanMs, f.Measure()!.Value.P95Ms));
    }
}
