using BenchmarkDotNet.Running;

namespace Velmora.Client.Bench;

/// <summary>
/// Benchmarks of the client package.
/// Run: <c>dotnet run -c Release --project benchmarks/Velmora.Client.Bench -- --job short --filter '*'</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // "table [--quick]": the figures for ./bench; anything else goes to BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "table") return ClientFrameTable.Run(args.Contains("--quick"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
