namespace Velmora.Testing;

/// <summary>How a <see cref="ChildProcess"/> is started and ended.</summary>
public sealed record ChildProcessOptions
{
    /// <summary>A command line that runs what follows (such as a network namespace's nsenter, or prlimit).</summary>
    public IReadOnlyList<string> Launcher { get; init; } = [];

    /// <summary>Variables set for the child on top of this process's.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; init; } = new Dictionary<string, string>();

    /// <summary>The line that asks it to quit, sent on its standard input when it is disposed; null: it is killed at once.</summary>
    public string? QuitLine { get; init; }

    /// <summary>Put before each line of its error output, to tell those lines from its standard output.</summary>
    public string ErrorPrefix { get; init; } = "";

    /// <summary>What failure messages call it; the program's name when not given.</summary>
    public string? Name { get; init; }

    /// <summary>What to install when the program is missing.</summary>
    public string? InstallHint { get; init; }
}
