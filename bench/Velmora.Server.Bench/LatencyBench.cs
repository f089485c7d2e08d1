/*
 * Measures how long video frames take from capture to display, with a velmora-server child process
 * and the native vmr engine in this process talking over loopback. Run drives the engine through
 * its exported C functions: the set-up requests go out in order, with WaitMessage holding each
 * stage until the engine reports the one before. Drain moves the engine's messages into the shared
 * Messages list that WaitMessage searches. After the timed render loop and the engine's clean-up,
 * Report turns the profiler's CSV into percentiles.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Game;
using Vmr;
using Vmr.Interop;
using Velmora.Game.Backends.Null;

namespace Velmora.Server.Bench;

/// <summary>
/// End-to-end latency on loopback: velmora-server (its own process) streams 1920x960 at 72 fps
/// to the engine, which decodes and presents each frame on a 72 Hz render loop with the
/// profiler on. Latency is presented − capture per frame, from the profiler's CSV.
/// </summary>
public static unsafe partial class LatencyBench
{
    /// <summary>
    /// The picture size and rate repeat what StartServer passes as --max-size and --max-fps, and
    /// Report's labels and 72-row skip rely on them too, so change them together.
    /// </summary>
    const string Profile = """
        {"UserID":"bench","Place":"","SupportedVideoCodecs":["video/avc"],"SupportedAudioCodecs":["opus"],
         "VideoWidth":1920,"VideoHeight":960,"VideoFrameRate":72.0,"VideoMinBitrate":5000000,"VideoStartBitrate":20000000,"VideoMaxBitrate":30000000,
         "Stereoscopy":true,"VideoScale":[1.0,1.0],"LeftEyeCameraNearPlane":[-1.0,1.0,1.0,-1.0],"IPD":0.064,
         "LeftEyeViewport":[0,0,960,960],"RightEyeViewport":[0,0,960,960],"CameraProjection":[],"RenderViewport":[],
         "EyeCenterPosition":{"x":0.0,"y":0.07,"z":0.08}}
        """;

    /// <summary>
    /// Returns the process exit code from Report. Report needs 72 skipped rows plus 100 measured
    /// ones, so the loop must present at least 172 frames, about 2.4 seconds at 72 fps.
    /// </summary>
    public static int Run(double seconds, bool tcp)
    {
        // Declared outside the try, so the server is killed after the finally block has run,
        // whether the run succeeds or throws.
        using var server = StartServer(out int port);
        VmrEngine.Register();
        RenderDevice.current = new NullRenderDevice();
        VmrEngine.Options = new VmrOptions { ForceTcp = tcp };
        string csv = Path.Combine(Path.GetTempPath(), $"velmora-latency-{Environment.ProcessId}.csv");
        try
        {
            // A negative result stops the run, except -4, which is let through. The pattern
            // variable keeps the code for the exception text.
            if (Fn<int, int, int, int>("vmr_Init")(48000, 1, 1) is var r && r < 0 && r != -4) throw new InvalidOperationException("vmr_Init " + r);
            Utf8(csv, p => ((delegate* unmanaged[Cdecl]<int, byte*, void>)Export("vmr_EnableProfiler"))(1, p));
            Utf8(Profile, p => ((delegate* unmanaged[Cdecl]<byte*, void>)Export("vmr_SetProfile"))(p));
            Utf8("127.0.0.1", p => ((delegate* unmanaged[Cdecl]<byte*, int, void>)Export("vmr_RequestConnect"))(p, port));
            // Preparing the renderer waits for the set-up reply, and the play request waits for
            // the prepared renderer.
            WaitMessage("SetupResponded");
            RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
            WaitMessage("RenderPrepared");
            Call("vmr_RequestPlay");
            WaitMessage("PlayResponded");

            // A 72 Hz render loop, as the headset's compositor would run it.
            var period = Stopwatch.Frequency / 72.0;
            long start = Stopwatch.GetTimestamp();
            long frames = 0;
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
            {
                // Emptying the queue each frame keeps messages from piling up in the engine during
                // a long run.
                Drain();
                int view = 0;
                ((delegate* unmanaged[Cdecl]<VmrVector3D, VmrVector4D, int*, void>)Export("vmr_SetCameraPose"))(new(0, 1.6f, 0), new(0, 0, 0, 1), &view);
                RenderEvent("vmr_PreRenderVideoFrame_RenderThread_Func", view);
                // The bits from 24 up hold 0 in the first call and 1 in the second; bit 23 is set
                // only in the first.
                RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", (0 << 24) | (1 << 23));
                RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", (1 << 24));
                RenderEvent("vmr_EndOfRenderFrame_RenderThread_Func", 0);
                frames++;
                // Due times count from the start, not from the previous frame, so rounding and
                // late wake-ups don't add up: frame 72 is due one second in. After a slow frame
                // the loop runs without waiting until it has caught up.
                long due = start + (long)(frames * period);
                while (Stopwatch.GetTimestamp() < due) Thread.Sleep(0);
            }
            Call("vmr_RequestDisconnect");
            Thread.Sleep(300);
            Call("vmr_Cleanup");
            // The CSV has to be read here, after the engine's clean-up and before the finally
            // block deletes it.
            return Report(csv, tcp);
        }
        finally
        {
            // The options are static, so the defaults go back for whatever runs next in this
            // process.
            VmrEngine.Options = new VmrOptions();
            try { File.Delete(csv); } catch (IOException) { }
        }
    }

    static int Report(string csv, bool tcp)
    {
        // The header and any line without exactly five columns are dropped. By their use below,
        // the columns are frame number, then capture, received, decoded and presented times in
        // microseconds.
        var rows = File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).Where(p => p.Length == 5)
            .Select(p => p.Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // The first second is start-up (key frame, buffers filling); measure the steady state.
        var steady = rows.Skip(72).ToList();
        if (steady.Count < 100) { Console.Error.WriteLine($"only {rows.Count} presented frames"); return 1; }
        // Gives one stage's durations sorted ascending, in milliseconds: a difference of 25400
        // becomes 25.4. Percentiles are taken per stage, so the stages' p99 values need not add up
        // to the total's p99.
        List<double> Ms(Func<long[], long> f) => steady.Select(r => f(r) / 1000.0).OrderBy(x => x).ToList();
        var total = Ms(r => r[4] - r[1]);
        var network = Ms(r => r[2] - r[1]);
        var decode = Ms(r => r[3] - r[2]);
        var present = Ms(r => r[4] - r[3]);
        string P(List<double> l) => $"p50 {RenderBench.Percentile(l, 50):F1} ms, p99 {RenderBench.Percentile(l, 99):F1} ms";
        Console.WriteLine($"latency 1920x960 @72 fps over {(tcp ? "TCP interleaved" : "UDP")}, {steady.Count} frames:");
        Console.WriteLine($"  capture -> presented: {P(total)}");
        Console.WriteLine($"  capture -> received:  {P(network)}  (render + encode + send + receive)");
        Console.WriteLine($"  received -> decoded:  {P(decode)}");
        Console.WriteLine($"  decoded -> presented: {P(present)}  (waiting for the 72 Hz render loop)");
        // Frame numbers 100 to 399 mean 300 sent; with 295 distinct numbers among the rows, five
        // were not presented. A frame presented twice counts once.
        long distinct = steady.Select(r => r[0]).Distinct().Count();
        Console.WriteLine($"  frames presented: {distinct} distinct of {steady[^1][0] - steady[0][0] + 1} sent");
        return 0;
    }

    /// <summary>
    /// Returns once the server has logged its address, with the port taken from that line. The
    /// caller owns the returned handle, and disposing it ends the process.
    /// </summary>
    static IDisposable StartServer(out int port)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmora-server.dll"));
        // Port 0 lets the system pick a free port, so the real one is known only from the server's
        // output.
        foreach (var a in new[] { "--port", "0", "--max-size", "1920x960", "--max-fps", "72" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            var line = p.StandardOutput.ReadLine();
            if (line == null) break;
            var m = Listening().Match(line);
            if (m.Success)
            {
                port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                // The output is redirected, so something must keep reading it; otherwise the pipe
                // fills up and the server blocks on its next log write.
                _ = Task.Run(() => { while (p.StandardOutput.ReadLine() != null) { } });
                return new ServerHandle(p);
            }
        }
        p.Kill(true);
        throw new InvalidOperationException("velmora-server did not start");
    }

    /// <summary>
    /// Kills the server with its child processes and gives it up to five seconds to go.
    /// </summary>
    sealed class ServerHandle(Process p) : IDisposable
    {
        public void Dispose()
        {
            if (!p.HasExited) { p.Kill(true); p.WaitForExit(5000); }
            p.Dispose();
        }
    }

    [GeneratedRegex(@"listening on rtsp://[^:]+:(\d+)/")]
    private static partial Regex Listening();

    static nint Export(string name) => NativeLibraries.GetExport("vmr", name) is var p && p != 0 ? p : throw new MissingMethodException(name);
    /// <summary>
    /// The type arguments must match the native signature exactly, since the cast is unchecked.
    /// </summary>
    static delegate* unmanaged[Cdecl]<T1, T2, T3, TR> Fn<T1, T2, T3, TR>(string name) => (delegate* unmanaged[Cdecl]<T1, T2, T3, TR>)Export(name);
    static void Call(string name) => ((delegate* unmanaged[Cdecl]<void>)Export(name))();

    /// <summary>
    /// The export takes no arguments and returns a function pointer; that second function does the
    /// work and receives the value. It runs on the calling thread, so here the loop's thread acts
    /// as the render thread.
    /// </summary>
    static void RenderEvent(string routine, int value)
    {
        var f = ((delegate* unmanaged[Cdecl]<nint>)Export(routine))();
        ((delegate* unmanaged[Cdecl]<int, void>)f)(value);
    }

    /// <summary>
    /// A delegate of its own is needed because pointer types can't be generic arguments, which
    /// rules out Action.
    /// </summary>
    delegate void WithPtr(byte* p);
    /// <summary>
    /// Appends the terminating zero C strings need. The pointer holds only while the callback runs,
    /// as the array is pinned no longer than that.
    /// </summary>
    static void Utf8(string s, WithPtr use) { var b = Encoding.UTF8.GetBytes(s + "\0"); fixed (byte* p = b) use(p); }

    /// <summary>
    /// Messages stay here after a match, so a wait also finds one that arrived before it began, and
    /// the timeout error can list them all.
    /// </summary>
    static readonly List<string> Messages = new();

    static void Drain()
    {
        nint source; byte* data; int length;
        var check = (delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)Export("vmr_CheckMessageQueue");
        while (check(&source, &data, &length) != 0)
        {
            // The text is copied into a string before the message is removed, because the data
            // pointer refers to the engine's memory.
            Messages.Add(Encoding.UTF8.GetString(data, length));
            Call("vmr_RemoveFirstMessageFromQueue");
        }
    }

    static void WaitMessage(string name)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            Drain();
            // Matches the raw JSON text, so the name must be complete and stand right after the
            // colon, without a space.
            if (Messages.Any(m => m.Contains($"\"Name\":\"{name}\""))) return;
            Thread.Sleep(5);
        }
        throw new TimeoutException("no " + name + ": " + string.Join(" | ", Messages));
    }
}
