using System.Diagnostics;
using System.Globalization;
using Tideworks.Engine;

namespace Tideworks.Bench;

/// <summary>
/// Save writes as the frame thread sees them: 50,000 single-key writes, each timed on its own, with the
/// background checkpointer running, and the same with SQLite's automatic checkpoints inside the writes, as
/// before. Once back to back (about 40,000 a second, the worst case for the checkpointer: the log can only start
/// over when writes pause for a whole pass), and once 50 in each frame of a 60 Hz game (still far more than the
/// game writes: a key when a piece is picked up or paid). Prints the mean, p99, p99.9 and maximum write time and
/// the bytes allocated per write.
/// <code>dotnet run -c Release --project bench/Tideworks.Bench -- prefs-writes [writes] [--dir FOLDER]</code>
/// FOLDER is where the stores are made (default: the system temp folder); it should be on the disk the saves live on.
/// </summary>
public static class PrefsWriteBench
{
    private const int WarmUp = 2_000;
    private static readonly string[] Keys =
    {
        "BOXRESOURCE", "PYRAMIDRESOURCE", "SPHERERESOURCE", "BOXPRODUCT", "PYRAMIDPRODUCT", "SPHEREPRODUCT",
        "HarbourGate", "DockArea", "FactoryYard", "UpgradeStation", "arrow", "start_pile_1",
        "start_pile_2", "Bigger stick", "Faster legs", "RobotStation",
    };

    public static void Run(string[] args)
    {
        int writes = 50_000;
        string root = Path.GetTempPath();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--dir" && i + 1 < args.Length) root = args[++i];
            else writes = int.Parse(args[i], CultureInfo.InvariantCulture);
        }

        Console.WriteLine($"{writes:N0} writes per run after {WarmUp:N0} unmeasured, {Environment.ProcessorCount} cores, stores under {root}");
        Console.WriteLine();
        Console.WriteLine("| Writes | Checkpoints | Mean | p99 | p99.9 | Max | Writes over 1 ms | Allocated per write |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|---:|");
        var sqlites = new StoreOptions { BackgroundCheckpoints = false };
        Measure("back to back", 0, "background thread", StoreOptions.Default, writes, root);
        Measure("back to back", 0, "SQLite's, inside the write", sqlites, writes, root);
        Measure("50 a frame at 60 Hz", 50, "background thread", StoreOptions.Default, writes, root);
        Measure("50 a frame at 60 Hz", 50, "SQLite's, inside the write", sqlites, writes, root);
    }

    private static void Measure(string pattern, int burst, string label, StoreOptions options, int writes, string root)
    {
        string folder = Path.Combine(root, "tideworks-prefs-writes-" + Guid.NewGuid().ToString("N"));
        var times = new long[writes];
        long allocated;
        string extra;
        try
        {
            using var prefs = SqlitePreferences.Open(folder, null, new FixedClock(new DateTime(2026, 1, 1)), options);
            for (int i = 0; i < WarmUp; i++) prefs.SetInt(Keys[i % Keys.Length], i);

            long frame = Stopwatch.Frequency / 60;
            long frameStart = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < writes; i++)
            {
                if (burst > 0 && i % burst == 0)
                {
                    // Waits for the next frame without sleeping (a busy wait keeps the pace the same everywhere).
                    while (Stopwatch.GetTimestamp() < frameStart + frame) Thread.SpinWait(20);
                    frameStart = Stopwatch.GetTimestamp();
                }
                long start = Stopwatch.GetTimestamp();
                prefs.SetInt(Keys[i % Keys.Length], i);
                times[i] = Stopwatch.GetTimestamp() - start;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            extra = prefs.Checkpointer is { } c
                ? $"{c.Passes} background passes, {c.Restarts} log restarts by the checkpointer, {prefs.FallbackCheckpoints} folded on the writing thread"
                : "no checkpointer";
            long wal = File.Exists(prefs.FilePath + "-wal") ? new FileInfo(prefs.FilePath + "-wal").Length : 0;
            extra += $", log {wal / 1024.0 / 1024.0:0.0} MB at the end";
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        double[] us = new double[writes];
        double sum = 0;
        int overMs = 0;
        for (int i = 0; i < writes; i++)
        {
            us[i] = times[i] * 1e6 / Stopwatch.Frequency;
            sum += us[i];
            if (us[i] > 1000) overMs++;
        }
        Array.Sort(us);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {pattern} | {label} | {sum / writes:0.0} µs | {Percentile(us, 0.99):0.0} µs | {Percentile(us, 0.999):0.0} µs | {us[^1] / 1000:0.00} ms | {overMs} | {allocated / (double)writes:0.0} B |"));
        Console.Error.WriteLine($"  ({pattern}, {label}: {extra})");
    }

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
