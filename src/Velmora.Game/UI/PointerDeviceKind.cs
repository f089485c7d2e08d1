namespace Velmora.Game.UI;

/// <summary>What kind of device drives a pointer.</summary>
public enum PointerDeviceKind
{
    Mouse = 0,
    /// <summary>A tracked device such as a headset controller, pointing with a ray interactor.</summary>
    TrackedDevice = 1,
}
