using System.Numerics;

namespace Velmora.Game.Backends.Null;

/// <summary>
/// One operation of the render stream recorded by <see cref="NullRenderDevice"/>, with where it
/// happened: frame, camera (null outside passes), eye, and phase of the pass.
/// </summary>
public sealed record RenderRecord(
    RenderRecordKind Kind,
    int Frame,
    string? Camera,
    MonoOrStereoscopicEye Eye,
    RenderPhase Phase)
{
    /// <summary>Plugin event function pointer.</summary>
    public IntPtr Fn { get; init; }

    public int EventId { get; init; }

    /// <summary>Plugin event data pointer (PluginEventAndData).</summary>
    public IntPtr Data { get; init; }

    /// <summary>The target after a SetRenderTarget / BeginPass, or the target drawn into (null: the pass's own target).</summary>
    public RenderTexture? Target { get; init; }

    public Texture? Texture { get; init; }

    public Mesh? Mesh { get; init; }

    public Material? Material { get; init; }

    public Matrix4x4 Matrix { get; init; }

    public Color Color { get; init; }

    public bool ClearDepth { get; init; }

    public bool ClearColor { get; init; }

    /// <summary>The command-list stage this happened in, if it happened at one.</summary>
    public CameraEvent? Stage => Phase switch
    {
        RenderPhase.BeforeForwardOpaque => CameraEvent.BeforeForwardOpaque,
        RenderPhase.AfterForwardOpaque => CameraEvent.AfterForwardOpaque,
        RenderPhase.AfterEverything => CameraEvent.AfterEverything,
        _ => null,
    };

    public override string ToString()
    {
        var where = Camera == null ? $"f{Frame}" : $"f{Frame} {Camera}/{Eye}/{Phase}";
        return Kind switch
        {
            RenderRecordKind.PluginEvent => $"{where} PluginEvent fn={Fn:X} id={EventId}",
            RenderRecordKind.PluginEventAndData => $"{where} PluginEventAndData fn={Fn:X} id={EventId} data={Data:X}",
            RenderRecordKind.SetRenderTarget => $"{where} SetRenderTarget {Target?.name ?? "(pass target)"}",
            RenderRecordKind.DrawMesh => $"{where} DrawMesh {Mesh?.name} {Material?.name}",
            RenderRecordKind.DrawFullTargetQuad => $"{where} DrawFullTargetQuad {Material?.name}",
            _ => $"{where} {Kind}",
        };
    }
}
