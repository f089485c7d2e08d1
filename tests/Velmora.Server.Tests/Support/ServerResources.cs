namespace Velmora.Server.Tests.Support;

/// <summary>What the server process holds at one moment.</summary>
public readonly record struct ServerResources(int Threads, int Files, int Sockets, double RssMiB)
{
    public override string ToString() => $"{Threads} threads, {Files} files ({Sockets} sockets), {RssMiB:0} MiB";
}
