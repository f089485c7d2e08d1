using Velmora.Server.Bench;

// render: the software scene renderer alone. latency [seconds] [tcp]: end to end through the engine.
// encode [seconds] [fps]: the video encoder at both headset sizes, H.264 and H.265, paced like the server.
// resilience [--quick]: the stream through the fault proxy, one row per fault. keyframes: what a key-frame request costs.
string mode = args.Length > 0 ? args[0] : "latency";
switch (mode)
{
    case "render":
        RenderBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1920);
        return 0;
    case "latency":
        double seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
        bool tcp = args.Length > 2 && args[2] == "tcp";
        return LatencyBench.Run(seconds, tcp);
    case "encode":
        return EncodeBench.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10,
            args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 72);
    case "keyframes":
        KeyFrameBench.Run();
        return 0;
    case "resilience":
        return ResilienceBench.Run(quick: args.Skip(1).Contains("--quick"));
    default:
        Console.Error.WriteLine("usage: Velmora.Server.Bench render [width] | latency [seconds] [tcp] | encode [seconds] [fps] | resilience [--quick]");
        return 2;
}
