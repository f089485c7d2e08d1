using System.Diagnostics;
using System.Text;
using CsCheck;

namespace Velmora.GeneratedInput;

/// <summary>
/// Runs one parser over its committed corpus (the inputs that once found a fault) and then over
/// a bounded number of generated inputs. Case i of a parser is always generated from the same
/// seed, so a failure reproduces. Every input must either parse or end in one of the parser's
/// documented errors: any other exception, an input that runs longer than <see cref="HangLimit"/>,
/// or one that allocates more than its limit fails the run with the input, its seed, and a copy
/// of it on disk to add to the corpus. <c>VELMORA_GENERATED_SCALE=N</c> runs N times as many cases.
/// </summary>
public static class ParserCheck
{
    /// <summary>How long one input may take before the parser is taken to hang.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    /// <summary>The multiple of each parser's case count to run (1 in <c>./test</c>).</summary>
    public static int Scale =>
        int.TryParse(Environment.GetEnvironmentVariable("VELMORA_GENERATED_SCALE"), out var s) && s > 0 ? s : 1;

    /// <summary>The corpus of a parser: the files under Properties/Corpus/NAME next to the test assembly.</summary>
    public static IReadOnlyList<(string File, byte[] Input)> Corpus(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Properties", "Corpus", name);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
    }

    /// <summary>
    /// Checks the corpus and <paramref name="cases"/> (times <see cref="Scale"/>) generated inputs.
    /// <paramref name="check"/> parses one input and asserts what must hold of the result; an
    /// exception of a type in <paramref name="documentedErrors"/> (or derived from one) is a
    /// rejection the parser documents. <paramref name="allocationLimit"/> bounds the bytes one
    /// input may allocate on the checking thread, as a function of the input's length.
    /// </summary>
    public static void Run(string name, Gen<byte[]> gen, int cases, Action<byte[]> check,
        Func<int, long> allocationLimit, params Type[] documentedErrors)
    {
        var inputs = Corpus(name).Select(c => (Label: "corpus file " + c.File, Input: c.Input, Seed: ""))
            .Concat(Generated(name, gen, cases * (long)Scale));
        string? failure = null;
        var current = new CurrentCase();
        var worker = new Thread(() =>
        {
            try
            {
                foreach (var (label, input, seed) in inputs)
                {
                    current.Start(label, input, seed);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        check(input);
                    }
                    catch (Exception e) when (documentedErrors.Any(t => t.IsInstanceOfType(e)))
                    {
                    }
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    long limit = allocationLimit(input.Length);
                    // A first call also allocates for start-up (static data, caches): only a
                    // second run of the same input over the limit counts.
                    if (allocated > limit && (allocated = AllocatedByRerun(check, input, documentedErrors)) > limit)
                        throw new InvalidOperationException($"allocated {allocated} bytes for an input of {input.Length} bytes (limit {limit})");
                }
                current.Finish();
            }
            catch (Exception e)
            {
                failure = Describe(name, current, e.ToString());
                current.Finish();
            }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "generated input: " + name };
        worker.Start();
        while (!worker.Join(200))
        {
            if (current.Elapsed > HangLimit)
                throw new GeneratedInputException(Describe(name, current, $"still running after {HangLimit.TotalSeconds:F0} s: the parser hangs"));
        }
        if (failure is not null) throw new GeneratedInputException(failure);
    }

    private static long AllocatedByRerun(Action<byte[]> check, byte[] input, Type[] documentedErrors)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            check(input);
        }
        catch (Exception e) when (documentedErrors.Any(t => t.IsInstanceOfType(e)))
        {
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static IEnumerable<(string Label, byte[] Input, string Seed)> Generated(string name, Gen<byte[]> gen, long cases)
    {
        uint stream = StableHash(name);
        for (long i = 0; i < cases; i++)
        {
            var pcg = new PCG(stream, (ulong)i);
            var seed = pcg.ToString();
            yield return ($"generated case {i}", gen.Generate(pcg, null, out _), seed);
        }
    }

    private static string Describe(string name, CurrentCase c, string what)
    {
        var (label, input, seed) = c.Snapshot();
        var dir = Path.Combine(Path.GetTempPath(), "velmora-generated-failures");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, $"{name}-{StableHash(Convert.ToHexString(input)):x8}.bin");
        File.WriteAllBytes(file, input);
        var sb = new StringBuilder();
        sb.AppendLine($"{name}: {label} ({input.Length} bytes{(seed.Length > 0 ? ", PCG seed " + seed : "")}) failed; saved as {file}");
        sb.AppendLine("input (hex): " + Clip(Convert.ToHexString(input), 2048));
        sb.AppendLine("input (text): " + Clip(Printable(input), 2048));
        sb.Append(what);
        return sb.ToString();
    }

    private static string Printable(byte[] input)
    {
        var sb = new StringBuilder();
        foreach (var b in input)
            sb.Append(b is >= 0x20 and < 0x7F ? (char)b : b == '\n' ? "\\n" : b == '\r' ? "\\r" : $"\\x{b:X2}");
        return sb.ToString();
    }

    private static string Clip(string s, int max) => s.Length <= max ? s : s[..max] + "...";

    // A stable hash: the seeds of a parser must not change from one run to the next.
    public static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    private sealed class CurrentCase
    {
        private readonly Lock _gate = new();
        private string _label = "";
        private byte[] _input = [];
        private string _seed = "";
        private long _started;

        public void Start(string label, byte[] input, string seed)
        {
            lock (_gate) { _label = label; _input = input; _seed = seed; _started = Stopwatch.GetTimestamp(); }
        }

        public void Finish()
        {
            lock (_gate) _started = 0;
        }

        public TimeSpan Elapsed
        {
            get { lock (_gate) return _started == 0 ? TimeSpan.Zero : Stopwatch.GetElapsedTime(_started); }
        }

        public (string, byte[], string) Snapshot()
        {
            lock (_gate) return (_label, _input, _seed);
        }
    }
}
