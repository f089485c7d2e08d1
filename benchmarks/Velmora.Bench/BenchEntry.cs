namespace Velmora.Bench;

/// <summary>One line of benchmarks/entries.txt: a name and the command that prints its figures.</summary>
public sealed record BenchEntry(string Name, string Command)
{
    /// <summary>Reads the entries: "NAME COMMAND..." a line; blank lines and "#" comments are skipped.</summary>
    public static List<BenchEntry> Load(string file)
    {
        var entries = new List<BenchEntry>();
        foreach (var raw in File.ReadAllLines(file))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOfAny([' ', '\t']);
            if (space < 0) throw new FormatException($"{file}: entry '{line}' has no command");
            entries.Add(new BenchEntry(line[..space], line[space..].Trim()));
        }
        return entries;
    }
}
