using BenchmarkDotNet.Running;

namespace Tideworks.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Tideworks.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
