/*
 * Turns the command line into one of four runs: the sample or the application, each headless or in
 * a window. The runner's result becomes the exit code.
 */
namespace Velmora.App;

#pragma warning disable RS0030 // the velmora executable's entry point: its usage and errors go to the console

/// <summary>The <c>velmora</c> executable.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, Console.Out, Console.Error, out var exitCode);
        // Null options mean there is nothing to run; the parser has set the exit code.
        if (options is null)
            return exitCode;
        // Checked first, so a sample address wins over the server address.
        if (options.SampleAddress is not null)
        {
            return options.Headless
                ? SampleRunner.RunHeadless(options.SampleAddress, options.Frames, options.SettingsPath, options.Multicast)
                : SampleRunner.RunWindow(options.SampleAddress, options);
        }

        return options.Headless
            ? AppRunner.RunHeadless(options.ServerAddress, options.Frames, options.SettingsPath, options.InputScriptPath)
            : AppRunner.RunWindow(options);
    }
}
