using System.Globalization;
using System.Net.Sockets;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// Whether an X server listens on a display name. raylib's GLFW draws through X11 and ends the
/// process (a crash inside InitWindow) when it cannot connect, so the window asks first. It only
/// connects to the server's socket and hangs up: any Xlib call before GLFW's own made GLFW's
/// connection fail now and then.
/// </summary>
internal static class X11Display
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Null when a server listens there, else why not.</summary>
    public static string? Check(string name)
    {
        // [host]:display[.screen]
        var colon = name.LastIndexOf(':');
        var dot = colon < 0 ? -1 : name.IndexOf('.', colon);
        var number = colon < 0 ? "" : dot < 0 ? name[(colon + 1)..] : name[(colon + 1)..dot];
        if (colon < 0 || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var display) || display > 59535)
            return $"'{name}' is not an X display name";
        var host = name[..colon];
        var listening = host is "" or "unix"
            ? Connects(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{display}"), ProtocolType.Unspecified)
              || Connects(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{display}"), ProtocolType.Unspecified)
            : ConnectsTcp(host.TrimStart('[').TrimEnd(']'), 6000 + display);
        return listening ? null : $"cannot connect to the X display '{name}'";
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint, ProtocolType protocol)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, protocol);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool ConnectsTcp(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(ConnectTimeout) && client.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
