using System.Globalization;
using Velmora.Server.Bench;

// render [width]: the software scene renderer alone.
// latency [seconds] [fps] [tcp]: one link end to end through the engine.
// latency-table [--quick]: latency at 72 and 90 fps over UDP and TCP (figures for ./bench).
// server [--quick]: the server's sent fps and encode time per codec and resolution, over a link.
// encode [seconds] [fps] [--quick]: the video encoder alone at both headset sizes, H.264 and H.265, paced like the server.
// resilience [--quick]: the stream through the fault proxy, one row per fault.
// keyframes: what a key-frame request costs the stream, against periodic intra refresh.
// soak [cycles] [--quick]: link/play/stop/unlink cycles, then threads, handles and memory.
// hostile [--quick] [--server DLL]: connections accepted a second, memory per idle connection and per described link, clients refused during an idle flood.
bool quick = args.Contains("--quick");
var rest = args.Where(a => a != "--quick").ToArray();
string mode = rest.Length > 0 ? rest[0] : "latency";
double Arg(int i, double fallback) => rest.Length > i ? double.Parse(rest[i], CultureInfo.InvariantCulture) : fallback;
switch (mode)
{
    case "render":
        RenderBench.Run((int)Arg(1, 1920));
        return 0;
    case "latency":
        return LatencyBench.Run(Arg(1, 20), Arg(2, 72), rest.Length > 3 && rest[3] == "tcp");
    case "latency-table":
        int status = 0;
        foreach (var fps in new[] { 72.0, 90.0 })
        {
            foreach (var tcp in new[] { false, true })
                status |= LatencyBench.Run(quick ? 5 : 20, fps, tcp);
        }

        return status;
    case "server":
        return ServerEncodeBench.Run(quick ? 11 : 32);
    case "encode":
        return EncodeBench.Run(Arg(1, quick ? 3 : 10), Arg(2, 72));
    case "resilience":
        return ResilienceBench.Run(quick);
    case "keyframes":
        KeyFrameBench.Run();
        return 0;
    case "hostile":
        return HostileBench.Run(args[1..]);
    case "soak":
        return SoakBench.Run((int)Arg(1, quick ? 20 : 200));
    default:
        Console.Error.WriteLine("usage: Velmora.Server.Bench render [width] | latency [seconds] [fps] [tcp] | latency-table | server | encode [seconds] [fps] | resilience | keyframes | soak [cycles] | hostile [--server DLL]  [--quick]");
        return 2;
}
