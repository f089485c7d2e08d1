using Velmora.Client;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// Shows the passthrough room only while it can be seen: an opaque stream that plays covers the
/// eye buffers completely, so the compositor does not draw the room under it. Transparent and
/// volumetric streams are shown in the room. The app gives its own rule (<see cref="seen"/>).
/// </summary>
public sealed class PassthroughVisibility : Behaviour
{
    public PassthroughLayer? layer { get; set; }

    /// <summary>Whether the room can be seen this frame; by default <see cref="UnlessAnOpaqueStreamPlays"/>.</summary>
    public Func<bool> seen { get; set; } = UnlessAnOpaqueStreamPlays;

    public static bool UnlessAnOpaqueStreamPlays() =>
        VMRClient.state != VMRClientState.Playing || VMRClient.transparent || VMRClient.volumetric;

    protected override void LateUpdate()
    {
        if (layer is not null)
            layer.visible = seen();
    }
}
