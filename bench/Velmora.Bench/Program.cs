using BenchmarkDotNet.Running;

namespace Velmora.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Velmora.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
