namespace Velmora.Game.Backends.Null;

/// <summary>Kinds of operations in a <see cref="NullRenderDevice"/>'s render stream.</summary>
public enum RenderRecordKind
{
    BeginFrame,
    BeginPass,
    Phase,
    EndPass,
    SetRenderTarget,
    Clear,
    DrawMesh,
    DrawFullTargetQuad,
    PluginEvent,
    PluginEventAndData,
    CreateTexture,
    UploadTexture,
    ReleaseTexture,
    Present,
}
