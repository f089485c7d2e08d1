/*
 * Run puts one server process and the engine in this process through the same short cycle over and
 * over, and compares two snapshots taken by Measure: one after three warm-up cycles, one after the
 * counted cycles. Measure reads this process through the runtime and /proc/self, and the server
 * through its pid under /proc, so it needs Linux and a server that is still running. The
 * comparison is only printed, as text and as Figure lines; Run returns 0 whatever the numbers are.
 */
using System.Diagnostics;
using Velmora.Bench;

namespace Velmora.Server.Bench;

/// <summary>
/// Link/play/stop/unlink cycles between the engine (this process) and one velmora-server, then
/// the threads, open file handles and memory of both processes against what they were after a
/// few warm-up cycles: whatever a cycle takes it must give back.
/// </summary>
public static class SoakBench
{
    public static int Run(int cycles)
    {
        using var server = new ServerProcess("--max-size", "1920x960", "--max-fps", "72");
        var profile = EngineLink.Profile(1920, 960, 72, h265: false);
        EngineLink.Init(tcp: false, profilerCsv: null);
        void Cycle()
        {
            EngineLink.LinkAndPlay(server.Port, profile);
            EngineLink.RenderFor(0.25, 72);
            EngineLink.StopAndUnlink();
            server.ClearLines();
        }
        // One-time costs such as JIT compilation fall into these cycles; without them they would
        // count as growth over the baseline.
        for (int i = 0; i < 3; i++) Cycle();
        var before = Measure(server.Pid);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < cycles; i++) Cycle();
        // Read before the settling wait below, so the waiting does not enter the ms/cycle figure.
        var took = sw.Elapsed;
        // Threads of an ended link may take a moment to finish: give them a few seconds.
        var after = Measure(server.Pid);
        // At most 50 polls 100 ms apart, about 5 s. Engine threads going 22, 21, 20 against a
        // baseline of 20 end the loop at the third snapshot, once the server's count is down too.
        // Handles and memory come from that same last snapshot.
        for (int i = 0; i < 50 && (after.Threads > before.Threads || after.ServerThreads > before.ServerThreads); i++)
        {
            Thread.Sleep(100);
            after = Measure(server.Pid);
        }
        // Comes after the last snapshot, so the engine is initialised in both snapshots.
        EngineLink.Cleanup();
        Console.WriteLine($"soak: {cycles} link/play/stop/unlink cycles in {took.TotalSeconds:F0} s");
        Console.WriteLine($"  engine  threads {before.Threads} -> {after.Threads}, file handles {before.Handles} -> {after.Handles}, managed heap {before.HeapMb:F1} -> {after.HeapMb:F1} MB, resident {before.RssMb:F0} -> {after.RssMb:F0} MB");
        Console.WriteLine($"  server  threads {before.ServerThreads} -> {after.ServerThreads}, file handles {before.ServerHandles} -> {after.ServerHandles}, resident {before.ServerRssMb:F0} -> {after.ServerRssMb:F0} MB");
        var what = $"after {cycles} cycles";
        new Figure($"soak engine threads {what}", after.Threads, "threads") { Reference = "before", ReferenceValue = before.Threads, Target = "back to baseline" }.Print();
        new Figure($"soak engine file handles {what}", after.Handles, "fds") { Reference = "before", ReferenceValue = before.Handles, Target = "back to baseline" }.Print();
        new Figure($"soak engine managed heap {what}", after.HeapMb, "MB") { Reference = "before", ReferenceValue = before.HeapMb, Target = "back to baseline" }.Print();
        new Figure($"soak engine resident memory {what}", after.RssMb, "MB") { Reference = "before", ReferenceValue = before.RssMb, Target = "no growth" }.Print();
        new Figure($"soak server threads {what}", after.ServerThreads, "threads") { Reference = "before", ReferenceValue = before.ServerThreads, Target = "back to baseline" }.Print();
        new Figure($"soak server file handles {what}", after.ServerHandles, "fds") { Reference = "before", ReferenceValue = before.ServerHandles, Target = "back to baseline" }.Print();
        new Figure($"soak server resident memory {what}", after.ServerRssMb, "MB") { Reference = "before", ReferenceValue = before.ServerRssMb, Target = "no growth" }.Print();
        new Figure("soak cycle time", took.TotalMilliseconds / cycles, "ms/cycle").Print();
        return 0;
    }

    /// <summary>
    /// Filled by position: neighbouring values share a type, so swapping two arguments in Measure
    /// would still compile.
    /// </summary>
    private sealed record Snapshot(int Threads, int Handles, double HeapMb, double RssMb, int ServerThreads, int ServerHandles, double ServerRssMb);

    private static Snapshot Measure(int serverPid)
    {
        // A finalizer can release objects that only the next collection reclaims, hence several
        // rounds before counting.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        using var self = Process.GetCurrentProcess();
        // Bytes are divided by 1e6 and the kB of VmRSS by 1e3, so both end as MB: 123456 kB gives
        // 123.456.
        return new Snapshot(self.Threads.Count, Directory.GetFiles("/proc/self/fd").Length, GC.GetTotalMemory(true) / 1e6, self.WorkingSet64 / 1e6,
            Status(serverPid, "Threads:"), Directory.GetFiles($"/proc/{serverPid}/fd").Length, Status(serverPid, "VmRSS:") / 1e3);
    }

    // A number from /proc/PID/status ("Threads:  12", "VmRSS:  123456 kB").
    private static int Status(int pid, string key) =>
        int.Parse(File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(key, StringComparison.Ordinal))[key.Length..].Trim().Split(' ')[0],
            System.Globalization.CultureInfo.InvariantCulture);
}
