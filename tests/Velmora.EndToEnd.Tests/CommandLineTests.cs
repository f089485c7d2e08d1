/*
 * Runs the client and server executables as child processes and checks how each ends when its
 * command line or its environment decides the outcome. A test starts one `ChildProcess`, waits up
 * to 30 s for it to end, and only then reads the exit code and the collected lines, because
 * `WaitForExit` also takes in the last output. The exit codes tell the cases apart: 2 for a
 * refused command line, 0 for help and 1 when no window can be opened.
 */
namespace Velmora.EndToEnd.Tests;

/// <summary>Both executables' command lines: generated help, and exit code 2 with a one-line reason for a bad one.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("velmora", "--frames -1", "--frames needs a whole number")]
    [InlineData("velmora", "--frames", "--frames needs a value")]
    [InlineData("velmora", "--headless --bogus", "unknown option '--bogus'")]
    [InlineData("velmora", "--settings", "--settings needs a value")]
    [InlineData("velmora", "--size 1920", "--size needs the window size as WIDTHxHEIGHT")]
    [InlineData("velmora", "--size 10x10", "--size needs the window size as WIDTHxHEIGHT")]
    [InlineData("velmora", "--screenshot-every 0 --screenshot a.png", "--screenshot-every needs a whole number of frames (1 or more)")]
    [InlineData("velmora", "--screenshot-every 5", "--screenshot-every needs --screenshot PATH")]
    [InlineData("velmora-server", "--port 70000", "--port: '70000' is not a port number")]
    [InlineData("velmora-server", "--max-fps", "--max-fps needs a value")]
    [InlineData("velmora-server", "stray", "unknown option 'stray'")]
    public void ABadCommandLineExitsWithTwoAndSaysWhy(string executable, string args, string reason)
    {
        // Splitting at single spaces turns "--frames -1" into two arguments, so no argument in the
        // data rows may itself contain a space.
        using var process = new ChildProcess(executable, args.Split(' '));
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), executable + " did not exit\n" + process.Transcript);
        Assert.Equal(2, process.ExitCode);
        // The reason is matched as a prefix, so the line may go on after it. Standard output and
        // standard error share one list, so either may carry it.
        Assert.Contains(process.Lines, l => l.StartsWith($"{executable}: {reason}", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("velmora", "--sample")]
    [InlineData("velmora-server", "--pool")]
    public void HelpListsTheOptionsAndExitsWithZero(string executable, string anOption)
    {
        using var process = new ChildProcess(executable, "--help");
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), executable + " did not exit\n" + process.Transcript);
        Assert.Equal(0, process.ExitCode);
        // The space after the name keeps a longer option that merely begins with it from matching;
        // `TrimStart` allows for indentation.
        Assert.Contains(process.Lines, l => l.TrimStart().StartsWith(anOption + " ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "no display to open a window on")]
    [InlineData(":59000", "cannot connect to the X display ':59000'")]
    public void WithoutADisplayTheWindowSaysSoInOneLine(string display, string reason)
    {
        // `WAYLAND_DISPLAY` is emptied too, or a desktop session's value would be inherited from
        // the test run and could offer another display.
        using var process = new ChildProcess("velmora", new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" },
            "--sample", "127.0.0.1:9", "--frames", "10");
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "velmora did not exit\n" + process.Transcript);
        Assert.Equal(1, process.ExitCode);
        // `Assert.Single` fails on a second "velmora: " line as well as on none, and returns the
        // one line that must hold the reason and both hints.
        var line = Assert.Single(process.Lines, l => l.StartsWith("velmora: ", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Contains("set DISPLAY", line);
        Assert.Contains("--headless", line);
    }
}
