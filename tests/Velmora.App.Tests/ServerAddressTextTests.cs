/*
 * Pins which server address texts are accepted, first through ServerAddressText.IsValid and then
 * through AppOptions.Parse, which must turn a bad one into no options, an exit code and a message.
 */
namespace Velmora.App.Tests;

public class ServerAddressTextTests
{
    /// <summary>
    /// Ports 0 and 65536 sit just outside the valid range of 1 to 65535. An IPv6 literal needs
    /// brackets because its own colons would hide where the port begins.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:8554", true)]
    [InlineData("server.lan:30000", true)]
    [InlineData("[::1]:8554", true)]
    [InlineData("[fe80::1%eth0]:8554", true)]
    [InlineData("host:80 ", false)]
    [InlineData(" host:80", false)]
    [InlineData("host:80\0", false)]
    [InlineData("host:+80", false)]
    [InlineData("host:0", false)]
    [InlineData("host:65536", false)]
    [InlineData("host", false)]
    [InlineData("::1:8554", false)]
    [InlineData("[::1]", false)]
    [InlineData("[::1]:", false)]
    [InlineData("", false)]
    public void ACommandLineAddressIsHostAndPortOrABracketedIPv6Literal(string text, bool valid) =>
        Assert.Equal(valid, ServerAddressText.IsValid(text));

    [Theory]
    [InlineData("--sample", "host:80 ")]
    [InlineData("--server", "[::1]:x")]
    public void TheOptionsThatTakeAnAddressRefuseABadOneWithWhatTheyExpect(string option, string value)
    {
        var error = new StringWriter();
        Assert.Null(AppOptions.Parse(["--headless", option, value], TextWriter.Null, error, out var code));
        Assert.Equal(2, code);
        Assert.Contains($"{option} needs the server's address as HOST:PORT or [IPv6]:PORT", error.ToString());
    }
}
