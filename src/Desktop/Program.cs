using Tideworks.Desktop.App;
using Tideworks.Desktop.Cli;

namespace Tideworks.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (!parsed.ShouldRun) return parsed.ExitCode;
        return Launcher.Run(parsed.Options!, Console.Out, Console.Error);
    }
}
