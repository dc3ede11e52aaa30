namespace Tideworks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("tideworks: the desktop program is not built yet");
        return 1;
    }
}
