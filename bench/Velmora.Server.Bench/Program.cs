using Velmora.Server.Bench;

// render: the software scene renderer alone. latency [seconds] [tcp]: end to end through the engine.
// hostile: what peers cost the server (connections a second, memory per idle connection and link).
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
    case "hostile":
        return HostileBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: Velmora.Server.Bench render [width] | latency [seconds] [tcp] | hostile [--quick] [--server DLL]");
        return 2;
}
