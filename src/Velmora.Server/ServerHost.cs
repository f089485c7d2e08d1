using Velmora.Server.Enterprise;

namespace Velmora.Server;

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
            Console.Error.Write(ServerOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.Write(ServerOptions.Usage); return 0; }

        var log = ServerLog.Console;
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

        EnterpriseService? enterprise = null;
        try
        {
            if (options.HttpPort is { } httpPort)
            {
                var pool = options.Pool.Count > 0 || args.Contains("--pool")
                    ? ServerPool.Of(options.Pool, new RtspPoolProbe())
                    : ServerPool.Self(options.Port, () => 0);
                enterprise = await EnterpriseService.StartAsync(options.Bind, httpPort, pool, ContentCatalog.Default(), log, null, stop.Token);
            }
            try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
        }
        finally
        {
            if (enterprise != null) await enterprise.DisposeAsync();
        }
        return 0;
    }
}
