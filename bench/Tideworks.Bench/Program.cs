using BenchmarkDotNet.Running;

namespace Tideworks.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tideworks.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Tideworks.Bench -- alloc-probe [frames]
    // dotnet run -c Release --project bench/Tideworks.Bench -- prefs-writes [writes] [--dir FOLDER]
    // dotnet run -c Release --project bench/Tideworks.Bench -- station-payments
    // dotnet run -c Release --project bench/Tideworks.Bench -- works-probe [frames]
    // dotnet run -c Release --project bench/Tideworks.Bench -- scale-physics [frames] | scale-breakeven [frames]
    // xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tideworks.Bench -- scale-render [frames]
    // bench/scale.sh runs every table of the README's scale section in one go
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "prefs-writes")
        {
            PrefsWriteBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "station-payments")
        {
            StationPaymentBench.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] is "scale-physics" or "scale-breakeven")
        {
            ScaleProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "scale-gather")
        {
            ScaleProbe.Gather(args);
            return;
        }
        if (args.Length > 0 && args[0] == "scale-render")
        {
            Environment.Exit(ScaleRender.Run(args));
            return;
        }
        if (args.Length > 0 && args[0] == "works-probe")
        {
            WorksProbe.Run(args);
            return;
        }
        if (args.Length > 0 && args[0] == "alloc-probe")
        {
            AllocationProbe.Run(args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
