/*
 * Floods a ServerLog of capacity 100 while its output is stuck, then releases the output and
 * reconciles the lines that came out with the drop counter. The release must come before Flush,
 * since nothing can drain until then.
 */
namespace Velmora.Server.Tests;

public class ServerLogTests
{
    /// <summary>An output that takes nothing until released: a pipe nobody reads.</summary>
    private sealed class StuckWriter : StringWriter
    {
        public readonly ManualResetEventSlim Released = new(false);
        public override void WriteLine(string? value)
        {
            Released.Wait();
            base.WriteLine(value);
        }
    }

    [Fact]
    public void AnOutputThatDoesNotKeepUpNeverBlocksTheWriterAndWhatIsDroppedIsCounted()
    {
        var output = new StuckWriter();
        var log = new ServerLog(output, capacity: 100);
        var written = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 10_000; i++) log.Write($"line {i}");
        Assert.True(written.Elapsed < TimeSpan.FromSeconds(30), "writing did not wait for the output");
        // With the output stuck, 100 lines fit in the queue and one more may already have been
        // taken out for writing, so 9,899 or 9,900 are dropped.
        Assert.InRange(log.Dropped, 10_000 - 101, 10_000 - 100);

        output.Released.Set();
        log.Flush(TimeSpan.FromSeconds(10));
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.EndsWith(" line 0", StringComparison.Ordinal));
        // Every dropped line is counted once, where the drops happened.
        var counts = lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @" log: (\d+) line\(s\) dropped, the output did not keep up$"))
            .Where(m => m.Success).Select(m => long.Parse(m.Groups[1].Value)).ToList();
        Assert.NotEmpty(counts);
        Assert.Equal(log.Dropped, counts.Sum());
        // Lines that were kept appear once, and each drop notice adds a line of its own.
        Assert.Equal(10_000 - log.Dropped + counts.Count, lines.Length);
    }
}
