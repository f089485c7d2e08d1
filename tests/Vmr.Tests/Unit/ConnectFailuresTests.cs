/*
 * Checks the growing wait between failed connection attempts, first on ConnectFailures alone and
 * then through the engine's entry points against a port where nothing listens. The second test
 * relies on the waits shown by the first.
 */
using Velmora.Game;
using Velmora.Testing;
using Vmr.Link;
using Vmr.Tests.Support;

namespace Vmr.Tests.Unit;

public class ConnectFailuresTests
{
    [Fact]
    public void TheSameFailureAtTheSameAddressWaitsLongerEachTimeUpToACap()
    {
        var f = new ConnectFailures();
        var waits = new List<double>();
        for (var i = 0; i < 9; i++)
        {
            // The delay is read before the failure is recorded, so entry i is the wait after i
            // failures: none after 0 or 1, then 1 s doubling, with 32 cut to 30.
            waits.Add(f.DelayFor("h", 1).TotalSeconds);
            f.Record("h", 1, "refused");
        }
        Assert.Equal([0, 0, 1, 2, 4, 8, 16, 30, 30], waits);
        Assert.Equal(0, f.DelayFor("other", 1).TotalSeconds);

        // Another failure, or a link that was set up, starts afresh.
        Assert.Equal(1, f.Record("h", 1, "DESCRIBE answered 404 Not Found"));
        Assert.Equal(0, f.DelayFor("h", 1).TotalSeconds);
        f.Record("h", 1, "DESCRIBE answered 404 Not Found");
        f.Record("h", 1, "DESCRIBE answered 404 Not Found");
        // Two equal failures would mean a wait of 1 s, so the zero below shows that success clears
        // the count.
        f.Succeeded("h", 1);
        Assert.Equal(0, f.DelayFor("h", 1).TotalSeconds);
    }

    [Fact]
    public void ARefusedConnectionRetriedByTheClientIsReportedOnceAndThenWaits()
    {
        using var scope = new EngineScope();
        // A port that was free a moment ago: nothing listens there now.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        for (var i = 1; i <= 3; i++)
        {
            VmrApi.Connect("127.0.0.1", port);
            // The count covers the whole test, so attempt i waits for the i-th message, not an
            // earlier one.
            scope.Messages.WaitFor(MessageLog.Session("Disconnected"), TimeSpan.FromSeconds(30), times: i);
        }

        Assert.Single(scope.Log.entries, e => e.Level == LogLevel.Error && e.Message.Contains($"127.0.0.1:{port} ended"));
        // Three refusals are on record, which gives 2 s. The next connect therefore sits in that
        // wait when the disconnect arrives.
        Assert.Equal(TimeSpan.FromSeconds(2), Engine.Instance.Failures.DelayFor("127.0.0.1", port));
        // A disconnect during the wait ends that link at once, without connecting.
        VmrApi.Connect("127.0.0.1", port);
        VmrApi.Call("vmr_RequestDisconnect");
        scope.Messages.WaitFor(MessageLog.Session("Disconnected"), TimeSpan.FromSeconds(30), times: 4);
        Assert.Contains(scope.Log.entries, e => e.Message.Contains("ended: disconnect requested"));
    }
}
