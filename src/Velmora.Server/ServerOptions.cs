/*
 * Turns the command line into a checked ServerOptions, or into a FormatException whose message
 * ServerHost prints. Static option objects describe the grammar, and each one that takes a value
 * reads it through a small parse method that throws FormatException for bad text. Value wraps that
 * method so the exception becomes a parser error, and Parse turns the first such error back into
 * an exception. Parse then copies the options that were typed over the property defaults and
 * checks the combinations last.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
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
    /// <summary>
    /// Null means no enterprise service. Zero is a real value that still starts it, so test for
    /// null and not for 0.
    /// </summary>
    public int? HttpPort { get; private set; }
    /// <summary>
    /// Empty both without --pool and with an empty one; PoolGiven tells the two apart.
    /// </summary>
    public IReadOnlyList<PoolAddress> Pool { get; private set; } = [];
    /// <summary>Whether --pool was given (an empty pool is then really empty, not this server).</summary>
    public bool PoolGiven { get; private set; }
    public bool Transparent { get; private set; }
    public bool Volumetric { get; private set; }
    /// <summary>Send the test card instead of the scene.</summary>
    public bool Pattern { get; private set; }
    /// <summary>Send one picture for both eyes even to a stereo client.</summary>
    public bool Mono { get; private set; }
    /// <summary>
    /// Null means no periodic recentring; ServerHost then creates no timer.
    /// </summary>
    public double? RecenterEverySeconds { get; private set; }
    public double LinkTimeoutSeconds { get; private set; } = 60;
    /// <summary>Control connections served at once (fewer when the file limit is low).</summary>
    public int MaxConnections { get; private set; } = 100;
    /// <summary>Links set up but not playing yet, over every connection.</summary>
    public int MaxPendingSessions { get; private set; } = 16;
    /// <summary>Time a request may take to arrive whole, and a connection without a link may stay without one.</summary>
    public double RequestTimeoutSeconds { get; private set; } = 10;
    public bool Help { get; private set; }

    /// <summary>
    /// Defaults quoted in these descriptions are plain text. The values that apply are the property
    /// initialisers above, so change both together.
    /// </summary>
    private static readonly Option<int> PortOption = Value("--port", "RTSP port (default 8554; 0 picks a free port)", "N",
        (name, v) => ParsePort(name, v, allowZero: true));
    private static readonly Option<IPAddress> BindOption = Value("--bind", "address to listen on (default 127.0.0.1)", "ADDR",
        (name, v) => IPAddress.TryParse(v, out var ip) ? ip : throw new FormatException($"{name}: '{v}' is not an IP address"));
    private static readonly Option<(int, int)> MaxSizeOption = Value("--max-size", "largest video frame served (default 4096x2048)", "WxH",
        (_, v) => ParseSize(v));
    private static readonly Option<double> MaxFpsOption = Value("--max-fps", "highest frame rate served (default 120)", "N",
        (name, v) => ParsePositive(name, v, 1000));
    private static readonly Option<bool> TransparentOption = new("--transparent") { Description = "stream meant to be shown over the passthrough view" };
    private static readonly Option<bool> VolumetricOption = new("--volumetric") { Description = "volumetric stream (a quad the client places in its space)" };
    private static readonly Option<bool> PatternOption = new("--pattern") { Description = "send a test card (colour bars and a marker per eye) instead of the scene" };
    private static readonly Option<bool> MonoOption = new("--mono") { Description = "send one picture for both eyes (mono layout), even to a stereo client" };
    private static readonly Option<double> RecenterOption = Value("--recenter-every", "ask every client to recentre every S seconds (at least 1)", "S",
        (name, v) => ParseSeconds(name, v));
    private static readonly Option<double> TimeoutOption = Value("--timeout", "end a link after S seconds without a sign of life (default 60, at least 1)", "S",
        (name, v) => ParseSeconds(name, v));
    private static readonly Option<double> RequestTimeoutOption = Value("--request-timeout",
        "time a request may take to arrive whole, and a connection without a link may wait between requests (default 10, at least 1)", "S",
        (name, v) => ParseSeconds(name, v));
    private static readonly Option<int> MaxConnectionsOption = Value("--max-connections",
        "control connections served at once (default 100; fewer when the open-files limit is low); a client over it is answered 503", "N",
        (name, v) => ParseCount(name, v, 100_000));
    private static readonly Option<int> MaxPendingOption = Value("--max-pending", "links set up but not playing yet (default 16)", "N",
        (name, v) => ParseCount(name, v, 10_000));
    private static readonly Option<int> HttpOption = Value("--http", "also run the enterprise service on PORT", "PORT",
        (name, v) => ParsePort(name, v, allowZero: true));
    private static readonly Option<IReadOnlyList<PoolAddress>> PoolOption = Value("--pool",
        "streaming servers the linkage service hands out (default: this one; 'none' for an empty pool)", "HOST:PORT,...",
        (_, v) => ParsePool(v));

    /// <summary>The command line's grammar; its help is generated from the option descriptions.</summary>
    public static RootCommand Command { get; } = BuildCommand();

    /// <summary>
    /// Reads the static option fields, so the Command property that calls it has to stay below
    /// them: static initialisers run in textual order, and an option declared later would still be
    /// null here.
    /// </summary>
    private static RootCommand BuildCommand()
    {
        var root = new RootCommand("velmora-server: the reference streaming server and enterprise service.\n" +
            "Keys on the console: r = recentre every client, q = quit.")
        {
            PortOption, BindOption, MaxSizeOption, MaxFpsOption, TransparentOption, VolumetricOption, PatternOption, MonoOption,
            RecenterOption, TimeoutOption, RequestTimeoutOption, MaxConnectionsOption, MaxPendingOption, HttpOption, PoolOption,
        };
        return root;
    }

    /// <summary>An option with one value read by <paramref name="parse"/>, whose FormatException becomes the parse error.</summary>
    private static Option<T> Value<T>(string name, string description, string valueName, Func<string, string, T> parse) =>
        new(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                // Guards the Tokens[0] below, which would throw an exception that the
                // FormatException handler does not catch.
                if (result.Tokens.Count == 0)
                {
                    result.AddError($"{name} needs a value");
                    // The default value never reaches a caller of Parse, which throws on a
                    // recorded error before it reads any value.
                    return default!;
                }
                // Parse methods must report bad input as FormatException only; another exception
                // type would pass this handler, and ServerHost's as well.
                try { return parse(name, result.Tokens[0].Value); }
                catch (FormatException e)
                {
                    result.AddError(e.Message);
                    return default!;
                }
            },
        };

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var result = Command.Parse(args);
        // Tested before the errors, so once the parser has chosen help, the checks below are
        // skipped. The other properties keep their defaults, and ServerHost looks at Help before
        // using them.
        if (result.Action is HelpAction) return new ServerOptions { Help = true };
        // Unknown tokens in the words users of this command line already know.
        if (result.UnmatchedTokens.Count > 0)
            throw new FormatException($"unknown option '{result.UnmatchedTokens[0]}'");
        // Only the first error is reported, so a line with two bad values shows the second after
        // the first is corrected.
        if (result.Errors.Count > 0)
            throw new FormatException(MissingValue(result.Errors[0]));

        var o = new ServerOptions();
        // Each value is copied only if it was typed. GetValue on an absent option returns the
        // type's default, so without the test a missing --max-fps would replace 120 with 0 and a
        // missing --bind would replace the loopback address with null.
        if (Given(result, PortOption)) o.Port = result.GetValue(PortOption);
        if (Given(result, BindOption)) o.Bind = result.GetValue(BindOption)!;
        if (Given(result, MaxSizeOption)) (o.MaxWidth, o.MaxHeight) = result.GetValue(MaxSizeOption);
        if (Given(result, MaxFpsOption)) o.MaxFps = result.GetValue(MaxFpsOption);
        if (Given(result, HttpOption)) o.HttpPort = result.GetValue(HttpOption);
        // PoolGiven is set for "none" too, so ServerHost builds a pool from the empty list instead
        // of offering this server.
        if (Given(result, PoolOption)) { o.Pool = result.GetValue(PoolOption)!; o.PoolGiven = true; }
        // Flags need no such test: an absent one reads as false, which is also the property's
        // default.
        o.Transparent = result.GetValue(TransparentOption);
        o.Volumetric = result.GetValue(VolumetricOption);
        o.Pattern = result.GetValue(PatternOption);
        o.Mono = result.GetValue(MonoOption);
        if (Given(result, RecenterOption)) o.RecenterEverySeconds = result.GetValue(RecenterOption);
        if (Given(result, TimeoutOption)) o.LinkTimeoutSeconds = result.GetValue(TimeoutOption);
        if (Given(result, RequestTimeoutOption)) o.RequestTimeoutSeconds = result.GetValue(RequestTimeoutOption);
        if (Given(result, MaxConnectionsOption)) o.MaxConnections = result.GetValue(MaxConnectionsOption);
        if (Given(result, MaxPendingOption)) o.MaxPendingSessions = result.GetValue(MaxPendingOption);
        // Options that cannot both hold: refused rather than one silently winning.
        if (o.Transparent && o.Volumetric)
            throw new FormatException("--transparent and --volumetric cannot be used together: a volumetric stream is always shown over the passthrough view");
        if (o.PoolGiven && o.HttpPort is null)
            throw new FormatException("--pool needs --http: the pool is what the enterprise service hands out");
        return o;
    }

    /// <summary>Writes the generated help text.</summary>
    public static void WriteHelp(TextWriter output) =>
        Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>
    /// True only for an option the user typed. An absent option has no result, and one the parser
    /// filled in itself is marked implicit; both give false.
    /// </summary>
    private static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    // The parser's own message for an option without its value, in this command line's words.
    private static string MissingValue(ParseError error) =>
        error.SymbolResult is OptionResult { Tokens.Count: 0 } option
            ? $"{option.Option.Name} needs a value"
            : error.Message;

    private static int ParsePort(string name, string v, bool allowZero)
    {
        // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" fail to parse and p
        // cannot be negative. That leaves the upper limit to test: 65535 passes and 65536 does
        // not. Numbers too large for an int fail in TryParse.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p > 65535 || (p == 0 && !allowZero))
            throw new FormatException($"{name}: '{v}' is not a port number");
        return p;
    }

    private static double ParsePositive(string name, string v, double max)
    {
        // Written as !(d > 0) because "NaN" parses as a double and makes every comparison false; d
        // <= 0 would let it through. Infinity fails the upper limit. Exponents are accepted, so
        // with a maximum of 1000 "1e3" passes and "1000.5" does not.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d > 0) || d > max)
            throw new FormatException($"{name}: '{v}' is not allowed; give a number greater than 0 and at most {max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    /// <summary>An interval: at least a second (less would spin the server and end links at once), at most a day.</summary>
    private static double ParseSeconds(string name, string v)
    {
        // NaN is refused by the negated comparison, as in ParsePositive. Fractions pass from 1 up,
        // so "1.5" is accepted and "0.5" is not. The cap of 86400 s also keeps the recentre
        // interval well inside what Timer accepts.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d >= 1) || d > 86400)
            throw new FormatException($"{name}: '{v}' is not allowed; give a number of seconds from 1 to 86400");
        return d;
    }

    private static int ParseCount(string name, string v, int max)
    {
        // Digits only, so "1e3", "1,000" and "2.5" are refused; both limits are allowed values.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > max)
            throw new FormatException($"{name}: '{v}' is not allowed; give a whole number from 1 to {max.ToString(CultureInfo.InvariantCulture)}");
        return n;
    }

    /// <summary>
    /// Has no name parameter like its siblings, so its message spells out --max-size; a second
    /// option using it would be reported under that name.
    /// </summary>
    internal static (int Width, int Height) ParseSize(string v)
    {
        // Splits at the first x of either case: "1920x1080" gives x = 4, width 1920 and height
        // 1080. With no separator x is -1, and with no width it is 0; both fail the x > 0 test
        // before any slicing. "1920x" leaves an empty height and "1x2x3" leaves "2x3", neither of
        // which parses.
        int x = v.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 16 && h >= 16 && w <= 8192 && h <= 8192)
        {
            // Odd sizes such as 17x17 are returned as typed; only the range is checked here.
            return (w, h);
        }

        throw new FormatException($"--max-size: '{v}' is not WIDTHxHEIGHT (16 to 8192 each)");
    }

    private static IReadOnlyList<PoolAddress> ParsePool(string v)
    {
        var list = new List<PoolAddress>();
        // An empty pool is allowed on purpose: the linkage service then answers 404.
        if (v.Trim().Length == 0 || v.Trim() == "none") return list;
        // Empty parts are skipped and blanks trimmed, so "a:1, ,b:2" has two parts, and a lone ","
        // gives an empty pool just as "none" does. The match on "none" is case-sensitive; "None"
        // is treated as an address.
        foreach (string part in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // One bad part refuses the whole option, so the server never starts with a partly read
            // pool.
            if (!PoolAddress.TryParse(part, out var a)) throw new FormatException($"--pool: '{part}' is not HOST:PORT");
            // Typed order and duplicates are kept.
            list.Add(a);
        }
        return list;
    }
}
