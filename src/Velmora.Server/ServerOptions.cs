using System.Globalization;
using System.Net;

namespace Velmora.Server;

/// <summary>The command line of velmora-server, parsed and checked.</summary>
public sealed class ServerOptions
{
    public const int DefaultRtspPort = 8554;

    public int Port { get; private set; } = DefaultRtspPort;
    public IPAddress Bind { get; private set; } = IPAddress.Loopback;
    public int MaxWidth { get; private set; } = 4096;
    public int MaxHeight { get; private set; } = 2048;
    public double MaxFps { get; private set; } = 120;
    public int? HttpPort { get; private set; }
    public IReadOnlyList<PoolAddress> Pool { get; private set; } = [];
    /// <summary>Whether --pool was given (an empty pool is then really empty, not this server).</summary>
    public bool PoolGiven { get; private set; }
    public bool Transparent { get; private set; }
    public bool Volumetric { get; private set; }
    public double? RecenterEverySeconds { get; private set; }
    public double LinkTimeoutSeconds { get; private set; } = 60;
    /// <summary>Control connections served at once (fewer when the file limit is low).</summary>
    public int MaxConnections { get; private set; } = 100;
    /// <summary>Links set up but not playing yet, over every connection.</summary>
    public int MaxPendingSessions { get; private set; } = 16;
    /// <summary>Time a request may take to arrive whole, and a connection without a link may stay without one.</summary>
    public double RequestTimeoutSeconds { get; private set; } = 10;
    public bool Help { get; private set; }

    public const string Usage =
        "usage: velmora-server [options]\n" +
        "  --port N              RTSP port (default 8554; 0 picks a free port)\n" +
        "  --bind ADDR           address to listen on (default 127.0.0.1)\n" +
        "  --max-size WxH        largest video frame served (default 4096x2048)\n" +
        "  --max-fps N           highest frame rate served (default 120)\n" +
        "  --transparent         stream meant to be shown over the passthrough view\n" +
        "  --volumetric          volumetric stream (a quad the client places in its space)\n" +
        "  --recenter-every S    ask every client to recentre every S seconds\n" +
        "  --timeout S           end a link after S seconds without a sign of life (default 60)\n" +
        "  --max-connections N   control connections served at once (default 100; fewer when the\n" +
        "                        open-files limit is low); over it a client is answered 503\n" +
        "  --max-pending N       links set up but not playing yet (default 16)\n" +
        "  --request-timeout S   time a request may take to arrive whole, and a connection without a\n" +
        "                        link may wait between requests (default 10)\n" +
        "  --http PORT           also run the enterprise service on PORT\n" +
        "  --pool HOST:PORT,...  streaming servers the linkage service hands out (default: this one;\n" +
        "                        'none' for an empty pool)\n" +
        "  --help                this text\n" +
        "keys on the console: r = recentre every client, q = quit\n";

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? inlineValue = null;
            int eq = name.IndexOf('=');
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = name[(eq + 1)..];
                name = name[..eq];
            }
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count) throw new FormatException($"{name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--port": o.Port = ParsePort(name, Value(), allowZero: true); break;
                case "--bind":
                    {
                        string v = Value();
                        if (!IPAddress.TryParse(v, out var ip)) throw new FormatException($"--bind: '{v}' is not an IP address");
                        o.Bind = ip;
                        break;
                    }
                case "--max-size": (o.MaxWidth, o.MaxHeight) = ParseSize(Value()); break;
                case "--max-fps": o.MaxFps = ParsePositive(name, Value(), 1000); break;
                case "--http": o.HttpPort = ParsePort(name, Value(), allowZero: true); break;
                case "--pool": o.Pool = ParsePool(Value()); o.PoolGiven = true; break;
                case "--transparent": o.Transparent = true; break;
                case "--volumetric": o.Volumetric = true; break;
                case "--recenter-every": o.RecenterEverySeconds = ParseSeconds(name, Value()); break;
                case "--timeout": o.LinkTimeoutSeconds = ParseSeconds(name, Value()); break;
                case "--request-timeout": o.RequestTimeoutSeconds = ParseSeconds(name, Value()); break;
                case "--max-connections": o.MaxConnections = ParseCount(name, Value(), 100_000); break;
                case "--max-pending": o.MaxPendingSessions = ParseCount(name, Value(), 10_000); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        return o;
    }

    static int ParsePort(string name, string v, bool allowZero)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535 || (p == 0 && !allowZero))
            throw new FormatException($"{name}: '{v}' is not a port number");
        return p;
    }

    static double ParsePositive(string name, string v, double max)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d > 0) || d > max)
            throw new FormatException($"{name}: '{v}' is not a number between 0 and {max}");
        return d;
    }

    /// <summary>An interval: at least a second (less would spin the server and end links at once), at most a day.</summary>
    static double ParseSeconds(string name, string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d >= 1) || d > 86400)
            throw new FormatException($"{name}: '{v}' is not a number of seconds between 1 and 86400");
        return d;
    }

    static int ParseCount(string name, string v, int max)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > max)
            throw new FormatException($"{name}: '{v}' is not a whole number between 1 and {max}");
        return n;
    }

    internal static (int Width, int Height) ParseSize(string v)
    {
        int x = v.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 16 && h >= 16 && w <= 8192 && h <= 8192)
            return (w, h);
        throw new FormatException($"--max-size: '{v}' is not WIDTHxHEIGHT (16 to 8192 each)");
    }

    static IReadOnlyList<PoolAddress> ParsePool(string v)
    {
        var list = new List<PoolAddress>();
        // An empty pool is allowed on purpose: the linkage service then answers 404.
        if (v.Trim().Length == 0 || v.Trim() == "none") return list;
        foreach (string part in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!PoolAddress.TryParse(part, out var a)) throw new FormatException($"--pool: '{part}' is not HOST:PORT");
            list.Add(a);
        }
        return list;
    }
}
