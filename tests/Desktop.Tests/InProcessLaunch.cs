using Tideworks.Desktop.App;
using Tideworks.Desktop.Cli;

namespace Tideworks.Desktop.Tests;

/// <summary>Runs the program in this process as a user would start it: the command line parsed, then launched on a content folder.</summary>
internal static class InProcessLaunch
{
    public static (int Code, string Out, string Err) Run(string contentRoot, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var parsed = CommandLine.Parse(args, o, e);
        Assert.True(parsed.ShouldRun, e.ToString());
        int code = Launcher.Run(parsed.Options!, o, e, contentRoot);
        return (code, o.ToString(), e.ToString());
    }
}
