using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Bench;

namespace Velmora.Server.Bench;

/// <summary>
/// What peers cost the server (its own process): control connections accepted and answered per
/// second, resident memory per idle connection, per described-and-idle link, clients refused
/// while silent connections flood it, and what is left once they are gone. Figures are printed as lines and as "figure&lt;TAB&gt;{json}" for the table.
/// <c>--server DLL</c> measures another build of velmora-server (an older one, for before and after).
/// </summary>
public static partial class HostileBench
{
    private const string Profile = """{"UserID":"bench","SupportedVideoCodecs":["video/avc"],"VideoWidth":1920,"VideoHeight":960,"VideoFrameRate":72.0}""";

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int at = Array.IndexOf(args, "--server");
        string dll = at >= 0 && at + 1 < args.Length ? args[at + 1] : Path.Combine(AppContext.BaseDirectory, "velmora-server.dll");
        // Held connections stay under the server's default cap (100), so that each is served.
        int accepted = quick ? 200 : 1000, connections = 90, described = quick ? 4 : 8;

        using var server = Start(dll, out int port);
        double baseline = Rss(server.Id);
        Console.WriteLine($"server {dll}: baseline {baseline:0.0} MiB");

        // Connections accepted, answered (OPTIONS) and closed, one after the other.
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < accepted; i++)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Connect(IPAddress.Loopback, port);
            if (!Ask(s, $"OPTIONS rtsp://127.0.0.1:{port}/ RTSP/1.0\r\nCSeq: 1\r\n\r\n").StartsWith("RTSP/1.0 200", StringComparison.Ordinal))
                throw new InvalidOperationException("a connection was not answered 200");
        }
        double perSecond = accepted / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"{accepted} connections accepted and answered at {perSecond:0} a second");
        Thread.Sleep(1000);
        baseline = Rss(server.Id);

        // Connections held open after their first answer.
        var held = new List<Socket>();
        int answered = 0;
        for (int i = 0; i < connections; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            held.Add(s);
            s.Connect(IPAddress.Loopback, port);
            if (Ask(s, $"OPTIONS rtsp://127.0.0.1:{port}/ RTSP/1.0\r\nCSeq: 1\r\n\r\n").StartsWith("RTSP/1.0 200", StringComparison.Ordinal)) answered++;
        }
        Thread.Sleep(500);
        double idle = (Rss(server.Id) - baseline) * 1024 / Math.Max(1, answered);
        Console.WriteLine($"{answered} idle connections: {idle:0.0} KiB resident each");
        foreach (var s in held) s.Dispose();
        held.Clear();
        Thread.Sleep(1000);

        // Links described (a profile, then DESCRIBE) and left idle.
        var before = Rss(server.Id);
        for (int i = 0; i < described; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            held.Add(s);
            s.Connect(IPAddress.Loopback, port);
            Ask(s, $"SET_PARAMETER rtsp://127.0.0.1:{port}/ RTSP/1.0\r\nCSeq: 1\r\nContent-Type: application/x-velmora-profile+json\r\nContent-Length: {Profile.Length}\r\n\r\n{Profile}");
            Ask(s, $"DESCRIBE rtsp://127.0.0.1:{port}/ RTSP/1.0\r\nCSeq: 2\r\nAccept: application/sdp\r\n\r\n");
        }
        Thread.Sleep(500);
        double perDescribed = (Rss(server.Id) - before) / described;
        Console.WriteLine($"{described} described links left idle: {perDescribed:0.0} MiB resident each");
        foreach (var s in held) s.Dispose();

        double perDatagram = DatagramCost(server, port, quick ? 50_000 : 200_000);
        Console.WriteLine($"datagrams to a link's server port: {perDatagram:0.00} µs of server CPU each");

        const int FloodClients = 20;
        var (refusedInFlood, answerInFlood) = ClientsDuringIdleFlood(port, FloodClients);
        Console.WriteLine($"{FloodClients} clients during an idle flood: {refusedInFlood} refused, the others answered in {answerInFlood:0.0} ms");

        // Back near the baseline once they are gone (idle encoders are freed after a while).
        Thread.Sleep(TimeSpan.FromSeconds(quick ? 5 : 15));
        double left = Rss(server.Id) - baseline;
        Console.WriteLine($"after: {left:+0.0;-0.0} MiB over the baseline");

        new Figure("server: connections accepted a second", perSecond, "1/s").Print();
        new Figure("server: resident memory per idle connection", idle, "KiB").Print();
        new Figure("server: resident memory per described idle link", perDescribed, "MiB") { Note = "encoders are pooled, none opened at DESCRIBE" }.Print();
        new Figure("server: resident memory left after the links closed", left, "MiB") { Target = "back to baseline" }.Print();
        new Figure("server: CPU per datagram to a link's port", perDatagram, "µs").Print();
        new Figure("server: clients refused during an idle flood", refusedInFlood, $"of {FloodClients}") { Note = "silent connections, 200 a second, hold the cap", Target = "0" }.Print();
        try { server.Kill(); } catch (InvalidOperationException) { }
        return 0;
    }

    /// <summary>
    /// Silent connections opened all the time (about 200 a second, each held open) keep the server
    /// at its cap (100); meanwhile clients connect one after the other, 100 ms apart, and ask
    /// OPTIONS once each. Returns how many were not answered 200 (refused, or closed), and the
    /// mean time to the answer of those that were.
    /// </summary>
    private static (int Refused, double AnswerMs) ClientsDuringIdleFlood(int port, int clients)
    {
        var silent = new List<Socket>();
        using var stop = new CancellationTokenSource();
        var flooding = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested && silent.Count < 5000)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                silent.Add(s);   // read by the caller only once this task has ended
                try { s.Connect(IPAddress.Loopback, port); }
                catch (SocketException) { }
                Thread.Sleep(5);
            }
        });
        try
        {
            Thread.Sleep(1500);   // the cap is full, and the flood goes on
            int refused = 0;
            var answered = new List<double>();
            for (int i = 0; i < clients; i++)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                var sw = Stopwatch.StartNew();
                s.Connect(IPAddress.Loopback, port);
                if (Ask(s, $"OPTIONS rtsp://127.0.0.1:{port}/ RTSP/1.0\r\nCSeq: 1\r\n\r\n").StartsWith("RTSP/1.0 200", StringComparison.Ordinal))
                {
                    answered.Add(sw.Elapsed.TotalMilliseconds);
                }
                else
                {
                    refused++;
                }
                Thread.Sleep(100);
            }
            return (refused, answered.Count > 0 ? answered.Average() : double.NaN);
        }
        finally
        {
            stop.Cancel();
            flooding.Wait();
            foreach (var s in silent) s.Dispose();
        }
    }

    /// <summary>
    /// Sets a stream up over UDP (no PLAY: no encoder runs) and sends datagrams to its server RTP
    /// port from the client's own address; the server's CPU time over them, per datagram.
    /// </summary>
    private static double DatagramCost(Process server, int port, int count)
    {
        using var rtp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var rtcp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        int clientPort = 0;
        for (int attempt = 0; attempt < 100 && clientPort == 0; attempt++)
        {
            int p = 2 * Random.Shared.Next(20000, 30000);
            try
            {
                rtp.Bind(new IPEndPoint(IPAddress.Loopback, p));
                rtcp.Bind(new IPEndPoint(IPAddress.Loopback, p + 1));
                clientPort = p;
            }
            catch (SocketException) { }
        }
        using var control = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        control.Connect(IPAddress.Loopback, port);
        var answer = Ask(control, $"SETUP rtsp://127.0.0.1:{port}/stream=0 RTSP/1.0\r\nCSeq: 1\r\nTransport: RTP/AVP;unicast;client_port={clientPort}-{clientPort + 1}\r\n\r\n");
        var m = Regex.Match(answer, @"server_port=(\d+)");
        if (!m.Success) throw new InvalidOperationException("SETUP over UDP was not answered with server ports: " + answer);
        var to = new IPEndPoint(IPAddress.Loopback, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        var datagram = new byte[100];
        datagram[0] = 0x80;
        double before = CpuSeconds(server.Id);
        for (int i = 0; i < count; i++)
        {
            rtp.SendTo(datagram, to);
            // Paced a little, so that the socket's buffer does not drop what the server has not read yet.
            if (i % 64 == 63) Thread.SpinWait(2000);
        }
        Thread.Sleep(500);
        return (CpuSeconds(server.Id) - before) * 1e6 / count;
    }

    /// <summary>User and system CPU time of a process, from /proc (clock ticks of 1/100 s).</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Sends a request and reads its answer's first bytes (the status line is enough here).</summary>
    private static string Ask(Socket s, string request)
    {
        s.Send(Encoding.UTF8.GetBytes(request));
        s.ReceiveTimeout = 30_000;
        var buffer = new byte[16384];
        int n = 0;
        try
        {
            // Read until the end of the header section (the SDP body of DESCRIBE comes with it or soon after).
            while (n < buffer.Length)
            {
                int r = s.Receive(buffer, n, buffer.Length - n, SocketFlags.None);
                if (r == 0) break;
                n += r;
                if (Encoding.ASCII.GetString(buffer, 0, n).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
        }
        catch (SocketException) { }
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    private static double Rss(int pid) =>
        long.Parse(File.ReadAllLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0],
            CultureInfo.InvariantCulture) / 1024.0;

    private static Process Start(string dll, out int port)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--port", "0", "--max-size", "1920x960", "--max-fps", "72" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            var line = p.StandardOutput.ReadLine();
            if (line == null) break;
            var m = Listening().Match(line);
            if (!m.Success) continue;
            port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            // Its output is read on (and dropped), so that a full pipe never slows it.
            _ = Task.Run(() => { while (p.StandardOutput.ReadLine() != null) { } });
            return p;
        }
        p.Kill();
        throw new InvalidOperationException("velmora-server did not start");
    }

    [GeneratedRegex(@"rtsp server listening on rtsp://[^:]+:(\d+)/")]
    private static partial Regex Listening();
}
