using System.Diagnostics;
using System.Text;
using Velmora.Game;
using Velmora.Testing;
using Vmr.Tests.Support;

namespace Vmr.Tests.Integration;

/// <summary>
/// A hostile server against the engine: pictures announced far larger than asked for, and a
/// flood of event requests. The engine's memory and log stay bounded and the link ends (or goes
/// on) as it should.
/// </summary>
public class HostileServerTests
{
    private static VmrOptions Fast => new() { ResponseTimeout = TimeSpan.FromSeconds(2), KeepAliveInterval = TimeSpan.FromMilliseconds(300) };

    [Fact]
    public void AGiantSpsIsRefusedBeforeAnyDecoderSeesItAndTheLinkEndsWithTheReason()
    {
        using var scope = new EngineScope(Fast);
        using var server = new ScriptedRtspServer();
        VmrApi.SetProfile("{\"UserID\":\"u1\",\"VideoWidth\":640,\"VideoHeight\":320}");
        scope.ConnectAndPlay(server.Port);
        long before = Process.GetCurrentProcess().WorkingSet64;

        var frame = AnnexBFrame(GiantSps(16000, 16000), Pps(), [0x65, 0x88, 0x84, 0x00, 0x33, 0xFF, 0x00, 0x10]);
        ushort seq = 1;
        for (uint i = 0; i < 200 && scope.Link is { IsEnded: false }; i++)
        {
            foreach (var p in EncodedClip.Packetize(frame, ref seq, 3000 * i, i, 0)) server.SendInterleaved(0, p);
            Thread.Sleep(20);
        }

        scope.Messages.WaitFor(MessageLog.Session("Disconnected"), TimeSpan.FromSeconds(10));
        Assert.True(scope.Logged(LogLevel.Error, "video refused: pictures of 16000x16000 are beyond what the codec's highest level allows"),
            string.Join("\n", scope.Log.entries.TakeLast(20)));
        long grown = Process.GetCurrentProcess().WorkingSet64 - before;
        Assert.True(grown < 200L << 20, $"the engine grew by {grown >> 20} MiB");
        // One line for the first refusal (and at most a summary), not one per picture.
        Assert.InRange(scope.Log.entries.Count(e => e.Message.Contains("picture dropped", StringComparison.Ordinal)), 1, 2);
        Assert.Contains(server.Interleaved, p => p.Channel == 1);   // key frames were asked for (RTCP)
    }

    [Fact]
    public void AFloodOfSmallEventRequestsIsAnsweredWithABoundedLogAndTheLinkGoesOn()
    {
        // Keep-alives and the media timeout far away: the stand-in server sends no media, and
        // answers the engine only between bursts.
        using var scope = new EngineScope(new VmrOptions
        {
            ResponseTimeout = TimeSpan.FromSeconds(60), KeepAliveInterval = TimeSpan.FromSeconds(60), MediaTimeout = TimeSpan.FromSeconds(120),
        });
        using var server = new ScriptedRtspServer();
        scope.ConnectAndPlay(server.Port);
        int answered = server.ClientAnswers.Count;

        const int Flood = 20_000;
        const string body = "{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"Ping\"}";
        var sent = Stopwatch.StartNew();
        // In bursts, so that the stand-in server still gets to answer the engine's keep-alives between them.
        for (int burst = 0; burst < Flood / 500; burst++)
        {
            var sb = new StringBuilder();
            for (int i = burst * 500; i < (burst + 1) * 500; i++)
                sb.Append($"SET_PARAMETER rtsp://127.0.0.1/ RTSP/1.0\r\nCSeq: {i + 100}\r\nSession: abc123\r\nContent-Type: application/x-velmora-event+json\r\nContent-Length: {body.Length}\r\n\r\n{body}");
            server.Send(sb.ToString());
        }

        // Nobody drains the message queue meanwhile: it fills, and what does not fit is dropped.
        Assert.True(MessageLog.WaitUntil(() => server.ClientAnswers.Count - answered >= Flood, TimeSpan.FromSeconds(90)),
            $"{server.ClientAnswers.Count - answered} of {Flood} answered");
        Console.WriteLine($"{Flood} event requests answered in {sent.Elapsed.TotalSeconds:0.0} s");
        int lines = scope.Log.entries.Count(e => e.Message.Contains("message queue full", StringComparison.Ordinal));
        Assert.InRange(lines, 1, 20);
        Assert.False(scope.Link is not { IsEnded: false }, string.Join("\n", scope.Log.entries.TakeLast(20)));
        scope.Messages.Pump();
        Assert.InRange(scope.Messages.All.Count(m => m.Contains("\"Ping\"", StringComparison.Ordinal)), 1000, Messages.MessageQueue.MaxQueued);
    }

    private static byte[] AnnexBFrame(params byte[][] nals) => Velmora.Media.Payload.AnnexB.Join(nals);

    /// <summary>A baseline-profile SPS announcing <paramref name="width"/>x<paramref name="height"/> (multiples of 16).</summary>
    private static byte[] GiantSps(int width, int height)
    {
        var w = new NalWriter(0x67);
        w.Bits(66, 8); w.Bits(0xC0, 8); w.Bits(62, 8);
        w.Ue(0); w.Ue(0); w.Ue(2); w.Ue(1); w.Bits(0, 1);
        w.Ue((uint)(width / 16 - 1)); w.Ue((uint)(height / 16 - 1));
        w.Bits(1, 1); w.Bits(1, 1); w.Bits(0, 1); w.Bits(0, 1);
        return w.Finish();
    }

    private static byte[] Pps()
    {
        var w = new NalWriter(0x68);
        w.Ue(0); w.Ue(0); w.Bits(0, 1); w.Bits(0, 1); w.Ue(0); w.Ue(0); w.Ue(0); w.Bits(0, 1); w.Bits(0, 2);
        w.Se(0); w.Se(0); w.Se(0); w.Bits(1, 1); w.Bits(0, 1); w.Bits(0, 1);
        return w.Finish();
    }

    /// <summary>Writes a NAL unit bit by bit, with the stop bit and emulation-prevention bytes.</summary>
    private sealed class NalWriter(byte header)
    {
        private readonly List<int> _bits = new();

        public void Bits(uint value, int count)
        {
            for (int i = count - 1; i >= 0; i--) _bits.Add((int)((value >> i) & 1));
        }

        public void Ue(uint v)
        {
            int len = 0;
            while ((v + 1) >> (len + 1) != 0) len++;
            Bits(0, len);
            Bits(v + 1, len + 1);
        }

        public void Se(int v) => Ue(v <= 0 ? (uint)(-2 * v) : (uint)(2 * v - 1));

        public byte[] Finish()
        {
            _bits.Add(1);
            while (_bits.Count % 8 != 0) _bits.Add(0);
            var rbsp = new List<byte>();
            for (int i = 0; i < _bits.Count; i += 8)
            {
                int b = 0;
                for (int k = 0; k < 8; k++) b = (b << 1) | _bits[i + k];
                rbsp.Add((byte)b);
            }
            var nal = new List<byte> { header };
            int zeros = 0;
            foreach (var b in rbsp)
            {
                if (zeros >= 2 && b <= 3) { nal.Add(3); zeros = 0; }
                nal.Add(b);
                zeros = b == 0 ? zeros + 1 : 0;
            }
            return nal.ToArray();
        }
    }
}
