using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Velmora.Client.Tests.Fakes;
using Velmora.Testing;
using Vmr;

namespace Velmora.Client.Tests;

/// <summary>The client, the engine and the fake engine agree with the one list of entry points.</summary>
public sealed partial class EntryPointListTests
{
    [Fact]
    public void ClientEngineAndFakeEachHaveEveryListedEntryPointAndNoOther()
    {
        var sources = new (string Name, IReadOnlySet<string> EntryPoints)[]
        {
            ("the client binds", NamesTheClientBinds()),
            ("the engine exports", EngineExports()),
            ("the engine's export table lists", VmrEngine.Exports.Keys.ToHashSet()),
            ("the fake engine answers", FakeVmr.EntryPoints.ToHashSet()),
        };
        var listed = VmrEntryPoints.All.ToHashSet();
        Assert.Equal(VmrEntryPoints.All.Count, listed.Count);

        var faults = sources.SelectMany(s =>
            listed.Except(s.EntryPoints).Select(n => $"{s.Name} no {n}")
                .Concat(s.EntryPoints.Except(listed).Select(n => $"{s.Name} {n}, which is not listed")))
            .ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", faults));
    }

    /// <summary>The engine's <c>[UnmanagedCallersOnly]</c> methods named as entry points.</summary>
    private static HashSet<string> EngineExports() =>
        typeof(VmrEngine).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() != null && m.Name.StartsWith("vmr_", StringComparison.Ordinal))
            .Select(m => m.Name)
            .ToHashSet();

    /// <summary>
    /// Every entry-point name the client's code binds: the client looks entry points up by name
    /// at run time, so the names are the string constants its methods load (IL <c>ldstr</c>).
    /// </summary>
    private static HashSet<string> NamesTheClientBinds()
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var assembly = typeof(VMRClientPlugin).Assembly;
        var names = new HashSet<string>();
        foreach (var type in assembly.GetTypes())
        {
            var bodies = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (var method in bodies)
            {
                var il = method.GetMethodBody()?.GetILAsByteArray();
                if (il == null) continue;
                for (var i = 0; i + 4 < il.Length; i++)
                {
                    // ldstr (0x72) with a user-string token (table 0x70).
                    if (il[i] != 0x72 || il[i + 4] != 0x70) continue;
                    string text;
                    try { text = method.Module.ResolveString(BitConverter.ToInt32(il, i + 1)); }
                    catch (ArgumentException) { continue; }
                    if (EntryPointName().IsMatch(text)) names.Add(text);
                }
            }
        }
        return names;
    }

    [GeneratedRegex(@"^vmr_\w+$")]
    private static partial Regex EntryPointName();
}
