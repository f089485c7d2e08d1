using Velmora.Client;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// Shows the passthrough room only while it can be seen: an opaque stream that plays covers the
/// eye buffers completely, so the compositor does not draw the room under it. Transparent and
/// volumetric streams are shown in the room.
/// </summary>
public sealed class PassthroughVisibility : Behaviour
{
    public PassthroughLayer? layer { get; set; }

    protected override void LateUpdate()
    {
        if (layer is not null)
            layer.visible = VMRClient.state != VMRClientState.Playing || VMRClient.transparent || VMRClient.volumetric;
    }
}
