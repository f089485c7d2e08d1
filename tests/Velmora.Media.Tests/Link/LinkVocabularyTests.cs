using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Velmora.Media.Link;

namespace Velmora.Media.Tests.Link;

public class LinkVocabularyTests
{
    [Theory]
    [InlineData("x-velmora-bitrate: 1000000 3000000 5000000\r\n", 1_000_000, 3_000_000, 5_000_000)]
    [InlineData("other: 1\r\nX-Velmora-Bitrate:1 2 3", 1, 2, 3)]
    public void BitRateParametersAreRead(string body, int min, int start, int max) =>
        Assert.Equal((min, start, max), BitrateParameter.TryParse(body));

    [Theory]
    [InlineData("x-velmora-bitrate: 1 2")]
    [InlineData("x-velmora-bitrate: 5 4 3")]
    [InlineData("x-velmora-bitrate: -1 2 3")]
    [InlineData("something-else: 1 2 3")]
    public void BadBitRateParametersAreRefused(string body) => Assert.Null(BitrateParameter.TryParse(body));

    [Fact]
    public void TheBitRateLineTheClientWritesIsTheOneTheServerReads()
    {
        var line = BitrateParameter.Format(500_000, 2_000_000, 8_000_000);
        Assert.Equal("x-velmora-bitrate: 500000 2000000 8000000\r\n", line);
        Assert.Equal((500_000, 2_000_000, 8_000_000), BitrateParameter.TryParse(line));
    }

    [Theory]
    [InlineData("quad 0 1.5 2 1 1", true, 0f, 1.5f, 2f, 1f, 1f)]
    [InlineData("QUAD -0.25 1 3.5 2 0.5", true, -0.25f, 1f, 3.5f, 2f, 0.5f)]
    [InlineData("quad 0 1 2 0 1", false, 0f, 1.5f, 2f, 1f, 1f)]      // no area
    [InlineData("quad 0 1 2 1", false, 0f, 1.5f, 2f, 1f, 1f)]        // a number short
    [InlineData("quad 0 NaN 2 1 1", false, 0f, 1.5f, 2f, 1f, 1f)]
    [InlineData("rect 0 1 2 1 1", false, 0f, 1.5f, 2f, 1f, 1f)]
    public void VolumeQuadsAreReadAndABadOneLeavesTheDefault(string text, bool ok, float x, float y, float z, float w, float h)
    {
        Assert.Equal(ok, VolumeQuad.TryParse(text, out var quad));
        Assert.Equal(new VolumeQuad(new Vector3(x, y, z), w, h), quad);
        if (ok) Assert.True(VolumeQuad.TryParse(quad.Format(), out var again) && again == quad);
    }

    [Fact]
    public void TheDefaultVolumeQuadIsWrittenAsTheServerAnnouncesIt() =>
        Assert.Equal("quad 0 1.5 2 1 1", VolumeQuad.Default.Format());

    public static TheoryData<string> BindAddresses => new() { "127.0.0.1", "::" };

    [Theory]
    [MemberData(nameof(BindAddresses))]
    public void APortPairIsAnEvenPortAndTheNextBothBound(string address)
    {
        var bind = IPAddress.Parse(address);
        using var a = UdpPortPair.Open(bind);
        using var b = UdpPortPair.Open(bind);
        foreach (var pair in new[] { a, b })
        {
            Assert.Equal(0, pair.RtpPort % 2);
            Assert.Equal(pair.RtpPort, ((IPEndPoint)pair.Rtp.LocalEndPoint!).Port);
            Assert.Equal(pair.RtpPort + 1, ((IPEndPoint)pair.Rtcp.LocalEndPoint!).Port);
        }
        Assert.NotEqual(a.RtpPort, b.RtpPort);

        // The any-address of IPv6 takes IPv4 too: the server binds it and serves both.
        if (bind.Equals(IPAddress.IPv6Any))
        {
            using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            sender.SendTo(new byte[] { 1, 2, 3 }, new IPEndPoint(IPAddress.Loopback, a.RtcpPort));
            Assert.True(a.Rtcp.Poll(5_000_000, SelectMode.SelectRead));
            Assert.Equal(3, a.Rtcp.Receive(new byte[16]));
        }
    }
}
