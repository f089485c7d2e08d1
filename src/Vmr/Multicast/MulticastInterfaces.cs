/*
 * Chooses the network interface for a multicast group and lists IPv6 addresses for callers that
 * want to name one. Select either judges the interfaces by their state or, given an address or
 * prefix, parses it with TryParsePrefix and compares it with InPrefix; For then turns the winner
 * into the index and address that the sockets need. IPv6Json is independent of that choice and
 * keeps its text within a byte limit. Both read the system's current interfaces on each call, so
 * nothing is cached.
 */
using System.Buffers;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.Json;

namespace Vmr.Multicast;

/// <summary>The machine's network interfaces as the multicast service sees them.</summary>
internal static class MulticastInterfaces
{
    /// <summary>
    /// Picks the interface for a group of <paramref name="family"/>. Without a local address: the
    /// one usable interface of that family, or the system's choice among several. With one
    /// ("a.b.c.d", an IPv6 address, or an IPv6 prefix such as "fe80::1/128"): the interface that
    /// has an address of the family in it.
    /// </summary>
    public static MulticastStartupResult Select(AddressFamily family, string? netaddr, out MulticastInterface chosen, out string reason)
    {
        // The failure paths return this empty value, so callers must look at the result before
        // using it.
        chosen = default;
        var all = NetworkInterface.GetAllNetworkInterfaces();
        if (string.IsNullOrWhiteSpace(netaddr))
        {
            var usable = all.Where(ni => IsUsable(ni) && Addresses(ni, family).Any()).ToArray();
            if (usable.Length == 0) { reason = $"no interface is up with multicast and an {Name(family)} address"; return MulticastStartupResult.NoMulticastInterface; }
            // With several candidates, index 0 and no address leave the choice to the system's
            // routes. With exactly one, its index and first address of the family are fixed.
            chosen = usable.Length == 1 ? For(usable[0], family, Addresses(usable[0], family).First()) : new MulticastInterface("(system's choice)", 0, null);
            reason = "";
            return MulticastStartupResult.NoError;
        }

        // An address of the other family is refused here, for instance an IPv4 address given for
        // an IPv6 group.
        if (!TryParsePrefix(netaddr.Trim(), out var prefix, out var prefixLength) || prefix.AddressFamily != family)
        {
            reason = $"\"{netaddr}\" is not an {Name(family)} address{(family == AddressFamily.InterNetworkV6 ? " or prefix" : "")}";
            return MulticastStartupResult.NoCorrespondingInterface;
        }
        // Takes at most one address per interface, so an interface with two addresses in the
        // prefix still counts as one match.
        var matches = all.Select(ni => (ni, address: Addresses(ni, family).FirstOrDefault(a => InPrefix(a, prefix, prefixLength))))
            .Where(m => m.address is not null).ToArray();
        if (matches.Length == 0) { reason = $"no interface has an address in {netaddr}"; return MulticastStartupResult.NoCorrespondingInterface; }
        if (matches.Length > 1) { reason = $"{netaddr} matches {string.Join(", ", matches.Select(m => m.ni.Name))}"; return MulticastStartupResult.MoreThanOneInterface; }
        var (nic, local) = matches[0];
        // Tested only after the match, so that an interface that was named correctly but is down
        // gives NoMulticastInterface rather than NoCorrespondingInterface.
        if (!IsUsable(nic)) { reason = $"{nic.Name} is down or does not do multicast"; return MulticastStartupResult.NoMulticastInterface; }
        chosen = For(nic, family, local!);
        reason = "";
        return MulticastStartupResult.NoError;
    }

