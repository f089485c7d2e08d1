namespace Velmora.App;

/// <summary>The <c>velmora</c> executable.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options is null)
            return exitCode;
        if (options.SampleAddress is not null)
            return options.Headless
                ? SampleRunner.RunHeadless(options.SampleAddress, options.Frames, options.SettingsPath)
                : SampleRunner.RunWindow(options.SampleAddress, options);
        if (!options.Headless)
        {
            Console.Error.WriteLine("velmora: the application does not run in the window yet; use --sample HOST:PORT or --headless");
            return 2;
        }
        return HeadlessDemo.Run(options.Frames);
    }
}
