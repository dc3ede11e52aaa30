using System.Globalization;
using System.Text.RegularExpressions;

namespace Tideworks.Desktop.Tests.Window;

/// <summary>A screenshot run prints its frame figures; with --skip it is drawn from later in play.</summary>
public class FrameFiguresWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-figures-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static readonly Regex Figures = new(
        @"^frames: 69 drawn at 1280x720(?<skip> after 30 s of game time unseen)?; over the last 39: frame time mean (?<mean>[\d.]+) ms, p95 [\d.]+ ms, max [\d.]+ ms; "
        + @"world draw calls per frame (?<min>\d+) to (?<max>\d+) \(mean [\d.]+\), [\d,]+ instances drawn; (?<scene>(?<pieces>[\d,]+) pieces, [\d,]+ live objects, \d+ awake bodies) at the last frame$",
        RegexOptions.Multiline);

    [WindowFact]
    public void A_screenshot_run_prints_its_frame_figures_and_skip_plays_the_bot_unseen_first_the_same_way_each_time()
    {
        Match Shot(params string[] extra)
        {
            var args = new List<string> { "--bot", "--level", "2", "--mute", "--screenshot", Path.Combine(_dir, "shot.png"), "--frames", "70" };
            args.AddRange(extra);
            var r = WindowHost.Run(args.ToArray());
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
            var m = Figures.Match(r.Output);
            Assert.True(m.Success, r.Output);
            Assert.True(double.Parse(m.Groups["mean"].Value, CultureInfo.InvariantCulture) > 0);
            Assert.True(int.Parse(m.Groups["min"].Value, CultureInfo.InvariantCulture) > 0);
            return m;
        }

        var start = Shot();
        Assert.False(start.Groups["skip"].Success);
        var later = Shot("--skip", "30");
        Assert.True(later.Groups["skip"].Success);
        // Thirty seconds in, the bot has pushed boxes into the box factory and its products lie on the pile.
        int Pieces(Match m) => int.Parse(m.Groups["pieces"].Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.True(Pieces(later) > Pieces(start), $"{Pieces(start)} pieces at the start, {Pieces(later)} after 30 s");
        // The skipped time steps physics in the repeatable order: the same command shows the same moment.
        Assert.Equal(later.Groups["scene"].Value, Shot("--skip", "30").Groups["scene"].Value);
    }
}
