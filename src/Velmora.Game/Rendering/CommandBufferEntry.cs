using System.Numerics;

namespace Velmora.Game;

/// <summary>One recorded command of a <see cref="CommandBuffer"/>.</summary>
internal readonly record struct CommandBufferEntry(
    CommandBufferEntryKind Kind,
    IntPtr Function = default,
    int EventId = 0,
    IntPtr Data = default,
    RenderTexture? Target = null,
    Mesh? Mesh = null,
    Matrix4x4 Matrix = default,
    Material? Material = null,
    bool ClearDepth = false,
    bool ClearColor = false,
    Color Color = default);
