namespace Tideworks.Desktop.App;

internal static class RenderBench
{
    public static int Run(TextWriter output) { output.WriteLine("not yet"); return 0; }
}
