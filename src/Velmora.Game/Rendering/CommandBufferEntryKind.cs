/*
 * Selects which device call CommandBuffer.Execute makes for a recorded entry.
 */
namespace Velmora.Game;

internal enum CommandBufferEntryKind
{
    PluginEvent,
    PluginEventAndData,
    SetRenderTarget,
    DrawMesh,
    ClearRenderTarget,
}
