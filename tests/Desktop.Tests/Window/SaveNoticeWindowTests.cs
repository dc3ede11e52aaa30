namespace Tideworks.Desktop.Tests.Window;

/// <summary>The window announces a save that was moved aside, over the HUD, near the bottom of the screen.</summary>
[Collection(AloneCollection.Name)]
public class SaveNoticeWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tideworks-notice-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Pixels of the notice's dark panel in the band where it is drawn.</summary>
    private static int PanelPixels(string shot)
    {
        var png = PngImage.Load(shot);
        int n = 0;
        for (int y = 600; y < 700; y += 2)
            for (int x = 300; x < 980; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (r < 50 && g < 60 && b < 75 && b >= r) n++;
            }
        return n;
    }

    [WindowFact]
    public void A_store_moved_aside_at_start_is_announced_in_the_window()
    {
        string save = Directory.CreateDirectory(Path.Combine(_dir, "save")).FullName;
        var bytes = new byte[8192];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(save, "prefs.db"), bytes);

        string first = Path.Combine(_dir, "first.png");
        var r = WindowHost.Run("--level", "0", "--screenshot", first, "--frames", "30", "--save-dir", save);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Contains("could not be used", r.Error);

        // The next start finds a good store: nothing to announce.
        string second = Path.Combine(_dir, "second.png");
        r = WindowHost.Run("--level", "0", "--screenshot", second, "--frames", "30", "--save-dir", save);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");

        int with = PanelPixels(first), without = PanelPixels(second);
        Assert.True(with > 3000 && without < with / 10, $"dark panel pixels: {with} with the notice, {without} without");
    }
}
