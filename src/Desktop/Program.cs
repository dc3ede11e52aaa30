using Tideworks.Desktop.App;
using Tideworks.Desktop.Cli;
using Tideworks.Desktop.Hosting;

namespace Tideworks.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Caught before anything else, so a signal at any moment ends the run through its own exit path.
        using var stop = StopRequest.ForProcess();
        var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (!parsed.ShouldRun) return parsed.ExitCode;
        return Launcher.Run(parsed.Options!, Console.Out, Console.Error, Launcher.DefaultContentRoot(parsed.Options!), stop);
    }
}
