/*
 * Starts each selected benchmark command as a child process and gathers the figures from its
 * output through Run. The results list then feeds the text table, the JSON file and the exit code.
 * Progress and the entries' other output go to standard error, which leaves standard output to the
 * table and the closing file note.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Bench;

// Runs the entries of benchmarks/entries.txt one after another (each alone, so they do not slow
// each other down), collects the figures they print and prints one table; a JSON copy goes to
// out/bench.json. Usage: Velmora.Bench [--quick] [--only NAME[,NAME...]]   (run from the repo root)
bool quick = args.Contains("--quick");
// "--only a,b" selects the entries named exactly a and b. Without the option, or with nothing
// after it, this is null and the whole list runs.
var only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault()?.Split(',');
var entries = BenchEntry.Load(Path.Combine("benchmarks", "entries.txt")).Where(e => only is null || only.Contains(e.Name)).ToList();
// Has to exist before Run opens an entry's log in it.
Directory.CreateDirectory("out");

var results = new List<(BenchEntry Entry, List<Figure> Figures, int ExitCode, TimeSpan Took)>();
foreach (var entry in entries)
{
    Console.Error.WriteLine($"[bench] {entry.Name}: {entry.Command}{(quick ? " --quick" : "")}");
    var (figures, code, took) = Run(entry, quick);
    results.Add((entry, figures, code, took));
    Console.Error.WriteLine($"[bench] {entry.Name}: {figures.Count} figures in {took.TotalSeconds:F0} s{(code != 0 ? $", exit code {code}" : "")}");
}

// Each row must have as many cells as this header, because widths and padding are worked out by
// column index.
var rows = new List<string[]> { new[] { "entry", "figure", "value", "unit", "reference", "ref value", "ratio", "target" } };
foreach (var (entry, figures, code, _) in results)
{
    // An entry without figures still gets a row, so a failure shows in the table. One that printed
    // figures and then failed lists them as usual; its exit code is in the JSON.
    if (figures.Count == 0) rows.Add(new[] { entry.Name, code == 0 ? "(no figures)" : $"FAILED (exit code {code}, see out/bench-{entry.Name}.log)", "", "", "", "", "", "" });
    foreach (var f in figures)
    {
        rows.Add(new[] { entry.Name, f.Name, Figure.Format(f.Value), f.Unit, f.Reference ?? "", f.ReferenceValue is { } r ? Figure.Format(r) : "",
            f.Ratio is { } q ? q.ToString("F2", CultureInfo.InvariantCulture) + "×" : "", f.Target ?? "" });
    }
}
var widths = Enumerable.Range(0, rows[0].Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
var table = new StringBuilder();
foreach (var (row, i) in rows.Select((r, i) => (r, i)))
{
    // Columns 2, 5 and 6 hold numbers and are aligned right.
    table.AppendLine(string.Join("  ", row.Select((cell, c) => c is 2 or 5 or 6 ? cell.PadLeft(widths[c]) : cell.PadRight(widths[c]))).TrimEnd());
    if (i == 0) table.AppendLine(string.Join("  ", widths.Select(w => new string('-', w))));
}
Console.WriteLine();
Console.Write(table);

var json = new
{
    started = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
    quick,
    machine = new { cores = Environment.ProcessorCount, os = System.Runtime.InteropServices.RuntimeInformation.OSDescription },
    entries = results.Select(r => new { name = r.Entry.Name, command = r.Entry.Command, exitCode = r.ExitCode, seconds = Math.Round(r.Took.TotalSeconds, 1),
        figures = r.Figures.Select(f => new { f.Name, f.Value, f.Unit, f.Reference, f.ReferenceValue, f.Ratio, f.Target, f.Note }) }),
};
// Named literals are allowed because a figure may be NaN or infinite, which the serializer
// otherwise refuses with an exception.
File.WriteAllText(Path.Combine("out", "bench.json"), JsonSerializer.Serialize(json, new JsonSerializerOptions
{
    WriteIndented = true,
    NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
}));
File.WriteAllText(Path.Combine("out", "bench.txt"), table.ToString());
Console.WriteLine();
Console.WriteLine("table: out/bench.txt, JSON: out/bench.json, each entry's log: out/bench-NAME.log");
// One failed entry makes the whole run fail; an empty selection counts as success.
return results.All(r => r.ExitCode == 0) ? 0 : 1;

static (List<Figure>, int, TimeSpan) Run(BenchEntry entry, bool quick)
{
    // The command is split at spaces with no handling of quotes, so an argument can't contain a
    // space.
    var parts = entry.Command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    var start = new ProcessStartInfo(parts[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var p in parts.Skip(1)) start.ArgumentList.Add(p);
    if (quick) start.ArgumentList.Add("--quick");
    var figures = new List<Figure>();
    var sw = Stopwatch.StartNew();
    using var log = new StreamWriter(Path.Combine("out", $"bench-{entry.Name}.log"));
    using var process = Process.Start(start)!;
    // Called for both output streams, possibly at the same time on different threads, so the lock
    // guards the log and the figures list. A null line marks the end of a stream.
    void OnLine(string? line)
    {
        if (line is null) return;
        lock (log)
        {
            log.WriteLine(line);
            if (Figure.TryParseLine(line) is { } f) figures.Add(f);
            else Console.Error.WriteLine($"  {entry.Name}| {line}");
        }
    }
    process.OutputDataReceived += (_, e) => OnLine(e.Data);
    process.ErrorDataReceived += (_, e) => OnLine(e.Data);
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    // Without a time limit this also waits until both streams have been read to the end, so the
    // figures are complete and the log can be closed.
    process.WaitForExit();
    return (figures, process.ExitCode, sw.Elapsed);
}
