using Velmora.Game;

namespace Velmora.App;

/// <summary>The <c>velmora</c> executable.</summary>
public static class Program
{
    private const string Usage =
        "usage: velmora [--headless] [--frames N] [--settings PATH] [--sample HOST:PORT]\n" +
        "  --headless           run on the null render device, without a window\n" +
        "  --frames N           run N frames, then exit\n" +
        "  --settings PATH      the settings file to use\n" +
        "  --sample HOST:PORT   run the headset sample scene against that server instead of the app";

    public static int Main(string[] args)
    {
        var headless = false;
        int? frames = null;
        string? sample = null;
        string? settings = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], out var n) || n < 0)
                    {
                        Console.Error.WriteLine("velmora: --frames needs a whole number of frames (0 or more)");
                        return 2;
                    }
                    frames = n;
                    break;
                case "--sample":
                    if (i + 1 >= args.Length)
                    {
                        Console.Error.WriteLine("velmora: --sample needs the server's address as HOST:PORT");
                        return 2;
                    }
                    sample = args[++i];
                    break;
                case "--settings":
                    if (i + 1 >= args.Length || args[i + 1].Length == 0)
                    {
                        Console.Error.WriteLine("velmora: --settings needs the path of a settings file");
                        return 2;
                    }
                    settings = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"velmora: unknown option '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        if (!headless)
        {
            Console.Error.WriteLine("velmora: the window backend is not available in this build; run with --headless");
            return 2;
        }
        if (sample is not null)
            return SampleRunner.RunHeadless(sample, frames, settings);
        return HeadlessDemo.Run(frames);
    }
}
