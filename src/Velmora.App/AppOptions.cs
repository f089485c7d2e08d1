/*
 * Turns the command line into a checked AppOptions, or into a message and an exit code. Each
 * option's own parser refuses a malformed value while Command parses the arguments. Parse then
 * handles help, reports the first error, checks the options that depend on one another and only
 * then fills the properties. The nullable properties hold null for an option that was not given,
 * so a frame count of 0 stays distinct from none.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace Velmora.App;

/// <summary>The command line of <c>velmora</c>, parsed and checked.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private init; }
    public int? Frames { get; private init; }
    public string? SettingsPath { get; private init; }
    public string? SampleAddress { get; private init; }
    public string? ServerAddress { get; private init; }
    public string? InputScriptPath { get; private init; }
    public int WindowWidth { get; private init; } = DefaultWindowWidth;
    public int WindowHeight { get; private init; } = DefaultWindowHeight;
    public string? ScreenshotPath { get; private init; }
    public int? ScreenshotEvery { get; private init; }
    /// <summary>
    /// Set only when --multicast was given, which Parse accepts only together with --sample.
    /// </summary>
    public SampleMulticastOptions? Multicast { get; private init; }

    /// <summary>Two square eyes side by side.</summary>
    public const int DefaultWindowWidth = 1600, DefaultWindowHeight = 800;

    /// <summary>
    /// Static initializers run from top to bottom, so the options must stay above Command; one
    /// declared below it would still be null when Command collects it.
    /// </summary>
    private static readonly Option<bool> HeadlessOption = new("--headless") { Description = "run on the null render device, without a window" };
    /// <summary>
    /// NumberStyles.None takes digits only: 0 and 90 pass, while -1, +5, a number with spaces
    /// around it and one too large for an int are refused.
    /// </summary>
    private static readonly Option<int> FramesOption = Value("--frames", "run N frames, then exit", "N",
        "a whole number of frames (0 or more)", v => (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n), n));
    private static readonly Option<string> SettingsOption = Value("--settings", "the settings file to use", "PATH",
        "the path of a settings file", v => (v.Length > 0, v));
    private static readonly Option<string> SampleOption = Value("--sample", "run the headset sample scene against that server instead of the app", "HOST:PORT",
        "the server's address as " + ServerAddressText.Expected, v => (ServerAddressText.IsValid(v), v));
    private static readonly Option<(int Width, int Height)> SizeOption = Value("--size", "the window's size (default 1600x800)", "WxH",
        "the window size as WIDTHxHEIGHT (64 to 8192 each)", ParseSize);
    private static readonly Option<string> ScreenshotOption = Value("--screenshot", "write the mirror view as PNG to PATH after the last frame", "PATH",
        "the path of a PNG file", v => (v.Length > 0, v));
    private static readonly Option<int> ScreenshotEveryOption = Value("--screenshot-every", "also write the screenshot every N frames", "N",
        "a whole number of frames (1 or more)", v => (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0, n));
    /// <summary>
    /// An address without a port parses with port 0, so the port check is what refuses it. Host
    /// names do not parse at all.
    /// </summary>
    private static readonly Option<IPEndPoint> MulticastOption = Value("--multicast", "with --sample: also join that multicast group and log its members ([GROUP]:PORT for IPv6)", "GROUP:PORT",
        "the group's address and port as GROUP:PORT or [GROUP]:PORT", v => (IPEndPoint.TryParse(v, out var e) && e.Port > 0, e!));
    private static readonly Option<string> MulticastInterfaceOption = Value("--multicast-interface", "the local interface for --multicast: an IPv4 address or an interface name", "ADDRESS|NAME",
        "an interface's IPv4 address or name", v => (v.Length > 0, v));

    private static readonly Option<string> ServerOption = Value("--server", "the server to link to when no address is stored yet", "HOST:PORT",
        "the server's address as " + ServerAddressText.Expected, v => (ServerAddressText.IsValid(v), v));
    private static readonly Option<string> InputScriptOption = Value("--input-script", "play scripted controller input (aims and trigger presses) from a file", "PATH",
        "the path of an input script", v => (v.Length > 0, v));

    /// <summary>The command line's grammar; its help is generated from the option descriptions.</summary>
    public static RootCommand Command { get; } = new("velmora: the streaming client in a simulated headset (a desktop window).\n\n"
        + Velmora.Headset.DesktopHeadsetDriver.KeyMap)
    {
        HeadlessOption, FramesOption, SettingsOption, SampleOption, SizeOption, ScreenshotOption, ScreenshotEveryOption,
        ServerOption, InputScriptOption,
        MulticastOption, MulticastInterfaceOption,
    };

    /// <summary>
    /// Splits at the first x or X and needs digits on both sides. 1600x800 splits at index 4 into
    /// 1600 and 800; x800, 1600x and 10x20x30 are refused, and so is 63x800, as both numbers must
    /// lie in 64 to 8192.
    /// </summary>
    private static (bool, (int, int)) ParseSize(string v)
    {
        var x = v.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
        {
            return (true, (w, h));
        }

        return (false, default);
    }

    /// <summary>An option with one value; <paramref name="read"/> tells whether it takes the value and what it reads.</summary>
    private static Option<T> Value<T>(string name, string description, string valueName, string needs, Func<string, (bool Ok, T Value)> read) =>
        new(name)
        {
            Description = description,
            HelpName = valueName,
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = result =>
            {
                // The value counts only when read accepts it; otherwise the error's text is built
                // from name and needs, as in "--frames needs a whole number of frames (0 or
                // more)".
                if (result.Tokens.Count == 1 && read(result.Tokens[0].Value) is (true, var value))
                    return value;
                result.AddError($"{name} needs {needs}");
                return default!;
            },
        };

    /// <summary>
    /// Parses the arguments. Writes the help or the errors and gives null with the exit code
    /// (0 after --help, 2 for a bad command line) when there is nothing to run.
    /// </summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        // Also 0 when options are returned, so a caller tells help from a run by the null result.
        exitCode = 0;
        var result = Command.Parse(args);
        // Help is tested before the errors and goes to the given writer, not straight to the
        // console.
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output });
            return null;
        }
        if (result.Errors.Count > 0)
        {
            // Only one problem is reported, an unknown argument first. A bare --frames gives
            // "--frames needs a value", while --frames abc gives the message from the option's own
            // parser.
            var message = result.UnmatchedTokens.Count > 0
                ? $"unknown option '{result.UnmatchedTokens[0]}'"
                : result.Errors[0].SymbolResult is OptionResult { Tokens.Count: 0 } option
                    ? $"{option.Option.Name} needs a value"
                    : result.Errors[0].Message;
            error.WriteLine($"velmora: {message}");
            error.WriteLine("velmora --help lists the options");
            exitCode = 2;
            return null;
        }
        // Implicit is false only for an option that was typed, so a default result does not
        // trigger the check.
        if (result.GetResult(ScreenshotEveryOption) is { Implicit: false } && result.GetResult(ScreenshotOption) is null)
        {
            error.WriteLine("velmora: --screenshot-every needs --screenshot PATH");
            exitCode = 2;
            return null;
        }
        if (result.GetResult(MulticastOption) is { Implicit: false } && result.GetResult(SampleOption) is null)
        {
            error.WriteLine("velmora: --multicast needs --sample HOST:PORT");
            exitCode = 2;
            return null;
        }
        // Together with the check above this forms a chain: an interface needs a group, and the
        // group needs a sample server.
        if (result.GetResult(MulticastInterfaceOption) is { Implicit: false } && result.GetResult(MulticastOption) is null)
        {
            error.WriteLine("velmora: --multicast-interface needs --multicast GROUP:PORT");
            exitCode = 2;
            return null;
        }
        var group = result.GetResult(MulticastOption) is { Implicit: false } ? result.GetValue(MulticastOption) : null;
        // GetValue would give 0 by 0 for a missing --size, so the defaults are chosen here. The
        // two tuples' element names differ, which is why Item1 and Item2 are used below.
        var size = result.GetResult(SizeOption) is { Implicit: false } ? result.GetValue(SizeOption) : (DefaultWindowWidth, DefaultWindowHeight);
        // An absent int option reads as 0, so Frames and ScreenshotEvery test for the option
        // itself; an absent string option already reads as null. Address.ToString gives an IPv6
        // group without the brackets of the command line.
        return new AppOptions
        {
            WindowWidth = size.Item1,
            WindowHeight = size.Item2,
            ScreenshotPath = result.GetValue(ScreenshotOption),
            ScreenshotEvery = result.GetResult(ScreenshotEveryOption) is { Implicit: false } ? result.GetValue(ScreenshotEveryOption) : null,
            Headless = result.GetValue(HeadlessOption),
            Frames = result.GetResult(FramesOption) is { Implicit: false } ? result.GetValue(FramesOption) : null,
            SettingsPath = result.GetValue(SettingsOption),
            SampleAddress = result.GetValue(SampleOption),
            ServerAddress = result.GetValue(ServerOption),
            InputScriptPath = result.GetValue(InputScriptOption),
            Multicast = group is null ? null : new SampleMulticastOptions(group.Address.ToString(), group.Port, result.GetValue(MulticastInterfaceOption)),
        };
    }
}
