using BenchmarkDotNet.Running;

namespace Velmora.Client.Bench;

/// <summary>
/// Benchmarks of the client package.
/// Run: <c>dotnet run -c Release --project bench/Velmora.Client.Bench -- --job short --filter '*'</c>.
/// </summary>
public static class Program
{
    public static void Main(string[] args) =>
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
