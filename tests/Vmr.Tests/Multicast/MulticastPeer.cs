using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Velmora.Testing;
using Vmr.Interop;
using Vmr.Multicast;
using Vmr.Tests.Support;

namespace Vmr.Tests.Multicast;

/// <summary>
/// One member of a multicast group in a process of its own (the engine is one per process):
/// <c>dotnet Vmr.Tests.dll multicast-peer GROUP PORT NETADDR|- ANNOUNCE_MS TIMEOUT_MS</c>, or
/// <c>dotnet Vmr.Tests.dll multicast-interfaces</c> to print the IPv6 interface list.
/// The peer calls the entry points the way the client does, at about 60 frames a second. It
/// prints "startup N" and "member NAME", every queued message as "message JSON", and in each
/// frame, for every member it knows, "got MEMBER byte B pose X ts T" when that member's values
/// are held. Each frame it sends the byte (frame mod 256) on 1/2 and a pose whose x is the same
/// number on 0/0. Commands on standard input: "subgroup N", "leave", "join", "quit".
/// </summary>
internal static unsafe class MulticastPeer
{
    public static int Main(string[] args)
    {
        VmrEngine.Register();
        if (args is ["multicast-interfaces"])
        {
            var buffer = new byte[1017];
            fixed (byte* p = buffer)
            {
                var sb = new MulticastExports.StringBuffer { Buffer = p, Size = buffer.Length };
                ((delegate* unmanaged[Cdecl]<MulticastExports.StringBuffer*, void>)VmrApi.Fn("vmr_MulticastEnumerateIPv6Interfaces"))(&sb);
                Console.WriteLine("interfaces " + Marshal.PtrToStringUTF8((nint)p));
            }
            return 0;
        }
        if (args.Length != 6 || args[0] != "multicast-peer")
        {
            Console.Error.WriteLine("usage: multicast-peer GROUP PORT NETADDR|- ANNOUNCE_MS TIMEOUT_MS | multicast-interfaces");
            return 2;
        }
        Engine.Instance.Multicast.Options = new MulticastOptions
        {
            AnnounceInterval = TimeSpan.FromMilliseconds(int.Parse(args[4], CultureInfo.InvariantCulture)),
            MemberTimeout = TimeSpan.FromMilliseconds(int.Parse(args[5], CultureInfo.InvariantCulture)),
        };
        var result = Startup(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), args[3] == "-" ? null : args[3]);
        Console.WriteLine($"startup {result}");
        if (result != 0) return 0;
        Console.WriteLine($"member {Engine.Instance.Multicast.Member}");

        var commands = new BlockingCollection<string>();
        new Thread(() =>
        {
            while (Console.ReadLine() is { } line) commands.Add(line.Trim());
            commands.Add("quit");
        }) { IsBackground = true }.Start();

        var members = new HashSet<string>();
        for (long frame = 0; ; frame++)
        {
            while (commands.TryTake(out var command))
            {
                var words = command.Split(' ');
                switch (words[0])
                {
                    case "subgroup": ((delegate* unmanaged[Cdecl]<byte, void>)VmrApi.Fn("vmr_MulticastSetSubgroup"))(byte.Parse(words[1], CultureInfo.InvariantCulture)); break;
                    case "leave": VmrApi.Call("vmr_MulticastLeave"); members.Clear(); break;
                    case "join": VmrApi.Call("vmr_MulticastJoin"); break;
                    case "quit":
                        VmrApi.Call("vmr_MulticastShutdown");
                        Console.WriteLine("shut down");
                        return 0;
                }
                Console.WriteLine($"done {command}");
            }

            VmrApi.Call("vmr_MulticastUpdate");
            nint source;
            byte* data;
            int length;
            while (((delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)VmrApi.Fn("vmr_MulticastCheckMessageQueue"))(&source, &data, &length) != 0)
            {
                var json = Encoding.UTF8.GetString(data, length);
                VmrApi.Call("vmr_MulticastRemoveFirstMessageFromQueue");
                Console.WriteLine("message " + json);
                var m = System.Text.Json.JsonDocument.Parse(json).RootElement;
                var name = m.GetProperty("Member").GetString()!;
                if (m.GetProperty("Type").GetString() == "leave") members.Remove(name); else if (name.Length > 0) members.Add(name);
            }

            foreach (var member in members) Report(member);

            var ts = ((delegate* unmanaged[Cdecl]<long>)VmrApi.Fn("vmr_MulticastBeginPendInput"))();
            var value = (byte)(frame % 256);
            ((delegate* unmanaged[Cdecl]<byte, byte, byte, void>)VmrApi.Fn("vmr_MulticastPendInputByteStream"))(1, 2, value);
            ((delegate* unmanaged[Cdecl]<byte, byte, VmrVector3D, VmrVector4D, void>)VmrApi.Fn("vmr_MulticastPendInputPose"))(
                0, 0, new VmrVector3D(value, 1.5f, -2f), new VmrVector4D(0, 0.7071068f, 0, 0.7071068f));
            ((delegate* unmanaged[Cdecl]<long, void>)VmrApi.Fn("vmr_MulticastSendPendingInputs"))(ts);
            Thread.Sleep(16);
        }
    }

    private static int Startup(string group, int port, string? netaddr)
    {
        var g = Encoding.UTF8.GetBytes(group + "\0");
        var n = netaddr is null ? null : Encoding.UTF8.GetBytes(netaddr + "\0");
        fixed (byte* pg = g)
        fixed (byte* pn = n)
            return ((delegate* unmanaged[Cdecl]<byte*, int, byte*, int>)VmrApi.Fn("vmr_MulticastStartup"))(pg, port, pn);
    }

    private static void Report(string member)
    {
        var name = Encoding.UTF8.GetBytes(member + "\0");
        fixed (byte* p = name)
        {
            var ts = ((delegate* unmanaged[Cdecl]<byte*, long>)VmrApi.Fn("vmr_MulticastGetInputRecvTimestamp"))(p);
            byte value;
            VmrVector3D position;
            VmrVector4D rotation;
            if (((delegate* unmanaged[Cdecl]<byte*, byte, byte, byte*, int>)VmrApi.Fn("vmr_MulticastGetInputByteStream"))(p, 1, 2, &value) == 0) return;
            if (((delegate* unmanaged[Cdecl]<byte*, byte, byte, VmrVector3D*, VmrVector4D*, int>)VmrApi.Fn("vmr_MulticastGetInputPose"))(p, 0, 0, &position, &rotation) == 0) return;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"got {member} byte {value} pose {position.x} {position.y} {position.z} {rotation.y} ts {ts}"));
        }
    }
}
