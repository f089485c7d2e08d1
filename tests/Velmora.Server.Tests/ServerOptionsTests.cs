/*
 * Feeds argument arrays to ServerOptions.Parse and checks the resulting values or the
 * FormatException. Parsing needs no server or socket, so these tests fix the command line's
 * defaults, accepted forms, limits and error texts by themselves. Messages are matched by
 * fragments, which a rewording in the parser must keep.
 */
using System.Net;

namespace Velmora.Server.Tests;

public class ServerOptionsTests
{
    [Fact]
    public void DefaultsBindLoopbackOnTheStandardPort()
    {
        var o = ServerOptions.Parse([]);
        Assert.Equal(8554, o.Port);
        Assert.Equal(IPAddress.Loopback, o.Bind);
        Assert.Null(o.HttpPort);
        Assert.Empty(o.Pool);
        Assert.False(o.Transparent);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Covers both ways to give a value, "--max-size 1920x960" and "--max-fps=72", and a pool
        // list with a space after the comma.
        var o = ServerOptions.Parse(["--port", "9000", "--bind", "0.0.0.0", "--max-size", "1920x960", "--max-fps=72",
            "--http", "8080", "--pool", "10.0.0.1:8554, 10.0.0.2:8555", "--transparent", "--recenter-every", "2.5", "--timeout", "5",
            "--max-connections", "40", "--max-pending", "3", "--request-timeout", "2"]);
        Assert.Equal(9000, o.Port);
        Assert.Equal(IPAddress.Any, o.Bind);
        Assert.Equal((1920, 960), (o.MaxWidth, o.MaxHeight));
        Assert.Equal(72, o.MaxFps);
        Assert.Equal(8080, o.HttpPort);
        Assert.Equal([new PoolAddress("10.0.0.1", 8554), new PoolAddress("10.0.0.2", 8555)], o.Pool);
        Assert.True(o.Transparent);
        Assert.False(o.Volumetric);
        // Parsed separately because --volumetric is refused together with --transparent.
        Assert.True(ServerOptions.Parse(["--volumetric"]).Volumetric);
        Assert.Equal(2.5, o.RecenterEverySeconds);
        Assert.Equal(5, o.LinkTimeoutSeconds);
        Assert.Equal((40, 3, 2.0), (o.MaxConnections, o.MaxPendingSessions, o.RequestTimeoutSeconds));
    }

    /// <summary>
    /// Several rows are numbers that parse but are out of range: 1e-300 is positive yet far too
    /// small, and NaN makes every ordered comparison false, so a check written as "less than the
    /// minimum" would let it through.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--bind", "localhost:1")]
    [InlineData("--max-size", "1920")]
    [InlineData("--max-size", "8x8")]
    [InlineData("--max-fps", "0")]
    [InlineData("--pool", "10.0.0.1")]
    [InlineData("--pool", "fe80::1:8554")]
    [InlineData("--recenter-every", "-1")]
    [InlineData("--recenter-every", "0.4")]
    [InlineData("--timeout", "0.0001")]
    [InlineData("--timeout", "1e-300")]
    [InlineData("--timeout", "NaN")]
    [InlineData("--request-timeout", "0.5")]
    [InlineData("--max-connections", "0")]
    [InlineData("--max-pending", "-2")]
    [InlineData("--nonsense", "1")]
    public void BadValuesAreRejectedWithTheOptionNamed(string name, string value)
    {
        var e = Assert.Throws<FormatException>(() => ServerOptions.Parse([name, value]));
        // An unknown name has its own message; for known options the text must contain the option,
        // so the user can tell which value was bad.
        Assert.Contains(name == "--nonsense" ? "unknown option" : name, e.Message);
    }

    [Fact]
    public void AMissingValueIsReported()
    {
        var e = Assert.Throws<FormatException>(() => ServerOptions.Parse(["--port"]));
        Assert.Contains("needs a value", e.Message);
    }

    [Fact]
    public void AnEmptyPoolCanBeAskedFor()
    {
        // --http is present because --pool is refused without it.
        Assert.Empty(ServerOptions.Parse(["--http", "0", "--pool", "none"]).Pool);
        Assert.Empty(ServerOptions.Parse(["--http", "0", "--pool", ""]).Pool);
    }

    [Theory]
    [InlineData("--transparent --volumetric", "cannot be used together")]
    [InlineData("--pool 10.0.0.1:8554", "--pool needs --http")]
    [InlineData("--pool none", "--pool needs --http")]
    [InlineData("--max-fps 0", "greater than 0 and at most 1000")]
    public void OptionsThatContradictEachOtherOrMeanNothingAreRefusedWithWhy(string args, string why)
    {
        // Splitting at spaces means that no value in these rows can contain one. The row "--pool
        // none" shows that an explicitly empty pool still needs --http, although the resulting
        // list equals the default.
        var e = Assert.Throws<FormatException>(() => ServerOptions.Parse(args.Split(' ')));
        Assert.Contains(why, e.Message);
    }
}
