using System.Diagnostics;

namespace Velmora.Testing;

/// <summary>
/// A network namespace of the test's own, so that multicast traffic never touches the machine's
/// network: made with <c>unshare --net --map-root-user</c> (no privilege needed where user
/// namespaces are allowed), held by a sleeping process, entered with <c>nsenter</c>. Inside,
/// loopback is up (without multicast, as Linux makes it) and a veth pair "wlan0"/"wlan0p" is
/// up with 10.77.0.1/24 and fd00:77::1/64 on wlan0. Disposing ends the holder, and with it the namespace.
/// </summary>
public sealed class NetworkNamespace : IDisposable
{
    public const string Interface = "wlan0";
    public const string IPv4Address = "10.77.0.1";
    public const string IPv6Address = "fd00:77::1";

    private readonly Process _holder;

    public NetworkNamespace()
    {
        foreach (var tool in new[] { "unshare", "nsenter", "ip" })
        {
            if (!OnPath(tool))
                throw new InvalidOperationException($"'{tool}' is missing: install the Debian packages util-linux and iproute2 (scripts/setup.sh test does)");
        }

        _holder = Process.Start(new ProcessStartInfo("unshare", ["--net", "--map-root-user", "sleep", "infinity"])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var own = NetLink(Environment.ProcessId);
        var deadline = Stopwatch.StartNew();
        while (NetLink(_holder.Id) == own || NetLink(_holder.Id) is null)
        {
            if (_holder.HasExited)
                throw new InvalidOperationException($"unshare could not make a network namespace: {_holder.StandardError.ReadToEnd()}");
            if (deadline.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the network namespace did not appear");
            Thread.Sleep(20);
        }
        Run("sh", "-c",
            "set -e; PATH=$PATH:/usr/sbin:/sbin; sysctl -qw net.ipv6.conf.default.accept_dad=0; ip link set lo up; " +
            $"ip link add {Interface} type veth peer name {Interface}p; ip link set {Interface}p up; ip link set {Interface} up; " +
            $"ip addr add {IPv4Address}/24 dev {Interface}; ip -6 addr add {IPv6Address}/64 dev {Interface} nodad");
    }

    /// <summary>The start of a command line that runs what follows inside the namespace.</summary>
    public string[] Enter => ["nsenter", $"--target={_holder.Id}", "--net", "--user", "--preserve-credentials"];

    /// <summary>Runs a command inside the namespace and returns its output; throws when it fails.</summary>
    public string Run(params string[] command)
    {
        var (exitCode, output, errors) = Tool.Run(Enter[0], TimeSpan.FromSeconds(60), [.. Enter[1..], .. command]);
        if (exitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command)} failed ({exitCode}): {errors}");
        return output;
    }

    public void Dispose()
    {
        try
        {
            if (!_holder.HasExited) _holder.Kill();
            _holder.WaitForExit(10_000);
        }
        finally
        {
            _holder.Dispose();
        }
    }

    private static string? NetLink(int pid)
    {
        try { return new FileInfo($"/proc/{pid}/ns/net").LinkTarget; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(["/usr/sbin", "/sbin"])
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
