namespace Velmora.App;

/// <summary>The <c>velmora</c> executable.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, Console.Out, Console.Error, out var exitCode);
        if (options is null)
            return exitCode;
        if (!options.Headless)
        {
            Console.Error.WriteLine("velmora: the window backend is not available in this build; run with --headless");
            return 2;
        }
        if (options.SampleAddress is not null)
            return SampleRunner.RunHeadless(options.SampleAddress, options.Frames, options.SettingsPath);
        return AppRunner.RunHeadless(options.ServerAddress, options.Frames, options.SettingsPath, options.InputScriptPath);
    }
}