    /// <summary>
    /// The interfaces' IPv6 addresses as a JSON array of {"Name","Address"} (address without a
    /// zone), as many whole entries as fit in <paramref name="capacity"/> bytes.
    /// </summary>
    public static byte[] IPv6Json(int capacity, out int left)
    {
        var entries = new List<byte[]>();
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            // Only interfaces reported as down are skipped; multicast support is not tested, so
            // the list can hold more than Select would accept.
            if (ni.OperationalStatus == OperationalStatus.Down) continue;
            foreach (var a in Addresses(ni, AddressFamily.InterNetworkV6))
            {
                var buffer = new ArrayBufferWriter<byte>(64);
                using (var json = new Utf8JsonWriter(buffer))
                {
                    json.WriteStartObject();
                    json.WriteString("Name", ni.Name);
                    // Rebuilding the address from its bytes drops the zone: "fe80::1%3" becomes
                    // "fe80::1", a form that TryParsePrefix accepts.
                    json.WriteString("Address", new IPAddress(a.GetAddressBytes()).ToString());
                    json.WriteEndObject();
                }
                entries.Add(buffer.WrittenSpan.ToArray());
            }
        }
        var text = new List<byte> { (byte)'[' };
        int taken = 0;
        foreach (var e in entries)
        {
            // Counts the text so far, a comma if needed, the entry and the closing bracket. With
            // capacity 100 and entries of 45 bytes the first needs 1+0+45+1 = 47, the second
            // 46+1+45+1 = 93 and the third 92+1+45+1 = 139, so two are taken.
            int needed = text.Count + (taken > 0 ? 1 : 0) + e.Length + 1;
            // Stops at the first entry that does not fit, without trying shorter ones behind it;
            // left therefore counts the whole tail.
            if (needed > capacity) break;
            if (taken > 0) text.Add((byte)',');
            text.AddRange(e);
            taken++;
        }
        text.Add((byte)']');
        left = entries.Count - taken;
        return text.ToArray();
    }

    /// <summary>
    /// The "or" belongs to the pattern, so multicast support is required for Up and Unknown alike.
    /// Unknown passes because some systems cannot tell the state.
    /// </summary>
    private static bool IsUsable(NetworkInterface ni) =>
        ni.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown && ni.SupportsMulticast;

    /// <summary>
    /// An interface whose properties cannot be read counts as having no addresses, so one that
    /// vanishes during the listing does not fail the whole call.
    /// </summary>
    private static IEnumerable<IPAddress> Addresses(NetworkInterface ni, AddressFamily family)
    {
        IPInterfaceProperties properties;
        try { properties = ni.GetIPProperties(); }
        catch (NetworkInformationException) { yield break; }
        foreach (var u in properties.UnicastAddresses)
            if (u.Address.AddressFamily == family) yield return u.Address;
    }

    private static MulticastInterface For(NetworkInterface ni, AddressFamily family, IPAddress local)
    {
        var p = ni.GetIPProperties();
        // Missing properties give index 0, which means the system's choice.
        var index = family == AddressFamily.InterNetwork ? p.GetIPv4Properties()?.Index ?? 0 : p.GetIPv6Properties()?.Index ?? 0;
        return new MulticastInterface(ni.Name, index, local);
    }

    private static bool TryParsePrefix(string text, out IPAddress address, out int length)
    {
        length = -1;
        var slash = text.IndexOf('/');
        var head = slash < 0 ? text : text[..slash];
        // A zone such as "%3" is refused although IPAddress would parse it, because InPrefix
        // compares address bytes alone.
        if (!IPAddress.TryParse(head, out address!) || head.Contains('%')) return false;
        int bits = address.AddressFamily == AddressFamily.InterNetwork ? 32 : 128;
        // Without a slash every bit counts, so just the exact address matches.
        if (slash < 0) { length = bits; return true; }
        // A prefix is an IPv6 form; an IPv4 interface is named by its address alone.
        return address.AddressFamily == AddressFamily.InterNetworkV6 &&
               int.TryParse(text.AsSpan(slash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out length) &&
               length is >= 1 and <= 128;
    }

    private static bool InPrefix(IPAddress candidate, IPAddress prefix, int length)
    {
        var a = candidate.GetAddressBytes();
        var b = prefix.GetAddressBytes();
        if (a.Length != b.Length) return false;
        // Whole bytes are compared first, then the remaining bits under a mask. A length of 60
        // gives 7 bytes and 4 bits, and the mask 0xFF << 4 & 0xFF = 0xF0 for byte 7.
        int whole = length / 8, rest = length % 8;
        if (!a.AsSpan(0, whole).SequenceEqual(b.AsSpan(0, whole))) return false;
        // Needed for full lengths as well: at 128 whole is 16, and reading a[16] would be past the
        // end.
        if (rest == 0) return true;
        int mask = 0xFF << (8 - rest) & 0xFF;
        return (a[whole] & mask) == (b[whole] & mask);
    }

    private static string Name(AddressFamily family) => family == AddressFamily.InterNetwork ? "IPv4" : "IPv6";
}
