/*
 * Runs the server process from argument parsing to an orderly stop, and turns the outcome into an
 * exit code: 2 for bad options, 1 when listening or another I/O step fails, 0 for help or a normal
 * stop. The RTSP server starts first, because the optional enterprise service, the recentre timer
 * and the console keys all call into it. Ctrl+C, SIGTERM and 'q' cancel one shared token source,
 * which ends the wait in RunAsync and leads to the cleanup there.
 */
using Velmora.Server.Enterprise;
using Velmora.Server.Link;
using Velmora.Server.Rtsp;

namespace Velmora.Server;

#pragma warning disable RS0030 // velmora-server's entry point: its usage, errors and console keys

/// <summary>Starts what the options ask for and runs until Ctrl+C, SIGTERM or 'q'.</summary>
public static class ServerHost
{
    public static async Task<int> RunAsync(string[] args)
    {
        ServerOptions options;
        try { options = ServerOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("velmora-server: " + e.Message);
            Console.Error.WriteLine("velmora-server --help lists the options");
            return 2;
        }
        if (options.Help) { ServerOptions.WriteHelp(Console.Out); return 0; }

        // Encoder threads each get a malloc arena of their own that is never given back: two
        // arenas keep the memory of freed encoders reusable (and returnable) instead.
        Native.ProcessResources.BoundAllocatorArenas(2);
        var log = ServerLog.Console;
        using var stop = new CancellationTokenSource();
        // Cancelling the event keeps the runtime from ending the process at once, so the cleanup
        // below still runs.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

        RtspServer rtsp;
        try { rtsp = RtspServer.Start(options, log, VideoSupport.Detect(log)); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"velmora-server: cannot listen on {options.Bind}:{options.Port}: {e.Message}");
            return 1;
        }

        EnterpriseService? enterprise = null;
        try
        {
            if (options.HttpPort is { } httpPort)
            {
                // Without --pool the service hands out this server. The port comes from the
                // running server because options.Port may be 0, the request for a free one.
                var pool = options.PoolGiven
                    ? ServerPool.Of(options.Pool, new RtspPoolProbe())
                    : ServerPool.Self(rtsp.Port, () => rtsp.LiveLinks);
                enterprise = await EnterpriseService.StartAsync(options.Bind, httpPort, pool, ContentCatalog.Default(), log,
                    command => { if (command == "recenter") rtsp.RecenterAll(); }, stop.Token);
            }

            // The first call comes after one full interval: 30 means at 30 s, 60 s and so on. The
            // timer is disposed on leaving the try block, before the server it calls.
            using var recenter = options.RecenterEverySeconds is { } every
                ? new Timer(_ => rtsp.RecenterAll(), null, TimeSpan.FromSeconds(every), TimeSpan.FromSeconds(every))
                : null;
            StartConsoleKeys(rtsp, stop);
            try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("velmora-server: " + e.Message);
            return 1;
        }
        finally
        {
            // The enterprise service goes first, since its callbacks use the RTSP server.
            if (enterprise != null) await enterprise.DisposeAsync();
            await rtsp.DisposeAsync();
            log.Write("stopped");
            // The log's writer is a background thread, so queued lines could be lost at exit
            // without this wait.
            log.Flush(TimeSpan.FromSeconds(2));
        }
        return 0;
    }

    /// <summary>'r' recentres every client, 'q' quits; from the terminal, or line by line from piped input.</summary>
    private static void StartConsoleKeys(RtspServer rtsp, CancellationTokenSource stop)
    {
        // A background thread, because a blocked console read cannot be cancelled and would
        // otherwise keep the process alive.
        var thread = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    char key;
                    if (Console.IsInputRedirected)
                    {
                        string? line = Console.In.ReadLine();
                        // End of input ends only this thread; the server runs on.
                        if (line == null) return;   // no console: nothing more to read
                        if (line.Trim().Length == 0) continue;
                        // Only the first non-blank character counts, so a piped "quit" acts as
                        // 'q'.
                        key = line.Trim()[0];
                    }
                    else
                    {
                        key = Console.ReadKey(intercept: true).KeyChar;
                    }

                    if (key is 'r' or 'R')
                    {
                        rtsp.RecenterAll();
                    }
                    else if (key is 'q' or 'Q') { stop.Cancel(); return; }
                }
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
        }) { IsBackground = true, Name = "console keys" };
        thread.Start();
    }
}
