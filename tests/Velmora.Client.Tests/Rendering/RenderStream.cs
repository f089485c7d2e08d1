using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Game.Backends.Null;

namespace Velmora.Client.Tests.Rendering;

/// <summary>
/// The engine's part of the null device's render stream, one line per plugin event or target
/// switch: "{camera}/{eye}/{phase} {routine} {event value}[ {data}]" or "... SetRenderTarget {target}"
/// ("-" outside passes; a target or data pointer the test did not name shows raw).
/// </summary>
public static class RenderStream
{
    private static readonly string[] Routines =
        ["PrepareRender", "PreRenderVideoFrame", "RenderVideoFrame", "RenderVolume", "EndOfRenderFrame", "SetOpacity", "SetRenderAspect"];

    public static string[] Of(NullRenderDevice device, int frame, IReadOnlyDictionary<IntPtr, string>? blocks = null,
        IReadOnlyDictionary<RenderTexture, string>? textures = null, bool targets = false)
    {
        var names = Routines.ToDictionary(FakeVmr.RoutineAddress, r => r);
        var lines = new List<string>();
        foreach (var r in device.RecordsOfFrame(frame))
        {
            var where = r.Camera is null ? "-" : $"{r.Camera}/{r.Eye}/{r.Phase}";
            switch (r.Kind)
            {
                case RenderRecordKind.PluginEvent:
                    lines.Add($"{where} {Routine(names, r.Fn)} {r.EventId}");
                    break;
                case RenderRecordKind.PluginEventAndData:
                    lines.Add($"{where} {Routine(names, r.Fn)} {r.EventId} {(blocks is not null && blocks.TryGetValue(r.Data, out var b) ? b : $"0x{r.Data:X}")}");
                    break;
                case RenderRecordKind.SetRenderTarget when targets:
                    lines.Add($"{where} SetRenderTarget {Texture(textures, r.Target)}");
                    break;
            }
        }
        return lines.ToArray();
    }

    /// <summary>The target each engine draw of the frame went into, by routine, in order.</summary>
    public static string[] DrawTargets(NullRenderDevice device, int frame, IReadOnlyDictionary<RenderTexture, string> textures)
    {
        var names = Routines.ToDictionary(FakeVmr.RoutineAddress, r => r);
        return device.RecordsOfFrame(frame)
            .Where(r => r.Kind is RenderRecordKind.PluginEvent or RenderRecordKind.PluginEventAndData)
            .Select(r => $"{Routine(names, r.Fn)} -> {Texture(textures, r.Target)}")
            .ToArray();
    }

    private static string Routine(Dictionary<IntPtr, string> names, IntPtr fn) => names.TryGetValue(fn, out var n) ? n : $"0x{fn:X}";

    private static string Texture(IReadOnlyDictionary<RenderTexture, string>? textures, RenderTexture? target) =>
        target is null ? "pass" : textures is not null && textures.TryGetValue(target, out var t) ? t : target.name;
}
