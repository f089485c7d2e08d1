using Velmora.Client;

namespace Velmora.App;

/// <summary>
/// A server's address as typed on the command line: HOST:PORT, or [IPv6]:PORT (a zone too:
/// [fe80::1%eth0]:8554), with a port from 1 to 65535 and nothing before or after it. It is kept
/// as text in the form the client's address rule reads (and the settings store keeps).
/// </summary>
public static class ServerAddressText
{
    public const string Expected = "HOST:PORT or [IPv6]:PORT (port 1 to 65535, nothing after it)";

    public static bool IsValid(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        // The client's rule allows blanks around the port; a command line has no reason to.
        foreach (var c in text)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return VMRClient.TryParseAddress(text, out _, out var port) && port is > 0 and <= 65535
            && !text.AsSpan(text.LastIndexOf(':') + 1).ContainsAny('+', '-');
    }
}
