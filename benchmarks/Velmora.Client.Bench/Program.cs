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
        if (args.Length > 0 && args[0] == "table")
        {
            // The whole frame against the real engine first: the input cycle's figures then
            // register their counting engine in its place.
            var quick = args.Contains("--quick");
            var whole = SampleFrameTable.Run(quick);
            var input = ClientFrameTable.Run(quick);
            return whole != 0 ? whole : input;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
